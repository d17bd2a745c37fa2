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

    private readonly Dictionary<(Material Material, int Layer), Group> groups = new();
    private readonly List<Group> dirty = new();
    private int seenRegistryVersion = -1;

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

        /// <summary>The merged meshes, in world space.</summary>
        public List<Mesh> Chunks { get; } = new();

        internal bool Dirty;
    }

    public IEnumerable<Group> Groups => groups.Values;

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
            Retired.AddRange(g.Chunks);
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
        Retired.AddRange(g.Chunks);
        g.Chunks.Clear();
        if (g.Members.Count == 0)
        {
            groups.Remove((g.Material, g.Layer));
            return;
        }
        Merges++;
        var chunk = new ChunkBuilder(g.Material.Name);
        foreach (var r in g.Members)
        {
            var mesh = r.Mesh!;
            r.BatchedTransformVersion = r.Transform.Version;
            r.BatchedMesh = mesh;
            r.BatchedMeshVersion = mesh.Version;
            if (chunk.VertexCount + mesh.VertexCount > MaxChunkVertices)
            {
                g.Chunks.Add(chunk.Build());
                chunk = new ChunkBuilder(g.Material.Name);
            }
            chunk.Append(mesh, r.Transform.LocalToWorldMatrix);
        }
        if (chunk.VertexCount > 0)
            g.Chunks.Add(chunk.Build());
    }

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

        public void Append(Mesh mesh, Matrix4x4 localToWorld)
        {
            int first = positions.Count;
            // Normals go through the inverse transpose so that uneven scale keeps them perpendicular.
            Matrix4x4.Invert(localToWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var uv = mesh.UV;
            for (int i = 0; i < v.Length; i++)
            {
                positions.Add(Vector3.Transform(v[i], localToWorld));
                Vector3 wn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                normals.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            }
            if (mesh.Colors is { } c)
            {
                if (!anyColors)
                {
                    // Meshes before the first coloured one are white.
                    for (int i = 0; i < first; i++)
                        colors.Add(Color.White);
                    anyColors = true;
                }
                colors.AddRange(c);
            }
            else if (anyColors)
            {
                for (int i = 0; i < v.Length; i++)
                    colors.Add(Color.White);
            }
            // A mirroring transform turns clockwise faces anticlockwise; swapping two corners turns them back.
            bool mirrored = localToWorld.GetDeterminant() < 0f;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                indices.Add(first + t[i]);
                indices.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
                indices.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }

        public Mesh Build() => new(name + " (merged)")
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = anyColors ? colors.ToArray() : null,
            Triangles = indices.ToArray(),
        };
    }
}
