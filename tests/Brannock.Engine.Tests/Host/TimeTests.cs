/*
 * Checks the engine's clocks in normal, paused and ended runs, and the host's ways of running
 * frames. Frames last 0.25 s, which binary floats hold exactly, so sums can be compared without a
 * tolerance.
 */
using System.Collections;

namespace Brannock.Engine.Tests.Host;

public class TimeTests : EngineTest
{
    public TimeTests()
        : base(frameTime: 0.25f)
    {
    }

    private static (long Frame, float Delta, float Running, float SinceStart) Clocks() =>
        (Time.FrameCount, Time.DeltaTime, Time.RunningTime, Time.TimeSinceStart);

    [Fact]
    public void Each_frame_advances_every_clock_by_the_frame_time()
    {
        Assert.Equal((0L, 0f, 0f, 0f), Clocks());
        Host.RunFrames(4);
        Assert.Equal((4L, 0.25f, 1f, 1f), Clocks());

        Host.FrameTime = 0.5f;
        // 2 s at 0.5 s a frame is 4 frames: the count goes from 4 to 8 and the running time from 1
        // to 3.
        Host.RunSeconds(2f);
        Assert.Equal((8L, 0.5f, 3f, 3f), Clocks());
    }

    private static IEnumerator Alarm(List<string> log)
    {
        yield return new WaitSeconds(1f);
        log.Add($"alarm at {Num.Format(Time.RunningTime)}");
    }

    [Fact]
    public void While_paused_no_frame_runs_and_only_the_time_since_start_moves()
    {
        var probe = NewProbe("p");
        var log = new List<string>();
        probe.StartTask(Alarm(log));
        Host.RunFrames(2);
        Calls.Clear();

        Host.SetPause(true);
        Host.RunFrames(8);
        Runtime.AdvancePausedTime(100);

        Assert.Equal(new[] { "2 p.Pause(True)" }, Calls);
        // Two real frames give 0.5 s. Eight paused ones add 2 s and the explicit advance 100 s, to
        // the time since start alone.
        Assert.Equal((2L, 0.25f, 0.5f, 102.5f), Clocks());
        Assert.Empty(log);

        Host.SetPause(false);
        Host.RunFrames(2);
        Assert.Equal((4L, 0.25f, 1f, 103f), Clocks());
        // The wait follows running time: due at 1 s, it ends in frame 4, although over 100 s have
        // passed since the start.
        Assert.Equal(new[] { "alarm at 1" }, log);
        Assert.Equal(new[] { "2 p.Pause(True)", "2 p.Pause(False)", "3 p.Update", "3 p.LateUpdate", "4 p.Update", "4 p.LateUpdate" }, Calls);
    }

    [Fact]
    public void Quitting_ends_the_host_s_frames_and_tells_who_listens()
    {
        int told = 0;
        Application.Quitting += () => told++;
        var probe = NewProbe("quitter");
        // Quits from inside frame 3, so the host must drop the remaining seven of the ten frames.
        probe.OnUpdate = _ =>
        {
            if (Time.FrameCount == 3)
                Application.Quit();
        };

        Host.RunFrames(10);
        Application.Quit();

        Assert.Equal(3, Time.FrameCount);
        Assert.True(Application.QuitRequested);
        // The second Quit tells the listeners nothing new.
        Assert.Equal(1, told);
        // After a quit it returns false without running a frame, so the count below stays at 3.
        Assert.False(Host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void Running_until_a_condition_stops_at_the_first_frame_it_holds()
    {
        Assert.True(Host.RunUntil(() => Time.FrameCount == 7));
        Assert.Equal(7, Time.FrameCount);
        // A condition that never holds uses up the limit: 7 + 3 = 10 frames, then false.
        Assert.False(Host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(10, Time.FrameCount);
    }
}
