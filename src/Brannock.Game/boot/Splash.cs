/*
 * Runs the boot as a chain of frame-by-frame tasks that BootSequence starts in order, waiting for
 * most of them before going on. The splash pictures, the loading bar, the unlock check and the
 * advertising set-up run beside that chain, and later steps read what they leave behind. The tasks
 * share state through fields and statics: an active consent panel or popup holds the boot until a
 * button hides it, and LoadingBarWidth carries the bar's progress into the scene load. Settings
 * has to be attached first, because its start-up opens the save store and sets the quality level
 * used here. Missing panels are logged and their step is skipped, so the boot still reaches the
 * game scene.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

/// <summary>What the advertising network's consent configuration says about where the request comes from.</summary>
public enum ConsentRegion
{
    /// <summary>The reply said neither: nothing changes.</summary>
    Unknown,

    /// <summary>Outside the consent region: consent is not required.</summary>
    NotRequired,

    /// <summary>Inside the region, or the network cannot tell: the player is asked.</summary>
    Ask,
}

/// <summary>
/// The boot scene's controller: the maker's splash, the game's splash with its loading bar, data
/// consent, the games-service sign-in, the server check with its offline and retry choices, a bounded
/// wait for the advertising SDK, and the load of the game scene that the loading bar follows.
/// </summary>
public sealed partial class Splash : Component
{
    /// <summary>The save key of the player's consent choice.</summary>
    public const string DataConsentKey = "DataConsent";

    /// <summary>
    /// These values are written to the save, so they must keep their meaning between builds. Zero
    /// is left out because InitializeDataConsent reads it as no choice made yet.
    /// </summary>
    public const int ConsentDeclined = 1;
    public const int ConsentAccepted = 2;
    public const int ConsentNotRequired = 4;

    /// <summary>Where the consent configuration is asked for; a path is taken relative to the server base address.</summary>
    public const string ConsentAddressKey = "DataConsentAddress";

    public const string PrivacyPolicyAddressKey = "PrivacyPolicyAddress";

    /// <summary>
    /// Seconds of summed frame time, after which the boot goes on without a reply and stores
    /// nothing, so the next run asks again.
    /// </summary>
    public const float ConsentTimeLimit = 10f;


    /// <summary>
    /// Includes the key's closing quote and colon, so that what follows the match is the value
    /// itself.
    /// </summary>
    private const string ConsentMarker = "is_request_in_eea_or_unknown\":";
    private const string DebugConsentReply = "{\"is_request_in_eea_or_unknown\":true}";

    // ---- settings of the boot scene ----

    public int QualityForAniso = 3;
    public Color LoadingBarColor = Color.White;
    public Color LoadingBarFillColor = Color.White;
    public Image? LoadingBar;
    public Image? LoadingBarFill;
    /// <summary>
    /// Progress before the scene load, in bar units: it is drawn at 0.75 of its value and
    /// AnimateLoadingBar raises it no further than 80, which is 60 units on screen.
    /// </summary>
    public float LoadingBarWidth;
    public SceneObject? VelquistSplash;
    /// <summary>
    /// Null until the server check finds its popup, and for the whole boot when no check-in is
    /// required.
    /// </summary>
    public SceneObject? PopupMenu;
    public SceneObject? DataConsentMenu;
    /// <summary>
    /// When false, the server check is only a pause of 1.5 seconds and its popup is never looked
    /// up.
    /// </summary>
    public bool RequireInternetCheckIn;
    public bool AllowOfflinePlay;
    /// <summary>
    /// Counts in development builds only. It asks for consent even over a stored choice and
    /// replaces the network's reply with one that says to ask.
    /// </summary>
    public bool DebugDataConsent;
    public bool DebugAds;

    /// <summary>The game's own splash canvas, built at start-up.</summary>
    public SceneObject? GameSplash;

    protected override void Start() => StartTask(nameof(BootSequence));

    /// <summary>The boot, step by step; each step starts when the one before has finished.</summary>
    private IEnumerator BootSequence()
    {
        // Comes first because Settings opens the save store that the consent step reads and works
        // out the Quality that InitializeQualitySettings compares.
        SceneObject.AddComponent<Settings>();
        Menus.Remote = Remotes.Create();
        // Started this early so that the check runs during the splash and consent steps;
        // InitializeServerCheck later reads its result from the static flags of Remotes.
        Menus.Remote.StartTask(nameof(Remotes.CheckUnlocks));
        StartTask(nameof(HandleSplashImages));
        InitializeQualitySettings();
        // HandleSplashImages advances by 0.33 a second, so after three seconds it stands near 0.99
        // and the maker's picture has almost faded before a consent panel can appear.
        yield return new WaitSeconds(3f);
        yield return StartTask(nameof(InitializeDataConsent));
        Menus.DebugAds = DebugAds;
        // Not waited for here: set-up goes on during the sign-in and the server check, and
        // WaitForAds allows it a limited time more. It follows the consent step, so the player's
        // answer is already stored, and DebugAds is copied just before it.
        RunTask(Menus.InitializeAds());
        Loc.LoadResource();
        if (StartSignIn() is { } signIn)
            yield return signIn;
        yield return StartTask(nameof(InitializeServerCheck));
        yield return StartTask(nameof(WaitForAds));
        StartTask(nameof(LoadGameScene));
    }

    // The sign-in belongs to the games service; it runs on this controller, as the boot waits for it.
    private EngineTask? StartSignIn() => StartTask(Menus.InitializeGameCenter(0));

    /// <summary>
    /// Settings.Quality is 1 for a Scale of at most 1 and 5 above that. With the default threshold
    /// of 3, a 480 × 320 screen (Scale 1) loses anisotropic filtering and a 960 × 640 one (Scale 2)
    /// keeps it.
    /// </summary>
    public void InitializeQualitySettings()
    {
        if (Settings.Quality < QualityForAniso)
            Application.AnisotropicFiltering = false;
    }

    /// <summary>
    /// Only sets the flag. InitializeServerCheck tests it once the popup is closed, so the caller
    /// has to hide the popup as well.
    /// </summary>
    public void ChoosePlayOffline() => Remotes.PlayOffline = true;

    public void ChooseReCheckConnection()
    {
        if (Menus.Remote is { IsDestroyed: false } remote)
        {
            // The old check is stopped before the new one starts, so that two do not run at once
            // and write the same flags.
            remote.StopTask(nameof(Remotes.CheckUnlocks));
            remote.StartTask(nameof(Remotes.CheckUnlocks));
        }
        // Hiding the popup is what releases the loop in InitializeServerCheck, which then waits
        // for the restarted check.
        PopupMenu?.SetActive(false);
    }

    // ---- splash pictures ----

    private IEnumerator HandleSplashImages()
    {
        VelquistSplash = SceneObject.Find("VelquistSplashUI");
        if (VelquistSplash is not null)
        {
            VelquistSplash.SetActive(true);
            if (VelquistSplash.GetComponent<CanvasScaler>() is { } makerScaler)
                makerScaler.ReferenceResolution = Screen.Width >= Screen.Height ? new Vector2(2436f, 2f) : new Vector2(2f, 2436f);
        }
        BuildGameSplash();
        StartTask(nameof(AnimateLoadingBar));

        // Each part may be missing. The loop below still runs its three seconds without them,
        // since it also lays out the game's splash.
        var background = VelquistSplash?.Transform.Find("Background");
        var logo = background?.Find("Logo");
        var group = background?.SceneObject.GetComponent<CanvasGroup>();
        background?.SceneObject.SetActive(true);
        float f = 0f;
        int frame = 0;
        while (true)
        {
            // Reaches 1 after about three seconds (1 / 0.33), whatever the frame rate.
            f += 0.33f * Time.DeltaTime;
            if (f >= 1f)
            {
                VelquistSplash?.SetActive(false);
                yield break;
            }
            if (background is not null)
                background.LocalScale = Vector3.One * (1f + 0.04f * f);
            if (logo is not null)
                logo.LocalScale = Vector3.One * (1f + 0.09f * f);
            // Opaque for the first nine tenths, then a straight fade: at f = 0.95 the alpha is 1 -
            // 0.05 × 10 = 0.5.
            if (group is not null)
                group.Alpha = f < 0.9f ? 1f : 1f - MathF.Min(1f, (f - 0.9f) * 10f);
            frame++;
            // Hidden for one frame and shown again, so that the canvas is laid out afresh under the maker's splash.
            if (frame == 2)
                GameSplash?.SetActive(false);
            else if (frame == 3)
                GameSplash?.SetActive(true);
            yield return null;
        }
    }

    /// <summary>
    /// Builds the canvas in code and fills GameSplash, LoadingBar and LoadingBarFill, so it must
    /// run before AnimateLoadingBar has anything to draw.
    /// </summary>
    private void BuildGameSplash()
    {
        var canvasObject = SceneObject.CreateUi("GameSplashUI");
        canvasObject.Layer = Menus.UILayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = -1;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1000f, 1000f);
        // Matches the longer side, so the square 1000-unit picture covers the screen and is
        // cropped on the shorter one. At 1920 × 1080 the scale is 1.92 and the picture is 1920
        // pixels square.
        scaler.MatchWidthOrHeight = Screen.Width < Screen.Height ? 1f : 0f;
        GameSplash = canvasObject;

        var splash = SceneObject.CreateUi("Splash", canvasObject.Transform);
        splash.Layer = Menus.UILayer;
        var rt = (RectTransform)splash.Transform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = new Vector2(1000f, 1000f);
        var picture = splash.AddComponent<Image>();
        picture.Texture = Resources.LoadTexture("Splash@4x");
        picture.RaycastTarget = false;

        LoadingBar = BarImage("LoadingBar", canvasObject.Transform, new Vector2(369f, 25.5f), new Vector2(0f, 24f), new Vector2(0.5f, 0.5f), "SplashLoadingBar@2x~ipad");
        // The pivot is on the left edge, so the fill grows to the right from x = -174 when
        // SetFillWidth changes its width.
        LoadingBarFill = BarImage("LoadingBarFill", canvasObject.Transform, new Vector2(3f, 3f), new Vector2(-174f, 24f), new Vector2(0f, 0.5f), "SplashLoadingBarFill@2x~ipad");
    }

    /// <summary>
    /// Places a picture relative to the bottom centre of its parent. It starts out clear, and
    /// AnimateLoadingBar fades it in.
    /// </summary>
    private static Image BarImage(string name, Transform parent, Vector2 size, Vector2 position, Vector2 pivot, string picture)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = obj.AddComponent<Image>();
        image.Texture = Resources.LoadTexture(picture);
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The width of the loading fill, which never goes past 324 units.</summary>
    public float LoadingFillWidth => LoadingBarFill is null ? 0f : ((RectTransform)LoadingBarFill.Transform).SizeDelta.X;

    /// <summary>
    /// Has no end of its own and keeps running through the later boot steps, including the scene
    /// load.
    /// </summary>
    private IEnumerator AnimateLoadingBar()
    {
        float opacity = 0f;
        float cycle = 0f;
        while (true)
        {
            float dt = Time.DeltaTime;
            // Takes one second to reach 0.4; the colours below use twice that, so the bar never
            // gets more opaque than 0.8.
            opacity = MathF.Min(0.4f, opacity + 0.4f * dt);
            cycle += 3f * dt;
            // Progress moves only while the consent panel is known and hidden: it stands still
            // before the panel is found and while the player is being asked. From zero, the cap of
            // 80 is reached after 16 seconds.
            if (DataConsentMenu is { IsDestroyed: false, ActiveSelf: false })
                LoadingBarWidth = MathF.Min(80f, LoadingBarWidth + 5f * dt);
            SetFillWidth(0.75f * LoadingBarWidth);
            // Swings between 0.25 and 0.75, and is doubled below, so the bar's colour is
            // multiplied by 0.5 to 1.5 about every two seconds.
            float pulse = 0.25f + 0.25f * (MathF.Cos(cycle) + 1f);
            if (LoadingBar is not null)
                LoadingBar.Color = (LoadingBarColor * (2f * pulse)).WithAlpha(2f * opacity);
            if (LoadingBarFill is not null)
                LoadingBarFill.Color = (LoadingBarFillColor * 2f).WithAlpha(2f * opacity);
            yield return null;
        }
    }

    private void SetFillWidth(float width)
    {
        if (LoadingBarFill is null)
            return;
        var rt = (RectTransform)LoadingBarFill.Transform;
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }

    // ---- data consent ----

    private IEnumerator InitializeDataConsent()
    {
        var holder = SceneObject.Find("DataConsentUI");
        DataConsentMenu = holder?.Transform.Find("DataConsent")?.SceneObject;
        if (DataConsentMenu is null)
        {
            Log.Error("Missing Splash data consent UI");
            yield break;
        }
        // Hidden until a reply says to ask; this also lets AnimateLoadingBar begin to advance.
        DataConsentMenu.SetActive(false);
        // The panel may show before the boot loads the language table for everything else.
        Loc.LoadResource();
        LocalizeTexts(DataConsentMenu);
        var panel = DataConsentMenu.Transform;
        OnClick(panel, "AcceptButton", () => AnswerConsent(ConsentAccepted));
        OnClick(panel, "DeclineButton", () => AnswerConsent(ConsentDeclined));
        OnClick(panel, "PrivacyPolicyButton", () => Device.OpenUrl(BuildConfig.Get(PrivacyPolicyAddressKey)));
        // The desktop is no Android device: it shows the other platforms' wording.
        FindIn(panel, "PrivacyTextAndroid")?.SetActive(false);
        FindIn(panel, "PrivacyTextiOS")?.SetActive(true);

        bool debug = Application.IsDevelopmentBuild && DebugDataConsent;
        // A stored choice of any kind ends the step before a request is made.
        if (Saver.GetInt(DataConsentKey) != 0 && !debug)
            yield break;

        var request = WebRequests.Platform.Get(ConsentAddress());
        float waited = 0f;
        while (!request.IsDone && waited < ConsentTimeLimit)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (!request.IsDone)
        {
            Log.Warning("Data consent error - Server didn't respond in time");
            yield break;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Warning("Data consent error - Web request error: " + request.Error);
            yield break;
        }
        string reply = request.Text;
        if (debug)
        {
            yield return new WaitSeconds(2f);
            reply = DebugConsentReply;
        }
        switch (ReadConsentReply(reply))
        {
            case ConsentRegion.NotRequired:
                Saver.Set(DataConsentKey, ConsentNotRequired);
                break;
            // Debug asks whatever is stored. An Unknown reply matches no case, so nothing is
            // stored and the question stays open for the next run.
            case ConsentRegion.Ask when debug || Saver.GetInt(DataConsentKey) is not (ConsentDeclined or ConsentAccepted):
                DataConsentMenu.SetActive(true);
                while (DataConsentMenu is { IsDestroyed: false, ActiveSelf: true })
                    yield return null;
                break;
        }
    }

    /// <summary>The consent configuration's answer: any text at all is read without failing.</summary>
    public static ConsentRegion ReadConsentReply(string? reply)
    {
        // Only the first marker counts, and its value must be a bare lower-case word. A marker
        // followed by " false}" is trimmed and gives NotRequired, while a quoted "false" or a
        // space before the colon gives Unknown.
        if (string.IsNullOrEmpty(reply))
            return ConsentRegion.Unknown;
        int at = reply.IndexOf(ConsentMarker, StringComparison.Ordinal);
        if (at < 0)
            return ConsentRegion.Unknown;
        var rest = reply.AsSpan(at + ConsentMarker.Length).TrimStart();
        if (rest.StartsWith("false", StringComparison.Ordinal))
            return ConsentRegion.NotRequired;
        if (rest.StartsWith("true", StringComparison.Ordinal))
            return ConsentRegion.Ask;
        return ConsentRegion.Unknown;
    }

    /// <summary>The consent configuration's address: absolute as configured, or a path on the game server.</summary>
    public static string ConsentAddress()
    {
        string configured = BuildConfig.Get(ConsentAddressKey);
        if (configured.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || configured.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return configured;
        // Slashes are trimmed on both sides of the join, so exactly one stands between them
        // whether or not the configured values carry their own.
        return BuildConfig.Get(Menus.ServerBaseAddressKey).TrimEnd('/') + "/" + configured.TrimStart('/');
    }

    /// <summary>
    /// Writes the choice to disk at once, then hides the panel, which is what InitializeDataConsent
    /// waits for. Either answer lets the boot continue.
    /// </summary>
    private void AnswerConsent(int choice)
    {
        Saver.Set(DataConsentKey, choice);
        Saver.Save();
        DataConsentMenu?.SetActive(false);
    }

    // ---- server check ----

    private IEnumerator InitializeServerCheck()
    {
        if (!RequireInternetCheckIn)
        {
            yield return new WaitSeconds(1.5f);
            yield break;
        }
        var holder = SceneObject.Find("PopupUI");
        var popup = holder?.Transform.Find("Popup")?.SceneObject;
        if (popup is null)
        {
            Log.Error("Missing Splash Server UI");
            yield break;
        }
        PopupMenu = popup;
        LocalizeTexts(popup);
        if (popup.GetComponent<Button>() is { } own)
            own.Interactable = false;
        var p = popup.Transform;
        OnClick(p, "PopupButtons/PopupTwo1", () =>
        {
            popup.SetActive(false);
            ChoosePlayOffline();
        });
        OnClick(p, "PopupButtons/PopupTwo2", ChooseReCheckConnection);
        SetText(p, "PopupButtons/PopupTwo1/PopupButton1Text", Loc.L("PlayOffline").ToUpperInvariant());
        SetText(p, "PopupButtons/PopupTwo2/PopupButton2Text", Loc.L("TRY AGAIN").ToUpperInvariant());
        SetText(p, "PopupImage/PopupText", Loc.L("Server Error"));
        if (!AllowOfflinePlay)
            FindIn(p, "PopupButtons/PopupTwo1")?.SetActive(false);

        // Each round waits for the check to finish, shows the popup on failure and goes round
        // again once it is hidden. Nothing here clears FinishedCheckUnlocksProcess, so a retry
        // relies on the restarted check to clear it within the half second; otherwise the popup
        // would return before the new result.
        while (!Remotes.PlayOffline && !Remotes.ServerTimeSynced)
        {
            yield return new WaitSeconds(0.5f);
            while (!Remotes.FinishedCheckUnlocksProcess)
                yield return null;
            if (Remotes.ServerTimeSynced)
                yield break;
            popup.SetActive(true);
            while (popup is { IsDestroyed: false, ActiveSelf: true })
                yield return null;
        }
    }

    // ---- the advertising SDK and the game scene ----

    private IEnumerator WaitForAds()
    {
        float waited = 0f;
        // At most six seconds, counted from the end of the server check and not from the start of
        // set-up. Running out of time is no error, and the game scene loads anyway.
        while (!Menus.AdSDKInitialized && waited < 6f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (Menus.AdSDKInitialized && Menus.DebugAds)
            Log.Info("Ads initialized during splash");
        // Called for its side effect: the storefront is read and kept now, so later callers get
        // the stored value without loading the resource.
        Menus.AndroidStorefront();
    }

    private IEnumerator LoadGameScene()
    {
        yield return new WaitSeconds(0.25f);
        var load = SceneManager.LoadSceneAsync(Scenes.GameScene.Index);
        float counter = 0f;
        while (!load.IsDone)
        {
            counter += 0.75f * Time.DeltaTime;
            // Goes from the width reached so far towards 464 with the load, plus 0.75 a second so
            // the bar creeps on when progress stalls. From 80 at half progress it is 80 + 384 ×
            // 0.5 = 272, drawn as 204; the cap of 432 gives the full 324.
            float w = LoadingBarWidth + (464f - LoadingBarWidth) * load.Progress + counter;
            SetFillWidth(w < 0f ? 0f : 0.75f * MathF.Min(w, 432f));
            yield return null;
        }
    }

    // ---- the scene's objects by path ----

    // The boot scene has no menu controller to put its texts' quoted keys into the player's language.
    private static void LocalizeTexts(SceneObject root)
    {
        // Inactive texts are included because the consent panel has already been hidden when its
        // texts are translated.
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            text.Content = Menus.LocalizeQuotedKeys(text.Content, Loc.L);
    }

    // A path is followed from the root; a single name is looked for anywhere beneath it.
    private static SceneObject? FindIn(Transform root, string path) =>
        path.Contains('/', StringComparison.Ordinal) ? root.Find(path)?.SceneObject : Menus.FindActiveOrInactive(root.SceneObject, path);

    /// <summary>
    /// A missing button is logged and the boot goes on, without that choice on the panel.
    /// </summary>
    private static void OnClick(Transform root, string path, Action action)
    {
        if (FindIn(root, path)?.GetComponent<Button>() is { } button)
            button.OnClick.AddListener(action);
        else
            Log.Error("Missing button " + path + " on " + root.SceneObject.Name);
    }

    /// <summary>
    /// Unlike OnClick, does nothing and logs nothing when the text is missing.
    /// </summary>
    private static void SetText(Transform root, string path, string content)
    {
        if (FindIn(root, path)?.GetComponent<Text>() is { } text)
            text.Content = content;
    }
}
