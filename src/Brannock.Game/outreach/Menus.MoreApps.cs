using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The tiles of the maker's other apps (old interface): their pictures and their store links.
public sealed partial class Menus
{
    private const string GooglePlayLink = "https://play.google.com/store/apps/details?id=";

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
        if (entry.BundleIDGoogle.Length == 0)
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

    private void MoreWasPressed(string Name)
    {
        if (Name.Length >= 4 && Name.StartsWith("MORE", StringComparison.Ordinal) && MoreIndex(Name) is var n and >= 0)
            MoreLinkOpen(n);
    }

    private static void MoreLinkOpen(int n)
    {
        string id = App.MoreApps[n].BundleIDGoogle;
        if (id.Length > 0)
            Device.OpenUrl(GooglePlayLink + Uri.EscapeDataString(id));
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
