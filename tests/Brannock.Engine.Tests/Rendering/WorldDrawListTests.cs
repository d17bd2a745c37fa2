/*
 * Checks the DrawList, which is used in two steps: BeginFrame gathers the cameras in drawing
 * order, then Collect fills Opaque and Transparent for one camera and a screen size. Each Collect
 * replaces the previous camera's entries, so the lists must be read before the next call.
 * NewCamera and NewMesh set up the scene. One test takes its list from the host and lets RunFrame
 * keep it up to date instead of calling BeginFrame.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

/// <summary>What the engine tells a backend to draw: cameras in order, each with the layers it sees.</summary>
public class WorldDrawListTests : EngineTest
{
    private readonly Material stone = new("Stone");

    private static Camera NewCamera(string name, float depth, int mask = LayerMask.All, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var obj = new SceneObject(name);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.ClearFlags = clear;
        return cam;
    }

    private MeshRenderer NewMesh(string name, Vector3 position, int layer = 0, bool isStatic = false, Material? material = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(1, 1, 1);
        r.SharedMaterial = material ?? stone;
        r.Static = isStatic;
        return r;
    }

    [Fact]
    public void CamerasComeInRisingDepthAndEqualDepthsInTheOrderTheyCame()
    {
        // The overlay is created first but must come last, so depth outranks creation order. The
        // two cameras at depth 0 show that ties keep that order.
        var overlay = NewCamera("overlay", 1f, clear: CameraClearFlags.Depth);
        var first = NewCamera("first", 0f);
        var second = NewCamera("second", 0f);
        var draws = new DrawList();
        draws.BeginFrame();
        Assert.Equal(new[] { first, second, overlay }, draws.Cameras);
    }

    [Fact]
    public void EachCameraGetsTheLayersOfItsMaskAndNothingElse()
    {
        const int Held = 20;
        // The two masks split the layers between them, so each mesh is seen by exactly one camera.
        var world = NewCamera("world", 0f, LayerMask.All & ~LayerMask.Of(Held));
        var held = NewCamera("held", 1f, LayerMask.Of(Held), CameraClearFlags.Depth);
        // The wall is created before the lamp but stands farther away, so creation order can't
        // pass for sorting by distance.
        NewMesh("wall", new Vector3(0, 0, 5), isStatic: true);
        var lamp = NewMesh("lamp", new Vector3(0, 0, 1));
        var gun = NewMesh("gun", new Vector3(0, 0, 2), layer: Held);
        var draws = new DrawList();
        draws.BeginFrame();

        draws.Collect(world, 1280, 720);
        Assert.Equal(2, draws.Opaque.Count);
        // Nearest first: the lamp, then the wall merged with the static geometry (in world space, from no renderer).
        Assert.Same(lamp, draws.Opaque[0].Source);
        Assert.Null(draws.Opaque[1].Source);
        Assert.Equal(Matrix4x4.Identity, draws.Opaque[1].LocalToWorld);
        Assert.DoesNotContain(draws.Opaque, d => d.Source == gun);

        draws.Collect(held, 1280, 720);
        // The same list is filled again, so a wall or lamp left over from the world camera would
        // make this fail.
        var only = Assert.Single(draws.Opaque);
        Assert.Same(gun, only.Source);
        Assert.Equal(Held, only.Layer);
        // A mesh that isn't merged keeps its own local vertices, so its matrix has to place it,
        // unlike the identity used for merged geometry.
        Assert.Equal(gun.Transform.LocalToWorldMatrix, only.LocalToWorld);
        Assert.Empty(draws.Transparent);
    }

    [Fact]
    public void StaticGeometryHiddenAndShownAgainIsDrawnAgain()
    {
        var cam = NewCamera("cam", 0f);
        var target = NewMesh("target", new Vector3(0, 0, 5), layer: 13, isStatic: true);
        var draws = Host.DescribeDraws();
        // The frame has to run before Collect, since that is where the new static mesh gets
        // merged.
        Host.RunFrame();
        draws.Collect(cam, 1280, 720);
        Assert.Single(draws.Opaque, d => d.Layer == 13);

        target.SceneObject.SetActive(false);
        // Several frames pass so that the merged geometry is really given up, not just skipped
        // once.
        Host.RunFrames(3);
        draws.Collect(cam, 1280, 720);
        Assert.DoesNotContain(draws.Opaque, d => d.Layer == 13);

        target.SceneObject.SetActive(true);
        Host.RunFrame();
        draws.Collect(cam, 1280, 720);
        var back = Assert.Single(draws.Opaque, d => d.Layer == 13);
        // Equal vertex counts show that the geometry came back whole and was not merged in twice.
        Assert.Equal(target.Mesh!.VertexCount, back.Mesh!.VertexCount);
    }

    [Fact]
    public void TransparentSurfacesAndTrailsComeFarthestFirst()
    {
        var cam = NewCamera("cam", 0f);
        var glass = new Material("Glass", Material.TransparentUnlit);
        // The near pane is created first, so the expected order, 9 then 5 then 2, can only come
        // from sorting by distance.
        var near = NewMesh("near", new Vector3(0, 0, 2), material: glass);
        var far = NewMesh("far", new Vector3(0, 0, 9), material: glass);
        var trailObj = new SceneObject("trail");
        trailObj.Transform.Position = new Vector3(0, 0, 5);
        // The trail is sorted in with the meshes by distance, between the two panes, rather than
        // drawn as a separate batch.
        var trail = trailObj.AddComponent<TrailRenderer>();
        var draws = new DrawList();
        draws.BeginFrame();
        draws.Collect(cam, 1280, 720);
        Assert.Empty(draws.Opaque);
        Assert.Equal(new Renderer[] { far, trail, near }, draws.Transparent.Select(d => d.Source!));
        // Trail is set only on the entry that comes from a trail. For a mesh it is null, which
        // tells the two kinds apart.
        Assert.Same(trail, draws.Transparent[1].Trail);
        Assert.Null(draws.Transparent[0].Trail);
    }
}
