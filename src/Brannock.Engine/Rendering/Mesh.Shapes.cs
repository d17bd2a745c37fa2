using System.Numerics;

namespace Brannock.Engine;

/// <summary>Primitive shapes, centred on the origin, in the game's left-handed space.</summary>
public sealed partial class Mesh
{
    /// <summary>A box of the given size, each face with its own normals and a full 0..1 texture.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        b.Face(new(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y);
        b.Face(new(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y);
        b.Face(new(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z);
        b.Face(new(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, size.X, size.Z);
        b.Face(new(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y);
        b.Face(new(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y);
        return b.Build("Box");
    }

    public static Mesh CreateBox(float x, float y, float z) => CreateBox(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the xz plane facing up (+y); the texture's top is towards +z.</summary>
    public static Mesh CreatePlane(float width, float depth, int subdivisions = 1)
    {
        var b = new Builder();
        b.Grid(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, width, depth, Math.Max(1, subdivisions));
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the xy plane facing −z, towards a camera that looks down +z.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width, height);
        return b.Build("Quad");
    }

    public static Mesh CreateSphere(float radius, int rings = 16, int segments = 24) =>
        CreateCapsule(radius, 2f * radius, rings, segments, "Sphere");

    /// <summary>A capsule along y: a cylinder of total height <paramref name="height"/> with round ends.</summary>
    public static Mesh CreateCapsule(float radius, float height, int rings = 16, int segments = 24) =>
        CreateCapsule(radius, height, rings, segments, "Capsule");

    /// <summary>A closed cylinder along y, its centre at the origin.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float t = j / (float)segments;
            var (s, c) = MathF.SinCos(t * MathF.Tau);
            var n = new Vector3(c, 0, s);
            b.Vertex(new Vector3(c * radius, hy, s * radius), n, new Vector2(t, 1));
            b.Vertex(new Vector3(c * radius, -hy, s * radius), n, new Vector2(t, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int tl = 2 * j, bl = tl + 1, tr = tl + 2, br = tl + 3;
            b.Triangle(bl, tl, tr);
            b.Triangle(bl, tr, br);
        }
        b.Cap(new Vector3(0, hy, 0), Vector3.UnitY, radius, segments);
        b.Cap(new Vector3(0, -hy, 0), -Vector3.UnitY, radius, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A round disc in the xy plane facing −z (towards a camera that looks down +z).</summary>
    public static Mesh CreateDisc(float radius, int segments = 32)
    {
        var b = new Builder();
        b.Cap(Vector3.Zero, -Vector3.UnitZ, radius, Math.Max(3, segments));
        return b.Build("Disc");
    }

    /// <summary>A flat ring between two radii in the xy plane facing −z.</summary>
    public static Mesh CreateRing(float innerRadius, float outerRadius, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float k = innerRadius / outerRadius;
        for (int j = 0; j <= segments; j++)
        {
            var (s, c) = MathF.SinCos(j / (float)segments * MathF.Tau);
            b.Vertex(new Vector3(c * innerRadius, s * innerRadius, 0), -Vector3.UnitZ, new Vector2(0.5f + 0.5f * k * c, 0.5f + 0.5f * k * s));
            b.Vertex(new Vector3(c * outerRadius, s * outerRadius, 0), -Vector3.UnitZ, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++)
        {
            int i0 = 2 * j, o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
            b.Triangle(i0, o1, o0);
            b.Triangle(i0, i1, o1);
        }
        return b.Build("Ring");
    }

    private static Mesh CreateCapsule(float radius, float height, int rings, int segments, string name)
    {
        rings = Math.Max(2, rings + (rings & 1));
        segments = Math.Max(3, segments);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int columns = segments + 1;
        // Rows run from the top pole down; the equator is doubled when the ends are apart, which makes the straight band.
        int rows = 0;
        for (int i = 0; i <= rings; i++)
        {
            int copies = i == rings / 2 && half > 0f ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float phi = i / (float)rings * MathF.PI;
                var (sp, cp) = MathF.SinCos(phi);
                float centre = (i < rings / 2 || (i == rings / 2 && copy == 0 && half > 0f)) ? half : -half;
                float y = cp * radius + centre;
                float v = height > 0f ? 0.5f + y / height : 0.5f;
                for (int j = 0; j <= segments; j++)
                {
                    float t = j / (float)segments;
                    var (st, ct) = MathF.SinCos(t * MathF.Tau);
                    var n = new Vector3(sp * ct, cp, sp * st);
                    b.Vertex(new Vector3(n.X * radius, y, n.Z * radius), n, new Vector2(t, v));
                }
                rows++;
            }
        }
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int j = 0; j < segments; j++)
            {
                int tl = r * columns + j, tr = tl + 1, bl = tl + columns, br = bl + 1;
                if (r > 0)
                    b.Triangle(bl, tl, tr);
                if (r + 2 < rows)
                    b.Triangle(bl, tr, br);
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and clockwise-front triangles.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Corners as a viewer in front of the face sees them, clockwise.</summary>
        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A rectangle with normal <paramref name="normal"/>; <paramref name="up"/> is the texture's up as seen from the front.</summary>
        public void Face(Vector3 centre, Vector3 normal, Vector3 up, float width, float height) =>
            Grid(centre, normal, up, width, height, 1);

        public void Grid(Vector3 centre, Vector3 normal, Vector3 up, float width, float height, int cells)
        {
            // Seen from the front (looking along −normal) in a left-handed space, right is normal × up.
            Vector3 right = Vector3.Cross(normal, up);
            int first = positions.Count;
            for (int y = 0; y <= cells; y++)
            {
                for (int x = 0; x <= cells; x++)
                {
                    float u = x / (float)cells, v = y / (float)cells;
                    Vertex(centre + right * ((u - 0.5f) * width) + up * ((v - 0.5f) * height), normal, new Vector2(u, v));
                }
            }
            for (int y = 0; y < cells; y++)
            {
                for (int x = 0; x < cells; x++)
                {
                    int bl = first + y * (cells + 1) + x, br = bl + 1, tl = bl + cells + 1, tr = tl + 1;
                    Triangle(bl, tl, tr);
                    Triangle(bl, tr, br);
                }
            }
        }

        /// <summary>A flat round cap facing <paramref name="normal"/> (+y, −y or −z).</summary>
        public void Cap(Vector3 centre, Vector3 normal, float radius, int segments)
        {
            bool flat = MathF.Abs(normal.Z) > 0.5f;
            int c = Vertex(centre, normal, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                var (s, co) = MathF.SinCos(j / (float)segments * MathF.Tau);
                Vector3 offset = flat ? new Vector3(co, s, 0) : new Vector3(co, 0, s);
                Vertex(centre + offset * radius, normal, new Vector2(0.5f + 0.5f * co, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < segments; j++)
            {
                int p0 = c + 1 + j, p1 = p0 + 1;
                // Rising angle runs clockwise or not depending on the side; the winding follows the normal.
                bool clockwise = Vector3.Dot(Vector3.Cross(positions[p0] - centre, positions[p1] - centre), normal) > 0f;
                if (clockwise)
                    Triangle(c, p0, p1);
                else
                    Triangle(c, p1, p0);
            }
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = indices.ToArray(),
        };
    }
}
