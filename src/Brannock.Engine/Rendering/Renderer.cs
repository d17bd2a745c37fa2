using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Something drawn in the 3D pass with a material. <see cref="SharedMaterial"/> may be shared by many
/// renderers; reading <see cref="Material"/> gives this renderer a copy of its own first, so a change
/// to it touches nothing else.
/// </summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    private bool ownsMaterial;

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one the first time it is read.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && sharedMaterial is not null)
            {
                sharedMaterial = new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The baked-light map this renderer uses; kept for the scene's data, the lighting here is live.</summary>
    public int LightmapIndex { get; set; } = -1;

    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Set by the registry while the renderer is active and enabled.</summary>
    internal bool Registered { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    protected internal override void OnCloned(Component original) => ownsMaterial = false;
}

/// <summary>
/// Draws a mesh at its object's transform. A <see cref="Static"/> renderer promises that it will not
/// move: the backend merges static geometry that shares a material into a few large draws, and merges
/// again only when one of them changes.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public bool Static { get; set; }

    // The state the static batch was last built from.
    internal StaticBatcher.Group? BatchGroup;
    internal int BatchedTransformVersion;
    internal Mesh? BatchedMesh;
    internal int BatchedMeshVersion;

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        BatchGroup = null;
    }
}

/// <summary>
/// A ribbon behind a moving object: the points it passed in the last <see cref="Time"/> seconds, facing
/// the camera, narrowing from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/> at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private List<(Vector3 Position, double Time)> points = new();

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Emitting { get; set; } = true;

    /// <summary>The kept points, oldest first, with the running time each was passed at.</summary>
    public IReadOnlyList<(Vector3 Position, double Time)> Points => points;

    public void Clear() => points.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        points.Clear();
    }

    protected internal override void LateUpdate()
    {
        double now = Engine.Time.RunningTimeDouble;
        int expired = 0;
        while (expired < points.Count && now - points[expired].Time > Time)
            expired++;
        if (expired > 0)
            points.RemoveRange(0, expired);
        if (!Emitting)
            return;
        Vector3 p = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
            points.Add((p, now));
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        points = new List<(Vector3, double)>();
    }
}
