/*
 * Runs the built game headless and offline in a process of its own and judges it by its exit code,
 * its output and the files it leaves. Words builds the argument list and writes a scenario file
 * when one is called for, Run starts the game and waits for it, and AssertRefused checks a
 * refusal. Two theories feed bad options, scenarios and paths through that route; the other tests
 * cover a damaged preferences file and two games sharing one data directory. Each test works in
 * its own temporary folder, with the game's data in its "data" subfolder.
 */
using System.Text.Json;
using Brannock.Engine.Tests.Core;

namespace Brannock.Desktop.Tests;

/// <summary>
/// The executable given bad options, bad scenarios and odd files where it expects its own: it stops with
/// exit code 2 and one line saying why, never with a stack trace, a hang or a replaced file.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no row sees another's
    /// scenario, preferences or odd file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("brannock-hostile-").FullName;

    public void Dispose()
    {
        // A failed delete is swallowed so that a file still in use does not turn a finished test
        // into a failure.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Each row: what is wrong, the words after the program (SCENARIO stands for a file holding the
    // scenario, DIR for the test's folder), and what the message must say.
    public static TheoryData<string, string, string> BadRuns => new()
    {
        { "a finger given as a text", """SCENARIO {"steps": [{"at": 0, "action": "touchDown", "x": 0, "y": 0, "finger": "1"}]}""", "step 1: \"finger\" is 0 to 9" },
        { "a finger given as null", """SCENARIO {"steps": [{"at": 0, "action": "touchUp", "finger": null}]}""", "step 1: \"finger\" is 0 to 9" },
        { "a lone surrogate typed", """SCENARIO {"steps": [{"at": 0, "action": "type", "text": "\uD800"}]}""", "step 1: \"text\"" },
        { "a NUL in a screenshot's path", """SCENARIO {"steps": [{"at": 0, "action": "screenshot", "path": "a\u0000b.png"}]}""", "not a usable path" },
        { "two actions in one", """SCENARIO {"steps": [{"at": 0, "action": "touchDown,quit"}]}""", "step 1: \"action\"" },
        { "two keys in one", """SCENARIO {"steps": [{"at": 0, "action": "key", "key": "A,B"}]}""", "step 1: \"key\"" },
        { "a time that is never due", """SCENARIO {"steps": [{"at": 1e400, "action": "quit"}]}""", "step 1: \"at\"" },
        { "a menu screen that does not exist", "--scene preview:Bogus", "--scene" },
        { "a frame time that never ends the run", "--frame-time 1e-30 --quit-after 1", "--frame-time" },
        { "an unknown configuration key", "--set NoSuchKey=1", "has no key NoSuchKey" },
        { "a scenario that is a folder", "--scenario DIR", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_option_or_scenario_ends_with_exit_code_2_and_one_line_saying_why(string what, string words, string expected)
    {
        var (code, output) = Run(Words(words));
        AssertRefused(what, code, output, expected);
    }

    // A summary, a screenshot or a scenario at a path that is not a regular file.
    public static TheoryData<string, string> OddPaths
    {
        get
        {
            // Crosses each kind of odd file with the three options that take a file path: two the
            // game writes to and one it reads from.
            var rows = new TheoryData<string, string>();
            foreach (string kind in OddFiles.Kinds)
            {
                rows.Add(kind, "--summary");
                rows.Add(kind, "--screenshot-at");
                rows.Add(kind, "--scenario");
            }
            return rows;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(OddPaths))]
    public void An_odd_file_is_never_replaced_read_or_waited_on(string kind, string option)
    {
        string path = Path.Combine(dir, "odd");
        OddFiles.Make(kind, path);
        // Links are not followed, so a link counts as itself; a game that replaced it with a
        // regular file would change the kind compared at the end.
        var before = AtomicFile.KindOf(path, followLinks: false);
        var args = Words("--quit-after 0.1");
        // --screenshot-at takes a time before its path, so the path goes in as "0:" plus path, due
        // at the very start. The path is added after Words has split its text, so it stays one
        // argument whatever it contains.
        args.AddRange(option == "--screenshot-at" ? new[] { option, "0:" + path } : new[] { option, path });

        var (code, output) = Run(args);

        AssertRefused(kind, code, output, "not a regular file");
        Assert.Equal(before, AtomicFile.KindOf(path, followLinks: false));
    }

    [Fact]
    public void A_null_preference_leaves_the_game_whole_and_is_mended()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Two kinds of damage in one file: a null where a value belongs, and a number where the
        // saved file holds texts.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"UseVibration": null, "MasterVolume": 3}""");
        // Long enough for the boot to hand over to the range, whose gun reads the preference.
        var args = Words("--quit-after 20");
        args.AddRange(new[] { "--summary", Path.Combine(dir, "summary.json") });

        var (code, output) = Run(args);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        using var summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "summary.json")));
        Assert.True(summary.RootElement.GetProperty("logErrors").GetInt32() == 0, output);
        // Reading into string values is itself a check: a number left in the file would make the
        // deserializer throw. The null must have become a real true or false, and the numeric
        // entry must be gone.
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        Assert.Contains(kept["UseVibration"], new[] { "true", "false" });
        Assert.DoesNotContain("MasterVolume", kept.Keys);
    }

    [Fact]
    public void A_second_game_on_the_same_data_directory_says_so_and_leaves_it_alone()
    {
        // The huge time limit keeps the first game running for the whole test. Leaving the method
        // disposes it, which kills the process, before the class's Dispose deletes the folder it
        // was using.
        using var first = GameProcess.Start(dir, null, Words("--quit-after 100000"));
        // The first holds the data directory once it has said where its data is.
        string data = Path.Combine(dir, "data");
        // Either file will do as the sign that the first game has reached its data. Starting the
        // second sooner would let the two race for the directory.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(data, "preferences.json")) || File.Exists(Path.Combine(data, "faults.def")), 60_000),
            "the first game never wrote its data");

        // Words names the same data directory on each call, which is what makes the two games
        // collide.
        var (code, output) = Run(Words("--quit-after 0.1"));

        // A directory in use has its own exit code, 4, apart from the 2 of a bad option or
        // scenario.
        Assert.True(code == 4, $"exit code {code}\n{output}");
        Assert.Contains("another Brannock is already running on the data directory", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The scenario branch returns early because its JSON contains spaces and must reach a file
    /// unsplit. Other text is cut at each space after DIR is replaced, so "--scenario DIR" becomes
    /// two arguments, the second being the test's folder.
    /// </summary>
    private List<string> Words(string words)
    {
        var args = new List<string> { GameProcess.GameDll, "--headless", "--offline", "--data-dir", Path.Combine(dir, "data") };
        if (words.StartsWith("SCENARIO ", StringComparison.Ordinal))
        {
            string scenario = Path.Combine(dir, "scenario.json");
            File.WriteAllText(scenario, words["SCENARIO ".Length..]);
            args.AddRange(new[] { "--scenario", scenario });
            return args;
        }
        args.AddRange(words.Replace("DIR", dir, StringComparison.Ordinal).Split(' '));
        return args;
    }

    /// <summary>
    /// With a null display the child gets neither DISPLAY nor WAYLAND_DISPLAY. GameProcess.Run
    /// throws after two minutes, so a hang fails the test.
    /// </summary>
    private (int Code, string Output) Run(IEnumerable<string> args) => GameProcess.Run(dir, null, args);

    /// <summary>
    /// The output is standard output followed by standard error, so the message is on the first
    /// line only if nothing was printed ahead of it. The last two checks look for the marks of an
    /// uncaught .NET exception: its heading and the indented "at" of a stack frame.
    /// </summary>
    private static void AssertRefused(string what, int code, string output, string expected)
    {
        Assert.True(code == 2, $"{what}: exit code {code}\n{output}");
        string first = output.Split('\n')[0];
        Assert.StartsWith("Brannock: ", first, StringComparison.Ordinal);
        Assert.Contains(expected, first, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }
}
