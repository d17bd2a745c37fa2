using System.Globalization;
using Brannock.Desktop.Automation;
using Brannock.Engine.Raylib;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.Desktop;

/// <summary>The composition root: options, backends, device, scenes, and the frame loop.</summary>
public static class Program
{
    /// <summary>The longest frame the game is stepped by; a stall beyond it is slowed down, not skipped over.</summary>
    private const float MaxFrameTime = 0.1f;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine($"Brannock: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.ToConsole = true;
        int errors = 0;
        Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Error)
                errors++;
        });

        var steps = new List<ScenarioStep>();
        bool mouseScenario = false;
        if (options.ScenarioPath is { } scenarioPath)
        {
            var loaded = Scenario.Load(scenarioPath, out string why);
            if (loaded is null)
            {
                Console.Error.WriteLine($"Brannock: {why}");
                return 2;
            }
            steps.AddRange(loaded.Steps);
            mouseScenario = loaded.UsesMouse;
            // A scenario replays the same way on every machine: its own screen and language win.
            if (loaded.Screen is { } size)
                (options.Width, options.Height) = size;
            if (loaded.Language is { } pinned)
                options.Language = pinned;
        }
        // The language is the user's unless asked for; every number the game reads or writes is invariant.
        string language = options.Language ?? DesktopDevice.LanguageFromEnvironment();
        foreach (var (at, path) in options.ScreenshotsAt)
            steps.Add(new ScenarioStep(StepAction.Screenshot, at, null) { Path = path });
        if (options.QuitAfter is { } quitAfter)
            steps.Add(new ScenarioStep(StepAction.Quit, quitAfter, null));

        string dataDirectory = options.DataDirectory ?? Application.DefaultDataDirectory();
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brannock: the data directory {dataDirectory} could not be made: {e.Message}");
            return 2;
        }
        using var dataLock = DataDirectoryLock.TryTake(dataDirectory, out string lockError);
        if (dataLock is null)
        {
            Console.Error.WriteLine($"Brannock: {lockError}");
            return 4;
        }
        Application.DataDirectory = dataDirectory;
        int seed = options.Seed ?? unchecked((int)DeviceClock.UtcNow.Ticks ^ Environment.ProcessId);
        EngineRandom.SetSeed(seed);
        using var logFile = LogFile.TryOpen(dataDirectory, out string? noLogFile);
        Log.Info($"Brannock {Application.Version} starting: data in {dataDirectory}, seed {Num.Format(seed)}, language {language}{(options.Headless ? ", headless" : "")}");
        if (noLogFile is not null)
            Log.Warning(noLogFile);
        Device.Provider = new DesktopDevice(dataDirectory, language);
        using var server = ServerConnection.Begin(options, dataDirectory);

        RaylibWindow? window = null;
        if (options.Headless)
        {
            Screen.Set(options.Width, options.Height, 96f);
        }
        else
        {
            window = RaylibWindow.TryOpen(new WindowOptions { Width = options.Width, Height = options.Height, FullScreen = options.FullScreen }, out string why);
            if (window is null)
            {
                Console.Error.WriteLine($"Brannock: could not open a window: {why}. Run with --headless to play without a display.");
                return 3;
            }
        }
        // The game server is reached over HTTP at "ServerBaseAddress"; without one every request fails
        // at once and the game plays offline.
        using var webRequests = server.Address is null ? null : new HttpClientWebRequests(ready: server.Ready);
        if (webRequests is not null)
        {
            BuildConfig.TryOverride("ServerBaseAddress=" + server.Address);
            WebRequests.Platform = webRequests;
            // The games service is the server's account; without a server the player is never signed in.
            GamesService.Platform = new DesktopGamesService();
        }
        else
        {
            // Offline by choice: the boot does not ask for a server that was never started.
            BuildConfig.Override("Boot.RequireInternetCheckIn", "false");
        }
        // Live duels go through the same server's relay.
        using var relay = server.Address is null ? null : RelayTransport.ForGameServer();
        if (relay is not null)
            LiveTransport.Current = relay;
        Menus.LivePlay = options.Live;
        // A player at the window, or a scenario of mouse events, gets mouse and keyboard play; a scenario
        // of touches drives the touch scheme itself.
        if ((window is not null && options.ScenarioPath is null) || mouseScenario)
            Brannock.Game.DesktopControls.Enable();

        var runner = new AutomationRunner(steps);
        string exitReason = "running";
        AddSummaryFields(options, runner, window, () => errors, () => exitReason);
        AutomationSummary.Add("server", () => server.Address);
        try
        {
            // Each key was checked with the options.
            foreach (string pair in options.ConfigOverrides)
                BuildConfig.TryOverride(pair);
            OpenScene(options.Scene);
            exitReason = Run(runner, window, options.FrameTime, server);
        }
        finally
        {
            if (options.SummaryPath is { } summary)
                WriteSummary(summary);
            window?.Dispose();
        }
        return 0;
    }

    private const int TestRangeIndex = SceneIndices.TestRange;

    /// <summary>Registers the game's scenes and opens the one asked for.</summary>
    private static void OpenScene(string scene)
    {
        BootScene.Register();
        GameScene.Register();
        TestRange.Register(TestRangeIndex);
        MenuTestScenes.Register();
        GuiPreview.Register();
        switch (scene)
        {
            case "test-range":
                SceneManager.LoadSceneNow(TestRangeIndex);
                break;
            case "menus-old":
                SceneManager.LoadSceneNow(MenuTestScenes.OldUiIndex);
                break;
            case "menus-new":
                SceneManager.LoadSceneNow(MenuTestScenes.NewUiIndex);
                break;
            case var s when s.StartsWith("preview:", StringComparison.Ordinal):
                SceneManager.LoadSceneNow(GuiPreview.Index);
                GuiPreview.Show(s["preview:".Length..]);
                break;
            case "game":
                SceneManager.LoadSceneNow(GameScene.Index);
                break;
            default:
                // The desktop's adverts are the house adverts; started from the boot like the real SDK.
                Advertising.Platform = new HouseAdvertising();
                SceneManager.LoadSceneNow(BootScene.Index);
                break;
        }
    }

    private static string Run(AutomationRunner runner, RaylibWindow? window, float? fixedFrameTime, ServerConnection server)
    {
        // A fixed frame time is a replay: it runs as fast as the machine draws, as the headless host does.
        bool paced = fixedFrameTime is null;
        int pacedTo = paced ? Application.TargetFrameRate : 0;
        if (!paced)
            window?.SetTargetFrameRate(0);
        bool rangeDrawn = false;
        while (true)
        {
            if (window is not null)
            {
                if (RaylibWindow.CloseRequested)
                {
                    // Closing the window is quitting at once: what the player did is kept.
                    Saver.Save();
                    return "window closed";
                }
                window.PollInput();
            }
            runner.BeforeFrame();
            float dt = fixedFrameTime ?? (window is null ? 1f / 60f : Math.Clamp(RaylibWindow.FrameTime, 1e-4f, MaxFrameTime));
            if (window is not null && Time.FrameCount == 0 && fixedFrameTime is null)
                dt = 1f / Math.Max(1, Application.TargetFrameRate);
            Runtime.Frame(dt);
            server.Report();
            if (window is not null)
            {
                if (paced && Application.TargetFrameRate != pacedTo)
                {
                    pacedTo = Application.TargetFrameRate;
                    window.SetTargetFrameRate(pacedTo);
                }
                window.Render();
                if (Time.FrameCount == 1)
                    Log.Info($"First frame drawn {SinceProcessStart()} ms after the process started");
                if (!rangeDrawn && SceneManager.Current.Index == GameScene.Index)
                {
                    rangeDrawn = true;
                    Log.Info($"Range menu first drawn {SinceProcessStart()} ms after the process started");
                }
            }
            if (runner.QuitAfterFrame)
                return "scenario";
            if (Application.QuitRequested)
                return "application";
        }
    }

    private static string SinceProcessStart() =>
        Num.Format((int)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);

    private static void AddSummaryFields(DesktopOptions options, AutomationRunner runner, RaylibWindow? window, Func<int> errors, Func<string> exitReason)
    {
        AutomationSummary.Add("frames", () => Time.FrameCount);
        AutomationSummary.Add("time", () => Math.Round(Time.TimeSinceStartDouble, 6));
        AutomationSummary.Add("scene", () => SceneManager.Current.Name);
        AutomationSummary.Add("sceneIndex", () => SceneManager.Current.Index);
        AutomationSummary.Add("screen", () => new Dictionary<string, int> { ["width"] = Screen.Width, ["height"] = Screen.Height });
        AutomationSummary.Add("headless", () => options.Headless);
        AutomationSummary.Add("logErrors", () => errors());
        AutomationSummary.Add("screenshots", () => runner.Screenshots);
        AutomationSummary.Add("exitReason", exitReason);
        if (window is not null)
            AutomationSummary.Add("drawCalls", () => window.Renderer.DrawCalls);
    }

    private static void WriteSummary(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, AutomationSummary.ToJson());
            Log.Info($"Summary written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Summary {path} could not be written: {e.Message}");
        }
    }
}
