/*
 * Covers registering scenes, switching between them directly or asynchronously, and what outlives
 * a switch. The constructor registers a boot scene, with a kept object and a component that
 * creates objects while being destroyed, and a small game scene. Tests boot one of them through
 * Host, request a load and run frames, since the switch takes place at the end of a frame. They
 * then check the current scene, lookups by name, the Calls log and the runtime's live counters.
 */
namespace Brannock.Engine.Tests.Scenes;

public class SceneLoadTests : EngineTest
{
    private sealed class Loader : Component
    {
        /// <summary>
        /// Frame counts are not negative, so -1 keeps the loader idle until a test sets a frame.
        /// </summary>
        public int LoadAt = -1;
        public int Target;

        /// <summary>
        /// Requests the load in the middle of a frame's updates, which lets a test see that the
        /// rest of that frame still runs in the old scene.
        /// </summary>
        protected internal override void Update()
        {
            if (Time.FrameCount == LoadAt)
                SceneManager.LoadScene(Target);
        }
    }

    /// <summary>
    /// Creates an object while its scene is being torn down, the moment at which something could
    /// slip through into the next scene.
    /// </summary>
    private sealed class MakesOnDestroy : Component
    {
        protected internal override void OnDestroy() => AddProbe(new SceneObject("orphan"), "orphan");
    }

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for each. Register throws on a taken
    /// index, so the registry has to be empty at this point.
    /// </summary>
    public SceneLoadTests()
    {
        SceneManager.Register(0, "Boot", () =>
        {
            var splash = NewProbe("Splash");
            // A plain child without a probe, used to check that descendants go away with their
            // root.
            new SceneObject("Logo", splash.Transform);
            var remote = NewProbe("Remote");
            remote.StartTask(remote.Steps(1000));
            // Marks the object to survive scene switches, and its long-running task must survive
            // with it.
            SceneObject.DontDestroyOnLoad(remote.SceneObject);
            splash.SceneObject.AddComponent<MakesOnDestroy>();
        });
        SceneManager.Register(1, "Game", () => NewProbe("Camera"));
    }

    [Fact]
    public void A_taken_index_is_refused_until_the_process_state_is_reset()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SceneManager.Register(1, "Other", () => NewProbe("Other")));
        Assert.Contains("Scene 1 is already registered as Game", e.Message, StringComparison.Ordinal);
        // Booting the index after the refused call shows that the first registration was left
        // intact.
        Host.Boot(1);
        Assert.Equal("Game", SceneManager.Current.Name);

        // Clears the whole registry, not just one entry: index 1 can be taken again and index 0 is
        // no longer known.
        Runtime.ResetProcessState();
        SceneManager.Register(1, "Other", () => NewProbe("Other"));
        Assert.True(SceneManager.IsRegistered(1));
        Assert.False(SceneManager.IsRegistered(0));
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_keeps_kept_objects()
    {
        Host.Boot(0);
        var splash = SceneObject.Find("Splash")!;
        var remote = SceneObject.Find("Remote")!;
        // Created as an ordinary object of the boot scene and never marked as kept itself. It
        // survives only because it is parented under the kept one.
        var adopted = new SceneObject("Adopted");
        adopted.Transform.SetParent(remote.Transform);
        // Frame 1 passes without a load and its entries are cleared, so the log below holds frame
        // 2 alone.
        splash.AddComponent<Loader>().LoadAt = 2;
        splash.GetComponent<Loader>()!.Target = 1;
        Host.RunFrame();
        Calls.Clear();

        Host.RunFrame();

        // The old scene still ran its whole frame; the new one wakes at the end of it.
        Assert.Equal(
            new[]
            {
                "2 Splash.Update", "2 Remote.Update", "2 Remote.step2", "2 Splash.LateUpdate", "2 Remote.LateUpdate",
                "2 Splash.OnDisable", "2 Splash.OnDestroy", "2 Camera.Awake", "2 Camera.OnEnable",
            },
            Calls.Where(c => !c.Contains("orphan", StringComparison.Ordinal)));
        Assert.Equal((1, "Game"), (SceneManager.Current.Index, SceneManager.Current.Name));
        Assert.True(splash.IsDestroyed);
        Assert.Null(SceneObject.Find("Logo"));
        Assert.NotNull(SceneObject.Find("Camera"));

        // Kept objects, and what was parented under them, live on with their tasks.
        Assert.Same(remote, SceneObject.Find("Remote"));
        Assert.Same(adopted, SceneObject.Find("Remote/Adopted"));
        Assert.Same(remote.Scene, adopted.Scene);
        Calls.Clear();
        Host.RunFrame();
        Assert.Contains("3 Remote.step3", Calls);
        Assert.Contains("3 Camera.Start", Calls);
    }

    [Fact]
    public void Scene_loads_leak_no_objects_components_or_tasks()
    {
        Host.Boot(0);
        Host.RunFrame();
        SceneManager.LoadScene(1);
        Host.RunFrame();
        // Measured in the game scene after one visit to the boot scene, so the baseline already
        // contains one kept Remote and its task.
        int live = Runtime.LiveComponents;
        int tasks = Runtime.RunningTasks;

        for (int i = 0; i < 3; i++)
        {
            SceneManager.LoadScene(0);
            Host.RunFrame();
            SceneManager.LoadScene(1);
            Host.RunFrame();
        }

        // Each visit to the boot scene keeps one more "Remote" (as the game would, without its own guard),
        // so only that one object and its one task may add up.
        Assert.Equal(live + 3, Runtime.LiveComponents);
        Assert.Equal(tasks + 3, Runtime.RunningTasks);
        // The kept objects still exist but are not listed among the current scene's roots.
        Assert.Equal(new[] { "Camera" }, SceneManager.Current.Roots.Select(r => r.Name));
        Assert.Null(SceneObject.Find("orphan"));
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_and_replaces_the_scene_when_done()
    {
        Host.Boot(0);
        var op = SceneManager.LoadSceneAsync(1);
        var progress = new List<float> { op.Progress };

        // The cap makes a load that never finishes fail at the IsDone check below instead of
        // hanging the test run.
        while (!op.IsDone && progress.Count < 20)
        {
            Assert.Equal(0, SceneManager.Current.Index);
            Host.RunFrame();
            progress.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, progress[^1]);
        // Equality with its own sorted copy means the sequence never falls, while repeated values
        // are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // Every reading before the last stays at or below 0.9, so 1 is reported only once the load
        // is done.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(1, SceneManager.Current.Index);
        Assert.NotNull(SceneObject.Find("Camera"));
    }

    [Fact]
    public void A_load_held_back_waits_at_nine_tenths_until_allowed()
    {
        Host.Boot(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;

        // More frames than the asynchronous test allows a load in total, so it is the flag that
        // holds this one back and not a lack of time.
        Host.RunFrames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("Splash"));

        op.AllowSceneActivation = true;
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("Splash"));
    }

    [Fact]
    public void A_scene_that_is_not_in_the_build_is_logged_and_nothing_changes()
    {
        Host.Boot(0);

        SceneManager.LoadScene(7);
        // An unknown index still yields an operation, and it reports itself done, so code waiting
        // on it does not wait forever. Booting an unknown index throws instead.
        var op = SceneManager.LoadSceneAsync(8);
        Host.RunFrame();

        Assert.Equal(0, SceneManager.Current.Index);
        Assert.True(op.IsDone);
        Assert.True(Log.Contains("Scene 7 is not in the build", LogLevel.Error));
        Assert.True(Log.Contains("Scene 8 is not in the build", LogLevel.Error));
        Assert.Throws<ArgumentException>(() => Host.Boot(9));
    }
}
