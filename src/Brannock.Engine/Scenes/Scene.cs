namespace Brannock.Engine;

/// <summary>A loaded scene: its index in the build, its name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public List<SceneObject> Roots { get; } = new();

    public override string ToString() => $"{Index}:{Name}";
}

/// <summary>A scene load in progress: progress from 0 to 1, done when the new scene has replaced the old.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) => Index = index;

    public int Index { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

/// <summary>
/// The scenes of the build, registered by index with the code that builds their content, and the
/// loading that replaces the current scene (objects kept across loads stay in the persistent scene).
/// </summary>
public static class SceneManager
{
    private const float AsyncStep = 0.3f;
    private static readonly Dictionary<int, (string Name, Action Build)> registry = new();
    private static readonly List<Scene> loaded = new();
    private static Scene current = new(-1, "(none)");
    private static Scene persistent = new(-2, "DontDestroyOnLoad");
    private static int? pendingLoad;
    private static SceneLoadOperation? asyncLoad;

    static SceneManager() => ResetLoaded();

    public static Scene Current => current;

    internal static Scene Persistent => persistent;

    public static IReadOnlyList<Scene> LoadedScenes => loaded;

    public static int SceneCount => registry.Count;

    public static event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the build; an index already taken is refused, so two scenes never share one.</summary>
    public static void Register(int index, string name, Action build)
    {
        if (!registry.TryAdd(index, (name, build)))
            throw new InvalidOperationException($"Scene {index} is already registered as {registry[index].Name}; {name} needs an index of its own");
    }

    public static bool IsRegistered(int index) => registry.ContainsKey(index);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(int index)
    {
        if (!registry.ContainsKey(index))
        {
            Log.Error($"Scene {index} is not in the build");
            return;
        }
        pendingLoad = index;
    }

    /// <summary>Loads over several frames with a progress value; replaces the current scene when done.</summary>
    public static SceneLoadOperation LoadSceneAsync(int index)
    {
        var op = new SceneLoadOperation(index);
        if (!registry.ContainsKey(index))
        {
            Log.Error($"Scene {index} is not in the build");
            op.IsDone = true;
            return op;
        }
        asyncLoad = op;
        return op;
    }

    /// <summary>Builds the scene now, replacing the current one; for hosts at boot and for tests.</summary>
    public static void LoadSceneNow(int index)
    {
        if (!registry.TryGetValue(index, out var entry))
            throw new ArgumentException($"Scene {index} is not in the build", nameof(index));
        DestroyRoots(current);
        World.Compact();
        loaded.Remove(current);
        current = new Scene(index, entry.Name);
        loaded.Insert(0, current);
        entry.Build();
        SceneLoaded?.Invoke(current);
    }

    /// <summary>End of frame: a pending load happens, an asynchronous one advances.</summary>
    internal static void EndOfFrame()
    {
        if (pendingLoad is { } index)
        {
            pendingLoad = null;
            LoadSceneNow(index);
        }
        if (asyncLoad is { } op)
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + AsyncStep);
            }
            else if (op.AllowSceneActivation)
            {
                asyncLoad = null;
                LoadSceneNow(op.Index);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    /// <summary>An empty scene to stand in before the first load (tests build objects into it).</summary>
    internal static void ResetLoaded()
    {
        foreach (var s in loaded.ToArray())
            DestroyRoots(s);
        loaded.Clear();
        current = new Scene(-1, "(none)");
        persistent = new Scene(-2, "DontDestroyOnLoad");
        loaded.Add(current);
        loaded.Add(persistent);
        pendingLoad = null;
        asyncLoad = null;
    }

    // Objects made by an OnDestroy while the scene goes would otherwise outlive it, unreachable but still updated.
    private static void DestroyRoots(Scene scene)
    {
        for (int guard = 0; scene.Roots.Count > 0 && guard < 100; guard++)
        {
            foreach (var root in scene.Roots.ToArray())
                root.DestroyNow();
        }
    }

    internal static void Reset()
    {
        ResetLoaded();
        registry.Clear();
        SceneLoaded = null;
    }
}
