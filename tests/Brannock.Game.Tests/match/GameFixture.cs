/*
 * Builds a small playable range in code and boots it on a headless host, so that match tests can
 * run without real assets. The constructor writes temporary resources, creates the host, registers
 * Build as the scene, boots it and runs frames until the range menu is clear. Tests then act
 * through Shoot, Game or messages to "Camera", advance time with the RunUntil helpers, and read
 * results through TextOf, Shown and GameMessages. Much of the state sits in static members such as
 * Game.This and Menus.GameMode, so the tests keep one fixture alive at a time. Dispose shuts the
 * host down before deleting its resources.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>
/// A small range on a headless host: the "Camera" object with the four controllers, the menus and texts
/// the match flow shows and fills, two signs, a practice silhouette, the menu plate, and the silhouette
/// template. Bullets are delivered as the gun controller delivers them, from a real ray cast.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>
    /// The same number registers the scene and boots it, so the two uses must stay in step.
    /// </summary>
    public const int SceneIndex = 130;
    /// <summary>
    /// The images in the fake interface share this one picture. The constructor creates it under
    /// the plain name and two variants, so a lookup with either suffix finds a resource.
    /// </summary>
    public const string Picture = "Panel";

    /// <summary>Where the range menu's camera stands; the signs and the practice target face it down +z.</summary>
    public static readonly Vector3 PracticeSignPosition = new(0f, 1f, -34f);
    public static readonly Vector3 AwardsSignPosition = new(3f, 1f, -34f);
    /// <summary>
    /// The height differs from the signs because this point is the centre of a box 4 units tall,
    /// while a sign's box is 1 unit tall.
    /// </summary>
    public static readonly Vector3 PracticeTargetPosition = new(-3f, 0f, -34f);

    private static readonly Dictionary<string, string> English = new()
    {
        ["Paused"] = "Paused",
        ["PausedWaiting"] = "Waiting",
        ["Quit"] = "Quit",
        ["Resume"] = "Resume",
        ["Yes"] = "Yes",
        ["No"] = "No",
    };

    /// <summary>
    /// A fresh GUID in the name keeps fixtures from sharing a folder, and Dispose can delete it
    /// whole.
    /// </summary>
    private readonly string resources;

    /// <summary>
    /// A null playerName leaves the player unnamed, as at a first launch. beforeBoot runs once the
    /// host exists but before the scene is built, and passing the same dataDirectory to two
    /// fixtures in turn lets the second read the first one's save.
    /// </summary>
    public GameFixture(string? playerName = "Tester", Action? beforeBoot = null, string? dataDirectory = null, bool developmentBuild = false)
    {
        resources = Path.Combine(Path.GetTempPath(), "brannock-game-" + Guid.NewGuid().ToString("N"));
        MenuDriver.MakeResources(resources, new[] { Picture, Picture + "@2x", Picture + "@2x~ipad" }, English);
        Host = new HeadlessHost(dataDirectory: dataDirectory, resourcesRoot: resources);
        // Set after the host is created and before the boot, so the controllers start with the
        // chosen build kind.
        Application.IsDevelopmentBuild = developmentBuild;
        SceneManager.Register(SceneIndex, "GameFixture", Build);
        beforeBoot?.Invoke();
        Host.Boot(SceneIndex);
        // The name is in place before the wait at the end of the constructor runs frames, so the
        // range menu comes up with a named player.
        if (playerName is not null)
            Menus.SetPlayerName(playerName);
        // The recorder is attached before the constructor's wait so that it catches the very first
        // mode setup and reset; the start-up test expects exactly one of each.
        Messages = HeadlessHost.Find("Camera").AddComponent<GameMessages>();
        // The first frame starts the match controller, which switches to the range menu.
        Host.RunUntil(() => Game.This is not null && !Menus.LoadingGame && !Menus.IsFadingOut && Menus.FadeMenu is { } f && f.GetComponent<Image>()!.Color.A == 0f, 600);
    }

    public HeadlessHost Host { get; }

    public GameMessages Messages { get; }

    /// <summary>
    /// Game.This is filled once the controller starts, so an early use fails with a clear message
    /// instead of a null reference.
    /// </summary>
    public Game Game => Game.This ?? throw new InvalidOperationException("The match controller has not started");

    public Menus Menu => MenuDriver.Menu;

    public Text TextOf(string name) => Menu.GetText(name) ?? throw new InvalidOperationException("No text " + name);

    /// <summary>
    /// A missing name gives false, the same as a hidden object.
    /// </summary>
    public bool Shown(string name) => Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    /// <summary>A shot from the camera straight at a point: the shot record's entry, then the arrival.</summary>
    public void Shoot(Vector3 target, bool wasYou = true)
    {
        // Your shots leave from the camera and the opponent's from Guns.OpponentBulletPosition, so
        // the same target can be reached along two different lines.
        var from = wasYou ? HeadlessHost.Find("Camera").Transform.Position : Guns.OpponentBulletPosition;
        var direction = Vector3.Normalize(target - from);
        // The return value is not needed: a miss shows as a null collider in the hit, and that hit
        // is still delivered below.
        Physics.Raycast(from, direction, out var hit, 1000f);
        var camera = HeadlessHost.Find("Camera");
        // GunsFired is sent for your own shots alone. It carries the point that was struck, or the
        // aimed point when the ray met nothing, and must precede GunsHit to keep the order of
        // firing before arrival.
        if (wasYou)
            camera.SendMessage("GunsFired", hit.Collider is null ? target : hit.Point);
        camera.SendMessage("GunsHit", new BulletInfo(wasYou, hit));
    }

    /// <summary>Runs until the mode switch to <paramref name="mode"/> has set the scene up and the screen is clear.</summary>
    public bool RunUntilMode(int mode, int maxFrames = 1200) =>
        Host.RunUntil(() => Menus.GameMode == mode && !Menus.LoadingGame && Menus.FadeMenu!.GetComponent<Image>()!.Color.A == 0f, maxFrames);

    /// <summary>Runs until the countdown has ended and the clock runs.</summary>
    public bool RunUntilRoundRuns(int maxFrames = 1200) => Host.RunUntil(() => Game.IsTaskRunning("RunGame"), maxFrames);

    public void Dispose()
    {
        // The host goes first so that it no longer uses the resources when they are deleted.
        Host.Dispose();
        try
        {
            // A folder that cannot be removed because of an IOException is left behind, so
            // clean-up trouble does not fail a test that passed.
            Directory.Delete(resources, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ---- the scene ----

    public static void Build()
    {
        // The interface and the range objects are created first, so they already exist when the
        // controllers are added to the camera.
        BuildGui();
        BuildRange();
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<Menus>();
        var game = camera.AddComponent<Game>();
        camera.AddComponent<Guns>();
        // The template and sounds are assigned while the scene is being built, before the
        // constructor's wait runs the match controller.
        game.ShadowTarget = SilhouetteTemplate();
        game.BeepLow = new AudioClip("BeepLow", 0.1f);
        game.BeepHigh = new AudioClip("BeepHigh", 0.1f);
        game.CoinAudio = camera.AddComponent<AudioSource>();
        game.CoinAudio.Clip = new AudioClip("Coin", 0.1f);
    }

    private static void BuildRange()
    {
        // The fan and the light are empty objects. The game moves them with the camera, and the
        // flow tests read their positions.
        new SceneObject("Fan");
        new SceneObject("GunLight");
        var plate = new SceneObject("MenuPlate");
        plate.Transform.Position = new Vector3(0f, -1f, -30f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.1f, 2f);
        Sign("Practice", PracticeSignPosition);
        Sign("Awards", AwardsSignPosition);
        // The practice silhouette has the same layer as the moving target's template, 10, while
        // the signs are on layer 8.
        var target = new SceneObject("PracticeSilhouette") { Layer = 10 };
        target.Transform.Position = PracticeTargetPosition;
        target.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 0.1f);
    }

    /// <summary>
    /// The box is centred on the given position, so a shot aimed at one of the sign constants meets
    /// its front face 0.05 in front of that point.
    /// </summary>
    private static void Sign(string name, Vector3 position)
    {
        var sign = new SceneObject(name) { Layer = 8 };
        sign.Transform.Position = position;
        sign.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.1f);
    }

    /// <summary>A flat board with its origin at the rings' centre and room above for the head.</summary>
    public static SceneObject SilhouetteTemplate()
    {
        var t = SceneObject.CreateTemplate("ShadowTarget");
        t.Layer = 10;
        var box = t.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 4f, 0.1f);
        // Raising the centre by 0.5 makes the 4-unit box reach from 1.5 below the origin to 2.5
        // above it, which leaves the extra room at the top.
        box.Center = new Vector3(0f, 0.5f, 0f);
        return t;
    }

    /// <summary>
    /// The first word of each string is the name that lookups use: tests ask for "Ticker" or
    /// "Pause", not for the whole string. Panels that the match flow opens later are deactivated
    /// once their children have been added.
    /// </summary>
    private static void BuildGui()
    {
        var gui = SceneObject.CreateUi("GUI");
        gui.Layer = Menus.UILayer;
        gui.AddComponent<Canvas>();
        gui.AddComponent<CanvasScaler>();
        var g = gui.Transform;
        var panel = new Color(0.1f, 0.1f, 0.12f, 0.86f);

        var ticker = MenuTestScenes.Container("Ticker 0,1", g).Transform;
        MenuTestScenes.Text("TickerName", ticker, -300, 290, 24, "");
        MenuTestScenes.Text("TickerText", ticker, 0, 290, 24, "");
        MenuTestScenes.Text("TickerGuns", ticker, 300, 290, 24, "");
        MenuTestScenes.Image("TickerMore B '" + Picture + "'", ticker, 420, 290, 80, 40, panel, 10);

        var guns = MenuTestScenes.Container("Guns 0,0", g).Transform;
        MenuTestScenes.Image("Crosshair '" + Picture + "'", guns, 0, 0, 40, 40, Color.White, 10);

        var pause = MenuTestScenes.Container("Pause 1,1", g);
        MenuTestScenes.Image("Pause B '" + Picture + "'", pause.Transform, 430, 290, 60, 60, panel, 10);
        pause.SetActive(false);

        var countdown = MenuTestScenes.Container("Countdown 0,0", g);
        // The three digits are hidden one by one as well as through their container, so showing
        // the container alone displays no digit.
        foreach (var n in new[] { "Countdown3", "Countdown2", "Countdown1" })
            MenuTestScenes.Image(n + " '" + Picture + "'", countdown.Transform, 0, 0, 200, 200, Color.White, 20).SetActive(false);
        countdown.SetActive(false);

        var score = MenuTestScenes.Container("Score 0,1", g);
        var s = score.Transform;
        MenuTestScenes.Text("ScoreNameYou", s, -300, 250, 24, "");
        MenuTestScenes.Text("ScoreNameOpp", s, 300, 250, 24, "");
        MenuTestScenes.Text("ScoreFontYou", s, -300, 210, 30, "0");
        MenuTestScenes.Text("ScoreFontOpp", s, 300, 210, 30, "0");
        MenuTestScenes.Text("TimerFont", s, 0, 250, 30, "40.00");
        score.SetActive(false);

        var over = MenuTestScenes.Container("GameOver 0,0", g);
        var o = over.Transform;
        // The result images lie on top of each other at the same place, so what a player sees
        // depends on which of them the game leaves active.
        foreach (var n in new[] { "GameOverBox", "GameOverBoxPractice", "GameOverVictory", "GameOverDefeat", "GameOverDraw", "GameOverTwitter", "GameOverHighScore" })
            MenuTestScenes.Image(n + " '" + Picture + "'", o, 0, 0, 400, 300, panel, 30);
        MenuTestScenes.Image("GameOverRematch B '" + Picture + "'", o, -200, -250, 150, 60, panel, 31);
        MenuTestScenes.Image("GameOverTryAgain B '" + Picture + "'", o, 0, -250, 150, 60, panel, 31);
        MenuTestScenes.Image("GameOverQuit B '" + Picture + "'", o, 200, -250, 150, 60, panel, 31);
        MenuTestScenes.Text("GameOverNameYou", o, -150, 100, 24, "");
        MenuTestScenes.Text("GameOverNameOpp", o, 150, 100, 24, "");
        MenuTestScenes.Text("GameOverScoreYou", o, -150, 50, 30, "");
        MenuTestScenes.Text("GameOverScoreOpp", o, 150, 50, 30, "");
        MenuTestScenes.Text("GameOverSpeech", o, 0, 0, 24, "");
        MenuTestScenes.Text("GameOverStatValues", o, 0, -100, 24, "");
        over.SetActive(false);

        var friend = MenuTestScenes.Container("Friend 0,0", g);
        MenuTestScenes.Text("FriendMyBoxCode", friend.Transform, 0, 0, 24, "");
        friend.SetActive(false);

        var popup = MenuTestScenes.Container("Popup 0,0", g);
        var p = popup.Transform;
        MenuTestScenes.Image("PopupImage '" + Picture + "'", p, 0, 0, 600, 340, panel, 101);
        MenuTestScenes.Text("PopupHeadText 0,0", p, 0, 120, 36, "");
        MenuTestScenes.Text("PopupText 0,0", p, 0, 30, 26, "");
        var two = MenuTestScenes.Container("PopupTwo 0,0", p);
        MenuTestScenes.Image("PopupTwo1 B '" + Picture + "'", two.Transform, -130, -115, 200, 70, panel, 102);
        MenuTestScenes.Text("PopupTwo1Text 0,0", two.Transform, -130, -115, 28, "");
        MenuTestScenes.Image("PopupTwo2 B '" + Picture + "'", two.Transform, 130, -115, 200, 70, panel, 102);
        MenuTestScenes.Text("PopupTwo2Text 0,0", two.Transform, 130, -115, 28, "");
        // The button pair has its own switch inside the popup, so both levels must be active
        // before PopupTwo1 can be seen or pressed.
        two.SetActive(false);
        popup.SetActive(false);
    }
}

/// <summary>Records what reaches the "Camera" object besides the controllers.</summary>
public sealed class GameMessages : Component
{
    /// <summary>
    /// Modes are kept in order of arrival, so a test can detect a missing, repeated or unexpected
    /// setup.
    /// </summary>
    public List<int> SetupModes { get; } = new();

    public int ResetCount { get; private set; }

    public List<int> ShownPoints { get; } = new();

    /// <summary>
    /// The recorder's methods are reached by name through messages to the "Camera" object. Renaming
    /// one or changing its parameter would break the recording without a compile error.
    /// </summary>
    public void SetupGame(int mode) => SetupModes.Add(mode);

    public void ResetVariables() => ResetCount++;

    public void ShowPoints(int points) => ShownPoints.Add(points);
}
