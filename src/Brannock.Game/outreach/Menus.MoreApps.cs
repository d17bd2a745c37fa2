using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The tiles of the maker's other apps: their pictures, their state on this storefront and their store links.
public sealed partial class Menus
{
    /// <summary>New interface: the buttons of the more-apps list, in child order.</summary>
    public List<Button> MoreButtons = new();

    /// <summary>The picture of a tile named "MORE" + index; an app this storefront cannot open is greyed.</summary>
    private string ProcessMoreImage(Image TheObject)
    {
        string first = TheObject.SceneObject.Name.Split(' ')[0];
        int n = MoreIndex(first);
        if (n < 0)
        {
            Log.Error("More-apps tile without an entry: " + first);
            return "MORE";
        }
        var entry = App.MoreApps[n];
        if (!AvailableOnStorefront(entry))
        {
            TheObject.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
            foreach (var child in TheObject.Transform.Children)
            {
                if (child.SceneObject.GetComponent<Text>() is { } text)
                    text.Color = text.Color.WithAlpha(0.9f);
                child.SceneObject.SetActive(true);
            }
        }
        return "More" + entry.ImageName;
    }

    /// <summary>New interface: each "MoreButton" child gets an entry's picture, its state and its link.</summary>
    private void ProcessMoreImages(SceneObject TheParent)
    {
        MoreButtons = new List<Button>();
        foreach (var child in TheParent.Transform.Children)
        {
            if (MenuTokens.FirstToken(child.SceneObject.Name) == "MoreButton" && child.SceneObject.GetComponent<Button>() is { } button)
                MoreButtons.Add(button);
        }
        var entries = App.MoreApps;
        int i = 0;
        for (; i < MoreButtons.Count && i < entries.Length; i++)
        {
            var button = MoreButtons[i];
            var entry = entries[i];
            if (button.GetComponent<Image>() is { } image)
                image.Texture = Resources.LoadTexture("More" + entry.ImageName + Settings.Suffix);
            SceneObject? comingSoon = null;
            foreach (var c in button.Transform.Children)
            {
                if (MenuTokens.FirstToken(c.SceneObject.Name) == "MoreComingSoon" && c.SceneObject.GetComponent<Text>() is not null)
                {
                    comingSoon = c.SceneObject;
                    break;
                }
            }
            if (comingSoon is null)
            {
                Log.Error("Missing MoreComingSoon text on " + entry.ImageName);
                return;
            }
            bool available = AvailableOnStorefront(entry);
            comingSoon.SetActive(!available);
            button.Interactable = available;
            int index = i;
            button.OnClick.AddListener(() => MoreLinkOpen(index));
        }
        if (i < MoreButtons.Count)
            Log.Error("Expecting " + Num.Format(MoreButtons.Count) + " App.MoreApps entries. Only " + Num.Format(entries.Length) + " present");
    }

    private void MoreWasPressed(string Name)
    {
        if (Name.Length >= 4 && Name.StartsWith("MORE", StringComparison.Ordinal))
            MoreLink(Name);
    }

    /// <summary>Opens an entry's page on the storefront the build is for; an entry that store lacks opens nothing.</summary>
    public static void MoreLinkOpen(int MoreNumber)
    {
        if ((uint)MoreNumber >= (uint)App.MoreApps.Length)
            return;
        var entry = App.MoreApps[MoreNumber];
        var store = AndroidStorefront();
        if (store == Storefront.Google && entry.BundleIDGoogle.Length > 0)
            Device.OpenUrl(GenerateGoogleLink(entry.BundleIDGoogle));
        else if (store == Storefront.Amazon && entry.BundleIDAmazon.Length > 0)
            Device.OpenUrl(GenerateAmazonLink(entry.BundleIDAmazon));
    }

    // The entry index is the last character of the name, a digit.
    private static int MoreIndex(string name)
    {
        if (name.Length == 0 || !char.IsAsciiDigit(name[^1]))
            return -1;
        int n = name[^1] - '0';
        return n < App.MoreApps.Length ? n : -1;
    }
}
