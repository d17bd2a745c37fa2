using System.Numerics;
using System.Text.RegularExpressions;
using Brannock.Engine;
using Brannock.Engine.UI;
using static Brannock.Game.Scenes.UiKit;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

/// <summary>
/// The desktop's advertising SDK: house adverts only, the maker's other apps from the catalogue, drawn
/// by the game itself; no network is asked and nothing leaves the machine. Like an SDK it answers on
/// background threads, a moment after it is asked.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingPlatform
{
    /// <summary>Seconds a rewarded video runs before it grants its reward.</summary>
    public const float RewardedLength = 5f;

    private readonly TimeSpan latency;
    private int next;

    public HouseAdvertising(TimeSpan? latency = null) => this.latency = latency ?? TimeSpan.FromMilliseconds(150);

    public string TestInterstitialID => "house-test-interstitial";

    public string TestRewardedID => "house-test-rewarded";

    /// <summary>The last consent handed over; house adverts use no personal data either way.</summary>
    public ConsentHandOver? Consent { get; private set; }

    public void Initialize(Action<IReadOnlyList<AdapterState>> completed) =>
        Later(() => completed([new AdapterState("HouseAdapter", true)]));

    public IAdvert Create(AdKind kind, string unitId) => new HouseAdvert(this, kind);

    public void SetConsent(ConsentHandOver consent) => Consent = consent;

    public void OpenAdInspector(Action<string?> closed) => Later(() => closed("The house adverts have no inspector"));

    private void Later(Action action)
    {
        var delay = latency;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            action();
        });
    }

    // Each advert shows the next app of the catalogue that this storefront can open.
    private MoreApp? NextApp()
    {
        var apps = App.MoreApps;
        for (int i = 0; i < apps.Length; i++)
        {
            var app = apps[(next + i) % apps.Length];
            if (Menus.AvailableOnStorefront(app))
            {
                next = (next + i + 1) % apps.Length;
                return app;
            }
        }
        return null;
    }

    private sealed class HouseAdvert : IAdvert
    {
        private readonly HouseAdvertising sdk;
        private readonly AdKind kind;
        private volatile bool loaded;
        private volatile bool destroyed;
        private MoreApp? app;
        private HouseAdvertScreen? screen;
        private readonly object gate = new();
        private Task reports = Task.CompletedTask;

        public HouseAdvert(HouseAdvertising sdk, AdKind kind)
        {
            this.sdk = sdk;
            this.kind = kind;
        }

        public event Action? Loaded;

        public event Action? FailedToLoad;

        public event Action? Opening;

        public event Action? Closed;

        public event Action? EarnedReward;

        public bool IsLoaded() => loaded && !destroyed;

        public void Load(AdRequest request)
        {
            app = sdk.NextApp();
            var found = app;
            sdk.Later(() =>
            {
                if (destroyed)
                    return;
                loaded = found is not null;
                (found is null ? FailedToLoad : Loaded)?.Invoke();
            });
        }

        public void Show()
        {
            if (!IsLoaded() || app is null || screen is not null)
                return;
            loaded = false;
            screen = HouseAdvertScreen.Open(app, kind == AdKind.Rewarded ? RewardedLength : 0f, OnEarned, OnClosed);
            Raise(Opening);
        }

        public void Destroy()
        {
            destroyed = true;
            loaded = false;
            Loaded = FailedToLoad = Opening = Closed = EarnedReward = null;
            if (screen is { IsDestroyed: false })
                SceneObject.Destroy(screen.SceneObject);
            screen = null;
        }

        private void OnEarned() => Raise(EarnedReward);

        private void OnClosed()
        {
            screen = null;
            Raise(Closed);
        }

        // The screen's own events happen on the main thread; the SDK reports them from its own, in order.
        private void Raise(Action? handler)
        {
            if (handler is null || destroyed)
                return;
            lock (gate)
                reports = reports.ContinueWith(_ => handler(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}

/// <summary>
/// The full-screen house advert: the app's picture gently moving, its name, and a close button; a
/// rewarded one counts down and grants its reward at zero, and closing it earlier grants nothing.
/// While it is up, the game beneath gets no touches.
/// </summary>
public sealed partial class HouseAdvertScreen : Component
{
    public const string ObjectName = "HouseAdvertUI";
    public const string CloseButtonName = "HouseAdvertClose";
    private const int SortingOrder = 5000;

    private Action? earned;
    private Action? closed;
    private float length;
    private float elapsed;
    private bool rewarded;
    private RectTransform? picture;
    private RectTransform? close;
    private Text? countdown;

    static HouseAdvertScreen() => Runtime.RegisterReset(() =>
    {
        Showing = 0;
        lastCoveredFrame = long.MinValue / 2;
    });

    private static int Showing;
    private static long lastCoveredFrame = long.MinValue / 2;

    /// <summary>Whether a house advert covers the screen.</summary>
    public static bool IsShowing => Showing > 0;

    /// <summary>
    /// Whether an advert covers the screen or did in the last frame: a press made then was for the
    /// advert, even if it is gone by the time what lies beneath looks.
    /// </summary>
    public static bool CoveredRecently => IsShowing || Time.FrameCount - lastCoveredFrame <= 1;

    public static HouseAdvertScreen Open(MoreApp app, float rewardedLength, Action onEarned, Action onClosed)
    {
        var root = SceneObject.CreateUi(ObjectName);
        root.Layer = Menus.UILayer;
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(960f, 640f);
        scaler.MatchWidthOrHeight = 1f;

        var backdrop = Rect("Backdrop", root.Transform, Vector2.Zero, Vector2.Zero);
        ((RectTransform)backdrop.Transform).Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.03f, 0.03f, 0.05f, 0.94f);

        var panel = Rect("Panel", root.Transform, new Vector2(0f, 10f), new Vector2(560f, 500f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Texture = Resources.LoadTexture("PanelLarge" + Settings.Suffix);
        panelImage.Color = new Color(1f, 1f, 1f, 0.96f);

        var art = Rect("Picture", panel.Transform, new Vector2(0f, 36f), new Vector2(270f, 270f));
        var artImage = art.AddComponent<Image>();
        artImage.Texture = Resources.LoadTexture("More" + app.ImageName + Settings.Suffix);
        artImage.PreserveAspect = true;
        artImage.RaycastTarget = false;

        Label("Sponsor", panel.Transform, new Vector2(0f, 222f), 20, Loc.L("AdSponsored").ToUpperInvariant(), Scenes.GuiBuilder.Currency, bold: true);
        Label("Title", panel.Transform, new Vector2(0f, -142f), 36, AppTitle(app.ImageName), Scenes.GuiBuilder.Main, bold: true);
        Label("Line", panel.Transform, new Vector2(0f, -188f), 22, Loc.L("AdFromMaker"), Scenes.GuiBuilder.MainDark, bold: false);

        var closeButton = Rect(CloseButtonName, root.Transform, new Vector2(0f, 0f), new Vector2(64f, 64f));
        var closeRect = (RectTransform)closeButton.Transform;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1f, 1f);
        closeRect.AnchoredPosition = new Vector2(-52f, -52f);
        closeButton.AddComponent<Image>().Texture = Resources.LoadTexture("ButtonClose" + Settings.Suffix);

        var screen = root.AddComponent<HouseAdvertScreen>();
        screen.earned = onEarned;
        screen.closed = onClosed;
        screen.rewarded = rewardedLength > 0f;
        screen.length = rewardedLength;
        screen.picture = (RectTransform)art.Transform;
        screen.close = closeRect;
        if (screen.rewarded)
        {
            var count = Label("Countdown", root.Transform, Vector2.Zero, 24, "", Scenes.GuiBuilder.Main, bold: true);
            var rt = (RectTransform)count.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = new Vector2(520f, 40f);
            rt.AnchoredPosition = new Vector2(36f, -52f);
            var text = count.GetComponent<Text>()!;
            text.Alignment = TextAnchor.MiddleLeft;
            screen.countdown = text;
            screen.ShowCountdown();
        }
        Showing++;
        return screen;
    }

    /// <summary>Closes the advert on top, as its close button does; false when none is up.</summary>
    public static bool CloseAny()
    {
        var screen = SceneObject.Find(ObjectName)?.GetComponent<HouseAdvertScreen>();
        if (screen is null)
            return false;
        screen.Close();
        return true;
    }

    /// <summary>Seconds the advert has been up.</summary>
    public float Elapsed => elapsed;

    protected override void Update()
    {
        lastCoveredFrame = Time.FrameCount;
        elapsed += Time.DeltaTime;
        if (picture is not null)
        {
            // A slow breath and sway: an advert that moves, without a video file.
            float s = 1f + 0.05f * MathF.Sin(elapsed * 1.7f);
            picture.LocalScale = new Vector3(s, s, 1f);
            picture.LocalEulerAngles = new Vector3(0f, 0f, 3f * MathF.Sin(elapsed * 1.1f));
        }
        if (rewarded && elapsed >= length)
        {
            rewarded = false;
            earned?.Invoke();
        }
        if (countdown is not null)
            ShowCountdown();
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began && close is not null && close.ContainsScreenPoint(t.Position))
            {
                Close();
                return;
            }
        }
    }

    private void ShowCountdown()
    {
        if (countdown is null)
            return;
        int left = (int)MathF.Ceiling(length - elapsed);
        countdown.Content = rewarded && left > 0 ? Loc.L("AdRewardIn", Num.Format(left)) : Loc.L("AdRewardEarned");
    }

    private void Close()
    {
        if (IsDestroyed)
            return;
        var done = closed;
        closed = null;
        earned = null;
        SceneObject.Destroy(SceneObject);
        done?.Invoke();
    }

    protected override void OnDestroy()
    {
        lastCoveredFrame = Time.FrameCount;
        if (Showing > 0)
            Showing--;
    }

    /// <summary>"MoreApps/SkeetStorm" reads "Skeet Storm".</summary>
    public static string AppTitle(string imageName)
    {
        string last = imageName[(imageName.LastIndexOf('/') + 1)..];
        return WordStarts().Replace(last, " $1");
    }

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex WordStarts();

    private static SceneObject Label(string name, Transform parent, Vector2 position, int size, string content, Color color, bool bold)
    {
        var obj = Rect(name, parent, position, new Vector2(520f, size * 1.6f));
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.RaycastTarget = false;
        return obj;
    }
}
