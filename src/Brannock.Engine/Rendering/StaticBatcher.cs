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
    public sealed record Chunk(Mesh Mesh, Vector3 Min, Vector3 Max);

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
                if (g.Members.RemoveAll(m => !m.Registered || m.BatchGroup != g) > 0)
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
        var cells = new Dictionary<(int, int, int), ChunkBuilder>();
        var order = new List<(int, int, int)>();
        // The cell's builder, with room for this many more vertices.
        ChunkBuilder Cell((int, int, int) key, int vertices)
        {
            if (cells.TryGetValue(key, out var b) && (b.VertexCount == 0 || b.VertexCount + vertices <= MaxChunkVertices))
                return b;
            if (b is not null)
                g.Chunks.Add(b.Build());
            else
                order.Add(key);
            b = new ChunkBuilder(g.Material.Name);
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
                g.Chunks.Add(cells[key].Build());
        }
    }

    private static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Appends meshes transformed into world space.</summary>
    internal sealed class ChunkBuilder
    {
        private readonly string name;
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();
        private bool anyColors;

        public ChunkBuilder(string name) => this.name = name;

        public int VertexCount => positions.Count;

        /// <summary>Appends the mesh, or only the triangles that start at the given indices of its triangle list.</summary>
        public void Append(Mesh mesh, Matrix4x4 localToWorld, List<int>? triangles)
        {
            int first = positions.Count;
            // Normals go through the inverse transpose so that uneven scale keeps them perpendicular.
            Matrix4x4.Invert(localToWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var uv = mesh.UV;
            var t = mesh.Triangles;
            // Where each of the mesh's vertices went; a part copies only the vertices its triangles use.
            int[]? remap = null;
            if (triangles is not null)
            {
                remap = new int[v.Length];
                Array.Fill(remap, -1);
            }
            int Take(int i)
            {
                if (remap is not null)
                {
                    if (remap[i] >= 0)
                        return remap[i];
                    remap[i] = positions.Count;
                }
                else if (positions.Count - first > i)
                {
                    return first + i;
                }
                positions.Add(Vector3.Transform(v[i], localToWorld));
                Vector3 wn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                normals.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                if (mesh.Colors is { } c)
                {
                    if (!anyColors)
                    {
                        // Vertices before the first coloured one are white.
                        for (int k = 0; k < positions.Count - 1; k++)
                            colors.Add(Color.White);
                        anyColors = true;
                    }
                    colors.Add(i < c.Length ? c[i] : Color.White);
                }
                else if (anyColors)
                {
                    colors.Add(Color.White);
                }
                return positions.Count - 1;
            }
            if (remap is null)
            {
                for (int i = 0; i < v.Length; i++)
                    Take(i);
            }
            // A mirroring transform turns clockwise faces anticlockwise; swapping two corners turns them back.
            bool mirrored = localToWorld.GetDeterminant() < 0f;
            int count = triangles?.Count ?? t.Length / 3;
            for (int k = 0; k < count; k++)
            {
                int i = triangles?[k] ?? k * 3;
                int a = Take(t[i]), b = Take(t[i + 1]), c = Take(t[i + 2]);
                indices.Add(a);
                indices.Add(mirrored ? c : b);
                indices.Add(mirrored ? b : c);
            }
        }

        public Chunk Build()
        {
            var mesh = new Mesh(name + " (merged)")
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                UV = uvs.ToArray(),
                Colors = anyColors ? colors.ToArray() : null,
                Triangles = indices.ToArray(),
            };
            var (min, max) = mesh.Bounds;
            return new Chunk(mesh, min, max);
        }
    }
}
