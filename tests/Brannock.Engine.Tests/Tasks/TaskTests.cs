/*
 * Tests how iterator methods run as tasks over frames: starting, waiting, nesting, stopping and
 * failing. A test builds a Worker, starts its iterators as tasks, lets Host run a set number of
 * frames and compares the log with the lines expected. Worker log lines begin with the frame count
 * at the time of writing, so one comparison checks both the order of the steps and the frame each
 * ran in. Frame 0 is the time before the first frame has been run, and a task takes its first step
 * inside the call that starts it.
 */
using System.Collections;

namespace Brannock.Engine.Tests.Tasks;

public class TaskTests : EngineTest
{
    private sealed class Worker : Component
    {
        public readonly List<string> Log = new();

        public bool Flag;

        private void Note(string what) => Log.Add($"{Time.FrameCount} {what}");

        /// <summary>
        /// The loop has no end, so a task on this iterator is over only when something stops it.
        /// </summary>
        public IEnumerator Counter()
        {
            for (int i = 0; ; i++)
            {
                Note($"counter{i}");
                yield return null;
            }
        }

        /// <summary>
        /// The task outlives its last note by one frame, because only the next step finds the loop
        /// run out: Repeat(3) started in frame 0 notes in frames 0, 1 and 2 and ends in frame 3.
        /// </summary>
        public IEnumerator Repeat(int times)
        {
            for (int i = 0; i < times; i++)
            {
                Note($"repeat{i}/{times}");
                yield return null;
            }
        }

        public IEnumerator Greet(string whom)
        {
            Note($"hello {whom}");
            yield break;
        }

        public IEnumerator Sleep(float seconds)
        {
            Note("sleep");
            yield return new WaitSeconds(seconds);
            Note("woke");
        }

        public IEnumerator UntilFlag()
        {
            Note("waiting");
            yield return new WaitUntil(() => Flag);
            Note("flag up");
            yield return new WaitWhile(() => Flag);
            Note("flag down");
        }

        public IEnumerator Outer()
        {
            Note("outer start");
            yield return Inner();
            Note("outer end");
        }

        private IEnumerator Inner()
        {
            Note("inner start");
            yield return null;
            Note("inner end");
        }

        public IEnumerator Awaiting()
        {
            Note("await start");
            yield return StartTask(Repeat(2));
            Note("await end");
        }
    }

    private static Worker NewWorker() => new SceneObject("worker").AddComponent<Worker>();

    [Fact]
    public void The_first_step_runs_at_once_and_each_null_waits_one_frame()
    {
        var w = NewWorker();
        var task = w.StartTask(w.Repeat(3));
        Assert.Equal(new[] { "0 repeat0/3" }, w.Log);

        Host.RunFrames(4);

        Assert.Equal(new[] { "0 repeat0/3", "1 repeat1/3", "2 repeat2/3" }, w.Log);
        Assert.False(task.IsRunning);
    }

    /// <summary>
    /// At 0.1 s a frame, 0.25 s is reached in the third frame (0.1, 0.2, 0.3) and 0.31 s only in
    /// the fourth. The exact multiples, such as 30 frames of 1/60 s for 0.5 s, must not take a
    /// frame more through float rounding. A wait of zero still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0.31f, 4)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.1f, 0f, 1)]
    public void Waiting_seconds_resumes_on_the_first_frame_that_reaches_them(float frameTime, float seconds, int frames)
    {
        Host.FrameTime = frameTime;
        var w = NewWorker();
        // One frame runs before the start, so the wait begins in frame 1 and the wake is expected
        // in frame 1 + frames.
        Host.RunFrame();
        w.StartTask(w.Sleep(seconds));

        Host.RunFrames(frames - 1);
        Assert.DoesNotContain(w.Log, l => l.EndsWith("woke", StringComparison.Ordinal));
        Host.RunFrame();
        Assert.Equal($"{1 + frames} woke", w.Log[^1]);
    }

    /// <summary>
    /// The flag rises after frame 2, so frame 3 is the first to see it; it drops after frame 4, so
    /// frame 5 goes on. In the second run the flag is already up, and both notes are written inside
    /// StartTask without a frame passing.
    /// </summary>
    [Fact]
    public void Waiting_for_a_condition_resumes_in_the_frame_it_holds_and_goes_on_at_once_if_it_already_does()
    {
        var w = NewWorker();
        w.StartTask(w.UntilFlag());
        Host.RunFrames(2);
        w.Flag = true;
        Host.RunFrames(2);
        w.Flag = false;
        Host.RunFrame();

        Assert.Equal(new[] { "0 waiting", "3 flag up", "5 flag down" }, w.Log);

        w.Log.Clear();
        w.Flag = true;
        w.StartTask(w.UntilFlag());
        Assert.Equal(new[] { "5 waiting", "5 flag up" }, w.Log);
    }

    [Fact]
    public void Nested_steps_run_inside_the_task_and_a_waited_task_holds_its_waiter()
    {
        var w = NewWorker();
        // Yielding Inner() costs no frame of its own: Inner starts in the step that yields it, and
        // Outer goes on in the step in which Inner ends.
        w.StartTask(w.Outer());
        Host.RunFrames(2);
        Assert.Equal(new[] { "0 outer start", "0 inner start", "1 inner end", "1 outer end" }, w.Log);

        w.Log.Clear();
        var waiter = w.StartTask(w.Awaiting());
        Host.RunFrames(3);
        // The awaited task ends in frame 4, when its loop runs out; the waiter goes on in that frame.
        Assert.Equal(new[] { "2 await start", "2 repeat0/2", "3 repeat1/2", "4 await end" }, w.Log);
        Assert.False(waiter.IsRunning);
    }

    /// <summary>
    /// The argument is converted to the parameter's type: 2.9f becomes 2 (cut, not rounded to 3),
    /// the string "3" becomes 3, and the number 7 becomes "7". A null argument starts Counter,
    /// which takes no parameter.
    /// </summary>
    [Theory]
    [InlineData("Repeat", 2, new[] { "0 repeat0/2", "1 repeat1/2" })]
    [InlineData("Repeat", 2.9f, new[] { "0 repeat0/2", "1 repeat1/2" })]
    [InlineData("Repeat", "3", new[] { "0 repeat0/3", "1 repeat1/3", "2 repeat2/3" })]
    [InlineData("Greet", "range", new[] { "0 hello range" })]
    [InlineData("Greet", 7, new[] { "0 hello 7" })]
    [InlineData("Counter", null, new[] { "0 counter0", "1 counter1", "2 counter2", "3 counter3" })]
    public void Tasks_start_by_name_with_one_converted_argument(string name, object? argument, string[] expected)
    {
        var w = NewWorker();
        Assert.NotNull(w.StartTask(name, argument));
        Host.RunFrames(3);
        Assert.Equal(expected, w.Log);
    }

    [Fact]
    public void A_missing_task_name_is_logged_and_starts_nothing()
    {
        var w = NewWorker();
        Assert.Null(w.StartTask("NoSuchTask"));
        Assert.True(Brannock.Engine.Log.Contains("Task NoSuchTask not found on Worker", LogLevel.Error));
    }

    /// <summary>
    /// One name can have several tasks running, and StopTask ends both Counters while Repeat goes
    /// on. The second Worker sits on the same object, so its untouched log shows that StopAllTasks
    /// is bound to the component and not to the object.
    /// </summary>
    [Fact]
    public void Stopping_by_name_stops_only_that_name_and_stopping_all_stops_only_that_component()
    {
        var w = NewWorker();
        var other = w.SceneObject.AddComponent<Worker>();
        w.StartTask("Counter");
        w.StartTask("Counter");
        w.StartTask("Repeat", 10);
        other.StartTask("Counter");
        Assert.True(w.IsTaskRunning("Counter"));

        w.StopTask("Counter");
        Assert.False(w.IsTaskRunning("Counter"));
        Assert.True(w.IsTaskRunning("Repeat"));
        Host.RunFrame();
        Assert.Equal(new[] { "0 counter0", "0 counter0", "0 repeat0/10", "1 repeat1/10" }, w.Log);

        w.StopAllTasks();
        Host.RunFrame();
        Assert.Equal(4, w.Log.Count);
        Assert.Equal(new[] { "0 counter0", "1 counter1", "2 counter2" }, other.Log);
    }

    [Fact]
    public void A_task_may_stop_itself_and_a_restart_by_name_replaces_the_running_one()
    {
        var w = NewWorker();
        w.StartTask("Repeat", 5);
        Host.RunFrame();
        w.StopTask("Repeat");
        w.StartTask("Repeat", 2);
        // The new Repeat(2) took its first step in frame 1, inside StartTask. It notes again in
        // frame 2 and ends in frame 3, so no task is left running. A surviving first copy would
        // have added "2 repeat2/5".
        Host.RunFrames(3);

        Assert.Equal(new[] { "0 repeat0/5", "1 repeat1/5", "1 repeat0/2", "2 repeat1/2" }, w.Log);
        Assert.Equal(0, Runtime.RunningTasks);
    }

    [Fact]
    public void The_tasks_of_a_destroyed_object_stop_with_it()
    {
        var w = NewWorker();
        var task = w.StartTask(w.Counter());
        // The object is not gone at once: its task still takes its step in frame 1, and only then
        // stops.
        SceneObject.Destroy(w.SceneObject);
        Host.RunFrames(3);

        Assert.Equal(new[] { "0 counter0", "1 counter1" }, w.Log);
        Assert.False(task.IsRunning);
        Assert.Equal(0, Runtime.RunningTasks);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var w = NewWorker();
        w.SceneObject.SetActive(false);
        // StartTask hands back a task object even when it refuses, so the caller checks IsRunning
        // and not null. The body is not entered, which is why the log stays empty.
        var task = w.StartTask(w.Counter());

        Assert.False(task.IsRunning);
        Assert.Empty(w.Log);
        Assert.True(Brannock.Engine.Log.Contains("could not start: worker is inactive", LogLevel.Error));
    }

    private static IEnumerator ThrowsInBody(List<string> log)
    {
        log.Add("body");
        yield return null;
        throw new InvalidOperationException("task fault");
    }

    /// <summary>
    /// Here the fault comes from the condition and not from the iterator's own code, so the
    /// iterator must not be resumed past the yield.
    /// </summary>
    private static IEnumerator ThrowsInCondition(List<string> log)
    {
        log.Add("body");
        yield return null;
        yield return new WaitUntil(() => throw new InvalidOperationException("task fault"));
        log.Add("never");
    }

    /// <summary>
    /// The condition holds in frames 0 and 1 and throws in frame 2, so the fault arises while the
    /// task is already waiting.
    /// </summary>
    private static IEnumerator ThrowsWhileWaiting(List<string> log)
    {
        log.Add("body");
        yield return new WaitWhile(() => Time.FrameCount < 2 ? true : throw new InvalidOperationException("task fault"));
        log.Add("never");
    }

    private static IEnumerator ThrowsInNested(List<string> log)
    {
        log.Add("body");
        // The inner iterator gets a list of its own, so that its "body" line does not mix with the
        // one the test expects from the outer.
        yield return ThrowsInBody(new List<string>());
        log.Add("never");
    }

    public static TheoryData<string> Faults => new() { nameof(ThrowsInBody), nameof(ThrowsInCondition), nameof(ThrowsWhileWaiting), nameof(ThrowsInNested) };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_exception_in_a_task_is_logged_and_stops_only_that_task(string fault)
    {
        var w = NewWorker();
        var log = new List<string>();
        // The fault iterators are private and static, so the lookup needs both binding flags.
        // Invoke only creates the iterator; none of its body runs until the task steps it.
        var steps = (IEnumerator)typeof(TaskTests).GetMethod(fault, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, new object[] { log })!;
        var healthy = w.StartTask(w.Counter());
        var faulty = w.StartTask(steps);

        Host.RunFrames(4);

        Assert.False(faulty.IsRunning);
        Assert.True(healthy.IsRunning);
        Assert.Equal(new[] { "body" }, log);
        // The healthy Counter notes once at its start and once in each of the 4 frames, so 5 lines
        // prove that the fault cost it no step.
        Assert.Equal(5, w.Log.Count);
        Assert.True(Brannock.Engine.Log.Contains("task fault", LogLevel.Error));
        Assert.True(Brannock.Engine.Log.Contains("Exception in task", LogLevel.Error));
    }
}
