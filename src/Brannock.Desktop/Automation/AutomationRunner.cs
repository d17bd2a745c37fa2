using System.Numerics;

namespace Brannock.Desktop.Automation;

/// <summary>
/// Plays a scenario's steps into the engine: before each frame, every step that is due, in the file's
/// order. Touch, mouse and key steps write the engine's raw input, as a real device or window would.
/// </summary>
public sealed class AutomationRunner
{
    private readonly List<ScenarioStep> pending;

    public AutomationRunner(IEnumerable<ScenarioStep> steps) => pending = steps.ToList();

    /// <summary>A quit step was due: the run ends after the frame that is about to run.</summary>
    public bool QuitAfterFrame { get; private set; }

    /// <summary>The screenshots asked for so far, absolute paths.</summary>
    public List<string> Screenshots { get; } = new();

    public int PendingSteps => pending.Count;

    /// <summary>Applies the steps due before the frame that runs next.</summary>
    public void BeforeFrame()
    {
        long frame = Time.FrameCount;
        double time = Time.TimeSinceStartDouble;
        for (int i = 0; i < pending.Count; i++)
        {
            var step = pending[i];
            if (!step.IsDue(frame, time))
                continue;
            pending.RemoveAt(i--);
            Apply(step);
        }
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
