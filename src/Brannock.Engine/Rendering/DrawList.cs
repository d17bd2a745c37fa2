using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// What the 3D pass draws, worked out by the engine so that a backend only has to put it on the screen
/// and a test can see it without one: the cameras in the order they draw, and for one camera its opaque
/// surfaces (static geometry merged per material and layer) and its transparent ones, each with the
/// matrix that places it in the world. <see cref="BeginFrame"/> once a frame, then
/// <see cref="Collect"/> for each camera of <see cref="Cameras"/>.
/// </summary>
public sealed class DrawList
{
    private readonly StaticBatcher batcher = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Draw> opaque = new();
    private readonly List<Draw> transparent = new();
    private static readonly Comparison<Draw> NearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Draw> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>
    /// One surface to draw: a mesh with its material, placed by <see cref="LocalToWorld"/> (the identity for
    /// merged geometry, which is in world space already); or, with no mesh, the trail of <see cref="Source"/>.
    /// <see cref="Distance"/> is the squared distance from the camera to the middle of its box.
    /// </summary>
    public readonly record struct Draw(Mesh? Mesh, Material? Material, Matrix4x4 LocalToWorld, float Distance, Renderer? Source, int Layer)
    {
        public TrailRenderer? Trail => Mesh is null ? Source as TrailRenderer : null;
    }

    /// <summary>When false every renderer draws on its own, for comparing against merged drawing.</summary>
    public bool MergeStatic { get; set; } = true;

    /// <summary>
    /// Opaque surfaces come nearest first and meshes out of view are left out; false keeps them all, in
    /// scene order, for comparison.
    /// </summary>
    public bool NearFirst { get; set; } = true;

    /// <summary>Static groups merged so far (a group merges once, and again only after one of its members changed).</summary>
    public int Merges => batcher.Merges;

    /// <summary>Merged meshes that were replaced: the backend frees what it made of them and clears the list.</summary>
    public List<Mesh> Retired => batcher.Retired;

    /// <summary>The active cameras by rising <see cref="Camera.Depth"/> (in the order they came for equal depths), as of <see cref="BeginFrame"/>.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The last <see cref="Collect"/>'s opaque surfaces, nearest first when <see cref="NearFirst"/>.</summary>
    public IReadOnlyList<Draw> Opaque => opaque;

    /// <summary>The last <see cref="Collect"/>'s transparent surfaces and trails, farthest first; drawn after the opaque ones, without writing depth.</summary>
    public IReadOnlyList<Draw> Transparent => transparent;

    /// <summary>Merged chunks and renderers that the last <see cref="Collect"/> left out because its camera could not see them.</summary>
    public int Culled { get; private set; }

    /// <summary>Brings the merged static geometry up to date with the renderers enabled now, and lists the cameras.</summary>
    public void BeginFrame()
    {
        if (MergeStatic)
            batcher.Update(RenderRegistry.Renderers);
        else if (batcher.Groups.Count > 0)
            batcher.Clear();
        cameras.Clear();
        var all = RenderRegistry.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            // An insertion keeps equal depths in the order they came: the list is a camera or two.
            var camera = all[i];
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth)
                at--;
            cameras.Insert(at, camera);
        }
    }

    /// <summary>What <paramref name="camera"/> draws onto a target of <paramref name="width"/> by <paramref name="height"/> pixels: the layers of its culling mask, within its view.</summary>
    public void Collect(Camera camera, int width, int height)
    {
        opaque.Clear();
        transparent.Clear();
        Culled = 0;
        Vector3 eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        var frustum = new Frustum(camera, width / (float)Math.Max(height, 1));
        if (MergeStatic)
        {
            foreach (var group in batcher.Groups)
            {
                if (!LayerMask.Contains(mask, group.Layer))
                    continue;
                foreach (var chunk in group.Chunks)
                {
                    if (NearFirst && !frustum.Intersects(chunk.Min, chunk.Max))
                    {
                        Culled++;
                        continue;
                    }
                    float d = Vector3.DistanceSquared(eye, (chunk.Min + chunk.Max) * 0.5f);
                    opaque.Add(new Draw(chunk.Mesh, group.Material, Matrix4x4.Identity, d, null, group.Layer));
                }
            }
        }
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.SceneObject.Layer;
            if (!LayerMask.Contains(mask, layer))
                continue;
            // A trail needs no material: its colours are its own.
            if (r is TrailRenderer)
            {
                transparent.Add(new Draw(null, r.SharedMaterial, Matrix4x4.Identity, Vector3.DistanceSquared(r.Transform.Position, eye), r, layer));
                continue;
            }
            if (r is not MeshRenderer { Mesh: { } mesh, SharedMaterial: { } m } mr || (MergeStatic && StaticBatcher.IsBatched(mr)))
                continue;
            var localToWorld = mr.Transform.LocalToWorldMatrix;
            var (localMin, localMax) = mesh.Bounds;
            var (min, max) = Box.Transform(localMin, localMax, localToWorld);
            if (NearFirst && !frustum.Intersects(min, max))
            {
                Culled++;
                continue;
            }
            float distance = Vector3.DistanceSquared(eye, (min + max) * 0.5f);
            var draw = new Draw(mesh, m, localToWorld, distance, mr, layer);
            if (m.IsTransparent)
                transparent.Add(draw);
            else
                opaque.Add(draw);
        }
        if (NearFirst)
            opaque.Sort(NearestFirst);
        transparent.Sort(FarthestFirst);
    }

    /// <summary>Forgets the merged geometry; its meshes go to <see cref="Retired"/>.</summary>
    public void Clear() => batcher.Clear();
}
