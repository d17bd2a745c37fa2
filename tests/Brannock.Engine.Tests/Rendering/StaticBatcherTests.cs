/*
 * Checks how static renderers are merged, by material and layer, into world-space chunk meshes.
 * Add creates a renderer, Update hands the registered renderers to the batcher, and the tests then
 * read its Groups, their Chunks, the Merges count and the Retired list. The batcher works only
 * when Update is called, so each change to a renderer needs another Update before it can be
 * checked. The test framework builds a new instance for each test, so the batcher and its counts
 * start afresh.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

public class StaticBatcherTests : EngineTest
{
    private readonly StaticBatcher batcher = new();
    private readonly Material stone = new("Stone");
    private readonly Material wood = new("Wood");

    /// <summary>
    /// By default a renderer is static and in layer 0, so a test spells out only what should keep
    /// it apart from the others.
    /// </summary>
    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, bool isStatic = true, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Static = isStatic;
        return r;
    }

    private void Update() => batcher.Update(RenderRegistry.Renderers);

    /// <summary>
    /// This also asserts that there is exactly one group, so renderers that fail to share one are
    /// caught here.
    /// </summary>
    private StaticBatcher.Group Single() => Assert.Single(batcher.Groups);

    [Fact]
    public void Static_renderers_sharing_a_material_merge_into_one_mesh_in_world_space()
    {
        var quad = Mesh.CreateQuad(1, 1);
        Add("a", quad, stone, new Vector3(3, 0, 0));
        Add("b", quad, stone, new Vector3(0, 5, 0));
        Update();
        // Both quads must end up in one chunk: two times 4 vertices and two times 2 triangles.
        var chunk = Assert.Single(Single().Chunks).Mesh;
        Assert.Equal(8, chunk.VertexCount);
        Assert.Equal(4, chunk.TriangleCount);
        // The quad's first corner is (-0.5, -0.5, 0). Moved by (3, 0, 0) it becomes (2.5, -0.5,
        // 0). The second quad starts at index 4, after the first one's four vertices, and its 6
        // indices follow the first one's 6.
        Assert.Equal(new Vector3(2.5f, -0.5f, 0), chunk.Vertices[0]);
        Assert.Equal(new Vector3(-0.5f, 4.5f, 0), chunk.Vertices[4]);
        // The second mesh's indices point at its own vertices.
        Assert.All(chunk.Triangles.Skip(6), i => Assert.InRange(i, 4, 7));
    }

    [Fact]
    public void Materials_layers_transparency_and_moving_renderers_keep_apart()
    {
        var box = Mesh.CreateBox(1, 1, 1);
        var glass = new Material("Glass", Material.TransparentLit);
        var a = Add("a", box, stone, Vector3.Zero);
        Add("b", box, wood, Vector3.Zero);
        Add("c", box, stone, Vector3.Zero, layer: 8);
        var d = Add("d", box, glass, Vector3.Zero);
        var e = Add("e", box, stone, Vector3.Zero, isStatic: false);
        Update();
        // The three groups are stone in layer 0, wood in layer 0 and stone in layer 8. The glass
        // and the moving renderer add none.
        Assert.Equal(3, batcher.Groups.Count());
        Assert.True(StaticBatcher.IsBatched(a));
        Assert.False(StaticBatcher.IsBatched(d), "transparent surfaces are drawn one by one, far to near");
        Assert.False(StaticBatcher.IsBatched(e));
    }

    [Fact]
    public void A_group_merges_once_and_again_only_when_a_member_changes()
    {
        var quad = Mesh.CreateQuad(1, 1);
        var a = Add("a", quad, stone, Vector3.Zero);
        Add("b", quad, stone, Vector3.One);
        Add("c", quad, wood, Vector3.One);
        Update();
        // Merges counts rebuilt groups, one each for stone and wood, not the three renderers.
        Assert.Equal(2, batcher.Merges);
        // Frames in which nothing changes must leave the count at 2, as merging again each frame
        // would cost what batching saves.
        for (int i = 0; i < 5; i++)
        {
            Host.RunFrame();
            Update();
        }
        Assert.Equal(2, batcher.Merges);
        Assert.Empty(batcher.Retired);

        // Moving a static renderer is allowed and is noticed at the next Update. Only the stone
        // group is rebuilt, so the count goes from 2 to 3 and wood stays as it was.
        a.Transform.Position = new Vector3(0, 0, 20);
        Update();
        Assert.Equal(3, batcher.Merges);
        // The group is looked up after the update because the earlier stone geometry has been
        // replaced. The quad is flat at z = 0, so its first vertex now carries the object's 20.
        var stoneChunk = batcher.Groups.Single(g => g.Material == stone).Chunks[0].Mesh;
        Assert.Equal(20f, stoneChunk.Vertices[0].Z);
        Assert.Single(batcher.Retired);
    }

    [Fact]
    public void Members_that_leave_are_merged_out_and_an_empty_group_goes()
    {
        var quad = Mesh.CreateQuad(1, 1);
        var a = Add("a", quad, stone, Vector3.Zero);
        var b = Add("b", quad, stone, Vector3.One);
        Update();
        // Disabling the component is enough to leave the group. The 4 vertices that remain are
        // those of b.
        a.Enabled = false;
        Update();
        Assert.Equal(4, Single().Chunks[0].Mesh.VertexCount);
        SceneObject.Destroy(b.SceneObject);
        Host.RunFrame();
        Update();
        Assert.Empty(batcher.Groups);
        // One entry comes from rebuilding the group without a, the other from dropping the group
        // once b is gone. Entries pile up over updates until something takes them out.
        Assert.Equal(2, batcher.Retired.Count);

        // Coming back, or swapping the material, puts it where it now belongs.
        a.Enabled = true;
        a.SharedMaterial = wood;
        Update();
        Assert.Same(wood, Single().Material);
    }

    [Fact]
    public void A_member_hidden_for_a_while_is_merged_again_when_it_comes_back()
    {
        // One object alone in its group (its own layer, as each practice target is) and one beside another.
        var quad = Mesh.CreateQuad(1, 1);
        var alone = Add("alone", quad, stone, Vector3.Zero, layer: 12);
        var shared = Add("shared", quad, wood, Vector3.Zero);
        Add("stays", quad, wood, Vector3.One);
        Update();
        Assert.Equal(2, batcher.Groups.Count());

        // A round hides them (their object is deactivated) for many frames, and then shows them again.
        alone.SceneObject.SetActive(false);
        shared.SceneObject.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            Host.RunFrame();
            Update();
        }
        // The layer 12 group lost its only member and is gone, while the wood group lives on
        // through the renderer that stays.
        Assert.Single(batcher.Groups);
        Assert.False(StaticBatcher.IsBatched(alone));
        alone.SceneObject.SetActive(true);
        shared.SceneObject.SetActive(true);
        Update();

        // Each is drawn again: batched into a group that holds it, its geometry in the group's chunks.
        foreach (var r in new[] { alone, shared })
        {
            Assert.True(StaticBatcher.IsBatched(r), r.SceneObject.Name);
            // Exactly one group may list the renderer, so a membership left over from before it
            // was hidden would fail here as well.
            var group = Assert.Single(batcher.Groups, g => g.Members.Contains(r));
            Assert.Equal(r.SceneObject.Layer, group.Layer);
        }
        // The lone quad gives 4 vertices, and the wood group's two quads give 8. Summing over the
        // chunks keeps the check independent of how a group is cut up.
        Assert.Equal(4, batcher.Groups.Single(g => g.Layer == 12).Chunks.Sum(c => c.Mesh.VertexCount));
        Assert.Equal(8, batcher.Groups.Single(g => g.Material == wood).Chunks.Sum(c => c.Mesh.VertexCount));
    }

    [Fact]
    public void Large_groups_split_into_chunks_the_backend_can_index()
    {
        var sphere = Mesh.CreateSphere(0.5f, 64, 64);
        int perMesh = sphere.VertexCount;
        // The division rounds down to the number of whole spheres that fit in one chunk. One more
        // already passes the limit, so with two more the total exceeds it by over one sphere's
        // vertices.
        int count = StaticBatcher.MaxChunkVertices / perMesh + 2;
        for (int i = 0; i < count; i++)
            Add("s", sphere, stone, new Vector3(i, 0, 0));
        Update();
        var chunks = Single().Chunks;
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.InRange(c.Mesh.VertexCount, 1, StaticBatcher.MaxChunkVertices));
        // The total equals the input, so splitting neither drops vertices nor repeats them at a
        // boundary.
        Assert.Equal(count * perMesh, chunks.Sum(c => c.Mesh.VertexCount));
    }

    [Fact]
    public void Geometry_is_kept_apart_by_cells_and_a_large_mesh_is_cut_along_them()
    {
        // A 40 m floor of 1 m squares and two small boxes far apart.
        var floor = Mesh.CreatePlane(40, 40, 40);
        Add("floor", floor, stone, Vector3.Zero);
        Add("near", Mesh.CreateBox(1, 1, 1), stone, new Vector3(1, 1, 1));
        Add("far", Mesh.CreateBox(1, 1, 1), stone, new Vector3(1, 1, 30));
        Update();
        var chunks = Single().Chunks;
        // Rounding up counts the cell that is only partly covered. If cells were 16 m, 40 / 16 =
        // 2.5 would give 3 across and at least 9 chunks.
        int cellsAcross = (int)MathF.Ceiling(40 / StaticBatcher.CellSize);
        Assert.True(chunks.Count >= cellsAcross * cellsAcross, $"{chunks.Count} chunks");
        // Nothing lost or doubled: every triangle once, and each chunk's box holds its vertices and fits a cell
        // (a box whole, a floor piece within its cell's squares).
        Assert.Equal(floor.TriangleCount + 2 * 12, chunks.Sum(c => c.Mesh.TriangleCount));
        foreach (var c in chunks)
        {
            // Clamping leaves a vertex unchanged only if it already lies between Min and Max on
            // all three axes.
            Assert.All(c.Mesh.Vertices, v => Assert.True(v == Vector3.Clamp(v, c.Min, c.Max)));
            var size = c.Max - c.Min;
            // Triangles and small boxes are not cut, so a piece may reach over its cell's edge by
            // its own width, here at most 1 m. Height is left out of the check.
            Assert.True(size.X <= StaticBatcher.CellSize + 1 && size.Z <= StaticBatcher.CellSize + 1, $"{c.Mesh.Name} spans {size}");
        }
        // (1.5, 1.5, 1.5) is the near box's corner, its centre plus 0.5 on each axis. It lies
        // above the floor, so no floor piece can match it by chance.
        var nearChunk = Assert.Single(chunks, c => c.Mesh.Vertices.Contains(new Vector3(1.5f, 1.5f, 1.5f)));
        var farChunk = Assert.Single(chunks, c => c.Mesh.Vertices.Contains(new Vector3(1.5f, 1.5f, 30.5f)));
        Assert.NotSame(nearChunk, farChunk);
    }

    [Fact]
    public void Mirroring_and_uneven_scale_keep_faces_and_normals_right()
    {
        var box = Mesh.CreateBox(1, 1, 1);
        var r = Add("mirrored", box, stone, Vector3.Zero);
        // The scale's determinant is -1 · 3 · 0.5 = -1.5. A negative one reverses the winding, so
        // the merged triangles need their order turned back. Uneven scale also changes the length
        // of normals: one along z would shrink to 0.5 unless it is made unit length again.
        r.Transform.LocalScale = new Vector3(-1, 3, 0.5f);
        r.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 30, 0));
        Update();
        var chunk = Single().Chunks[0].Mesh;
        var v = chunk.Vertices;
        var n = chunk.Normals;
        var t = chunk.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // One corner's normal is enough, because the corners of a box face share it. The face
            // is normalised but the normal is not, so a shortened normal fails too.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i]]) > 0.999f, $"triangle {i / 3}");
        }
    }

    [Fact]
    public void Vertex_colours_survive_merging_and_uncoloured_meshes_become_white()
    {
        var plain = Mesh.CreateQuad(1, 1);
        var tinted = Mesh.CreateQuad(1, 1);
        // One colour for each of the quad's four vertices.
        tinted.Colors = Enumerable.Repeat(Color.Red, 4).ToArray();
        Add("plain", plain, stone, Vector3.Zero);
        Add("tinted", tinted, stone, Vector3.One);
        Update();
        var colors = Single().Chunks[0].Mesh.Colors!;
        // A chunk has a single colour array for its members, so the plain quad's four vertices
        // need an entry as well. Colours follow the order of adding, as the vertices do.
        Assert.Equal(new[] { Color.White, Color.White, Color.White, Color.White, Color.Red, Color.Red, Color.Red, Color.Red }, colors);
    }
}
