namespace Brannock.Engine;

/// <summary>
/// Every live component in the order it was attached, and the frame's phases over them. Changes made
/// during a phase (components added, objects destroyed) take effect without disturbing the iteration.
/// </summary>
internal static class World
{
    private static readonly List<Component> live = new();
    private static readonly List<(SceneObject Obj, double At)> pendingObjects = new();
    private static readonly List<Component> pendingComponents = new();
    private static Component[] buffer = new Component[256];
    private static bool removalsPending;

    public static int LiveCount => live.Count;

    public static void Awaken(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
            return;
        c.Awoken = true;
        // A transform has no per-frame steps, and the object made in an active scene never awakens its own.
        if (c is not Transform)
            live.Add(c);
        try
        {
            c.Awake();
            if (c.Enabled && c.SceneObject.ActiveInHierarchy)
                c.OnEnable();
        }
        catch (Exception e)
        {
            ReportException(c, "Awake", e);
        }
    }

    // DestroyPending marks a destruction due this frame; a delayed one is kept beside any earlier
    // delayed one, and whichever comes first destroys the object.
    public static void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (obj.DestroyPending)
            return;
        if (delay <= 0)
            obj.DestroyPending = true;
        pendingObjects.Add((obj, Time.RunningTimeDouble + Math.Max(0, delay)));
    }

    public static void ScheduleDestroy(Component c)
    {
        if (!pendingComponents.Contains(c))
            pendingComponents.Add(c);
    }

    public static void DestroyComponentNow(Component c, bool wasActive)
    {
        if (c.IsDestroyed)
            return;
        c.StopAllTasks();
        try
        {
            if (c.Awoken && wasActive && c.Enabled)
                c.OnDisable();
            if (c.Awoken)
                c.OnDestroy();
        }
        catch (Exception e)
        {
            ReportException(c, "OnDestroy", e);
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
        removalsPending = true;
    }

    /// <summary>Runs the first-frame starts due, then one per-frame phase over every enabled, active component.</summary>
    public static void RunStarts()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (!c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                c.Started = true;
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    ReportException(c, "Start", e);
                }
            }
        }
        Array.Clear(buffer, 0, n);
    }

    public static void RunUpdate(bool late)
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (late)
                    c.LateUpdate();
                else
                    c.Update();
            }
            catch (Exception e)
            {
                ReportException(c, late ? "LateUpdate" : "Update", e);
            }
        }
        Array.Clear(buffer, 0, n);
    }

    public static void Broadcast(Action<Component> call, string what)
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                ReportException(c, what, e);
            }
        }
        Array.Clear(buffer, 0, n);
    }

    /// <summary>End of frame: the destructions that are due.</summary>
    public static void ProcessDestroys()
    {
        if (pendingComponents.Count > 0)
        {
            var comps = pendingComponents.ToArray();
            pendingComponents.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c, c.SceneObject.ActiveInHierarchy);
        }
        if (pendingObjects.Count > 0)
        {
            double now = Time.RunningTimeDouble;
            for (int i = 0; i < pendingObjects.Count; i++)
            {
                var (obj, at) = pendingObjects[i];
                if (at <= now + 1e-5 || obj.IsDestroyed)
                {
                    pendingObjects.RemoveAt(i--);
                    obj.DestroyNow();
                }
            }
        }
        Compact();
    }

    /// <summary>Live components of one scene object tree, for the renderer and physics to find theirs.</summary>
    public static void ForEach<T>(Action<T> action)
        where T : Component
    {
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is T t && !t.IsDestroyed)
                action(t);
        }
    }

    public static IReadOnlyList<Component> Live => live;

    public static void Compact()
    {
        if (!removalsPending)
            return;
        live.RemoveAll(c => c.IsDestroyed);
        removalsPending = false;
    }

    public static void Reset()
    {
        live.Clear();
        pendingObjects.Clear();
        pendingComponents.Clear();
        removalsPending = false;
    }

    private static int Snapshot()
    {
        int n = live.Count;
        if (buffer.Length < n)
            buffer = new Component[Math.Max(n, buffer.Length * 2)];
        live.CopyTo(buffer);
        return n;
    }

    // A faulty behaviour logs and the frame goes on, as a real engine does.
    internal static void ReportException(Component c, string phase, Exception e) =>
        Log.Error($"Exception in {c.GetType().Name}.{phase} on {c.SceneObject.Name}: {e}");
}
