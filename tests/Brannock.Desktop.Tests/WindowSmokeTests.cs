/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output, the JSON summary and the PNG files it leaves. Each test has a temporary folder of its
 * own, which holds the scenario, the game's data and the results. Tests that need a window start a
 * VirtualScreen first and hand its display to Run; the headless test passes none. ReadSummary is
 * of use only after Run has returned, since the game writes the file during its run.
 */
using System.Text.Json;

namespace Brannock.Desktop.Tests;

/// <summary>
/// Runs the built game as a player would, under a virtual screen (Xvfb), with a scenario that
/// touches, presses keys, takes a screenshot and quits; and the same scenario headless with no display.
/// </summary>
[Collection(VirtualScreen.Collection)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The steps mix seconds and frame numbers: at about 1/60 s a frame, frame 30 falls near 0.5 s,
    /// between the touch and the typing. The screenshot path is relative and must end up in the
    /// test's folder.
    /// </summary>
    private const string ScenarioJson = """
        { "steps": [
          { "at": 0.2, "action": "touchDown", "x": 0.75, "y": 0.5 },
          { "at": 0.3, "action": "touchMove", "x": 0.8, "y": 0.55 },
          { "at": 0.4, "action": "touchUp" },
          { "frame": 30, "action": "key", "key": "Space" },
          { "at": 0.6, "action": "type", "text": "Zoé" },
          { "at": 1.0, "action": "screenshot", "path": "range.png" },
          { "at": 1.2, "action": "quit" }
        ] }
        """;

    /// <summary>
    /// The GUID keeps test runs, and folders left by earlier ones, from sharing files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "scenario.json"), ScenarioJson);
    }

    public void Dispose()
    {
        // Removing the folder is best effort: an IOException, for instance from a file still in
        // use, must not fail a test that has otherwise passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_window_draws_the_range_and_the_run_reports_its_state()
    {
        // The screen is disposed at the end of the method, after Run has returned, so the game
        // does not lose its display while it runs.
        using var screen = VirtualScreen.Start();
        var (code, output) = Run(Arguments("--seed", "5"), screen.Display);
        Assert.True(code == 0, $"exit code {code}\n{output}");

        var png = Png.Read(Path.Combine(dir, "range.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Every eighth pixel both ways gives 160 x 90 = 14400 samples, enough to tell a drawn
        // scene from a blank or flat picture without reading all of it.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 8)
        {
            for (int x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        }
        Assert.True(colours.Count > 200, $"the screenshot has only {colours.Count} colours: nothing was drawn");

        var summary = ReadSummary();
        Assert.False(summary.GetProperty("headless").GetBoolean());
        Assert.Equal("Game", summary.GetProperty("scene").GetString());
        Assert.Equal(0, summary.GetProperty("gameMode").GetInt32());
        Assert.Equal(1280, summary.GetProperty("screen").GetProperty("width").GetInt32());
        Assert.Equal(720, summary.GetProperty("screen").GetProperty("height").GetInt32());
        // Frame 1 starts at 0 s, so frame 73 starts at 72 x 0.0166667 = 1.2000024 s and is the
        // first at which the quit step at 1.2 s is due; it still runs. A frame time rounded down
        // to 0.016666 would put that start just below 1.2 s and change the count.
        Assert.Equal(73, summary.GetProperty("frames").GetInt64());
        Assert.Equal("scenario", summary.GetProperty("exitReason").GetString());
        Assert.Equal(0, summary.GetProperty("logErrors").GetInt32());
        Assert.True(summary.GetProperty("drawCalls").GetInt32() > 0);
        // The summary gives the full path although the scenario named only "range.png".
        Assert.Equal(Path.Combine(dir, "range.png"), summary.GetProperty("screenshots")[0].GetString());
        Assert.Contains("Screenshot saved to", output, StringComparison.Ordinal);
    }

    /// <summary>A first start as the play command makes it: the maker's splash, the game's splash with its bar, then the range.</summary>
    [Fact]
    public void The_default_start_shows_the_splashes_and_arrives_at_the_range()
    {
        using var screen = VirtualScreen.Start();
        string maker = Path.Combine(dir, "maker.png"), bar = Path.Combine(dir, "bar.png");
        // This run has no scenario and no fixed frame time, so the arguments are spelled out here
        // and not taken from Arguments. Each --screenshot-at value is a time in seconds, a colon
        // and a path.
        var (code, output) = Run(new[]
        {
            "--seed", "5", "--data-dir", Path.Combine(dir, "data"), "--summary", Path.Combine(dir, "summary.json"),
            "--screenshot-at", "1:" + maker, "--screenshot-at", "3.2:" + bar, "--quit-after", "12",
        }, screen.Display);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.Equal("Game", summary.GetProperty("scene").GetString());
        Assert.Equal(0, summary.GetProperty("gameMode").GetInt32());
        // The output is the failure message, so the offending log lines are visible in the test
        // result.
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
        // Six characters from capitals and digits, without I, O, 0 and 1.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", summary.GetProperty("friendCode").GetString()!);

        // The maker's splash is its dark blue; the game's splash is warm, with the bar's light frame at the bottom.
        var first = Png.Read(maker);
        var (r, g, b) = first[first.Width / 8, first.Height / 8];
        // Requiring more blue than red also rejects a black picture, where both are 0; the upper
        // limit of 90 rejects a bright one.
        Assert.True(b > r && b < 90, $"the maker's splash is not showing: {(r, g, b)}");
        var second = Png.Read(bar);
        (r, g, b) = second[second.Width / 8, second.Height / 2];
        Assert.True(r > b, $"the game's splash is not showing: {(r, g, b)}");
        // The bar's exact row is not assumed: the column 150 pixels left of the centre is searched
        // through the lowest 60 rows, and one light pixel is enough.
        Assert.Contains(Enumerable.Range(0, 60), dy =>
        {
            var (pr, pg, pb) = second[second.Width / 2 - 150, second.Height - 1 - dy];
            return pr > 80 && pg > 80 && pb > 70;
        });
    }

    [Fact]
    public void Headless_runs_the_same_scenario_with_no_display_at_all()
    {
        var (code, output) = Run(Arguments("--headless", "--seed", "5"));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.True(summary.GetProperty("headless").GetBoolean());
        // This is the same count as in the window, because both runs advance by the fixed frame
        // time and not by the clock.
        Assert.Equal(73, summary.GetProperty("frames").GetInt64());
        Assert.Equal(0, summary.GetProperty("logErrors").GetInt32());
        // The screenshot step is skipped with a message and does not count as an error, so one
        // scenario serves both modes.
        Assert.False(File.Exists(Path.Combine(dir, "range.png")));
        Assert.Contains("skipped: nothing is drawn without a display", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The committed soak scenario in a window: a practice started from the range, then seeded random
    /// taps, drags and holds through its round, for half a minute of frames drawn at the window's pace.
    /// </summary>
    [Fact]
    public void The_soak_scenario_draws_half_a_minute_of_random_play_with_no_error_line()
    {
        using var screen = VirtualScreen.Start();
        string scenario = Path.Combine(RepositoryRoot(), "scenarios", "soak.json");
        // The fixed seed makes the random play repeat from run to run. At 0.016666 s a frame, 30 s
        // comes to about 1800 frames.
        var args = new[]
        {
            "--scenario", scenario, "--frame-time", "0.016666", "--seed", "7", "--quit-after", "30",
            "--data-dir", Path.Combine(dir, "data"), "--summary", Path.Combine(dir, "summary.json"),
        };
        var (code, output) = Run(args, screen.Display);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.False(summary.GetProperty("headless").GetBoolean());
        Assert.Equal("scenario", summary.GetProperty("exitReason").GetString());
        Assert.True(summary.GetProperty("time").GetDouble() >= 30.0, "the run ended early");
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the caller gives no argument, and
    /// the root is two folders above the file's own. The path is fixed at build time, so the
    /// sources must still be where they were compiled.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>
    /// The cases are no display at all and a display number without a server. VirtualScreen picks
    /// from 90 to 489, so 4071 cannot meet one of its screens.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4071")]
    public void Without_a_display_the_window_fails_clearly_and_points_at_headless(string? display)
    {
        var (code, output) = Run(Arguments(), display);
        Assert.Equal(3, code);
        Assert.Contains("could not open a window", output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared by the windowed and headless runs so that they differ only in the extra options. The
    /// data folder lies inside the test's own, so each test starts without earlier saves.
    /// </summary>
    private string[] Arguments(params string[] extra) =>
        new[]
        {
            "--scenario", Path.Combine(dir, "scenario.json"), "--frame-time", "0.0166667",
            "--data-dir", Path.Combine(dir, "data"), "--summary", Path.Combine(dir, "summary.json"),
        }.Concat(extra).ToArray();

    private JsonElement ReadSummary()
    {
        // The element points into memory owned by the document, which is disposed on return; the
        // clone stays valid afterwards.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "summary.json")));
        return doc.RootElement.Clone();
    }

    private (int Code, string Output) Run(string[] args, string? display = null) =>
        GameProcess.Run(dir, display, new[] { GameProcess.GameDll }.Concat(args));
}
