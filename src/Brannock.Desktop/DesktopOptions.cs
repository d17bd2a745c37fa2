/*
 * Turns the command line into one checked settings object, from which Program picks the window,
 * data directory, server and opening scene. Parse walks the arguments once, and an option that
 * needs a value pulls it through the local Next, which moves the loop index on. The first problem
 * ends the walk: Fail sets the message and returns null, and Main prints it with Usage and exits
 * with 2. Width, Height and Language may still change after parsing, because Main writes a
 * scenario's own values over them.
 */
namespace Brannock.Desktop;

/// <summary>The command line, checked before anything starts.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Help text for the switch in Parse; an option added or changed there has to be changed here
    /// by hand.
    /// </summary>
    public const string Usage = """
        Usage: Brannock [options]
          --headless                 run without a window or display (nothing is drawn)
          --fullscreen               fill the screen; the game's screen is then the monitor's size
          --size WxH                 window size in pixels (default 1280x720); a scenario may pin its own
          --data-dir PATH            where saves and preferences live (default ~/.local/share/Brannock)
          --seed N                   seed of the shared random generator
          --frame-time SECONDS       a fixed frame time, for repeatable runs
          --scenario PATH            a JSON file of timed input, screenshot and quit steps
          --screenshot-at S:PATH     save a screenshot of the first frame at or after S seconds (repeatable)
          --quit-after SECONDS       quit at the first frame at or after that time
          --summary PATH             write a JSON summary of the run's state when it ends
          --scene NAME               what to open: boot (the default: splash, consent, server check, then
                                     the range; a scenario starts at game), game, test-range, menus-old,
                                     menus-new, or preview:SCREEN (one menu screen over the range, e.g. preview:GameOver)
          --language NAME            the language to play in: English, Spanish, French or Chinese
                                     (default: the system's); a scenario may pin its own
          --server URL               play against a shared game server (http:// or https://) instead of
                                     the one the game starts for itself
          --offline                  start no game server and play offline
          --live                     "Play Online" looks for a live opponent on the game server
                                     (when signed in to the games service) instead of a recorded one
          --set KEY=VALUE            override one value of the build configuration (repeatable)
          --help                     this text
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// Has no effect together with Headless, since Main then opens no window and gives Width and
    /// Height straight to Screen.
    /// </summary>
    public bool FullScreen { get; private set; }

    public int Width { get; internal set; } = 1280;

    public int Height { get; internal set; } = 720;

    public string? DataDirectory { get; private set; }

    /// <summary>A shared game server's base address; null for the embedded one.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>No game server at all.</summary>
    public bool Offline { get; private set; }

    /// <summary>"Play Online" pairs the player with another live player.</summary>
    public bool Live { get; private set; }

    /// <summary>The language asked for on the command line, or null for the system's.</summary>
    public string? Language { get; internal set; }

    /// <summary>
    /// Null makes Main derive a seed from the clock and the process id, and log it, so that a run
    /// can be repeated with --seed.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Null paces the run by the window's measured frame time, or by 1/60 second when headless. A
    /// value also lifts the window's frame rate cap.
    /// </summary>
    public float? FrameTime { get; private set; }

    /// <summary>
    /// Kept as typed, not made absolute. Being set also changes defaults elsewhere: Scene becomes
    /// "game", and ServerConnection.Begin stays offline unless ServerAddress is given.
    /// </summary>
    public string? ScenarioPath { get; private set; }

    public List<(double Seconds, string Path)> ScreenshotsAt { get; } = new();

    public double? QuitAfter { get; private set; }

    public string? SummaryPath { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The scene to open: "boot", "game", "test-range", "menus-old", "menus-new" or "preview:SCREEN".</summary>
    public string Scene => scene ?? (ScenarioPath is null ? "boot" : "game");

    /// <summary>
    /// Null until --scene is read. The default is worked out in Scene and not here, so it does not
    /// matter whether --scenario comes before or after other options.
    /// </summary>
    private string? scene;

    /// <summary>
    /// Whole KEY=VALUE strings in command line order. Only the key has been checked; Main applies
    /// them just before the scene opens, after its own server settings.
    /// </summary>
    public List<string> ConfigOverrides { get; } = new();

    /// <summary>The options, or null with the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advancing i here makes the loop skip the value, so it is not read as an option. Call
            // it once per value; null means the command line ended.
            string? Next()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--fullscreen":
                    o.FullScreen = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--live":
                    o.Live = true;
                    break;
                case "--server":
                    // A missing value fails TryCreate. The scheme test is needed because other
                    // absolute addresses, such as file ones, parse too. A query or fragment is
                    // refused because GetLeftPart below would drop it silently.
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https") || server.Query.Length > 0 || server.Fragment.Length > 0)
                        return Fail(out error, "--server takes the server's address, for example http://192.168.1.20:8080");
                    o.ServerAddress = server.GetLeftPart(UriPartial.Path).TrimEnd('/');
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out int w, out int h))
                        return Fail(out error, "--size takes WIDTHxHEIGHT, for example 1920x1080");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--data-dir":
                    if (!TryFullPath(Next(), out string dir))
                        return Fail(out error, "--data-dir takes a folder");
                    o.DataDirectory = dir;
                    break;
                case "--seed":
                    if (!Num.TryParseInt(Next(), out int seed))
                        return Fail(out error, "--seed takes a whole number");
                    o.Seed = seed;
                    break;
                // The range test is negated as a whole so that NaN, which fails both comparisons,
                // is refused as well.
                case "--frame-time":
                    // Below a ten-thousandth of a second the game clock would hardly move, and the run not end.
                    if (!Num.TryParseFloat(Next(), out float ft) || !(ft >= MinFrameTime && ft <= 1f))
                        return Fail(out error, "--frame-time takes seconds from 0.0001 to 1, for example 0.0166667");
                    o.FrameTime = ft;
                    break;
                case "--scenario":
                    // Only the form of the path is tested here; Main loads the file later and
                    // reports its own error.
                    if (Next() is not { Length: > 0 } scenario || !TryFullPath(scenario, out _))
                        return Fail(out error, "--scenario takes a file");
                    o.ScenarioPath = scenario;
                    break;
                case "--screenshot-at":
                    string? value = Next();
                    int colon = value?.IndexOf(':', StringComparison.Ordinal) ?? -1;
                    // The first colon splits the value, so "2.5:C:/a.png" gives 2.5 and
                    // "C:/a.png". An index of -1 means no colon and 0 means no time; a colon at
                    // the end means no path.
                    if (value is null || colon <= 0 || colon == value.Length - 1 || !TryParseSeconds(value[..colon], out double at))
                        return Fail(out error, "--screenshot-at takes SECONDS:PATH, for example 2.5:shots/range.png");
                    if (OutputProblem(value[(colon + 1)..], out string shot) is { } shotProblem)
                        return Fail(out error, "--screenshot-at: " + shotProblem);
                    o.ScreenshotsAt.Add((at, shot));
                    break;
                case "--quit-after":
                    if (!TryParseSeconds(Next(), out double quit))
                        return Fail(out error, "--quit-after takes seconds");
                    o.QuitAfter = quit;
                    break;
                case "--summary":
                    // Empty text is caught here to give the plainer message, before OutputProblem
                    // would call it an unusable path.
                    if (Next() is not { Length: > 0 } summary)
                        return Fail(out error, "--summary takes a file");
                    if (OutputProblem(summary, out string summaryPath) is { } summaryProblem)
                        return Fail(out error, "--summary: " + summaryProblem);
                    o.SummaryPath = summaryPath;
                    break;
                case "--scene":
                    if (Next() is not { Length: > 0 } scene || !IsKnownScene(scene))
                        return Fail(out error, "--scene takes boot, game, test-range, menus-old, menus-new or preview:SCREEN");
                    o.scene = scene;
                    break;
                case "--language":
                    if (Automation.Scenario.LanguageNamed(Next()) is not { } language)
                        return Fail(out error, "--language takes " + string.Join(", ", Automation.Scenario.Languages));
                    o.Language = language;
                    break;
                case "--set":
                    // The equals sign must follow at least one character: "=1" is refused, while
                    // "KEY=" passes with an empty value.
                    if (Next() is not { } pair || pair.IndexOf('=', StringComparison.Ordinal) <= 0)
                        return Fail(out error, "--set takes KEY=VALUE");
                    // Trimmed for the lookup only; the pair is stored as typed.
                    string key = pair[..pair.IndexOf('=', StringComparison.Ordinal)].Trim();
                    if (!Brannock.Game.BuildConfig.IsKnown(key))
                        return Fail(out error, $"--set: the build configuration has no key {key}");
                    o.ConfigOverrides.Add(pair);
                    break;
                default:
                    return Fail(out error, $"unknown option {arg}");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Offline && o.ServerAddress is not null)
            return Fail(out error, "--offline and --server exclude each other");
        return o;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "preview:GameOver" is cut to "GameOver", which must be
    /// in GuiPreview.Screens.
    /// </summary>
    private static bool IsKnownScene(string scene) =>
        scene is "boot" or "game" or "test-range" or "menus-old" or "menus-new"
        || (scene.StartsWith("preview:", StringComparison.Ordinal) && Array.IndexOf(Brannock.Game.Scenes.GuiPreview.Screens, scene["preview:".Length..]) >= 0);

    /// <summary>
    /// The same floor that Program.Run puts under measured frame times.
    /// </summary>
    private const float MinFrameTime = 1e-4f;

    /// <summary>
    /// Resolves against the current directory without asking whether the path exists. On failure
    /// full is empty.
    /// </summary>
    private static bool TryFullPath(string? text, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(text) || text.Contains('\0', StringComparison.Ordinal))
            return false;
        try
        {
            full = Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null when a file the run writes (a summary, a screenshot) may go at that path, with its absolute
    /// form; else why not. Only a regular file is ever replaced.
    /// </summary>
    internal static string? OutputProblem(string path, out string full)
    {
        // A NUL character is spelled out as \0 so that it shows in the printed message.
        if (!TryFullPath(path, out full))
            return $"\"{path.Replace("\0", "\\0", StringComparison.Ordinal)}\" is not a usable path";
        return AtomicFile.WriteProblem(full);
    }

    /// <summary>
    /// Returns null under the options type so that Parse can set the error and leave in one
    /// statement.
    /// </summary>
    private static DesktopOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }

    private static bool TryParseSeconds(string? text, out double seconds)
    {
        seconds = 0;
        // NaN fails the comparison with zero, and IsFinite refuses infinity. The last term is true
        // by then and is there to assign seconds, which otherwise stays 0. Values have float
        // precision: 0.1 becomes about 0.1000000015.
        return Num.TryParseFloat(text, out float s) && s >= 0f && float.IsFinite(s) && (seconds = s) >= 0;
    }

    internal static bool TryParseSize(string? text, out int width, out int height)
    {
        // Set first because the chain below may stop before either out value is written.
        width = height = 0;
        if (text is null)
            return false;
        int x = text.IndexOfAny(['x', 'X']);
        // For "1920x1080" x is 4, giving 1920 and 1080; x of 0 or -1 means no width or no
        // separator. Both sides must be from 64 to 16384. "32x720" returns false with 32 and 720
        // already set, so use the values only on true.
        return x > 0 && Num.TryParseInt(text[..x], out width) && Num.TryParseInt(text[(x + 1)..], out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
