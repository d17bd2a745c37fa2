using System.Numerics;
using Brannock.Desktop.Automation;

namespace Brannock.Desktop.Tests;

public class ScenarioTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.25f);

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Steps_are_read_with_their_timing_and_arguments()
    {
        var steps = Scenario.Parse("""
            { "steps": [
              { "at": 0.5, "action": "touchDown", "x": 0.25, "y": 1, "finger": 2 },
              { "frame": 3, "action": "KEY", "key": "escape" },
              // comments and trailing commas are allowed
              { "at": 1, "action": "type", "text": "héllo" },
              { "at": 2, "action": "screenshot", "path": "/tmp/x.png" },
            ] }
            """, out string error)!;
        Assert.Equal("", error);
        Assert.Equal(new ScenarioStep(StepAction.TouchDown, 0.5, null) { Position = new Vector2(0.25f, 1f), Finger = 2 }, steps[0]);
        Assert.Equal(new ScenarioStep(StepAction.Key, null, 3) { Key = Key.Escape }, steps[1]);
        Assert.Equal("héllo", steps[2].Text);
        Assert.Equal("/tmp/x.png", steps[3].Path);
    }

    [Theory]
    [InlineData("[]", "\"steps\" array")]
    [InlineData("{\"steps\": [{\"action\": \"quit\"}]}", "step 1: give exactly one of")]
    [InlineData("{\"steps\": [{\"at\": 1, \"frame\": 2, \"action\": \"quit\"}]}", "step 1: give exactly one of")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"quit\"}, {\"at\": 1, \"action\": \"jump\"}]}", "step 2: \"action\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"3\"}]}", "step 1: \"action\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"touchDown\", \"x\": 1.5, \"y\": 0}]}", "fractions of the screen")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"key\", \"key\": \"Hyper\"}]}", "\"key\" names a key")]
    [InlineData("{\"steps\": [{\"at\": -1, \"action\": \"quit\"}]}", "\"at\" is seconds")]
    [InlineData("{\"steps\": [", "not valid JSON")]
    public void A_bad_scenario_says_which_step_and_why(string json, string expected)
    {
        Assert.Null(Scenario.Parse(json, out string error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_runner_applies_each_step_before_the_frame_it_is_due_at()
    {
        var runner = new AutomationRunner(Scenario.Parse("""
            { "steps": [
              { "frame": 1, "action": "touchDown", "x": 0.5, "y": 0.25 },
              { "at": 0.5, "action": "touchMove", "x": 1, "y": 0.25 },
              { "at": 0.74, "action": "touchUp" },
              { "at": 0.75, "action": "key", "key": "Space" },
              { "at": 1.0, "action": "quit" }
            ] }
            """, out _)!);
        var seen = new List<string>();
        while (!runner.QuitAfterFrame && Time.FrameCount < 20)
        {
            runner.BeforeFrame();
            host.RunFrame();
            foreach (var t in Input.Touches)
                seen.Add($"{Time.FrameCount}:{t.Phase}@{t.Position.X},{t.Position.Y}");
            if (Input.GetKeyDown(Key.Space))
                seen.Add($"{Time.FrameCount}:Space");
        }
        // 0.25 s frames: frame 2 starts at 0.25 s, frame 3 at 0.5 s, frame 4 at 0.75 s, frame 5 at 1 s.
        Assert.Equal(new[] { "2:Began@640,180", "3:Moved@1280,180", "4:Ended@1280,180", "4:Space" }, seen);
        Assert.Equal(5, Time.FrameCount);
    }
}
