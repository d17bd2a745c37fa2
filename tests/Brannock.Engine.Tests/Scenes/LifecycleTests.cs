/*
 * Pins down the order and timing of component callbacks, tasks, activation and destruction. Probes
 * append entries such as "1 a.Update", made of frame number, probe id and callback, to the shared
 * Calls list, and the tests compare that list with an exact sequence. Host.RunFrame advances the
 * frame count by one, while attaching, enabling and activating log at once under the current
 * number. Many tests clear Calls after their set-up so that only the stretch of interest remains.
 */
namespace Brannock.Engine.Tests.Scenes;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void A_frame_runs_start_then_updates_then_tasks_then_late_updates()
    {
        var a = NewProbe("a");
        // Starting the task from inside Start puts step0 between a.Start and b.Start. The next
        // step waits for frame 2, where it falls between the updates and the late updates.
        a.OnStart = p => p.StartTask(p.Steps(3));
        // This marker between the two attachments proves that Awake and OnEnable run inside the
        // call that adds a component, not later in a batch.
        Calls.Add("between");
        AddProbe(a.SceneObject, "b");

        Host.RunFrames(2);

        // The start-up runs at attach, before any frame (frame 0); a task's first step runs as it starts.
        Assert.Equal(
            new[]
            {
                "0 a.Awake", "0 a.OnEnable", "between", "0 b.Awake", "0 b.OnEnable",
                "1 a.Start", "1 a.step0", "1 b.Start",
                "1 a.Update", "1 b.Update",
                "1 a.LateUpdate", "1 b.LateUpdate",
                "2 a.Update", "2 b.Update",
                "2 a.step1",
                "2 a.LateUpdate", "2 b.LateUpdate",
            },
            Calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_update()
    {
        var host = NewProbe("h");
        host.OnUpdate = p =>
        {
            // Without the frame check, the hook would add another probe on every update.
            if (Time.FrameCount == 1)
                AddProbe(p.SceneObject, "late");
        };

        Host.RunFrames(2);

        var late = Calls.Where(c => c.Contains(" late.", StringComparison.Ordinal));
        // The newcomer gets no Update or LateUpdate in frame 1, although it was awake before that
        // frame's late updates. Both begin in frame 2, after Start.
        Assert.Equal(new[] { "1 late.Awake", "1 late.OnEnable", "2 late.Start", "2 late.Update", "2 late.LateUpdate" }, late);
    }

    [Fact]
    public void Destroying_takes_effect_at_the_end_of_the_frame()
    {
        var parent = NewProbe("parent");
        var child = NewProbe("child", parent.Transform);
        // Runs step0 at once in frame 0 and step1 in frame 1, which is why step2 is the one seen
        // in frame 2.
        var task = child.StartTask(child.Steps(100));
        Host.RunFrame();
        Calls.Clear();
        // Requested during frame 2's updates, yet the child still gets its Update, task step and
        // LateUpdate. Teardown then goes child before parent, with OnDisable ahead of OnDestroy
        // for each.
        parent.OnUpdate = p => SceneObject.Destroy(p.SceneObject);

        Host.RunFrames(3);

        Assert.Equal(
            new[]
            {
                "2 parent.Update", "2 child.Update", "2 child.step2", "2 parent.LateUpdate", "2 child.LateUpdate",
                "2 child.OnDisable", "2 child.OnDestroy", "2 parent.OnDisable", "2 parent.OnDestroy",
            },
            Calls);
        Assert.True(parent.SceneObject.IsDestroyed && child.SceneObject.IsDestroyed && child.IsDestroyed);
        Assert.False(task.IsRunning);
        Assert.Null(SceneObject.Find("child"));
        Assert.Empty(SceneManager.Current.Roots);
        // Both counters must return to zero, so the child's task, far from its 100 steps, has to
        // be stopped and uncounted with its owner.
        Assert.Equal(0, Runtime.LiveComponents);
        Assert.Equal(0, Runtime.RunningTasks);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_running()
    {
        var keep = NewProbe("keep");
        var drop = AddProbe(keep.SceneObject, "drop");
        Host.RunFrame();
        Calls.Clear();

        // Asked for between frames, so the dropped component still takes part in the whole of
        // frame 2 and is gone in frame 3.
        SceneObject.Destroy(drop);
        Host.RunFrames(2);

        Assert.Equal(
            new[]
            {
                "2 keep.Update", "2 drop.Update", "2 keep.LateUpdate", "2 drop.LateUpdate", "2 drop.OnDisable", "2 drop.OnDestroy",
                "3 keep.Update", "3 keep.LateUpdate",
            },
            Calls);
        Assert.DoesNotContain(drop, keep.SceneObject.Components);
        Assert.Same(keep, keep.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_delayed_destroy_waits_its_seconds_of_frame_time_and_the_earliest_wins()
    {
        var obj = new SceneObject("short-lived");
        SceneObject.Destroy(obj, 0.5f);
        // With equal frames, surviving two of them means each lasts less than 0.15 seconds, so
        // three last less than 0.45. Only the 0.3 second request can explain the destruction after
        // the third, so the later, shorter delay replaced the 0.5.
        SceneObject.Destroy(obj, 0.3f);

        Host.RunFrames(2);
        Assert.False(obj.IsDestroyed);
        Host.RunFrame();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_get_no_frame_calls_and_deactivation_stops_their_tasks()
    {
        var parent = NewProbe("parent");
        var child = NewProbe("child", parent.Transform);
        Host.RunFrame();
        var task = child.StartTask(child.Steps(100));
        Calls.Clear();

        // Takes effect immediately rather than at the end of the frame, and reaches the parent
        // before the child, the reverse of the order in destruction.
        parent.SceneObject.SetActive(false);

        Assert.Equal(new[] { "1 parent.OnDisable", "1 child.OnDisable" }, Calls);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.False(task.IsRunning);
        Assert.Null(SceneObject.Find("child"));
        Calls.Clear();

        Host.RunFrames(2);
        Assert.Empty(Calls);

        // The child is already inactive through its parent, so clearing its own flag logs nothing.
        // It only keeps the child off when the parent returns.
        child.SceneObject.SetActive(false);
        parent.SceneObject.SetActive(true);
        Host.RunFrame();
        // The child stays off on its own flag; the start-up never runs twice.
        Assert.Equal(new[] { "3 parent.OnEnable", "4 parent.Update", "4 parent.LateUpdate" }, Calls);
        Assert.False(child.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_of_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        // Adding to an inactive object logs nothing, not even Awake. The wake-up is held back
        // until SetActive(true), which runs it at once in frame 1.
        AddProbe(obj, "s");
        Host.RunFrame();
        Assert.Empty(Calls);

        obj.SetActive(true);
        Host.RunFrame();

        Assert.Equal(new[] { "1 s.Awake", "1 s.OnEnable", "2 s.Start", "2 s.Update", "2 s.LateUpdate" }, Calls);
    }

    [Fact]
    public void A_disabled_component_skips_its_frame_calls_but_keeps_its_tasks()
    {
        var probe = NewProbe("d");
        // The probe is already awake, so this logs OnDisable straight away. Start has not run yet
        // and stays pending until the first frame after re-enabling, here frame 3.
        probe.Enabled = false;
        probe.StartTask(probe.Steps(3));
        Host.RunFrames(2);

        Assert.Equal(new[] { "0 d.Awake", "0 d.OnEnable", "0 d.OnDisable", "0 d.step0", "1 d.step1", "2 d.step2" }, Calls);
        Calls.Clear();

        probe.Enabled = true;
        Host.RunFrame();
        Assert.Equal(new[] { "2 d.OnEnable", "3 d.Start", "3 d.Update", "3 d.LateUpdate" }, Calls);
    }

    [Fact]
    public void Focus_and_pause_reach_the_components_of_active_objects()
    {
        NewProbe("on");
        NewProbe("off").SceneObject.SetActive(false);
        Calls.Clear();

        Host.SetFocus(false);
        // A repeated value is not passed on: five calls to the host give four entries.
        Host.SetFocus(false);
        Host.SetPause(true);
        Host.SetPause(false);
        Host.SetFocus(true);

        Assert.Equal(new[] { "0 on.Focus(False)", "0 on.Pause(True)", "0 on.Pause(False)", "0 on.Focus(True)" }, Calls);
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken behaviour");
    }

    [Fact]
    public void A_faulty_behaviour_is_logged_and_the_frame_goes_on()
    {
        // The faulty component is added first, so its exception comes before the second one's
        // update in the same frame and would cut it off if it escaped.
        var obj = new SceneObject("obj");
        obj.AddComponent<Faulty>();
        AddProbe(obj, "after");

        Host.RunFrame();

        Assert.Contains("1 after.Update", Calls);
        Assert.Contains("1 after.LateUpdate", Calls);
        Assert.True(Log.Contains("Exception in Faulty.Update on obj", LogLevel.Error));
        Assert.True(Log.Contains("broken behaviour", LogLevel.Error));
    }
}
