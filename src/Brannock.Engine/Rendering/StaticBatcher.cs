using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Merges the geometry of static, opaque mesh renderers that share a material and a layer into a few
/// meshes in world space, so that the backend draws each group in one call per chunk. A group is merged
/// again only when one of its members moves, changes mesh, leaves or joins.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Vertices per merged chunk: the backend's indices are 16 bits wide.</summary>
    public const int MaxChunkVertices = 65535;

    /// <summary>
    /// Merged geometry is kept apart by cells of this size, so a chunk covers one part of the scene: the
    /// backend skips chunks out of view and draws near ones first, which lets a software renderer's depth
    /// test throw away the pixels they hide before shading them.
    /// </summary>
    public const float CellSize = 16f;

    private readonly Dictionary<(Material Material, int Layer), Group> groups = new();
    private readonly List<Group> dirty = new();
    private int seenRegistryVersion = -1;

    /// <summary>One merged mesh and its world-space box, for culling and drawing near ones first.</summary>
    public sealed record Chunk(Mesh Mesh, Vector3 Min, Vector3 Max)
    {
        public static Chunk Of(Mesh mesh)
        {
            var (min, max) = mesh.Bounds;
            return new Chunk(mesh, min, max);
        }
    }

    public sealed class Group
    {
        internal Group(Material material, int layer)
        {
            Material = material;
            Layer = layer;
        }

        public Material Material { get; }

        public int Layer { get; }

        public List<MeshRenderer> Members { get; } = new();

        /// <summary>The merged meshes, in world space, each with the box that holds it.</summary>
        public List<Chunk> Chunks { get; } = new();

        internal bool Dirty;
    }

    public Dictionary<(Material Material, int Layer), Group>.ValueCollection Groups => groups.Values;

    /// <summary>Merged meshes that were replaced; the backend frees their buffers and clears the list.</summary>
    public List<Mesh> Retired { get; } = new();

    /// <summary>How many times a group was merged, for diagnostics and tests.</summary>
    public int Merges { get; private set; }

    /// <summary>Whether this renderer is drawn by its group's merged meshes rather than on its own.</summary>
    public static bool IsBatched(MeshRenderer r) => r.BatchGroup is not null;

    /// <summary>Brings every group up to date with the renderers that are registered now.</summary>
    public void Update(IReadOnlyList<Renderer> renderers)
    {
        if (seenRegistryVersion != RenderRegistry.RendererVersion)
        {
            seenRegistryVersion = RenderRegistry.RendererVersion;
            foreach (var g in groups.Values)
            {
                if (RemoveLeavers(g))
                    MarkDirty(g);
            }
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r)
                continue;
            var material = r.SharedMaterial;
            bool wanted = r.Static && r.Mesh is { VertexCount: > 0 and <= MaxChunkVertices } && material is not null && !material.IsTransparent;
            var current = r.BatchGroup;
            if (current is not null)
            {
                if (!wanted || current.Material != material || current.Layer != r.SceneObject.Layer)
                {
                    current.Members.Remove(r);
                    r.BatchGroup = null;
                    MarkDirty(current);
                }
                else if (r.Transform.Version != r.BatchedTransformVersion || r.Mesh != r.BatchedMesh || r.Mesh!.Version != r.BatchedMeshVersion)
                {
                    MarkDirty(current);
                }
            }
            if (wanted && r.BatchGroup is null)
            {
                var key = (material!, r.SceneObject.Layer);
                if (!groups.TryGetValue(key, out var g))
                {
                    g = new Group(material!, r.SceneObject.Layer);
                    groups.Add(key, g);
                }
                g.Members.Add(r);
                r.BatchGroup = g;
                MarkDirty(g);
            }
        }
        foreach (var g in dirty)
            Rebuild(g);
        dirty.Clear();
    }

    // A member that was disabled (its object deactivated, say) leaves its group and forgets it: kept
    // pointing at the group, it would count as batched when enabled again and be drawn by nothing, as
    // the range's practice targets were after a round had hidden them.
    private static bool RemoveLeavers(Group g)
    {
        int removed = 0;
        var members = g.Members;
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (m.Registered && m.BatchGroup == g)
                continue;
            if (m.BatchGroup == g)
                m.BatchGroup = null;
            members.RemoveAt(i);
            removed++;
        }
        return removed > 0;
    }

    /// <summary>Forgets every group; their meshes go to <see cref="Retired"/>.</summary>
    public void Clear()
    {
        foreach (var g in groups.Values)
        {
            foreach (var c in g.Chunks)
                Retired.Add(c.Mesh);
            foreach (var m in g.Members)
                m.BatchGroup = null;
        }
        groups.Clear();
        dirty.Clear();
        seenRegistryVersion = -1;
    }

    private void MarkDirty(Group g)
    {
        if (g.Dirty)
            return;
        g.Dirty = true;
        dirty.Add(g);
    }

    private void Rebuild(Group g)
    {
        g.Dirty = false;
        foreach (var c in g.Chunks)
            Retired.Add(c.Mesh);
        g.Chunks.Clear();
        if (g.Members.Count == 0)
        {
            groups.Remove((g.Material, g.Layer));
            return;
        }
        Merges++;
        var cells = new Dictionary<(int, int, int), MeshBuilder>();
        var order = new List<(int, int, int)>();
        // The cell's builder, with room for this many more vertices.
        MeshBuilder Cell((int, int, int) key, int vertices)
        {
            if (cells.TryGetValue(key, out var b) && (b.VertexCount == 0 || b.VertexCount + vertices <= MaxChunkVertices))
                return b;
            if (b is not null)
                g.Chunks.Add(Chunk.Of(b.Build(g.Material.Name + " (merged)")));
            else
                order.Add(key);
            b = new MeshBuilder();
            cells[key] = b;
            return b;
        }
        foreach (var r in g.Members)
        {
            var mesh = r.Mesh!;
            r.BatchedTransformVersion = r.Transform.Version;
            r.BatchedMesh = mesh;
            r.BatchedMeshVersion = mesh.Version;
            var localToWorld = r.Transform.LocalToWorldMatrix;
            var (localMin, localMax) = mesh.Bounds;
            var (min, max) = Box.Transform(localMin, localMax, localToWorld);
            var size = max - min;
            if (Math.Max(size.X, Math.Max(size.Y, size.Z)) <= CellSize)
            {
                // A small mesh stays whole, in the cell of its centre.
                Cell(CellOf((min + max) * 0.5f), mesh.VertexCount).Append(mesh, localToWorld, null);
                continue;
            }
            // A large one (a floor, a wall) is cut along the cells, triangle by triangle.
            var byCell = new Dictionary<(int, int, int), List<int>>();
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var centre = Vector3.Transform((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, localToWorld);
                var key = CellOf(centre);
                if (!byCell.TryGetValue(key, out var list))
                    byCell.Add(key, list = new List<int>());
                list.Add(i);
            }
            foreach (var (key, triangles) in byCell)
            {
                Cell(key, Math.Min(mesh.VertexCount, triangles.Count * 3)).Append(mesh, localToWorld, triangles);
            }
        }
        foreach (var key in order)
        {
            if (cells[key].VertexCount > 0)
                g.Chunks.Add(Chunk.Of(cells[key].Build(g.Material.Name + " (merged)")));
        }
    }

    private static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
}
