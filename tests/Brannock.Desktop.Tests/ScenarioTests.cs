/*
 * Checks how scenario JSON becomes steps and how AutomationRunner plays those steps into Input.
 * Two tests call Scenario.Parse and look at the resulting steps or the error text. The other two
 * pass the parsed steps to a runner and loop over BeforeFrame, RunFrame and a look at Input, in
 * that order, so that a step applied by BeforeFrame shows in the frame run right after it. What
 * each frame showed is collected as text prefixed with its frame number and compared as one list,
 * which checks timing and order together.
 */
using System.Numerics;
using Brannock.Desktop.Automation;

namespace Brannock.Desktop.Tests;

public class ScenarioTests : IDisposable
{
    /// <summary>
    /// A quarter of a second has an exact binary form, so the frame starts at 0.25, 0.5, 0.75 and 1
    /// s add up without rounding and a step due at exactly 0.75 cannot slip by a frame.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.25f);

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Steps_are_read_with_their_timing_and_arguments()
    {
        // Steps must stay in written order: the "frame" step at index 1 stands between two "at"
        // steps and is not sorted by when it falls due.
        var scenario = Scenario.Parse("""
            { "screen": "1920x1080", "language": "french", "steps": [
              { "at": 0.5, "action": "touchDown", "x": 0.25, "y": 1, "finger": 2 },
              { "frame": 3, "action": "KEY", "key": "escape" },
              // comments and trailing commas are allowed
              { "at": 1, "action": "type", "text": "héllo" },
              { "at": 2, "action": "screenshot", "path": "/tmp/x.png" },
              { "frame": 4, "action": "mouseMoveBy", "dx": -12, "dy": 3.5 },
              { "frame": 4, "action": "click", "button": "right" },
            ] }
            """, out string error)!;
        Assert.Equal("", error);
        Assert.Equal((1920, 1080), scenario.Screen);
        // Names match without regard to case and come back in their standard form: "french" gives
        // "French", and "KEY" below gives StepAction.Key.
        Assert.Equal("French", scenario.Language);
        Assert.True(scenario.UsesMouse);
        var steps = scenario.Steps;
        // The whole step is compared, so properties not set here must also have their defaults in
        // the parsed step. A step timed by "at" has a null frame, and the next one, timed by
        // "frame", has a null time.
        Assert.Equal(new ScenarioStep(StepAction.TouchDown, 0.5, null) { Position = new Vector2(0.25f, 1f), Finger = 2 }, steps[0]);
        Assert.Equal(new ScenarioStep(StepAction.Key, null, 3) { Key = Key.Escape }, steps[1]);
        Assert.Equal("héllo", steps[2].Text);
        Assert.Equal("/tmp/x.png", steps[3].Path);
        Assert.Equal(new Vector2(-12f, 3.5f), steps[4].Motion);
        // Button names become indices: "right" is 1, while the default click in the mouse test
        // below is seen as button 0.
        Assert.Equal(1, steps[5].Button);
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
    [InlineData("{\"screen\": \"big\", \"steps\": []}", "\"screen\" is WIDTHxHEIGHT")]
    [InlineData("{\"language\": \"Klingon\", \"steps\": []}", "\"language\" is one of")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"mouseMoveBy\", \"dx\": 1}]}", "\"dx\" and \"dy\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"click\", \"button\": \"fourth\"}]}", "\"button\" is left")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"touchDown\", \"x\": 0, \"y\": 0, \"finger\": \"1\"}]}", "\"finger\" is 0 to 9")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"touchUp\", \"finger\": null}]}", "\"finger\" is 0 to 9")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"type\", \"text\": \"a\\uD800\"}]}", "\"text\" is the text to type")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"\\uDC00\"}]}", "step 1: \"action\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"touchDown,quit\"}]}", "step 1: \"action\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \" quit\"}]}", "step 1: \"action\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"key\", \"key\": \"A,B\"}]}", "\"key\" names a key")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"key\", \"key\": \"65\"}]}", "\"key\" names a key")]
    [InlineData("{\"steps\": [{\"at\": 1e400, \"action\": \"quit\"}]}", "\"at\" is seconds")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"mouseMoveBy\", \"dx\": 1e400, \"dy\": 0}]}", "\"dx\" and \"dy\"")]
    [InlineData("{\"steps\": [{\"at\": 1, \"action\": \"screenshot\", \"path\": \"a\\u0000b.png\"}]}", "not a usable path")]
    [InlineData("{\"screen\": \"\\uD800\", \"steps\": []}", "\"screen\" is WIDTHxHEIGHT")]
    public void A_bad_scenario_says_which_step_and_why(string json, string expected)
    {
        // Failure is a null result plus a message, not an exception, even when the JSON itself is
        // broken.
        Assert.Null(Scenario.Parse(json, out string error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_runner_applies_each_step_before_the_frame_it_is_due_at()
    {
        // The step at 0.74 s misses frame 3, which starts at 0.5 s, and waits for frame 4 at 0.75
        // s, where it arrives together with the key step. A step with "frame": 1 shows in the
        // frame counted as 2.
        var runner = new AutomationRunner(Scenario.Parse("""
            { "steps": [
              { "frame": 1, "action": "touchDown", "x": 0.5, "y": 0.25 },
              { "at": 0.5, "action": "touchMove", "x": 1, "y": 0.25 },
              { "at": 0.74, "action": "touchUp" },
              { "at": 0.75, "action": "key", "key": "Space" },
              { "at": 1.0, "action": "quit" }
            ] }
            """, out _)!.Steps);
        var seen = new List<string>();
        // The limit of 20 frames ends the loop if the quit step is never applied, so that fault
        // shows as a failed assertion and not as a hang.
        while (!runner.QuitAfterFrame && Time.FrameCount < 20)
        {
            runner.BeforeFrame();
            host.RunFrame();
            // Touch positions are in pixels while steps give fractions: on the 1280x720 screen,
            // 0.5 and 0.25 become 640 and 180.
            foreach (var t in Input.Touches)
                seen.Add($"{Time.FrameCount}:{t.Phase}@{t.Position.X},{t.Position.Y}");
            if (Input.GetKeyDown(Key.Space))
                seen.Add($"{Time.FrameCount}:Space");
        }
        // 0.25 s frames: frame 2 starts at 0.25 s, frame 3 at 0.5 s, frame 4 at 0.75 s, frame 5 at 1 s.
        Assert.Equal(new[] { "2:Began@640,180", "3:Moved@1280,180", "4:Ended@1280,180", "4:Space" }, seen);
        // The quit step is due at 1 s, the start of frame 5, and that frame still runs before the
        // loop ends.
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void Mouse_steps_arrive_as_a_windows_events_do()
    {
        // Each step shows one frame after its "frame" number, so the click given for frame 3
        // begins in frame 4. The gaps before frames 5 and 9 leave room for the click and the drag
        // to end.
        var runner = new AutomationRunner(Scenario.Parse("""
            { "steps": [
              { "frame": 1, "action": "mouseMove", "x": 0.5, "y": 0.5 },
              { "frame": 2, "action": "mouseMoveBy", "dx": 10, "dy": -4 },
              { "frame": 3, "action": "click" },
              { "frame": 5, "action": "mouseDown" },
              { "frame": 6, "action": "mouseMoveBy", "dx": 5, "dy": 0 },
              { "frame": 7, "action": "mouseUp" },
              { "frame": 9, "action": "quit" }
            ] }
            """, out _)!.Steps);
        var seen = new List<string>();
        while (!runner.QuitAfterFrame && Time.FrameCount < 20)
        {
            runner.BeforeFrame();
            host.RunFrame();
            // The first delta is 640,360 because the pointer starts at 0,0. The relative move then
            // leads to 650,356, where the click must land.
            if (Input.MouseDelta != Vector2.Zero)
                seen.Add($"{Time.FrameCount}:moved {Input.MouseDelta.X},{Input.MouseDelta.Y}");
            // A held left button is also reported as a touch, so one drag gives Began, Moved and
            // Ended besides the mouse's own values.
            foreach (var t in Input.Touches)
                seen.Add($"{Time.FrameCount}:{t.Phase}@{t.Position.X},{t.Position.Y}");
            if (Input.GetMouseButtonDown(0))
                seen.Add($"{Time.FrameCount}:button down");
        }
        // A click is down for exactly one frame and ends in the next, where it was.
        Assert.Equal(new[]
        {
            "2:moved 640,360", "3:moved 10,-4", "4:Began@650,356", "4:button down", "5:Ended@650,356",
            "6:Began@650,356", "6:button down", "7:moved 5,0", "7:Moved@655,356", "8:Ended@655,356",
        }, seen);
    }
}
