/*
 * Tests that tasks and routines which are used again carry nothing over from their earlier use.
 * Worker offers plain iterators as well as two pools of Routine objects, whose Begin methods set
 * them up afresh for each run. The tests start, stop, restart or break tasks, run frames through
 * Host, and then compare the frame-stamped log, the count of running tasks and the size of the
 * pools. A pool's count tells reuse from new creation: it grows only when Take finds no free
 * routine.
 */
using System.Collections;

namespace Brannock.Engine.Tests.Tasks;

/// <summary>
/// Tasks started without a hold (<see cref="Component.RunTask(IEnumerator)"/> and the by-name forms) are
/// reused once they have ended, and routines run again: both must behave exactly as a fresh task and a
/// fresh iterator would.
/// </summary>
public class UnheldTaskTests : EngineTest
{
    private sealed class Countdown : Routine
    {
        private Worker? worker;
        private string label = "";
        private int left;
        private int step;
        private bool throwsAtEnd;

        /// <summary>
        /// Sets each field again, since a pooled instance still holds the values of its last run.
        /// Leaving out step, for example, would let a second run end at once.
        /// </summary>
        public Countdown Begin(Worker owner, string name, int steps, bool throwAtEnd = false)
        {
            worker = owner;
            label = name;
            left = steps;
            step = 0;
            throwsAtEnd = throwAtEnd;
            return this;
        }

        public override bool MoveNext()
        {
            // With left = 2 the routine notes in its first two steps, and the third step either
            // throws or ends it. The throwing case must be tested first, or the plain end would
            // hide it.
            if (step >= left && throwsAtEnd)
                throw new InvalidOperationException("count failed");
            if (step >= left)
                return false;
            worker!.Note($"{label}{step++}");
            return true;
        }
    }

    // Its first step restarts its own task by name with the next number, then notes its own.
    private sealed class Relay : Routine
    {
        private Worker? worker;
        private int id;
        private bool first;

        public Relay Begin(Worker owner, int number)
        {
            worker = owner;
            id = number;
            first = true;
            return this;
        }

        public override bool MoveNext()
        {
            if (!first)
                return false;
            // Cleared before the restart, so that the state is settled before other code runs:
            // RestartTask takes the new task's first step inside this call.
            first = false;
            if (id == 1)
                worker!.RestartTask("Relayed", 2);
            // Reads id after the restart. If the pool had handed this same instance to the new
            // task, Begin would have set id to 2, and "relay2" would be noted twice.
            worker!.Note($"relay{id}");
            return true;
        }
    }

    private sealed class Worker : Component
    {
        public readonly List<string> Log = new();
        public readonly RoutinePool<Countdown> Countdowns = new();
        public readonly RoutinePool<Relay> Relays = new();

        public void Note(string what) => Log.Add($"{Time.FrameCount} {what}");

        public IEnumerator Repeat(int times)
        {
            for (int i = 0; i < times; i++)
            {
                Note($"repeat{i}");
                yield return null;
            }
        }

        public IEnumerator Counter()
        {
            for (int i = 0; ; i++)
            {
                Note($"counter{i}");
                yield return null;
            }
        }

        public IEnumerator Await(EngineTask other)
        {
            Note("await");
            yield return other;
            Note("awaited");
        }

        public IEnumerator Outer(Countdown inner)
        {
            Note("outer");
            yield return inner;
            Note("outer end");
        }

        /// <summary>
        /// The routine is taken from the pool when this method is called, not when the task first
        /// steps, unlike an iterator method, whose body waits for its first step.
        /// </summary>
        public IEnumerator Count(int steps) => Countdowns.Take().Begin(this, "count", steps);

        public IEnumerator Relayed(int number) => Relays.Take().Begin(this, number);
    }

    private sealed class Restarter : Component
    {
        /// <summary>
        /// Needs a Worker on the same object. In frame 1 no Counter is running yet, so the first
        /// restart is simply a start.
        /// </summary>
        protected internal override void Update() => GetComponent<Worker>()!.RestartTask("Counter");
    }

    private static Worker NewWorker() => new SceneObject("worker").AddComponent<Worker>();

    [Theory]
    [InlineData("held")]
    [InlineData("unheld")]
    [InlineData("unheld by name")]
    [InlineData("restarted by name")]
    [InlineData("routine")]
    public void However_it_is_started_a_task_steps_at_once_then_once_a_frame_and_stops_with_its_object(string how)
    {
        var w = NewWorker();
        // Tasks that ended before leave their bookkeeping to be taken again.
        for (int i = 0; i < 3; i++)
            w.RunTask(w.Repeat(1));
        // The three short tasks end in frame 1, so the task under test starts in frame 2 with
        // ended ones before it.
        Host.RunFrames(2);
        w.Log.Clear();
        string first = how == "routine" ? "count0" : "repeat0";
        switch (how)
        {
            case "held":
                w.StartTask(w.Repeat(3));
                break;
            case "unheld":
                w.RunTask(w.Repeat(3));
                break;
            case "unheld by name":
                w.RunTask("Repeat", 3);
                break;
            case "restarted by name":
                w.RestartTask("Repeat", 3);
                break;
            case "routine":
                w.RunTask(w.Count(3));
                break;
        }
        Assert.Equal(new[] { $"2 {first}" }, w.Log);

        Host.RunFrame();
        w.SceneObject.SetActive(false);
        Host.RunFrames(3);

        // Cutting the last character turns "repeat0" into "repeat", to which 1 is added. Nothing
        // is noted from frame 4 on, as switching the object off stopped the task after its second
        // step.
        Assert.Equal(new[] { $"2 {first}", $"3 {first[..^1]}1" }, w.Log);
        Assert.Equal(0, Runtime.RunningTasks);
    }

    [Fact]
    public void A_task_a_caller_holds_is_never_taken_again_after_it_ends()
    {
        var w = NewWorker();
        var held = w.StartTask(w.Repeat(1));
        Host.RunFrame();
        Assert.False(held.IsRunning);

        // Each round starts one task from an iterator and one by name, and a Repeat(2) outlives
        // its own round, so tasks that run and tasks that have ended exist side by side.
        for (int i = 0; i < 20; i++)
        {
            w.RunTask(w.Repeat(2));
            w.RunTask("Repeat", 1);
            Host.RunFrame();
        }

        Assert.False(held.IsRunning);
        // The held task was started from an iterator and so has no name; being taken for a start
        // of "Repeat" by name could show here.
        Assert.Null(held.Name);
        Assert.Same(w, held.Owner);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Restarting_a_task_every_frame_keeps_one_copy_that_steps_once_a_frame(int frames)
    {
        var w = NewWorker();
        w.SceneObject.AddComponent<Restarter>();

        Host.RunFrames(frames);

        // Each restart stops the copy before it: every frame logs one first step and nothing else.
        Assert.Equal(Enumerable.Range(1, frames).Select(f => $"{f} counter0"), w.Log);
        Assert.Equal(1, Runtime.RunningTasks);
        Assert.True(w.IsTaskRunning("Counter"));
    }

    /// <summary>
    /// The awaited Repeat(4) ends in frame 4, while Counter is running. If Counter had taken over
    /// the stopped waiter's place and the link to it were still there, that end would step Counter
    /// a second time in frame 4. One count for each frame from 2 to 6 rules this out.
    /// </summary>
    [Fact]
    public void A_stopped_waiter_taken_again_is_not_resumed_by_the_task_it_waited_on()
    {
        var w = NewWorker();
        var awaited = w.StartTask(w.Repeat(4));
        w.RunTask("Await", awaited);
        Host.RunFrame();
        w.StopTask("Await");
        Host.RunFrame();
        w.Log.Clear();

        w.RunTask(w.Counter());
        Host.RunFrames(4);

        Assert.False(awaited.IsRunning);
        Assert.DoesNotContain(w.Log, l => l.EndsWith("awaited", StringComparison.Ordinal));
        var counts = w.Log.Where(l => l.Contains("counter", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "2 counter0", "3 counter1", "4 counter2", "5 counter3", "6 counter4" }, counts);
    }

    [Theory]
    [InlineData("ends")]
    [InlineData("stopped")]
    [InlineData("object switched off")]
    [InlineData("nested in an iterator")]
    [InlineData("throws")]
    [InlineData("throws nested")]
    public void A_routine_is_free_again_once_its_task_is_over_and_the_pool_hands_the_same_one_out(string how)
    {
        var w = NewWorker();
        var routine = w.Countdowns.Take();
        Assert.False(routine.IsFree);
        // This second routine is taken and left unstarted, so it stays in use. The later Take can
        // therefore return only the first one or make a third, and the count of 2 shows which.
        Assert.NotSame(routine, w.Countdowns.Take());
        routine.Begin(w, "count", 2, throwAtEnd: how.StartsWith("throws", StringComparison.Ordinal));
        if (how is "nested in an iterator" or "throws nested")
            w.StartTask(w.Outer(routine));
        else
            w.StartTask(routine);
        Host.RunFrame();
        Assert.False(routine.IsFree);

        // The two counts fall in frames 0 and 1, so the routine ends or throws in frame 2.
        // Stopping its task or switching the object off must free it with no further frame.
        switch (how)
        {
            case "ends":
            case "nested in an iterator":
            case "throws":
            case "throws nested":
                Host.RunFrames(2);
                break;
            case "stopped":
                w.StopAllTasks();
                break;
            case "object switched off":
                w.SceneObject.SetActive(false);
                break;
        }

        // IsFree has to be read before Take, because taking the routine marks it as in use again.
        Assert.True(routine.IsFree);
        Assert.Same(routine, w.Countdowns.Take());
        Assert.Equal(2, w.Countdowns.Count);
        if (how == "nested in an iterator")
            Assert.Equal(new[] { "0 outer", "0 count0", "1 count1", "2 outer end" }, w.Log);
        Assert.Equal(how.StartsWith("throws", StringComparison.Ordinal), Log.Contains("count failed", LogLevel.Error));
    }

    [Fact]
    public void A_routine_runs_in_one_task_at_a_time_and_a_second_start_is_refused()
    {
        var w = NewWorker();
        var routine = w.Countdowns.Take().Begin(w, "count", 3);
        w.StartTask(routine);

        // A refused StartTask still returns a task, one that is not running. The two direct starts
        // log one message each, while yielding the busy routine from Outer logs another, and Outer
        // goes on in the same step.
        var second = w.StartTask(routine);
        w.RunTask(routine);
        w.StartTask(w.Outer(routine));
        Host.RunFrames(4);

        Assert.False(second.IsRunning);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("another task is running it", StringComparison.Ordinal)));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("which another task is running", StringComparison.Ordinal));
        // The one task that runs it was not disturbed, and the iterator that yielded it went on.
        Assert.Equal(new[] { "0 count0", "0 outer", "0 outer end", "1 count1", "2 count2" }, w.Log);
        Assert.True(routine.IsFree);
    }

    [Fact]
    public void A_routine_whose_own_step_restarts_its_task_is_not_handed_out_again_before_that_step_returns()
    {
        // RunTask steps relay 1, whose first step restarts "Relayed" and so runs relay 2 to its
        // note before relay 1 writes its own. Relay 1's task is stopped by then, but its step is
        // still on the stack, so the pool has to make a second routine.
        var w = NewWorker();

        w.RunTask("Relayed", 1);

        // The restarted task runs a routine of its own; the step that restarted it still notes its own number.
        Assert.Equal(new[] { "0 relay2", "0 relay1" }, w.Log);
        Assert.Equal(2, w.Relays.Count);
        Host.RunFrames(2);
        Assert.Equal(0, Runtime.RunningTasks);
        // Both are free once their tasks are over: two more are taken without a third being made.
        w.Relays.Take();
        w.Relays.Take();
        Assert.Equal(2, w.Relays.Count);
    }
}
