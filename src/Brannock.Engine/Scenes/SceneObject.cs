using System.Buffers;
using System.Numerics;
using System.Reflection;
using Brannock.Engine.UI;

namespace Brannock.Engine;

/// <summary>
/// A named object of a scene: a transform, components, a layer and a tag, and an active flag of its
/// own that combines with its parents' into the active-in-hierarchy flag. A template is an object
/// outside every scene, copied into the current scene with <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the current scene (or under <paramref name="parent"/>, in its scene).</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(name, parent is null ? SceneManager.Current : parent.SceneObject.Scene, parent)
    {
    }

    private SceneObject(string name, Scene? scene, Transform? parent, bool ui = false)
    {
        Name = name;
        Scene = scene;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            Transform.SetParentRaw(parent);
            parent.AddChildRaw(Transform);
        }
        else
        {
            scene?.Roots.Add(this);
        }
    }

    public string Name { get; set; }

    /// <summary>0 to 31; the game classifies range objects by layer.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && Scene is not null && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    /// <summary>A template: an object outside every scene, never updated, found only through references.</summary>
    public static SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        if (parent is not null && !parent.SceneObject.IsTemplate)
            throw new ArgumentException("A template's parent must be a template", nameof(parent));
        return new SceneObject(name, null, parent);
    }

    /// <summary>Creates a UI object, whose transform is a <see cref="RectTransform"/>, in the current scene or under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUi(string name, Transform? parent = null) =>
        new(name, parent is { SceneObject.IsTemplate: true } ? null : parent?.SceneObject.Scene ?? SceneManager.Current, parent, ui: true);

    /// <summary>A UI template: outside every scene, with a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUiTemplate(string name, Transform? parent = null)
    {
        if (parent is not null && !parent.SceneObject.IsTemplate)
            throw new ArgumentException("A template's parent must be a template", nameof(parent));
        return new SceneObject(name, null, parent, ui: true);
    }

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component is Brannock.Engine.Transform)
            throw new InvalidOperationException("A scene object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy)
            World.Awaken(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                into.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
            return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(into, includeInactive);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        PropagateActive(now);
    }

    // The callbacks may add or remove components and children, so each list is walked as a snapshot;
    // the snapshots are rented, because pooled objects are switched on and off every frame.
    private void PropagateActive(bool nowActive)
    {
        int count = components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(comps);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed)
                    continue;
                if (nowActive)
                {
                    if (!c.Awoken)
                        World.Awaken(c);
                    else if (c.Enabled)
                        c.OnEnable();
                }
                else
                {
                    c.StopTasksOnDeactivate();
                    if (c.Awoken && c.Enabled)
                        c.OnDisable();
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        var children = Transform.Children;
        count = children.Count;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = snapshot[i].SceneObject;
                if (child.activeSelf)
                    child.PropagateActive(nowActive);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    // ---- scenes ----

    internal void DetachFromSceneRoots()
    {
        if (Transform.Parent is null)
            Scene?.Roots.Remove(this);
    }

    internal void AttachToSceneRoots()
    {
        if (Scene is not null && !Scene.Roots.Contains(this))
            Scene.Roots.Add(this);
    }

    internal void MoveToScene(Scene target)
    {
        Scene?.Roots.Remove(this);
        SetSceneRecursive(target);
        target.Roots.Add(this);
    }

    internal void SetSceneRecursive(Scene? target)
    {
        Scene = target;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.SetSceneRecursive(target);
    }

    /// <summary>Keeps a root object (and its children) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate)
            return;
        root.MoveToScene(SceneManager.Persistent);
    }

    // ---- lookup ----

    /// <summary>An active object by name (or by "parent/child" path), searched in every loaded scene; null when none.</summary>
    public static SceneObject? Find(string name)
    {
        // A leading "/" anchors the path at a root, which every path here already is.
        if (name.StartsWith('/'))
            name = name[1..];
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (slash >= 0)
                {
                    if (name.AsSpan(0, slash).SequenceEqual(root.Name) && root.ActiveInHierarchy && root.Transform.Find(name.AsSpan(slash + 1)) is { } t && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                    continue;
                }
                if (FindIn(root, name) is { } found)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (FindIn(children[i].SceneObject, name) is { } f)
                return f;
        }
        return null;
    }

    /// <summary>Every active object with that tag.</summary>
    public static List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
                Collect(root, o => o.Tag == tag, list);
        }
        return list;
    }

    private static void Collect(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        if (match(obj))
            into.Add(obj);
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, match, into);
    }

    // ---- copies ----

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Instantiate(template, parent, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, position, rotation);

    private static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent is null ? SceneManager.Current : parent.SceneObject.Scene;
        var copy = CopyTree(template, scene, parent, map);
        foreach (var (original, clone) in map)
        {
            if (clone is Component cc && original is Component oc && clone is not Brannock.Engine.Transform)
            {
                ReferenceRemap.Remap(cc, map);
                cc.OnCloned(oc);
            }
        }
        if (position is { } p)
            copy.Transform.Position = p;
        if (rotation is { } r)
            copy.Transform.Rotation = r;
        if (copy.ActiveInHierarchy)
            copy.AwakenTree();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Scene? scene, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, scene, parent, source.Transform is RectTransform)
        {
            Layer = source.Layer,
            Tag = source.Tag,
            activeSelf = source.activeSelf,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (copy.Transform is RectTransform copyRect && source.Transform is RectTransform sourceRect)
            copyRect.CopyLayoutFrom(sourceRect);
        foreach (var c in source.components)
        {
            if (c is Brannock.Engine.Transform || c.IsDestroyed)
                continue;
            var cc = c.CloneFor(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, scene, copy.Transform, map);
        return copy;
    }

    private void AwakenTree()
    {
        if (!ActiveInHierarchy)
            return;
        foreach (var c in components.ToArray())
        {
            if (!c.Awoken)
                World.Awaken(c);
        }
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.AwakenTree();
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        World.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
            return;
        if (component is Brannock.Engine.Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        World.ScheduleDestroy(component);
    }

    /// <summary>Destroys at once; for scene loads and templates.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        bool wasActive = ActiveInHierarchy;
        // Snapshots, rented: what a destruction calls may change the lists, and short-lived debris goes every few frames.
        var children = Transform.Children;
        int count = children.Count;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i].SceneObject.DestroyNow();
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
        count = components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(comps);
        try
        {
            for (int i = 0; i < count; i++)
                World.DestroyComponentNow(comps[i], wasActive);
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        IsDestroyed = true;
        if (Transform.Parent is { } p)
            p.DetachChildForDestroy(Transform);
        else
            Scene?.Roots.Remove(this);
    }

    // ---- messages ----

    /// <summary>
    /// Calls the operation of that name on every component of this object that has one, with the
    /// argument when the operation takes one. No receiver is silent unless <paramref name="requireReceiver"/>.
    /// An operation that returns a task's steps is started as a task.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            if (Messages.Deliver(c, methodName, argument))
                received = true;
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver!");
    }

    /// <summary>
    /// <see cref="SendMessage(string, object?, bool)"/> for a value argument: an operation that takes exactly
    /// that type receives it without a box, so a message sent at every shot allocates nothing.
    /// </summary>
    public void SendMessage<T>(string methodName, T argument, bool requireReceiver = false)
        where T : struct
    {
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            if (Messages.Deliver(c, methodName, argument))
                received = true;
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver!");
    }

    public override string ToString() => Name;

    internal static BindingFlags MemberFlags => BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
}
