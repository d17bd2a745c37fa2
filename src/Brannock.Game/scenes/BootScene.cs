/*
 * Builds the boot scene's objects in code. Register hands Build to the scene manager, and Build
 * makes the camera and event system, then three canvases, then the controller with its switches.
 * Each canvas stays active while the one child that holds its content is switched off, so showing
 * a panel means activating that child. The controller is given no reference to the panels, so
 * object names are part of the contract and must not be changed lightly. Canvas, Label and Button
 * are the local helpers that keep the pieces uniform, on top of Rect and Stretched from UiKit.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using static Brannock.Game.Scenes.UiKit;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Scenes;

/// <summary>
/// Scene 0, "Boot": the boot controller on its own object, the maker's splash, the data-consent panel
/// and the server-error popup, all hidden until the boot shows them. The game's own splash and loading
/// bar are built by the controller. The controller's switches come from the build configuration.
/// </summary>
public static class BootScene
{
    public const int Index = SceneIndices.Boot;
    public const string Name = "Boot";

    /// <summary>The boot controller's object.</summary>
    public const string ControllerName = "Boot";

    /// <summary>
    /// Black at 74 percent, laid over the full screen by both the consent panel and the server
    /// popup, so what lies behind stays faintly visible.
    /// </summary>
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.74f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.91f);
    private static readonly Color Muted = new(0.78f, 0.78f, 0.78f, 0.91f);
    private static readonly Color Link = new(1f, 0.8f, 0.27f, 1f);

    public static void Register() => SceneManager.Register(Index, Name, Build);

    public static void Build()
    {
        var camera = new SceneObject("BootCamera");
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        BuildMakerSplash();
        BuildConsent();
        BuildServerPopup();

        // Comes after the panels, so they exist by the time Splash is added. The switches are set
        // after AddComponent, so code that runs while the component is being added still sees
        // their defaults.
        var boot = new SceneObject(ControllerName);
        var splash = boot.AddComponent<Splash>();
        splash.RequireInternetCheckIn = Flag("Boot.RequireInternetCheckIn");
        splash.AllowOfflinePlay = Flag("Boot.AllowOfflinePlay");
        splash.DebugDataConsent = Flag("Boot.DebugDataConsent");
        splash.DebugAds = Flag("Boot.DebugAds");
        // The frame breathes around white; the fill is the interface's gold, brightened.
        splash.LoadingBarFillColor = new Color(0.5f, 0.4f, 0.14f, 1f);
    }

    /// <summary>
    /// Only the word "true" counts, in any case and with blanks around it: " True " is on, while
    /// "1" and "yes" are off.
    /// </summary>
    private static bool Flag(string key) => string.Equals(BuildConfig.Get(key).Trim(), "true", StringComparison.OrdinalIgnoreCase);

    // The maker's splash: its own canvas above the game's, scaled by the screen's longer side.
    private static void BuildMakerSplash()
    {
        // A match of 0 scales by width alone, so the reference height of 2 has no weight. On a
        // screen 1218 wide the scale is 0.5, and the logo is drawn 700 by 175.
        var root = Canvas("VelquistSplashUI", 10, new Vector2(2436f, 2f), 0f);
        // Wider than the 2436 reference by 82 units on each side, so no edge shows. Its height
        // covers screens up to about 1.07 times as tall as they are wide.
        var background = Rect("Background", root.Transform, Vector2.Zero, new Vector2(2600f, 2600f));
        // Sits on the logo's parent, so one alpha fades background and logo together.
        background.AddComponent<CanvasGroup>();
        background.AddComponent<Image>().Texture = Resources.LoadTexture("VelquistBackground");
        background.SetActive(false);
        var logo = Rect("Logo", background.Transform, Vector2.Zero, new Vector2(1400f, 350f));
        logo.AddComponent<Image>().Texture = Resources.LoadTexture("VelquistLogo");
    }

    private static void BuildConsent()
    {
        // Order 20 lies over the maker's splash at 10 and under the server popup at 30, so an
        // error can cover the consent question.
        var root = Canvas("DataConsentUI", 20, new Vector2(960f, 640f), 1f);
        var consent = Stretched("DataConsent", root.Transform);
        consent.AddComponent<Image>().Color = Backdrop;
        var panel = Rect("ConsentPanel", consent.Transform, Vector2.Zero, new Vector2(640f, 440f));
        panel.AddComponent<Image>().Texture = Resources.LoadTexture("PanelLarge@2x");
        // Positions below are offsets from the panel's centre. The panel is 440 high, so its top
        // edge is at 220, and the title at 196 with height 44 reaches 218, just inside.
        var p = panel.Transform;
        // The title sits in the panel's header band; the rest below its gold rule.
        Label("ConsentTitle", p, new Vector2(0f, 196f), new Vector2(580f, 44f), 28, "\"ConsentTitle\"", Ink, bold: true);
        Label("ConsentBody", p, new Vector2(0f, 82f), new Vector2(570f, 130f), 22, "\"ConsentBody\"", Ink);
        // The two platform labels share place, size and text and differ only in name; neither is
        // hidden here.
        Label("PrivacyTextAndroid", p, new Vector2(0f, -18f), new Vector2(580f, 56f), 17, "\"ConsentPrivacyText\"", Muted);
        Label("PrivacyTextiOS", p, new Vector2(0f, -18f), new Vector2(580f, 56f), 17, "\"ConsentPrivacyText\"", Muted);
        var privacy = Rect("PrivacyPolicyButton", p, new Vector2(0f, -68f), new Vector2(300f, 40f));
        // The clear image gives the link an area to press without drawing a button picture; the
        // label on top takes no presses itself.
        privacy.AddComponent<Image>().Color = Color.Clear;
        privacy.AddComponent<Button>();
        Label("PrivacyPolicyText", privacy.Transform, Vector2.Zero, new Vector2(300f, 40f), 20, "\"Privacy policy\"", Link, bold: true);
        Button("DeclineButton", p, new Vector2(-140f, -150f), "PopupButtonNo@2x", "\"Decline\"");
        Button("AcceptButton", p, new Vector2(140f, -150f), "PopupButtonYes@2x", "\"Accept\"");
        consent.SetActive(false);
    }

    private static void BuildServerPopup()
    {
        var root = Canvas("PopupUI", 30, new Vector2(960f, 640f), 1f);
        var popup = Stretched("Popup", root.Transform);
        popup.AddComponent<Image>().Color = Backdrop;
        // The whole backdrop is a button, so a press beside the two answers lands on it. Without a
        // transition its colour does not react to the press.
        popup.AddComponent<Button>().Transition = Transition.None;
        var image = Rect("PopupImage", popup.Transform, new Vector2(0f, 20f), new Vector2(600f, 320f));
        image.AddComponent<Image>().Texture = Resources.LoadTexture("PopupTwo@2x");
        Label("PopupHeadText", image.Transform, new Vector2(0f, 136f), new Vector2(560f, 44f), 26, "\"ServerErrorHead\"", Ink, bold: true);
        Label("PopupText", image.Transform, new Vector2(0f, 40f), new Vector2(520f, 130f), 26, "", Ink, bold: true);
        // A sibling of the picture with the same place and size: button offsets read as if inside
        // the picture, yet the buttons can be switched off without it.
        var buttons = Rect("PopupButtons", popup.Transform, new Vector2(0f, 20f), new Vector2(600f, 320f));
        Button("PopupTwo1", buttons.Transform, new Vector2(-135f, -95f), "PopupButtonNo@2x", "", "PopupButton1Text");
        Button("PopupTwo2", buttons.Transform, new Vector2(135f, -95f), "PopupButtonYes@2x", "", "PopupButton2Text");
        popup.SetActive(false);
    }

    private static SceneObject Canvas(string name, int order, Vector2 reference, float match)
    {
        var root = SceneObject.CreateUi(name);
        root.Layer = Menus.UILayer;
        root.AddComponent<Canvas>().SortingOrder = order;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        // 0 follows the screen's width, 1 its height. With a reference of 960 by 640 and match 1,
        // a screen 1280 high gets a scale of 2, whatever its width.
        scaler.MatchWidthOrHeight = match;
        return root;
    }

    private static SceneObject Label(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, string content, Color color, bool bold = false)
    {
        var obj = Rect(name, parent, position, size);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text must not take the pointer, or a press on a caption would stop there instead of
        // reaching the button behind it.
        text.RaycastTarget = false;
        return obj;
    }

    private static void Button(string name, Transform parent, Vector2 position, string picture, string label, string? labelName = null)
    {
        // The fixed width sets how close two buttons may stand: centres at -140 and 140 leave a
        // gap of 40 units, those at -135 and 135 one of 30.
        var obj = Rect(name, parent, position, new Vector2(240f, 72f));
        obj.AddComponent<Image>().Texture = Resources.LoadTexture(picture);
        obj.AddComponent<Button>();
        // The caption is 4 units smaller than the button on each side. Its object is named after
        // the button, as in "AcceptButtonText", unless the caller gives a name, as the popup does.
        Label(labelName ?? name + "Text", obj.Transform, Vector2.Zero, new Vector2(232f, 64f), 23, label, Ink, bold: true);
    }
}
