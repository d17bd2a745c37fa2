using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// Resolution adaptation: the old-UI tree re-laid for the device, and the new UI fitted to the safe area.
public sealed partial class Menus
{
    private readonly List<string> nameChain = new();

    private LayoutScreen CurrentLayoutScreen() =>
        LayoutScreen.From(Settings.Scale, ScreenSafeArea.Width, ScreenSafeArea.Height, App.IsPortrait);

    // The object's full name, then its ancestors' up to (not including) the "GUI" root.
    private List<string> NamesUpFrom(SceneObject obj)
    {
        nameChain.Clear();
        for (var t = obj.Transform; t is not null && t.SceneObject != GUI; t = t.Parent)
            nameChain.Add(t.SceneObject.Name);
        return nameChain;
    }

    /// <summary>Loads the picture that fits the device and language, and moves the image to keep its anchor.</summary>
    public void ResizeTexture(Image Target)
    {
        var obj = Target.SceneObject;
        var rt = RectOf(obj);
        if (MenuTokens.IsBackdrop(obj.Name))
        {
            rt.SetSize(new Vector2(Screen.Width + 20f, Screen.Height + 20f));
            return;
        }
        if (obj.GetComponent<Canvas>() is null)
            throw new MenuSceneException(obj.Name, "a laid-out image needs a canvas of its own");
        bool isScroll = MenuTokens.HasScrollToken(obj.Name);
        var (anchor, picture) = MenuTokens.ReadImageAnchor(NamesUpFrom(obj));
        if (picture == "MORE")
            picture = ProcessMoreImage(Target);
        if (!isScroll)
            LoadPicture(Target, picture);

        if (OriginalTextureIndex >= OriginalTexturePositions.Count)
            throw new MenuSceneException(obj.Name, "has no recorded position: is it inside an \"EXIT\" or \"DARK\" backdrop?");
        var p0 = OriginalTexturePositions[OriginalTextureIndex];
        var s0 = OriginalTextureSizes[OriginalTextureIndex];
        OriginalTextureIndex++;
        float g = GuiScale;
        var (x, y, w, h) = MenuLayout.Image(p0.X, p0.Y, s0.X, s0.Y, anchor, CurrentLayoutScreen());
        rt.Position = new Vector3(x * g, y * g, 0f);
        var local = rt.LocalPosition;
        rt.LocalPosition = local with { Z = 0f };
        rt.SetSize(new Vector2(w, h));
        if (FirstMenuInitialization)
            ImagesArray.Add(Target);
    }

    private static void LoadPicture(Image image, string name)
    {
        if (name == "")
            return;
        string suffix = Settings.Suffix;
        Texture? picture = null;
        if (Settings.Language != "English")
            picture = LoadVariant("Localization/" + Settings.Language + "/" + name, suffix);
        picture ??= LoadVariant(name, suffix);
        image.Texture = picture;
        if (picture is null)
            Log.Error("Couldn't find texture with name: " + name);
    }

    // A picture made for tablets falls back to the one made for twice the base resolution.
    private static Texture? LoadVariant(string path, string suffix) =>
        Resources.LoadTextureIfAny(path + suffix) ?? (suffix == "@2x~ipad" ? Resources.LoadTextureIfAny(path + "@2x") : null);

    /// <summary>Localises a text's quoted keys, scales its font and moves it to keep its anchor.</summary>
    public void ResizeText(Text Target)
    {
        var obj = Target.SceneObject;
        var anchor = MenuTokens.ReadTextAnchor(NamesUpFrom(obj));
        Target.Content = LocalizeQuotedKeys(Target.Content, Loc.L);
        if (OriginalTextIndex >= OriginalTextPositions.Count)
            throw new MenuSceneException(obj.Name, "has no recorded position: is it inside an \"EXIT\" or \"DARK\" backdrop?");
        var p0 = OriginalTextPositions[OriginalTextIndex];
        int f0 = OriginalTextSizes[OriginalTextIndex];
        OriginalTextIndex++;
        float g = GuiScale;
        var (x, y, size) = MenuLayout.Text(p0.X, p0.Y, f0, anchor, CurrentLayoutScreen());
        var t = obj.Transform;
        t.Position = new Vector3(x * g, y * g, 0f);
        t.LocalPosition = t.LocalPosition with { Z = 0f };
        Target.FontSize = size;
    }

    /// <summary>Every frame: an image without a picture draws nothing.</summary>
    public void UpdateOldUIVisibility()
    {
        for (int i = 0; i < ImagesArrayBuiltin.Length; i++)
        {
            var image = ImagesArrayBuiltin[i];
            var canvas = ImageCanvasesArray[i];
            if (image.IsDestroyed || canvas is null || canvas.IsDestroyed)
                continue;
            bool hasPicture = image.Texture is not null;
            if (!hasPicture && canvas.Enabled)
                canvas.Enabled = false;
            else if (hasPicture && !canvas.Enabled)
                canvas.Enabled = true;
        }
    }

    /// <summary>New UI: every child of the root but the fade overlay and those tagged "SafeAreaSkip" fills the safe area.</summary>
    public void ApplySafeArea()
    {
        if (NewUI is null)
            return;
        float sw = Screen.Width, sh = Screen.Height;
        var area = ScreenSafeArea;
        foreach (var t in NewUI.Transform.Children)
        {
            if (t.SceneObject.Tag == "SafeAreaSkip" || t.SceneObject == FadeMenu || t is not RectTransform rt)
                continue;
            rt.AnchorMin = new Vector2(area.X / sw, area.Y / sh);
            rt.AnchorMax = new Vector2((area.X + area.Width) / sw, (area.Y + area.Height) / sh);
        }
    }
}
