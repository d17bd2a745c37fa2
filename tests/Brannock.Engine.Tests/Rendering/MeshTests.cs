/*
 * Checks the shapes that Mesh builds for winding, normals, size and texture direction, and then
 * the mesh's own upkeep of bounds, normals, validation and version. The theories pass shape names,
 * which Make turns into meshes of fixed dimensions. It works on plain mesh data and creates no
 * scene objects, so the class has no engine base class.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "plane", "quad", "disc", "ring" };

    /// <summary>
    /// The size theory repeats these dimensions as expected numbers, so change both together. The
    /// capsule's 3 is its whole height with the caps: radius 0.5 and height 3 must give a box of 1
    /// by 3 by 1.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.CreateBox(2, 1, 3),
        "sphere" => Mesh.CreateSphere(0.5f, 8, 12),
        "capsule" => Mesh.CreateCapsule(0.5f, 3f, 8, 12),
        "cylinder" => Mesh.CreateCylinder(0.5f, 2f, 12),
        "plane" => Mesh.CreatePlane(4, 6, 3),
        "quad" => Mesh.CreateQuad(2, 1),
        "disc" => Mesh.CreateDisc(1, 16),
        "ring" => Mesh.CreateRing(0.5f, 1, 16),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_clockwise_seen_from_the_side_its_normals_face(string shape)
    {
        var mesh = Make(shape);
        Assert.Null(mesh.Validate());
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // In left-handed space this product points at a viewer who sees the corners clockwise.
            // For (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1), towards someone looking along +z.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no facing, so it is reported here before the dot product
            // below could blame its normals.
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} is degenerate");
            // Corner normals differ on curved shapes, so their sum stands for the side they face.
            // Its length doesn't matter, as only the sign of the dot product is tested.
            Vector3 normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {i / 3} faces away from its normals");
        }
        foreach (var normal in n)
            Assert.Equal(1f, normal.Length(), 1e-4f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    public void Closed_shapes_face_outwards(string shape)
    {
        var mesh = Make(shape);
        // This works because these shapes are convex and centred on the origin, so the way from
        // the origin to a vertex always runs partly along its outward normal. The box corner (1,
        // 0.5, 1.5) with normal +x gives 1.
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{shape}: vertex {i} has an inward normal");
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("quad", 0f, 0f, -1f)]
    [InlineData("disc", 0f, 0f, -1f)]
    [InlineData("ring", 0f, 0f, -1f)]
    public void Flat_shapes_face_their_documented_side(string shape, float x, float y, float z)
    {
        // The comparison is exact, so the normals must be whole unit axes with no rounding left in
        // them.
        foreach (var normal in Make(shape).Normals)
            Assert.Equal(new Vector3(x, y, z), normal);
    }

    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("capsule", 1f, 3f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("plane", 4f, 0f, 6f)]
    public void Shapes_have_the_size_asked_for_centred_on_the_origin(string shape, float x, float y, float z)
    {
        var (min, max) = Make(shape).Bounds;
        Assert.Equal(new Vector3(x, y, z), max - min);
        Assert.True(Vector3.Distance(Vector3.Zero, (min + max) * 0.5f) < 1e-5f);
    }

    [Fact]
    public void Bounds_follow_new_vertices_and_writes_in_place()
    {
        var mesh = Mesh.CreateBox(2, 2, 2);
        // Reading the bounds before the change means that a box remembered from here would show up
        // as stale below.
        Assert.Equal(new Vector3(1), mesh.Bounds.Max);
        mesh.Vertices[0] = new Vector3(5, 0, 0);
        // A write into the array doesn't pass through the mesh's setter, so the mesh has to be
        // told before its bounds can follow, here from 1 to 5.
        mesh.MarkChanged();
        Assert.Equal(5f, mesh.Bounds.Max.X);
        // Assigning an array needs no MarkChanged. The expected box spans just the two new points,
        // so nothing of the old vertices may linger.
        mesh.Vertices = new[] { new Vector3(-3, 0, 0), new Vector3(0, 4, 0) };
        Assert.Equal((new Vector3(-3, 0, 0), new Vector3(0, 4, 0)), mesh.Bounds);
    }

    [Fact]
    public void A_quad_seen_by_a_camera_looking_forward_is_not_mirrored()
    {
        // Texture u runs with +x and v with +y, so a sign reads left to right the right way up.
        var quad = Mesh.CreateQuad(2, 2);
        for (int i = 0; i < quad.VertexCount; i++)
        {
            // The corners lie at -1 and 1, so the sign alone tells which end of the texture
            // belongs there.
            Assert.Equal(quad.Vertices[i].X > 0 ? 1f : 0f, quad.UV[i].X);
            Assert.Equal(quad.Vertices[i].Y > 0 ? 1f : 0f, quad.UV[i].Y);
        }
    }

    [Fact]
    public void RecalculateNormals_agrees_with_the_winding()
    {
        var box = Mesh.CreateBox(1, 1, 1);
        // The snapshot keeps the factory's normals for comparison. The match is possible because
        // each box face has its own corners, so no vertex has to serve two directions.
        var expected = box.Normals.ToArray();
        var flat = new Mesh { Vertices = box.Vertices, Triangles = box.Triangles };
        flat.RecalculateNormals();
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], flat.Normals[i]) < 1e-5f, $"vertex {i}");
    }

    [Fact]
    public void Validate_names_what_is_wrong()
    {
        // Each mesh breaks a single rule. With three vertices the valid indices are 0 to 2, so 3
        // is the first one outside.
        Assert.Contains("out of range", new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 3 } }.Validate());
        Assert.Contains("whole number of triangles", new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1 } }.Validate());
        Assert.Contains("colours", new Mesh { Vertices = new Vector3[3], Colors = new Color[2] }.Validate());
    }

    [Fact]
    public void Every_change_moves_the_version()
    {
        var mesh = Mesh.CreateQuad(1, 1);
        int v = mesh.Version;
        // Assigning the same array back still counts as a change. The test asks only that the
        // version differs, not by how much.
        mesh.Vertices = mesh.Vertices;
        Assert.NotEqual(v, mesh.Version);
        v = mesh.Version;
        mesh.MarkChanged();
        Assert.NotEqual(v, mesh.Version);
    }
}
