using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// A triangle mesh in the object's local space, for outlines no primitive fits (a target silhouette).
/// Ray casts test every triangle exactly; meshes of a few hundred triangles are what it is for.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector3 localMin;
    private Vector3 localMax;
    private Matrix4x4 worldToLocal;
    private bool twoSided = true;

    /// <summary>Hit from both faces (a flat cut-out); when false only from the front, the side the corners run clockwise from.</summary>
    public bool TwoSided
    {
        get => twoSided;
        set
        {
            twoSided = value;
            ShapeChanged();
        }
    }

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>Sets the mesh: vertices and three indices per triangle. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0)
            throw new ArgumentException("Three indices per triangle", nameof(triangleIndices));
        foreach (int i in triangleIndices)
        {
            if ((uint)i >= (uint)meshVertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), $"Index {i} is outside the {meshVertices.Length} vertices");
        }
        vertices = meshVertices.ToArray();
        triangles = triangleIndices.ToArray();
        (localMin, localMax) = Box.Of(vertices);
        ShapeChanged();
    }

    private protected override void UpdateWorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out worldToLocal))
            worldToLocal = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        SetBoundsFromLocalBox(localMin, localMax, m);
    }

    private protected override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = Vector3.Transform(origin, worldToLocal);
        var d = Vector3.TransformNormal(direction, worldToLocal);
        distance = float.PositiveInfinity;
        int best = -1;
        // A mirroring scale turns the winding over, and with it the front.
        bool mirrored = worldToLocal.GetDeterminant() < 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            bool hit = mirrored
                ? ShapeCasts.Triangle(o, d, a, c, b, twoSided, MathF.Min(maxDistance, distance), out float t)
                : ShapeCasts.Triangle(o, d, a, b, c, twoSided, MathF.Min(maxDistance, distance), out t);
            if (hit && t < distance)
            {
                distance = t;
                best = i;
            }
        }
        if (best < 0)
        {
            distance = 0;
            normal = default;
            return false;
        }
        var va = vertices[triangles[best]];
        var local = Vector3.Cross(vertices[triangles[best + 1]] - va, vertices[triangles[best + 2]] - va);
        normal = NormalToWorld(local, worldToLocal);
        if (Vector3.Dot(normal, direction) > 0)
            normal = -normal;
        return true;
    }

    internal override ContactShape DescribeForContacts()
    {
        var m = Transform.LocalToWorldMatrix;
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < world.Length; i++)
            world[i] = Vector3.Transform(vertices[i], m);
        return new ContactShape(ContactShapeKind.Mesh, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, world, triangles);
    }
}
