using System.Collections;

namespace Brannock.Engine;

/// <summary>
/// The steps of a task kept in an object that can run again and again: an iterator method makes a new
/// object at every call, which a task started at every shot cannot afford. A routine yields what an
/// iterator would (through <see cref="Current"/>); a task runs it at most once at a time.
/// </summary>
public abstract class Routine : IEnumerator
{
    private bool claimed;
    private bool running;

    /// <summary>Neither handed out by a <see cref="RoutinePool{T}"/> nor run by a task.</summary>
    public bool IsFree => !claimed && !running;

    /// <summary>What the last step yielded: null for one frame, a wait, a task or a nested iterator.</summary>
    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException();

    internal void Claim() => claimed = true;

    internal static bool IsRunning(IEnumerator routine) => routine is Routine { running: true };

    internal static void MarkRunning(IEnumerator routine)
    {
        if (routine is Routine r)
        {
            r.running = true;
            r.claimed = false;
        }
    }

    /// <summary>Marks a routine run by a task; false when another task already runs it.</summary>
    internal static bool TryMarkRunning(IEnumerator routine)
    {
        if (IsRunning(routine))
            return false;
        MarkRunning(routine);
        return true;
    }

    internal static void MarkEnded(IEnumerator? routine)
    {
        if (routine is Routine r)
            r.running = false;
    }

    internal static void Release(IEnumerator routine)
    {
        if (routine is Routine r)
            r.claimed = false;
    }
}

/// <summary>Routines of one kind, handed out free: a new one only when every one made so far is in use.</summary>
public sealed class RoutinePool<T>
    where T : Routine, new()
{
    private readonly List<T> items = new();

    /// <summary>How many have been made.</summary>
    public int Count => items.Count;

    /// <summary>A free routine, held for the caller until a task runs it.</summary>
    public T Take()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r.IsFree)
            {
                r.Claim();
                return r;
            }
        }
        var made = new T();
        made.Claim();
        items.Add(made);
        return made;
    }
}
