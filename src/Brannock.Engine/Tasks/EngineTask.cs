using System.Collections;

namespace Brannock.Engine;

/// <summary>
/// A frame-stepped task written as an iterator. What it yields says how long it waits:
/// null (one frame), <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// another <see cref="EngineTask"/> (until it ends), or a nested iterator (run as part of this task).
/// </summary>
public sealed class EngineTask
{
    // Waits are given in float seconds while frame time adds up in double: a wait of 0.3 s at 0.1 s a
    // frame ends on the third frame although 0.3f is a hair above three sums of 0.1f.
    private const double SecondsTolerance = 1e-5;
    // The task's own iterator, and the nested ones it is running (made only when a task nests): most
    // tasks never nest, and a task is started every few frames.
    private IEnumerator? root;
    private Stack<IEnumerator>? nested;
    private WaitKind wait;
    private double resumeAt;
    private Func<bool>? condition;
    private EngineTask? awaited;
    private List<EngineTask>? waiters;
    private bool stepping;
    // The iterator whose step is running: a stop from inside that step lets it go only once the step has
    // returned, so a reusable routine is not handed out again while its own code is still running.
    private IEnumerator? executing;

    internal EngineTask(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Begin(owner, routine, name);
    }

    private enum WaitKind
    {
        Frame,
        Seconds,
        Until,
        While,
        Task,
    }

    public Component Owner { get; private set; }

    /// <summary>The name it was started by, or null.</summary>
    public string? Name { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Nobody outside the engine holds this task, so it is reused once it has ended.</summary>
    internal bool Recyclable { get; private set; }

    internal long LastStepFrame { get; private set; } = -1;

    public void Stop()
    {
        if (!IsRunning)
            return;
        End();
        waiters = null;
        Owner.RemoveTask(this);
    }

    // The task is over: its iterators are let go (a reusable one may run again) and a task it waited on
    // forgets it. Its own waiters are resumed by the step that ended it.
    private void End()
    {
        IsRunning = false;
        LetGo(root);
        root = null;
        if (nested is not null)
        {
            while (nested.Count > 0)
                LetGo(nested.Pop());
        }
        condition = null;
        awaited?.waiters?.Remove(this);
        awaited = null;
    }

    private void LetGo(IEnumerator? routine)
    {
        if (routine != executing)
            Routine.MarkEnded(routine);
    }

    private EngineTask(Component owner, string? name)
    {
        Owner = owner;
        Name = name;
        IsRunning = false;
    }

    /// <summary>A task that never ran: what a start that could not happen hands back.</summary>
    internal static EngineTask Ended(Component owner, string? name) => new(owner, name);

    /// <summary>A task that no caller receives, so it can be taken again from the runner once it has ended.</summary>
    internal static EngineTask Unheld(Component owner, IEnumerator routine, string? name)
    {
        EngineTask task;
        if (TaskRunner.TakeEnded() is { } ended)
        {
            task = ended;
            task.Begin(owner, routine, name);
        }
        else
        {
            task = new EngineTask(owner, routine, name);
        }
        task.Recyclable = true;
        return task;
    }

    private void Begin(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        root = routine;
        IsRunning = true;
        LastStepFrame = -1;
        wait = WaitKind.Frame;
        resumeAt = 0;
        Routine.MarkRunning(routine);
    }

    internal bool ReadyToResume()
    {
        if (!IsRunning || LastStepFrame == Time.FrameCount)
            return false;
        return wait switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => Time.RunningTimeDouble + SecondsTolerance >= resumeAt,
            WaitKind.Until => Holds(condition!, expected: true),
            WaitKind.While => Holds(condition!, expected: false),
            WaitKind.Task => !awaited!.IsRunning,
            _ => true,
        };
    }

    // A condition that throws ends its task like any other fault in the task's code; the frame goes on.
    private bool Holds(Func<bool> check, bool expected)
    {
        try
        {
            return check() == expected;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        string what = Name ?? (Top?.GetType().Name ?? "task");
        Log.Error($"Exception in task {what} of {Owner}: {e}");
        Stop();
    }

    /// <summary>Runs until the next wait; nested iterators run within the same step.</summary>
    internal void Step()
    {
        stepping = true;
        try
        {
            StepCore();
        }
        finally
        {
            stepping = false;
        }
        if (!IsRunning)
            ResumeWaiters();
    }

    private void StepCore()
    {
        LastStepFrame = Time.FrameCount;
        while (IsRunning && Top is { } top)
        {
            bool more = false;
            executing = top;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
            }
            finally
            {
                executing = null;
            }
            if (!IsRunning)
            {
                // Ended by its own step, stopped or failed: only now is the iterator done running.
                Routine.MarkEnded(top);
                return;
            }
            if (!more)
            {
                Routine.MarkEnded(top);
                if (nested is { Count: > 0 })
                    nested.Pop();
                else
                    root = null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = WaitKind.Frame;
                    return;
                case WaitSeconds ws:
                    wait = WaitKind.Seconds;
                    resumeAt = Time.RunningTimeDouble + ws.Seconds;
                    return;
                case WaitUntil wu:
                    wait = WaitKind.Until;
                    condition = wu.Condition;
                    if (Holds(condition, expected: true))
                        continue;
                    return;
                case WaitWhile ww:
                    wait = WaitKind.While;
                    condition = ww.Condition;
                    if (Holds(condition, expected: false))
                        continue;
                    return;
                case EngineTask other:
                    wait = WaitKind.Task;
                    awaited = other;
                    if (!other.IsRunning)
                        continue;
                    other.AddWaiter(this);
                    return;
                case IEnumerator inner:
                    if (!Routine.TryMarkRunning(inner))
                    {
                        Log.Error($"Task {Name ?? top.GetType().Name} of {Owner} yielded {inner.GetType().Name}, which another task is running");
                        continue;
                    }
                    (nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                default:
                    wait = WaitKind.Frame;
                    return;
            }
        }
        if (IsRunning)
        {
            End();
            Owner.RemoveTask(this);
        }
    }

    private IEnumerator? Top => nested is { Count: > 0 } ? nested.Peek() : root;

    // Waiters stopped meanwhile are dropped here, so a long task awaited by restarted ones does not gather them.
    private void AddWaiter(EngineTask waiter)
    {
        waiters ??= new List<EngineTask>();
        waiters.RemoveAll(static w => !w.IsRunning);
        waiters.Add(waiter);
    }

    // A task waiting on this one goes on in the frame this one ends, not a frame late because it
    // happened to be checked first.
    private void ResumeWaiters()
    {
        if (waiters is null)
            return;
        var list = waiters;
        waiters = null;
        foreach (var w in list)
        {
            if (w.IsRunning && !w.stepping && w.wait == WaitKind.Task && w.awaited == this)
                w.Step();
        }
    }
}

/// <summary>Waits the given seconds of frame time; immutable, so one instance can be reused.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Runs every task; tasks resume once per frame after the per-frame steps.</summary>
internal static class TaskRunner
{
    private static readonly List<EngineTask> running = new();
    // Ended tasks that nobody outside the engine holds, ready to be started again: a task a shot starts
    // every few frames then costs nothing once the first ones have ended.
    private static readonly Stack<EngineTask> ended = new();
    private static EngineTask[] buffer = new EngineTask[64];

    public static int RunningCount => running.Count;

    public static void Start(EngineTask task)
    {
        running.Add(task);
        task.Step();
    }

    /// <summary>An ended task to start again, or null. Only tasks already out of the running list are here,
    /// so a task is never listed twice.</summary>
    public static EngineTask? TakeEnded() => ended.Count > 0 ? ended.Pop() : null;

    public static void ResumeAll()
    {
        int n = running.Count;
        if (buffer.Length < n)
            buffer = new EngineTask[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var t = buffer[i];
            if (t.ReadyToResume())
                t.Step();
        }
        Array.Clear(buffer, 0, n);
        Compact();
    }

    // Drops the ended tasks, keeping the order of the others; the unheld ones are kept for reuse.
    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsRunning)
            {
                running[kept++] = t;
                continue;
            }
            if (t.Recyclable)
                ended.Push(t);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    public static void Reset()
    {
        running.Clear();
        ended.Clear();
    }
}
