using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Triangle geometry in the game's left-handed space: positions, normals, texture coordinates, optional
/// vertex colours and triangle indices. A triangle's front face is the one from which its corners run
/// clockwise. The backend uploads a mesh once and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            MarkChanged();
        }
    }

    /// <summary>One unit normal per vertex; missing ones are computed by <see cref="RecalculateNormals"/>.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? Array.Empty<Vector3>();
            MarkChanged();
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? Array.Empty<Vector2>();
            MarkChanged();
        }
    }

    /// <summary>Per-vertex colours multiplied into the material's; null for white.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            MarkChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? Array.Empty<int>();
            MarkChanged();
        }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Moves on every change, so that the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's own data for this mesh (its GPU buffers).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The box in local space that holds every vertex (worked out again only after a change).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boundsVersion != Version)
            {
                bounds = Box.Of(vertices);
                boundsVersion = Version;
            }
            return bounds;
        }
    }

    private (Vector3 Min, Vector3 Max) bounds;
    private int boundsVersion = -1;

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Smooth normals from the triangles, each face weighted by its area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise front faces in a left-handed space: (b − a) × (c − a) points out of the front.
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Checks the arrays agree with each other; the reason when they do not.</summary>
    public string? Validate()
    {
        if (normals.Length != 0 && normals.Length != vertices.Length)
            return $"{Name}: {normals.Length} normals for {vertices.Length} vertices";
        if (uv.Length != 0 && uv.Length != vertices.Length)
            return $"{Name}: {uv.Length} texture coordinates for {vertices.Length} vertices";
        if (colors is not null && colors.Length != vertices.Length)
            return $"{Name}: {colors.Length} colours for {vertices.Length} vertices";
        if (triangles.Length % 3 != 0)
            return $"{Name}: {triangles.Length} indices is not a whole number of triangles";
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
                return $"{Name}: index {i} is out of range of {vertices.Length} vertices";
        }
        return null;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
