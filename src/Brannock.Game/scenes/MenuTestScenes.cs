/*
 * Builds two menu scenes wholly in code and hands their builders to the scene manager, which runs
 * one when its index is loaded. Each builder makes a root canvas, then the main menu, popup and
 * loading screens beneath it, and switches off the screens that start hidden. The camera object
 * with the Menus controller and MenuFrame comes last, once the whole tree exists. The old scene is
 * made with Image, Text, Label and Container, which place objects at absolute reference positions;
 * the new one uses UiText and UiButton, whose positions are offsets from the parent.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using static Brannock.Game.Scenes.UiKit;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

/// <summary>
/// Two small scenes that hold every kind of menu object the menu controller reads: one with the old
/// interface's "GUI" root and one with the new interface's "UI" root. Positions are authored for the
/// 960 × 640 reference screen at twice the base resolution, as every old-interface menu is.
/// </summary>
public static class MenuTestScenes
{
    public const int OldUiIndex = Scenes.SceneIndices.MenuTestOld;
    public const int NewUiIndex = Scenes.SceneIndices.MenuTestNew;

    /// <summary>
    /// Shared by both scenes. The alpha of 0.55 in Backdrop leaves the main menu dimly visible
    /// behind a popup or loading screen.
    /// </summary>
    private static readonly Color Panel = new(0.1f, 0.1f, 0.12f, 0.86f);
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Wood = new(0.62f, 0.42f, 0.24f, 1f);

    public static void Register()
    {
        // The lambda is needed because BuildOld has an optional parameter, which a method group
        // cannot fill in for a parameterless delegate; BuildNew has none and is passed directly.
        SceneManager.Register(OldUiIndex, "MenuTestOld", () => BuildOld());
        SceneManager.Register(NewUiIndex, "MenuTestNew", BuildNew);
    }

    // ---- old interface ----

    /// <summary>The old-interface scene; <paramref name="addToMain"/> may add objects to the main menu before the controller starts.</summary>
    public static void BuildOld(Action<Transform>? addToMain = null)
    {
        var gui = SceneObject.CreateUi("GUI");
        gui.Layer = Menus.UILayer;
        gui.AddComponent<Canvas>();
        gui.AddComponent<CanvasScaler>();
        var g = gui.Transform;

        var camera = Container("-GUICamera", g);
        Image("Ghost B 0,0", camera.Transform, 0, 0, 50, 50, Wood, 1);

        var main = Container("Main 0,0", g);
        var m = main.Transform;
        Text("Title 0,1", m, 0, 262, 44, "\"Menu Test\"");
        Label(Image("Play B,1.2,1.2 'ButtonWide' 0,0", m, 0, 120, 300, 84, Wood, 10), "PlayLabel", 32, "\"PLAY\"");
        Label(Image("Ask B 'ButtonWide' 0,0", m, 0, 20, 300, 84, Wood, 10), "AskLabel", 32, "\"Question\"");
        Label(Image("Message B 'ButtonWide' 0,0", m, 0, -80, 300, 84, Wood, 10), "MessageLabel", 32, "\"Message\"");
        Label(Image("Wait B 'ButtonWide' 0,0", m, 0, -180, 300, 84, Wood, 10), "WaitLabel", 32, "\"Loading\"");
        Label(Image("Name B 'ButtonSmall' 1,-1", m, 360, -270, 200, 72, Wood, 10), "NameLabel", 28, "\"Name\"");
        Text("NameText -1,-1", m, -440, -280, 30, "Player");
        Image("Corner 'Badge' 1,1", m, 440, 280, 64, 64, Color.White, 10);
        Image("Fog 0,0", m, 0, 0, 10, 10, Color.White, 1);
        var list = Container("List -1,0", m);
        // The strip's order of 5 puts it beneath its items at 6. The items repeat x = -330 because
        // Image sets an absolute position, not an offset from the strip.
        var strip = Image("Strip S,V,2 'Panel'", list.Transform, -330, 0, 220, 440, Panel, 5);
        // With i = 0, 1, 2 the items land at y = 140, 20 and -100, so the 90-high buttons have
        // gaps of 30 and stay inside the strip, which spans 220 to -220. Names and labels count
        // from 1.
        for (int i = 0; i < 3; i++)
            Label(Image("Item" + Num.Format(i + 1) + " B 'ButtonSmall'", strip.Transform, -330, 140 - i * 120, 180, 90, Wood, 6), "ItemLabel" + Num.Format(i + 1), 26, "Item " + Num.Format(i + 1));

        // Runs while the main menu is active and before the controller is added, so objects from
        // the caller are in place when it starts.
        addToMain?.Invoke(m);

        var popup = Container("Popup 0,0", g);
        var p = popup.Transform;
        // Popup images use orders 100 to 102: above the main menu's highest, 10, and below the
        // loading screen's 200. A new popup image should stay in that band.
        Image("DARK B", p, 0, 0, 960, 640, Backdrop, 100);
        Image("PopupImage 'Panel'", p, 0, 0, 600, 340, Panel, 101);
        Text("PopupHeadText 0,0", p, 0, 120, 36, "");
        Text("PopupText 0,0", p, 0, 30, 26, "");
        var zero = Container("PopupZero 0,0", p);
        Label(Image("Popup1 B 'ButtonSmall'", zero.Transform, 0, -115, 200, 70, Wood, 102), "Popup1Text", 28, "\"OK\"");
        var two = Container("PopupTwo 0,0", p);
        Label(Image("PopupTwo1 B 'ButtonSmall'", two.Transform, -130, -115, 200, 70, Wood, 102), "PopupTwo1Text", 28, "\"Yes\"");
        Label(Image("PopupTwo2 B 'ButtonSmall'", two.Transform, 130, -115, 200, 70, Wood, 102), "PopupTwo2Text", 28, "\"No\"");
        // Each layout is shown on its own by the popup that needs it.
        zero.SetActive(false);
        two.SetActive(false);
        // Showing a popup takes two steps: activating this object alone brings up the backdrop,
        // panel and texts, but no buttons until one of the two layouts is activated too.
        popup.SetActive(false);

        var loading = Container("Loading 0,0", g);
        var l = loading.Transform;
        Image("EXIT B", l, 0, 0, 960, 640, Backdrop, 200);
        Image("DARK B", l, 0, 0, 960, 640, Backdrop, 200);
        Image("LoadingWheel 'Wheel'", l, 0, 50, 100, 100, Color.White, 201);
        Text("LoadingText 0,0", l, 0, -40, 32, "");
        Text("LoadingMatchText 0,0", l, 0, -84, 24, "");
        loading.SetActive(false);

        // Added after everything else, so the controller meets a finished tree with the hidden
        // screens already inactive.
        var cam = new SceneObject("Camera");
        cam.AddComponent<Menus>();
        cam.AddComponent<MenuFrame>();
    }

    /// <summary>An old-interface image with its own canvas, at a reference position and size.</summary>
    public static SceneObject Image(string name, Transform parent, float x, float y, float w, float h, Color color, int sortingOrder)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.Position = new Vector3(x, y, 0f);
        var canvas = obj.AddComponent<Canvas>();
        // Lets the nested canvas sort by the order given here instead of following its parent's,
        // which is what keeps the popup and loading bands apart.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    /// <summary>An old-interface text at a reference position with a reference font size.</summary>
    public static SceneObject Text(string name, Transform parent, float x, float y, int fontSize, string content)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        // The box has a fixed width and a height of one and a half font sizes, 66 for size 44,
        // whatever the string. The overflow modes below let longer text run past it instead of
        // being wrapped or cut.
        rt.SizeDelta = new Vector2(400f, fontSize * 1.5f);
        rt.Position = new Vector3(x, y, 0f);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Color = Color.White;
        // Keeps a label from catching the pointer in front of the button it lies on.
        text.RaycastTarget = false;
        return obj;
    }

    private static void Label(SceneObject button, string name, int fontSize, string content)
    {
        // Text takes an absolute position, so the button's own is passed on. For a button at (0,
        // 120), passing zeros would put the label at the screen's centre.
        var p = button.Transform.Position;
        var t = Text(name + " 0,0", button.Transform, p.X, p.Y, fontSize, content);
        t.GetComponent<Text>()!.FontStyle = FontStyle.Bold;
    }

    /// <summary>
    /// A grouping node with no size and no graphic, there so that a whole screen or layout can be
    /// switched on and off together.
    /// </summary>
    public static SceneObject Container(string name, Transform parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        ((RectTransform)obj.Transform).SizeDelta = Vector2.Zero;
        return obj;
    }

    // ---- new interface ----

    public static void BuildNew()
    {
        var ui = SceneObject.CreateUi("UI");
        ui.Layer = Menus.UILayer;
        ui.AddComponent<Canvas>();
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(960f, 640f);
        // Matching height alone makes the scale the screen height over 640. At 1920 × 1080 that is
        // 1.6875, so the layout is about 1138 units wide and extra width adds room at the sides.
        scaler.MatchWidthOrHeight = 1f;
        var u = ui.Transform;

        var main = Stretched("Main", u);
        var go = UiButton("Go", main.Transform, new Vector2(0f, 120f), new Vector2(300f, 84f), "\"PLAY\"");
        // UiButton names its label after the button plus "Text". Renaming "Go" without changing
        // this lookup makes it return null and the scene fail to build.
        go.Transform.Find("GoText")!.SceneObject.GetComponent<Text>()!.FontStyle = FontStyle.Bold;
        UiButton("Ask", main.Transform, new Vector2(0f, 20f), new Vector2(300f, 84f), "\"Question\"");
        UiButton("Message", main.Transform, new Vector2(0f, -80f), new Vector2(300f, 84f), "\"Message\"");
        var volume = Rect("Volume", main.Transform, new Vector2(0f, -200f), new Vector2(300f, 30f));
        volume.AddComponent<Image>().Color = Panel;
        volume.AddComponent<Slider>();
        var code = Rect("Code", main.Transform, new Vector2(0f, -260f), new Vector2(300f, 50f));
        code.AddComponent<Image>().Color = Panel;
        // The text must exist before the input field can be given it as the component that
        // displays what is typed.
        var codeText = UiText("CodeText", code.Transform, Vector2.Zero, new Vector2(280f, 40f), 24, "");
        code.AddComponent<InputField>().TextComponent = codeText.GetComponent<Text>();

        // These screens have no canvases of their own, so sibling order decides what covers what:
        // Popup is created after Main to lie over it, and Loading and Login follow.
        var popup = Stretched("Popup", u);
        popup.AddComponent<Image>().Color = Backdrop;
        // The full-screen backdrop is itself a button; with no transition, pressing it does not
        // tint it.
        popup.AddComponent<Button>().Transition = Transition.None;
        var panel = Rect("PopupImage", popup.Transform, Vector2.Zero, new Vector2(600f, 340f));
        panel.AddComponent<Image>().Color = Panel;
        UiText("PopupHeadText", panel.Transform, new Vector2(0f, 120f), new Vector2(560f, 50f), 34, "");
        UiText("PopupText", panel.Transform, new Vector2(0f, 30f), new Vector2(560f, 120f), 26, "");
        // Has the same centre and size as the panel, so button offsets read as panel positions: at
        // y = -115 with height 70, a button ends 20 above the panel's lower edge.
        var buttons = Rect("PopupButtons", popup.Transform, Vector2.Zero, new Vector2(600f, 340f));
        // The label name is given explicitly; the default would have been "PopupTwo1Text".
        var one = UiButton("PopupTwo1", buttons.Transform, new Vector2(-130f, -115f), new Vector2(200f, 70f), "", "PopupButton1Text");
        var icon = Rect("PopupButtonIcon", one.Transform, new Vector2(-70f, 0f), new Vector2(40f, 40f));
        icon.AddComponent<Image>();
        UiButton("PopupTwo2", buttons.Transform, new Vector2(130f, -115f), new Vector2(200f, 70f), "", "PopupButton2Text");
        popup.SetActive(false);

        var loading = Stretched("Loading", u);
        loading.AddComponent<Image>().Color = Backdrop;
        loading.AddComponent<Button>().Transition = Transition.None;
        UiText("LoadingText", loading.Transform, new Vector2(0f, -40f), new Vector2(600f, 50f), 32, "");
        UiText("LoadingMatchText", loading.Transform, new Vector2(0f, -84f), new Vector2(600f, 40f), 24, "");
        loading.SetActive(false);

        var login = Stretched("Login", u);
        login.AddComponent<Image>().Color = Backdrop;
        UiText("LoginHead", login.Transform, new Vector2(0f, 120f), new Vector2(600f, 50f), 34, "");
        var box = Rect("LoginBox", login.Transform, new Vector2(0f, 30f), new Vector2(400f, 60f));
        box.AddComponent<Image>().Color = Panel;
        var loginText = UiText("LoginText", box.Transform, Vector2.Zero, new Vector2(380f, 50f), 28, "");
        box.AddComponent<InputField>().TextComponent = loginText.GetComponent<Text>();
        UiText("LoginError", login.Transform, new Vector2(0f, -30f), new Vector2(600f, 40f), 22, "");
        UiButton("LoginSubmit", login.Transform, new Vector2(0f, -110f), new Vector2(220f, 70f), "\"OK\"");
        login.SetActive(false);

        // The Button, Slider and InputField components get their input through this object. The
        // old scene has none of them and creates no EventSystem.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("Camera");
        cam.AddComponent<Menus>();
        cam.AddComponent<MenuFrame>();
    }

    private static SceneObject UiText(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, string content)
    {
        var obj = Rect(name, parent, position, size);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        // Presses go through to the button or input field behind the text.
        text.RaycastTarget = false;
        return obj;
    }

    private static SceneObject UiButton(string name, Transform parent, Vector2 position, Vector2 size, string label, string? labelName = null)
    {
        var obj = Rect(name, parent, position, size);
        obj.AddComponent<Image>().Color = Wood;
        obj.AddComponent<Button>();
        // The label fills the whole button, so its centred text sits in the middle at any button
        // size.
        UiText(labelName ?? name + "Text", obj.Transform, Vector2.Zero, size, 28, label);
        return obj;
    }

    /// <summary>Stands in for the match controller of the game scene: the menus' button handling runs first in each frame.</summary>
    public sealed class MenuFrame : Component
    {
        /// <summary>
        /// Does nothing in a frame where no menu controller is set.
        /// </summary>
        protected override void Update() => Menus.Menu?.CheckButtons();
    }
}
