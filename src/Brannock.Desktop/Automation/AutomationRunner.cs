using System.Numerics;

namespace Brannock.Desktop.Automation;

/// <summary>
/// Plays a scenario's steps into the engine: before each frame, every step that is due, in the file's
/// order. Touch, mouse and key steps write the engine's raw input, as a real device or window would.
/// </summary>
public sealed class AutomationRunner
{
    // The steps due by frame and those due by time, each in the order they fall due (the file's order
    // among equals), with their place in the file: a frame looks only at the heads of the two queues.
    private readonly (ScenarioStep Step, int Index)[] byFrame;
    private readonly (ScenarioStep Step, int Index)[] byTime;
    private readonly List<(ScenarioStep Step, int Index)> due = new();
    private int nextByFrame;
    private int nextByTime;

    public AutomationRunner(IEnumerable<ScenarioStep> steps)
    {
        var numbered = steps.Select((step, index) => (step, index)).ToList();
        // OrderBy is a stable sort: steps due together keep the file's order.
        byFrame = numbered.Where(s => s.step.Frame is not null).OrderBy(s => s.step.Frame!.Value).ToArray();
        byTime = numbered.Where(s => s.step.Frame is null).OrderBy(s => s.step.At!.Value).ToArray();
    }

    /// <summary>A quit step was due: the run ends after the frame that is about to run.</summary>
    public bool QuitAfterFrame { get; private set; }

    /// <summary>The screenshots asked for so far, absolute paths.</summary>
    public List<string> Screenshots { get; } = new();

    public int PendingSteps => byFrame.Length - nextByFrame + byTime.Length - nextByTime;

    /// <summary>Applies the steps due before the frame that runs next, in the file's order.</summary>
    public void BeforeFrame()
    {
        long frame = Time.FrameCount;
        double time = Time.TimeSinceStartDouble;
        while (nextByFrame < byFrame.Length && byFrame[nextByFrame].Step.IsDue(frame, time))
            due.Add(byFrame[nextByFrame++]);
        while (nextByTime < byTime.Length && byTime[nextByTime].Step.IsDue(frame, time))
            due.Add(byTime[nextByTime++]);
        // Steps that fall due together apply in the file's order, whatever the order of their times.
        if (due.Count > 1)
            due.Sort((a, b) => a.Index.CompareTo(b.Index));
        foreach (var (step, _) in due)
            Apply(step);
        due.Clear();
    }

    private void Apply(ScenarioStep step)
    {
        var raw = Input.Raw;
        var at = new Vector2(step.Position.X * Screen.Width, step.Position.Y * Screen.Height);
        switch (step.Action)
        {
            case StepAction.TouchDown:
                raw.FingerDown(step.Finger, at);
                if (step.Finger == 0)
                {
                    raw.MousePosition = at;
                    raw.MouseButtons[0] = true;
                }
                break;
            case StepAction.TouchMove:
                raw.FingerMove(step.Finger, at);
                if (step.Finger == 0)
                    raw.MousePosition = at;
                break;
            case StepAction.TouchUp:
                raw.FingerUp(step.Finger);
                if (step.Finger == 0)
                    raw.MouseButtons[0] = false;
                break;
            case StepAction.MouseMove:
                raw.MouseMove(at);
                break;
            case StepAction.MouseMoveBy:
                raw.MouseMoveBy(step.Motion);
                break;
            case StepAction.MouseDown:
                raw.MouseDown(step.Button);
                break;
            case StepAction.MouseUp:
                raw.MouseUp(step.Button);
                break;
            case StepAction.Click:
                raw.MouseClick(step.Button);
                break;
            case StepAction.KeyDown:
                raw.KeyDown(step.Key);
                break;
            case StepAction.KeyUp:
                raw.KeyUp(step.Key);
                break;
            case StepAction.Key:
                raw.KeyTap(step.Key);
                break;
            case StepAction.Type:
                raw.Type(step.Text);
                break;
            case StepAction.Screenshot:
                Screenshots.Add(step.Path);
                ScreenCapture.CaptureScreenshot(step.Path);
                break;
            case StepAction.Quit:
                QuitAfterFrame = true;
                break;
        }
    }
}
