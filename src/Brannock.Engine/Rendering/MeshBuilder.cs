using System.Numerics;
using System.Runtime.InteropServices;

namespace Brannock.Engine;

/// <summary>
/// Joins meshes into one, each carried by its own matrix (positions, normals by the inverse transpose,
/// winding kept through mirroring): the merged static geometry, and models assembled from parts.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private bool anyColors;

    public int VertexCount => positions.Count;

    /// <summary>
    /// Appends the mesh, or only the triangles that start at the given indices of its triangle list; with
    /// a colour, every vertex it adds takes that colour instead of the mesh's own.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 localToWorld, List<int>? triangles = null, Color? color = null)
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
            if (color is not null || mesh.Colors is not null)
            {
                if (!anyColors)
                {
                    // Vertices before the first coloured one are white.
                    for (int k = 0; k < positions.Count - 1; k++)
                        colors.Add(Color.White);
                    anyColors = true;
                }
                colors.Add(color ?? (i < mesh.Colors!.Length ? mesh.Colors[i] : Color.White));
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

    /// <summary>The box that holds what has been appended so far.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => Box.Of(CollectionsMarshal.AsSpan(positions));

    public Mesh Build(string name) => new(name)
    {
        Vertices = positions.ToArray(),
        Normals = normals.ToArray(),
        UV = uvs.ToArray(),
        Colors = anyColors ? colors.ToArray() : null,
        Triangles = indices.ToArray(),
    };
}
