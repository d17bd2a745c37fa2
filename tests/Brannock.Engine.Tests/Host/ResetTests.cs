/*
 * Checks that `Runtime.ResetProcessState` returns the process-wide engine state to its start, and
 * that a host cleans up only the folder it made itself. `Observe` turns the observable state into
 * one text. The main test takes that text from a clean engine, changes as much as it can through a
 * host, resets, and expects the same text again. State added to the engine is covered only once it
 * is both printed in `Observe` and changed in the test.
 */
using System.Numerics;
using EngineInput = Brannock.Engine.Input;

namespace Brannock.Engine.Tests.Host;

public class ResetTests
{
    /// <summary>
    /// Static, so it keeps its value between tests; compare differences, not totals.
    /// </summary>
    private static int hookRuns;

    /// <summary>Everything process-wide a test can observe, after a few frames of an empty engine.</summary>
    private static string Observe()
    {
        // Built before the frames below, so it shows the state exactly as the reset left it. The
        // clock line asks only whether the year is 2001, the year the test fakes, because real
        // time would differ between two calls. The two random draws reveal the generator's
        // position without access to its seed.
        var first = string.Join(
            "\n",
            $"scene {SceneManager.Current} scenes {SceneManager.LoadedScenes.Count} roots {SceneManager.LoadedScenes.Sum(s => s.Roots.Count)} registered {SceneManager.SceneCount}",
            $"live {Runtime.LiveComponents} tasks {Runtime.RunningTasks}",
            $"time {Time.FrameCount} {Time.DeltaTime} {Time.RunningTimeDouble} {Time.TimeSinceStartDouble}",
            $"app {Application.IsDevelopmentBuild} {Application.IsEditor} {Application.TargetFrameRate} {Application.QuitRequested} {Application.IsPaused} {Application.IsFocused} {Application.DataDirectory}",
            $"screen {Screen.Width}x{Screen.Height} {Screen.Dpi} {Screen.FullScreen}",
            $"device {Device.UniqueIdentifier} {Device.SystemLanguage} {Device.Provider.SupportsVibration}",
            $"resources {Resources.Root} {Resources.Loader.GetType().Name}",
            $"clock {DeviceClock.Now.Year != 2001}",
            $"log {Log.Entries.Count} {Log.ToConsole} {Log.ConsoleLevel}",
            $"random {EngineRandom.Range(0, 1_000_000)} {EngineRandom.Range(0, 1_000_000)}",
            Inputs());
        Probe.Calls.Clear();
        // Leftovers such as a surviving probe, a waiting scene load or unread input would show
        // only once frames run; a probe would add to the call count.
        for (int i = 0; i < 3; i++)
            Runtime.Frame(0.1f);
        return first + "\n" + string.Join(
            "\n",
            $"after frames {Time.FrameCount} {Time.RunningTimeDouble} calls {Probe.Calls.Count} scene {SceneManager.Current}",
            Inputs(),
            $"log {Log.Entries.Count}");
    }

    private static string Inputs()
    {
        // Counts keys held or just released, so a key stuck from earlier input changes the number.
        var keys = Enum.GetValues<Key>().Count(k => EngineInput.GetKey(k) || EngineInput.GetKeyUp(k));
        return string.Join(
            "\n",
            $"input {EngineInput.TouchCount} {EngineInput.Raw.Fingers.Count} {EngineInput.Raw.Keys.Count} {keys} '{EngineInput.InputString}' {EngineInput.MouseScroll} {EngineInput.MousePosition} {EngineInput.MultiTouchEnabled} {EngineInput.GetMouseButton(0)}",
            $"gyro {EngineInput.Gyro.IsSupported} {EngineInput.Gyro.Enabled} {EngineInput.Gyro.Attitude} {EngineInput.Gyro.RotationRate} {EngineInput.Gyro.Gravity} {EngineInput.Gyro.UpdateInterval}");
    }

    [Fact]
    public void A_reset_puts_every_process_wide_value_back_to_its_start()
    {
        Runtime.ResetProcessState();
        string clean = Observe();
        // Observing moves the clock, draws random numbers and clears the probe calls, so the
        // engine needs a second reset before the real trial.
        Runtime.ResetProcessState();
        int physicsSteps = 0, sinkLines = 0;
        string resources = Path.Combine(Path.GetTempPath(), "brannock-reset-resources");

        using (var host = new HeadlessHost(frameTime: 0.05f, seed: 5, width: 800, height: 600, resourcesRoot: resources))
        {
            SceneManager.Register(3, "Range", () =>
            {
                // One object outlives scene changes and the other waits for a destruction 5 s
                // away; only 4 frames of 0.05 s run, so both, and their 1000-step tasks, are still
                // alive at the reset.
                var kept = new SceneObject("Kept").AddComponent<Probe>();
                kept.StartTask(kept.Steps(1000));
                SceneObject.DontDestroyOnLoad(kept.SceneObject);
                var doomed = new SceneObject("Doomed").AddComponent<Probe>();
                doomed.StartTask(doomed.Steps(1000));
                SceneObject.Destroy(doomed.SceneObject, 5f);
            });
            host.Boot(3);
            Runtime.RegisterReset(() => hookRuns++);
            Runtime.AddPhysicsStep(_ => physicsSteps++);
            Log.AddSink(_ => sinkLines++);
            EngineInput.MultiTouchEnabled = false;
            EngineInput.Gyro.IsSupported = EngineInput.Gyro.Enabled = true;
            EngineInput.Gyro.Attitude = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
            EngineInput.Gyro.Gravity = Vector3.UnitX;
            EngineInput.Gyro.UpdateInterval = 0.5f;
            // Input is left in three stages: held since earlier frames, seen in the last frame,
            // and typed or scrolled after it, so no frame has taken it up.
            host.TouchDown(new Vector2(3, 4));
            host.KeyDown(Key.Escape);
            host.Type("typed");
            EngineInput.Raw.Scroll(2);
            host.RunFrames(3);
            host.TouchDown(new Vector2(5, 6), finger: 1);
            EngineInput.Raw.KeyTap(Key.Space);
            host.Type("seen");
            EngineInput.Raw.Scroll(1);
            host.RunFrame();
            host.Type("pending");
            EngineInput.Raw.Scroll(3);
            // No frame follows, so this load is still waiting at the reset, and the asynchronous
            // one is held back from activating.
            SceneManager.LoadScene(3);
            SceneManager.LoadSceneAsync(3).AllowSceneActivation = false;
            Preferences.SetString("k", "v");
            Application.IsDevelopmentBuild = true;
            Application.IsEditor = true;
            Application.TargetFrameRate = 30;
            Screen.FullScreen = true;
            Device.Provider = new HeadlessDevice { UniqueIdentifier = "other", SystemLanguage = "French" };
            Resources.Loader = new NullAssetLoader();
            DeviceClock.Set(() => new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Local));
            Log.ConsoleLevel = LogLevel.Error;
            Log.Error("something happened");
            host.SetFocus(false);
            host.SetPause(true);
            Runtime.AdvancePausedTime(60);
            Application.Quit();
            // Three frames and one more since the step was added; the paused time adds none.
            Assert.Equal(4, physicsSteps);
        }

        // Read after the host is disposed, so the difference measures just the explicit reset
        // below.
        int runsBefore = hookRuns;
        Runtime.ResetProcessState();
        Assert.Equal(runsBefore + 1, hookRuns);
        int sinkBefore = sinkLines;

        Assert.Equal(clean, Observe());
        // `Observe` ran three more frames, so a physics step that survived the reset would have
        // made this 7.
        Assert.Equal(4, physicsSteps);
        Assert.Equal(sinkBefore, sinkLines);
        Assert.Equal("none", Preferences.GetString("k", "none"));
    }

    [Fact]
    public void Disposing_a_host_removes_only_its_own_data_directory()
    {
        string mine;
        string kept = Path.Combine(Path.GetTempPath(), "brannock-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost())
            {
                mine = host.DataDirectory;
                Preferences.SetString("a", "b");
                Assert.True(File.Exists(Path.Combine(mine, Preferences.FileName)));
            }
            Assert.False(Directory.Exists(mine));
            // The engine must not go on pointing at a folder that has been deleted.
            Assert.NotEqual(mine, Application.DataDirectory);

            using (new HeadlessHost(dataDirectory: kept))
                Preferences.SetString("a", "b");
            // A folder given by the caller stays with its content, so this test has to delete it
            // itself.
            Assert.True(File.Exists(Path.Combine(kept, Preferences.FileName)));
        }
        finally
        {
            Runtime.ResetProcessState();
            if (Directory.Exists(kept))
                Directory.Delete(kept, recursive: true);
        }
    }
}
