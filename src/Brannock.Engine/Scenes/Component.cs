using System.Collections;
using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls the start-up
/// (<see cref="Awake"/>) when the component is attached to an active object, the first-frame start
/// before its first per-frame step, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame
/// while it is enabled and its object active, and the focus and pause calls from the host.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private List<EngineTask>? tasks;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether the per-frame steps run; tasks go on regardless, as they belong to the object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (sceneObject is { ActiveInHierarchy: true } && Awoken)
            {
                if (value)
                    OnEnable();
                else
                    OnDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true };

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Start-up: runs once, when the component first sits on an active object in a scene.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>First-frame start: runs once, before the component's first per-frame step.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on a copy made from a template, after its references into the copied tree were remapped
    /// (arrays and lists are already copied). A component that owns other mutable state copies it here.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- tasks ----

    /// <summary>Starts a task; its first step runs at once, before this call returns.</summary>
    public EngineTask StartTask(IEnumerator routine) => StartTaskCore(routine, null, held: true)!;

    /// <summary>Starts the task method of this component with that name (no argument or one), so it can be stopped by name.</summary>
    public EngineTask? StartTask(string methodName, object? argument = null)
    {
        var routine = TaskMethods.Invoke(this, methodName, argument);
        return routine is null ? null : StartTaskCore(routine, methodName, held: true);
    }

    /// <summary>
    /// Starts a task as <see cref="StartTask(IEnumerator)"/> does, for a caller that keeps no hold on it
    /// (it neither waits on it nor stops it by itself): the engine reuses the task's bookkeeping once it
    /// has ended, so a task started at every shot allocates nothing.
    /// </summary>
    public void RunTask(IEnumerator routine) => StartTaskCore(routine, null, held: false);

    /// <summary>Starts the task method with that name as <see cref="StartTask(string, object?)"/> does, keeping no hold on it.</summary>
    public void RunTask(string methodName, object? argument = null)
    {
        var routine = TaskMethods.Invoke(this, methodName, argument);
        if (routine is not null)
            StartTaskCore(routine, methodName, held: false);
    }

    /// <summary>Stops the tasks started with that name and starts it again, keeping no hold on it.</summary>
    public void RestartTask(string methodName, object? argument = null)
    {
        StopTask(methodName);
        RunTask(methodName, argument);
    }

    /// <summary>
    /// <see cref="RunTask(string, object?)"/> for a value argument: a task method that takes exactly that
    /// type gets it without a box.
    /// </summary>
    public void RunTask<T>(string methodName, T argument)
        where T : struct
    {
        var routine = TaskMethods.Invoke(this, methodName, argument);
        if (routine is not null)
            StartTaskCore(routine, methodName, held: false);
    }

    /// <summary><see cref="RestartTask(string, object?)"/> for a value argument, passed without a box.</summary>
    public void RestartTask<T>(string methodName, T argument)
        where T : struct
    {
        StopTask(methodName);
        RunTask(methodName, argument);
    }

    /// <summary>Stops every running task of this component that was started with that name.</summary>
    public void StopTask(string methodName)
    {
        if (tasks is null)
            return;
        for (int i = tasks.Count - 1; i >= 0; i--)
        {
            if (tasks[i].Name == methodName)
                tasks[i].Stop();
        }
    }

    public void StopTask(EngineTask? task) => task?.Stop();

    /// <summary>
    /// Whether a component of that type has an operation that a message of that name reaches, or with
    /// <paramref name="task"/> a task started by that name.
    /// </summary>
    public static bool HasOperation(Type componentType, string name, bool task = false) =>
        Messages.FindMethod(componentType, name, requireEnumerator: task) is not null;

    public void StopAllTasks()
    {
        if (tasks is null)
            return;
        for (int i = tasks.Count - 1; i >= 0; i--)
            tasks[i].Stop();
    }

    /// <summary>Whether a task started with that name is still running.</summary>
    public bool IsTaskRunning(string methodName)
    {
        if (tasks is null)
            return false;
        foreach (var t in tasks)
        {
            if (t.Name == methodName && t.IsRunning)
                return true;
        }
        return false;
    }

    internal void RemoveTask(EngineTask task) => tasks?.Remove(task);

    // A task the caller does not hold is taken from the ended ones; on failure it gets no task at all.
    private EngineTask? StartTaskCore(IEnumerator routine, string? name, bool held)
    {
        string? refusal = sceneObject is null || !sceneObject.ActiveInHierarchy || IsDestroyed
            ? $"{sceneObject?.Name ?? "(detached)"} is inactive"
            : Routine.IsRunning(routine) ? "another task is running it" : null;
        if (refusal is not null)
        {
            Log.Error($"Task {name ?? routine.GetType().Name} could not start: {refusal}");
            Routine.Release(routine);
            if (!held)
                return null;
            return EngineTask.Ended(this, name);
        }
        var task = held ? new EngineTask(this, routine, name) : EngineTask.Unheld(this, routine, name);
        (tasks ??= new List<EngineTask>()).Add(task);
        TaskRunner.Start(task);
        return task;
    }

    // ---- copies ----

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.sceneObject = owner;
        copy.tasks = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.IsDestroyed = false;
        return copy;
    }

    internal void StopTasksOnDeactivate() => StopAllTasks();

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Name ?? "(detached)"}";

    // Convenience for behaviours that place things.
    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
