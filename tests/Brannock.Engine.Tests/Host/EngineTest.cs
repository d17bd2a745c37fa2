using System.Collections;

// The engine's state is process-wide by design, so no two tests of this assembly may run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brannock.Engine.Tests;

/// <summary>A fresh headless host per test (0.1 s frames unless told), disposed after it.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(float frameTime = 0.1f)
    {
        Host = new HeadlessHost(frameTime);
        Probe.Calls.Clear();
    }

    protected HeadlessHost Host { get; }

    /// <summary>Calls recorded by every probe, as "frame id.What".</summary>
    protected static List<string> Calls => Probe.Calls;

    /// <summary>A probe with that id on a new object of the same name (its start-up records the id too).</summary>
    protected static Probe NewProbe(string id, Transform? parent = null) => AddProbe(new SceneObject(id, parent), id);

    protected static Probe AddProbe(SceneObject obj, string id)
    {
        Probe.NextId = id;
        return obj.AddComponent<Probe>();
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every engine call it receives; a test hangs behaviour on it through the hooks.</summary>
public class Probe : Component
{
    public static readonly List<string> Calls = new();

    /// <summary>The id the next probe takes, so that even its start-up is recorded under it.</summary>
    public static string? NextId;

    public string Id = TakeId();

    public Action<Probe>? OnStart;

    public Action<Probe>? OnUpdate;

    private static string TakeId()
    {
        string id = NextId ?? "p";
        NextId = null;
        return id;
    }

    public void Record(string what) => Calls.Add($"{Time.FrameCount} {Id}.{what}");

    protected internal override void Awake() => Record("Awake");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start()
    {
        Record("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Record($"Focus({hasFocus})");

    protected internal override void OnApplicationPause(bool paused) => Record($"Pause({paused})");

    /// <summary>A task that records each of its steps and waits a frame between them.</summary>
    public IEnumerator Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Record($"step{i}");
            yield return null;
        }
    }
}
