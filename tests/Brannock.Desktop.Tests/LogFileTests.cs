namespace Brannock.Desktop.Tests;

/// <summary>The tests that add a sink to the engine's one log, which a headless host's reset clears: alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "engine log";
}

[Collection(EngineLogCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brannock-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Each_run_starts_a_new_log_and_keeps_the_one_before()
    {
        foreach (string run in new[] { "first run", "second run", "third run" })
        {
            using var file = LogFile.TryOpen(dir, out string? why);
            Assert.Null(why);
            Log.Warning(run);
        }

        string current = File.ReadAllText(Path.Combine(dir, LogFile.Name));
        string previous = File.ReadAllText(Path.Combine(dir, LogFile.PreviousName));
        Assert.Contains("[Warning] third run", current, StringComparison.Ordinal);
        Assert.DoesNotContain("second run", current, StringComparison.Ordinal);
        Assert.Contains("[Warning] second run", previous, StringComparison.Ordinal);
        Assert.DoesNotContain("first run", previous + current, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_log_leaves_the_console_only()
    {
        // A file where the folder should be fails the same way for root as for a player.
        string notAFolder = Path.Combine(dir, "file");
        File.WriteAllText(notAFolder, "");
        using var file = LogFile.TryOpen(notAFolder, out string? why);
        Assert.Null(file);
        Assert.Contains("console only", why, StringComparison.Ordinal);
    }
}
