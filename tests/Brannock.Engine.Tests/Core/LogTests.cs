/*
 * Checks that Log keeps entries in order with their levels, hands them to sinks, can be searched,
 * and drops the oldest lines in a long run.
 */
namespace Brannock.Engine.Tests.Core;

public class LogTests : EngineTest
{
    [Fact]
    public void Lines_are_kept_in_order_with_their_levels_and_reach_the_sinks()
    {
        var sunk = new List<LogEntry>();
        Log.AddSink(sunk.Add);

        Log.Debug("detail");
        Log.Info("Passed Verify");
        Log.Warning("slow reply");
        Log.Error("SendMessage X has no receiver!");

        // The exact match also needs the log to be empty when the test starts.
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error }, Log.Entries.Select(e => e.Level));
        Assert.Equal(Log.Entries, sunk);
        Assert.True(Log.Contains("Verify"));
        Assert.True(Log.Contains("Verify", LogLevel.Info));
        Assert.False(Log.Contains("Verify", LogLevel.Error));
        // The search is case-sensitive.
        Assert.False(Log.Contains("verify"));
    }

    [Fact]
    public void A_long_run_keeps_the_newest_lines()
    {
        // 25000 lines exceed the upper bound of 20000, so some must be dropped.
        for (int i = 0; i < 25000; i++)
            Log.Info($"line {i}");

        int kept = Log.Entries.Count;
        Assert.InRange(kept, 10000, 20000);
        // What is kept is the unbroken tail of what was written.
        Assert.Equal(Enumerable.Range(25000 - kept, kept).Select(i => $"line {i}"), Log.Entries.Select(e => e.Message));
    }
}
