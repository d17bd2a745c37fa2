namespace Brannock.Engine;

/// <summary>
/// The frame: poll input → every behaviour's per-frame step → tasks resume → late steps → physics →
/// end-of-frame destruction and scene loads. Drawing follows, by the host. Focus and pause come from the host.
/// </summary>
public static class Runtime
{
    private static readonly List<Action> resetHooks = new();
    private static readonly List<Action<float>> physicsSteps = new();

    /// <summary>The layer that knows physics registers its step here; a reset forgets it, so register when the scene boots.</summary>
    public static void AddPhysicsStep(Action<float> step)
    {
        if (!physicsSteps.Contains(step))
            physicsSteps.Add(step);
    }

    /// <summary>One frame. A paused app runs none: the frame's time passes only for the time since start.</summary>
    public static void Frame(float deltaTime)
    {
        if (Application.IsPaused)
        {
            Time.AdvancePaused(deltaTime);
            return;
        }
        Time.BeginFrame(deltaTime);
        Input.Poll(deltaTime);
        World.RunStarts();
        World.RunUpdate(late: false);
        TaskRunner.ResumeAll();
        World.RunUpdate(late: true);
        for (int i = 0; i < physicsSteps.Count; i++)
            physicsSteps[i](deltaTime);
        World.ProcessDestroys();
        SceneManager.EndOfFrame();
    }

    public static void SetFocus(bool hasFocus)
    {
        if (Application.IsFocused == hasFocus)
            return;
        Application.IsFocused = hasFocus;
        World.Broadcast(c => c.OnApplicationFocus(hasFocus), nameof(Component.OnApplicationFocus));
    }

    public static void SetPause(bool paused)
    {
        if (Application.IsPaused == paused)
            return;
        Application.IsPaused = paused;
        World.Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
    }

    /// <summary>Time passing while the app is paused (no frames run).</summary>
    public static void AdvancePausedTime(double seconds) => Time.AdvancePaused(seconds);

    /// <summary>Process-wide state of a layer above that must return to its start values between runs.</summary>
    public static void RegisterReset(Action reset)
    {
        if (!resetHooks.Contains(reset))
            resetHooks.Add(reset);
    }

    /// <summary>Every process-wide value back to its start: scenes, objects, tasks, input, time, log, and the registered hooks.</summary>
    public static void ResetProcessState()
    {
        SceneManager.Reset();
        World.Reset();
        TaskRunner.Reset();
        Input.Reset();
        Time.Reset();
        Application.Reset();
        Screen.Reset();
        Device.Reset();
        Preferences.Reset();
        Resources.Reset();
        EngineRandom.Reset();
        DeviceClock.Set(null);
        physicsSteps.Clear();
        foreach (var hook in resetHooks.ToArray())
            hook();
        Log.ResetForTests();
    }

    internal static int LiveComponents => World.LiveCount;

    internal static int RunningTasks => TaskRunner.RunningCount;
}
