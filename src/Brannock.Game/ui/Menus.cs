/*
 * Starts the game scene's menus and services and gives other code access to menu objects by name.
 * Awake lets one controller live, finds the interface root and calls InitializeMenus, which walks
 * the tree, sorts its objects into lists and shortens their names to the first token. Those lists
 * then become arrays that the show, hide and lookup methods search and that the touch code
 * hit-tests. Several arrays are parallel, so one index must mean the same object in each. Static
 * state is shared across the process and put back by ResetStatics.
 */
using System.Drawing;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

/// <summary>A named font colour of the interface.</summary>
public readonly record struct FontColors(string Name, Color Col);

/// <summary>
/// The menu controller of the game scene: starts every service in order, discovers the menu tree from
/// the scene's object names, shows and hides menus by name, and holds most of the state the game shares.
/// Old UI (root "GUI"): the controller lays out, hit-tests and highlights itself. New UI (root "UI"):
/// the engine's event system does, and the controller forwards its events.
/// </summary>
public sealed partial class Menus : Component
{
    // ---- configuration, set by the scene ----

    public bool ModeChangeFadeOut = true;
    public int PopupBreakLength = 25;
    public int FadeDepth = 300;
    public int NewUIFadeDepth;
    public AudioClip? TapSound;
    public float TapVolume = 0.8f;
    public AudioClip? BackSound;
    public float BackVolume = 0.3f;
    public bool IsPublishingProject;
    public bool PublishingCaptureBackButton;

    /// <summary>Materials whose picture has words: the localised picture replaces it at start-up.</summary>
    public List<Material> LocalizedMaterials = new();

    // ---- shared state, one copy for the process ----

    public static Menus? Menu;

    /// <summary>The server poller, kept across scene loads.</summary>
    public static Remotes? Remote;
    /// <summary>
    /// Makes Awake of a second controller destroy its own object; ResetStatics clears it so that a
    /// fresh start can succeed.
    /// </summary>
    public static bool InstanceExists;
    /// <summary>
    /// Null whenever a "GUI" root was found, so CheckButtons can tell the two UIs apart by this
    /// field.
    /// </summary>
    public static SceneObject? NewUI;
    public static Canvas? MainCanvas;
    public static RectTransform? MainCanvasRect;
    public static CanvasScaler? OldUICanvasScaler;
    public static RectangleF ScreenSafeArea;
    /// <summary>
    /// Name of the latest press. In the old UI CheckButtons empties it every frame; it is never
    /// null, so Begins can read its length.
    /// </summary>
    public static string SelectedButton = "";
    public static bool IsTutorial;

    /// <summary>Never given a value in this game: absent differs from "" and from every button name.</summary>
    public static string? TutorialAllow;

    /// <summary>
    /// Goes up by one each time the button named in TutorialAllow is pressed during a tutorial.
    /// </summary>
    public static int TutorialState;

    // ---- the menu tree, filled by discovery ----

    public SceneObject? GUI;
    public bool FirstMenuInitialization = true;
    public readonly FontColors[] Colors = FontPalette.Named();

    /// <summary>
    /// Every discovered object, parents before their children. MenusObjects, OriginalState and
    /// OriginalMenuNames share its index.
    /// </summary>
    public List<SceneObject> MenusArray = new();
    public SceneObject[] MenusObjects = Array.Empty<SceneObject>();
    public bool[] OriginalState = Array.Empty<bool>();
    public string[] OriginalMenuNames = Array.Empty<string>();
    /// <summary>
    /// Old UI objects with neither an image nor a text, which serve as containers. Hid("ALL")
    /// switches off exactly these.
    /// </summary>
    public List<SceneObject> ParentsArray = new();
    public SceneObject[] Parents = Array.Empty<SceneObject>();
    /// <summary>
    /// Old UI images and texts, plus the direct children of every button. An image or text under a
    /// button is therefore listed twice; lookups return the first match.
    /// </summary>
    public List<SceneObject> ChildrenArray = new();
    public SceneObject[] Children = Array.Empty<SceneObject>();
    public List<SceneObject> ButtonsArray = new();
    public SceneObject[] Buttons = Array.Empty<SceneObject>();
    /// <summary>
    /// Touch zone factors at the same index as Buttons; CheckButtonTouch relies on that.
    /// </summary>
    public List<Vector2> ButtonsTouchZonesArray = new();
    public Vector2[] ButtonsTouchZones = Array.Empty<Vector2>();
    public List<SceneObject> ScrollsArray = new();
    public SceneObject[] Scrolls = Array.Empty<SceneObject>();
    public List<bool> ScrollsDirectionArray = new();
    public bool[] ScrollsDirection = Array.Empty<bool>();
    /// <summary>
    /// Start position and extent per scroll, at the same index as Scrolls. It has no array copy:
    /// the touch code reads this list itself.
    /// </summary>
    public List<Vector2> ScrollsLimitArray = new();
    public List<Image> ImagesArray = new();
    public Image[] ImagesArrayBuiltin = Array.Empty<Image>();
    /// <summary>
    /// Parallel to ImagesArrayBuiltin; an image without a canvas on its own object leaves a null
    /// here.
    /// </summary>
    public Canvas[] ImageCanvasesArray = Array.Empty<Canvas>();
    /// <summary>
    /// Authored positions in canvas units, in the order RecordLayout walks the tree. There are no
    /// keys, so a reader depends on visiting images in that same order.
    /// </summary>
    public List<Vector2> OriginalTexturePositions = new();
    public List<Vector2> OriginalTextureSizes = new();
    public int OriginalTextureIndex;
    public List<Vector2> OriginalTextPositions = new();
    public List<int> OriginalTextSizes = new();
    public int OriginalTextIndex;

    /// <summary>
    /// Registered once per process, when the class is first used.
    /// </summary>
    static Menus() => Runtime.RegisterReset(ResetStatics);

    /// <summary>
    /// Finger ids begin at 0, so the default value would look like a held touch; −1 stands for
    /// none.
    /// </summary>
    public Menus()
    {
        TouchOnMenuButton = -1;
        FirstFade = true;
        KeyboardDirtyTouch = -1;
    }

    /// <summary>Whether the scene holds the old UI's "GUI" root.</summary>
    public bool IsOldUI => GUI is not null;

    /// <summary>The x scale of the "GUI" root: canvas units to world units.</summary>
    public float GuiScale => GUI?.Transform.LossyScale.X ?? 1f;

    // ---- start-up ----

    protected override void Awake()
    {
        // Only the first controller runs. A second one destroys its whole object and returns
        // before it can overwrite Menu or the roots.
        if (InstanceExists)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        InstanceExists = true;
        Menu = this;
        // Added before InitializeMenus, which reads the language from Settings.
        SceneObject.AddComponent<Settings>();
        // On a later scene load the poller is still there, so neither the check nor the sign-in is
        // started again.
        if (Remote is null)
        {
            // Started without the boot scene: the poller is made here, and its first check is ours, as
            // is the games-service sign-in.
            Remote = Remotes.Create();
            RunTask(Remote.CheckUnlocks());
            RunTask(InitializeGameCenter(0));
        }
        InitializeTouch();
        GUI = FindRoot("GUI");
        // The old root wins if both exist; "UI" is looked for only when "GUI" is missing.
        NewUI = GUI is null ? FindRoot("UI") : null;
        // A scene without an interface gets no menus and none of the services below, though Menu
        // and Remote are already set.
        if (GUI is null && NewUI is null)
            return;
        InitializeMenus();
        RunTask(InitializeTunes());
        InitializePopup();
        InitializeLoading();
        InitializeFade();
        InitializeAudio();
        InitializePrizes();
        InitializeAchievements();
        InitializeLeaderboards();
        InitializeAdsCache();
        InitializeUser();
        InitializeFriends();
        InitializeRematch();
        // Comes after InitializeFade, since in a publishing project it starts a fade.
        InitializePublishing();
    }

    protected override void Update()
    {
        UpdateAds();
        PumpLive();
    }

    protected override void LateUpdate()
    {
        if (IsOldUI)
            UpdateOldUIVisibility();
        TellSaveProblem();
    }

    /// <summary>
    /// Looks at root objects only, in all loaded scenes; the first live one with exactly this name
    /// is returned, or null.
    /// </summary>
    private static SceneObject? FindRoot(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name == name && !root.IsDestroyed)
                    return root;
            }
        }
        return null;
    }

    /// <summary>
    /// Builds the lists afresh, so a second call does not add to the first. Names are shortened
    /// only after discovery, because the walk reads the control settings out of the full names.
    /// </summary>
    public void InitializeMenus()
    {
        // Must precede discovery, which looks up localised texts through Loc.L.
        Loc.LoadResource();
        ScreenSafeArea = SafeArea.GetSafeArea();
        LocalizeMaterials();
        MenusArray = new List<SceneObject>();
        if (GUI is not null)
        {
            OldUICanvasScaler = GUI.GetComponent<CanvasScaler>();
            ParentsArray = new List<SceneObject>();
            ChildrenArray = new List<SceneObject>();
            ButtonsArray = new List<SceneObject>();
            ButtonsTouchZonesArray = new List<Vector2>();
            ScrollsArray = new List<SceneObject>();
            ScrollsDirectionArray = new List<bool>();
            ScrollsLimitArray = new List<Vector2>();
            ImagesArray = new List<Image>();
            OriginalTexturePositions = new List<Vector2>();
            OriginalTextureSizes = new List<Vector2>();
            OriginalTextPositions = new List<Vector2>();
            OriginalTextSizes = new List<int>();
            OriginalTextureIndex = 0;
            OriginalTextIndex = 0;
            // The root canvas must have its screen-sized rectangle before anything is read from it.
            GUI.GetComponent<Canvas>()?.Refresh();
            // The whole tree is recorded before DiscoverOld starts to resize and place things;
            // otherwise later entries would hold positions already moved with their parents.
            RecordLayout(GUI);
            DiscoverOld(GUI);
        }
        else if (NewUI is not null)
        {
            MainCanvas = NewUI.GetComponent<Canvas>();
            MainCanvasRect = NewUI.Transform as RectTransform;
            MainCanvas?.Refresh();
            DiscoverNew(NewUI);
        }

        MenusObjects = MenusArray.ToArray();
        OriginalMenuNames = new string[MenusObjects.Length];
        OriginalState = new bool[MenusObjects.Length];
        for (int i = 0; i < MenusObjects.Length; i++)
        {
            var obj = MenusObjects[i];
            // The full name is kept here, because the next line cuts the object's own name to its
            // first token, the form that every lookup by name expects.
            OriginalMenuNames[i] = obj.Name;
            obj.Name = MenuTokens.FirstToken(obj.Name);
            // The state as authored, which RestartMenus brings back.
            OriginalState[i] = obj.ActiveSelf;
        }

        if (GUI is not null)
        {
            Parents = ParentsArray.ToArray();
            Children = ChildrenArray.ToArray();
            Buttons = ButtonsArray.ToArray();
            ButtonsTouchZones = ButtonsTouchZonesArray.ToArray();
            Scrolls = ScrollsArray.ToArray();
            ScrollsDirection = ScrollsDirectionArray.ToArray();
            ImagesArrayBuiltin = ImagesArray.ToArray();
            ImageCanvasesArray = new Canvas[ImagesArrayBuiltin.Length];
            for (int i = 0; i < ImagesArrayBuiltin.Length; i++)
                ImageCanvasesArray[i] = ImagesArrayBuiltin[i].GetComponent<Canvas>()!;
            // Cleared only once all old UI arrays are filled; in a scene with the new UI it stays
            // true.
            FirstMenuInitialization = false;
        }

        // Applies the player's saved mute choices at start-up, for both kinds of UI.
        ToggleSounds(Saver.GetBoolean("MuteSounds"));
        ToggleMusic(Saver.GetBoolean("MuteMusic"));
    }

    private void LocalizeMaterials()
    {
        foreach (var material in LocalizedMaterials)
        {
            if (material.MainTexture is not { } current)
                continue;
            // The path is built from the language and the name of the present texture. When no
            // such picture exists, the material keeps the one it has.
            if (Resources.LoadTextureIfAny("Localization/" + Settings.Language + "/" + current.Name) is { } localized)
                material.MainTexture = localized;
        }
    }

    // Positions and sizes as authored, before any layout moves them; read back in the same order.
    private void RecordLayout(SceneObject parent)
    {
        // Dividing by the root's scale turns world units into canvas units: a position of 300 at
        // scale 0.5 is stored as 600.
        float g = GuiScale;
        foreach (var t in parent.Transform.Children)
        {
            var child = t.SceneObject;
            string first = MenuTokens.FirstToken(child.Name);
            // Skips the object together with everything under it, so nothing from that subtree is
            // in the recorded lists.
            if (child.Name == "-GUICamera" || MenuTokens.IsBackdrop(first))
                continue;
            var p = child.Transform.Position;
            // An object with both an image and a text is recorded as an image only, the same
            // preference as in DiscoverOld.
            if (child.GetComponent<Image>() is not null)
            {
                OriginalTexturePositions.Add(new Vector2(p.X / g, p.Y / g));
                OriginalTextureSizes.Add(RectOf(child).Size);
            }
            else if (child.GetComponent<Text>() is { } text)
            {
                OriginalTextPositions.Add(new Vector2(p.X / g, p.Y / g));
                OriginalTextSizes.Add(text.FontSize);
            }
            RecordLayout(child);
        }
    }

    /// <summary>
    /// Sorts each object as image, text or container, in that order of preference, then goes down
    /// into it. Images and texts are laid out before their children are visited.
    /// </summary>
    private void DiscoverOld(SceneObject parent)
    {
        // Walks a copy of the child list, so a change to the hierarchy during the visit cannot
        // upset the loop.
        foreach (var t in parent.Transform.Children.ToArray())
        {
            var child = t.SceneObject;
            if (child.Name == "-GUICamera")
                continue;
            if (child.GetComponent<Image>() is { } image)
            {
                ResizeTexture(image);
                ChildrenArray.Add(child);
                // Reads the control kind and its settings from the full name, so it has to run
                // before InitializeMenus shortens it.
                var control = MenuTokens.ReadControl(child.Name);
                if (control.Kind == ControlKind.Button)
                {
                    ButtonsArray.Add(child);
                    ButtonsTouchZonesArray.Add(new Vector2(control.ZoneX, control.ZoneY));
                    foreach (var c in child.Transform.Children)
                        ChildrenArray.Add(c.SceneObject);
                }
                else if (control.Kind == ControlKind.Scroll)
                {
                    ScrollsArray.Add(child);
                    ScrollsDirectionArray.Add(control.Horizontal);
                    var p = child.Transform.Position;
                    // Taken after the layout step, on the scroll's own axis, and divided by the
                    // scale: 200 at scale 0.5 is stored as 400, which ScrollRange multiplies back
                    // to 200.
                    ScrollsLimitArray.Add(new Vector2((control.Horizontal ? p.X : p.Y) / GuiScale, control.Extent));
                }
            }
            else if (child.GetComponent<Text>() is { } text)
            {
                ResizeText(text);
                ChildrenArray.Add(child);
            }
            else
            {
                ParentsArray.Add(child);
            }
            // Added before the descent, which gives MenusArray its parents-first order.
            MenusArray.Add(child);
            DiscoverOld(child);
        }
    }

    private void DiscoverNew(SceneObject parent)
    {
        foreach (var t in parent.Transform.Children.ToArray())
        {
            // Declared inside the loop, so each listener below keeps its own object and not the
            // last one visited.
            var child = t.SceneObject;
            // The listeners read the name when they fire: by then it has been stripped to its first token.
            if (child.GetComponent<Button>() is { } button)
                button.OnClick.AddListener(() => ButtonWasPressedBroadcast(child.Name));
            if (child.GetComponent<InputField>() is { } field)
                field.OnValueChanged.AddListener(_ => InputFieldChangedBroadcast(child.Name));
            if (child.GetComponent<Slider>() is { } slider)
                slider.OnValueChanged.AddListener(v => SliderChangedBroadcast(child.Name, v));
            // Quoted keys in authored texts are replaced once, here; a text set later does not
            // pass through this step.
            if (child.GetComponent<Text>() is { } text)
                text.Content = LocalizeQuotedKeys(text.Content, Loc.L);
            // Names are still full at this point, so both are cut to their first token for the
            // comparison.
            if (MenuTokens.FirstToken(child.Name) == "MoreButtons" && MenuTokens.FirstToken(parent.Name) == "More")
                ProcessMoreImages(child);
            MenusArray.Add(child);
            DiscoverNew(child);
        }
    }

    /// <summary>
    /// Fails with the object's name, so that a wrongly built scene can be traced to the object at
    /// fault.
    /// </summary>
    internal static RectTransform RectOf(SceneObject obj) =>
        obj.Transform as RectTransform ?? throw new MenuSceneException(obj.Name, "is not a UI object (it has no rectangle)");

    // ---- showing and hiding ----

    public void Sho(string MenuName)
    {
        // The new UI is searched live from its root, inactive objects included, while the old UI
        // uses the arrays made at start-up. An unknown name does nothing in either.
        if (GUI is null)
        {
            if (NewUI is not null)
                FindActiveOrInactive(NewUI, MenuName)?.SetActive(true);
            return;
        }
        // A container and an image or text may share a name: the first of each is shown, not just
        // one of the two.
        FirstNamed(Parents, MenuName)?.SetActive(true);
        FirstNamed(Children, MenuName)?.SetActive(true);
    }

    public void Hid(string MenuName)
    {
        if (GUI is null)
        {
            if (NewUI is not null)
                FindActiveOrInactive(NewUI, MenuName)?.SetActive(false);
            return;
        }
        // "ALL" has this meaning in the old UI only; the new UI branch above treats it as an
        // ordinary object name.
        if (MenuName == "ALL")
        {
            foreach (var p in Parents)
            {
                if (!p.IsDestroyed)
                    p.SetActive(false);
            }
            return;
        }
        FirstNamed(Parents, MenuName)?.SetActive(false);
        FirstNamed(Children, MenuName)?.SetActive(false);
    }

    /// <summary>
    /// Old UI only. Shows every container of that name together with the nested objects that have
    /// children, where Sho shows just the first match.
    /// </summary>
    public void ShoRec(string MenuName)
    {
        if (GUI is null)
        {
            Log.Error("ShoRec() not supported in new UI");
            return;
        }
        SetRecursive(MenuName, true);
    }

    public void HidRec(string MenuName)
    {
        if (GUI is null)
        {
            Log.Error("HidRec() not supported in New UI");
            return;
        }
        SetRecursive(MenuName, false);
    }

    private void SetRecursive(string name, bool active)
    {
        // Goes on after a match, so all live containers with the same name change together.
        foreach (var p in Parents)
        {
            if (p.IsDestroyed || p.Name != name)
                continue;
            p.SetActive(active);
            SetContainers(p.Transform, active);
        }
    }

    // Only descendants that hold children of their own follow; leaf images and texts keep their state.
    private static void SetContainers(Transform t, bool active)
    {
        foreach (var c in t.Children)
        {
            if (c.ChildCount == 0)
                continue;
            // Set explicitly, because activating a parent does not activate a child that was
            // itself switched off.
            c.SceneObject.SetActive(active);
            SetContainers(c, active);
        }
    }

    /// <summary>
    /// Returns every discovered object to its authored visibility. Position, text and colour are
    /// not touched.
    /// </summary>
    public void RestartMenus()
    {
        string last = "";
        for (int i = 0; i < MenusObjects.Length; i++)
        {
            var obj = MenusObjects[i];
            if (obj.IsDestroyed)
            {
                // The destroyed object is not asked for its name; the last live one before it
                // shows roughly where in the tree the gap is. The name is empty if the gap is at
                // the start.
                Log.Error("Missing menu item. Last one was: " + last);
                continue;
            }
            obj.SetActive(OriginalState[i]);
            last = obj.Name;
        }
    }

    /// <summary>Depth first in child order, each child before its subtree, inactive objects included.</summary>
    public static SceneObject? FindActiveOrInactive(SceneObject Root, string Name)
    {
        foreach (var t in Root.Transform.Children)
        {
            if (t.SceneObject.Name == Name)
                return t.SceneObject;
            // The subtree is searched before the next sibling, so a deep match under the first
            // child wins over a direct match at the second.
            if (FindActiveOrInactive(t.SceneObject, Name) is { } found)
                return found;
        }
        return null;
    }

    public bool MenuParentExists(string Name)
    {
        if (GUI is null)
            return NewUI?.Transform.Find(Name) is not null;
        // In the old UI only containers count; a name carried by just an image or text gives
        // false.
        return FirstNamed(Parents, Name) is not null;
    }

    public Image? GetTexture(string MenuName) => GetChild<Image>(MenuName);

    public Text? GetText(string MenuName) => GetChild<Text>(MenuName);

    /// <summary>
    /// Searches three times: a visible image or text first, then a hidden one, then a container.
    /// With one name on several pages, the page now open therefore answers.
    /// </summary>
    public Transform? GetTransform(string MenuName)
    {
        if (GUI is null)
            return NotInNewUI<Transform>(MenuName);
        foreach (var c in Children)
        {
            if (!c.IsDestroyed && c.Name == MenuName && c.ActiveInHierarchy)
                return c.Transform;
        }
        foreach (var c in Children)
        {
            if (!c.IsDestroyed && c.Name == MenuName)
                return c.Transform;
        }
        if (FirstNamed(Parents, MenuName) is { } p)
            return p.Transform;
        Log.Debug(MenuName + " not found");
        return null;
    }

    /// <summary>
    /// Same preference for visible objects as GetTransform, but a match by name without the wanted
    /// component is passed over and the search goes on. Containers are not searched.
    /// </summary>
    private T? GetChild<T>(string name)
        where T : Component
    {
        if (GUI is null)
            return NotInNewUI<T>(name);
        foreach (var c in Children)
        {
            if (!c.IsDestroyed && c.Name == name && c.ActiveInHierarchy && c.GetComponent<T>() is { } found)
                return found;
        }
        foreach (var c in Children)
        {
            if (!c.IsDestroyed && c.Name == name && c.GetComponent<T>() is { } found)
                return found;
        }
        Log.Debug(name + " not found");
        return null;
    }

    /// <summary>
    /// Logs an error and returns null, so callers of the Get methods must be ready for null in a
    /// new-UI scene.
    /// </summary>
    private static T? NotInNewUI<T>(string name)
        where T : class
    {
        Log.Error("Get() isn't supported by our new UI");
        Log.Debug(name + " not found");
        return null;
    }

    /// <summary>
    /// Exact, case-sensitive match on the shortened name. Destroyed objects stay in the arrays, so
    /// they have to be skipped here.
    /// </summary>
    private static SceneObject? FirstNamed(SceneObject[] list, string name)
    {
        foreach (var o in list)
        {
            if (!o.IsDestroyed && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The font colour of that name; white when the table has none.</summary>
    public Color FontColor(string name)
    {
        // The first entry wins if a name occurs twice.
        foreach (var c in Colors)
        {
            if (c.Name == name)
                return c.Col;
        }
        return Color.White;
    }

    // ---- publishing ----

    private void InitializePublishing()
    {
        if (!IsPublishingProject)
            return;
        SceneObject.DontDestroyOnLoad(SceneObject);
        // The old UI root is an object of its own beside the controller's, so it must be kept
        // across scene loads separately.
        if (GUI is not null)
            SceneObject.DontDestroyOnLoad(GUI);
        SceneObject.SendMessage(Notices.SetLanguage, Settings.Language);
        StartTask(nameof(Fade), 0f);
    }

    /// <summary>
    /// Puts the static state back to its starting values. InstanceExists matters most: left true,
    /// it would make the next controller destroy itself in Awake.
    /// </summary>
    private static void ResetStatics()
    {
        Menu = null;
        InstanceExists = false;
        NewUI = null;
        MainCanvas = null;
        MainCanvasRect = null;
        OldUICanvasScaler = null;
        ScreenSafeArea = RectangleF.Empty;
        SelectedButton = "";
        IsTutorial = false;
        TutorialAllow = null;
        TutorialState = 0;
        // Each group of touch, tune, popup, fade and keyboard statics has its own reset; a new
        // static field belongs in one of them or in the list above.
        ResetTouchStatics();
        ResetTuneStatics();
        ResetPopupStatics();
        ResetFadeStatics();
        ResetKeyboardStatics();
    }
}
