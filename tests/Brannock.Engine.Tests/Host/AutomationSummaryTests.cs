/*
 * Checks that `AutomationSummary` evaluates its fields only when the JSON is written, and that a
 * field that throws spoils neither the others nor the document.
 */
using System.Text.Json;

namespace Brannock.Engine.Tests.Host;

public class AutomationSummaryTests : EngineTest
{
    [Fact]
    public void Fields_are_read_when_written_and_a_failing_one_is_reported_not_fatal()
    {
        int score = 1;
        AutomationSummary.Add("score", () => score);
        AutomationSummary.Add("names", () => new[] { "Ann", "Bo" });
        AutomationSummary.Add("broken", () => throw new InvalidOperationException("no match"));
        AutomationSummary.Add("score", () => score * 10);
        score = 7;

        using var doc = JsonDocument.Parse(AutomationSummary.ToJson());
        // The second "score" replaces the first and is read late: 7 * 10 = 70, where reading at
        // Add would give 10.
        Assert.Equal(70, doc.RootElement.GetProperty("score").GetInt32());
        Assert.Equal("Bo", doc.RootElement.GetProperty("names")[1].GetString());
        Assert.Equal("error: no match", doc.RootElement.GetProperty("broken").GetString());
        Assert.True(Log.Contains("Summary field broken could not be read", LogLevel.Error));
        // Replacing a field keeps its original place in the order.
        Assert.Equal(new[] { "score", "names", "broken" }, AutomationSummary.Keys);
    }
}
