/*
 * Checks the camera's mappings between screen pixels and world space, both against each other and
 * against positions worked out by hand. NewCamera builds each camera, Near compares vectors within
 * a tolerance, and Poses feeds the two ray theories. The expected numbers assume a 1280 by 720
 * screen with its origin at the bottom left, a size that no test here sets. The last test follows
 * which camera Camera.Main returns as tags and enabled states change.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera NewCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        // The centre ray test multiplies forward by the same 0.3, so the two numbers must change
        // together.
        camera.NearClipPlane = 0.3f;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(3, 1.6f, -44), new Vector3(0, 30, 0) },
        { new Vector3(-3, 0, 0), new Vector3(30, 0, 0) },
        { new Vector3(1, 2, 3), new Vector3(350, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_centre_ray_leaves_the_near_plane_along_forward(Vector3 position, Vector3 euler)
    {
        var camera = NewCamera(position, euler);
        // (640, 360) is half of 1280 by 720, the one pixel whose ray has no sideways or vertical
        // part.
        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        Near(camera.Transform.Forward, ray.Direction, 1e-5f);
        Near(position + camera.Transform.Forward * 0.3f, ray.Origin, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_along_a_screen_ray_projects_back_to_that_pixel(Vector3 position, Vector3 euler)
    {
        var camera = NewCamera(position, euler);
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(1280, 720), new Vector2(100, 600), new Vector2(1000, 50) })
        {
            // Two opposite corners and two inner pixels are tried. The point 25 units along the
            // ray lies well in front of the camera, so its depth must come back positive.
            var ray = camera.ScreenPointToRay(pixel);
            var back = camera.WorldToScreenPoint(ray.GetPoint(25f));
            // The third argument is a tolerance in pixels, not a number of decimals.
            Assert.Equal(pixel.X, back.X, 0.05f);
            Assert.Equal(pixel.Y, back.Y, 0.05f);
            Assert.True(back.Z > 0f);
        }
    }

    [Fact]
    public void The_frustum_edges_land_on_the_screen_edges()
    {
        // 60° vertically: a point 10 ahead and 10·tan 30° up sits on the top edge; right is scaled by the aspect.
        var camera = NewCamera(Vector3.Zero, Vector3.Zero);
        // This is about 5.77. The side edge is then 5.77 · 1280 / 720, about 10.26. The expected z
        // of 10 is the distance along forward, not a depth scaled to 0 to 1.
        float up = 10f * MathF.Tan(MathF.PI / 6f);
        Near(new Vector3(640, 720, 10), camera.WorldToScreenPoint(new Vector3(0, up, 10)), 0.01f);
        Near(new Vector3(1280, 360, 10), camera.WorldToScreenPoint(new Vector3(up * 1280f / 720f, 0, 10)), 0.01f);
        Near(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(-up * 1280f / 720f, -up, 10)), 0.01f);
    }

    [Fact]
    public void The_screen_is_left_handed_with_y_up()
    {
        var camera = NewCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(3, 0, 10)).X > 640, "+x is on the right");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 3, 10)).Y > 360, "+y is up, from the bottom-left origin");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0, "a point behind the camera has a negative depth");

        // Turning right (positive yaw) moves what was ahead to the left of the picture; looking down (positive pitch) moves it up.
        camera.Transform.EulerAngles = new Vector3(0, 30, 0);
        // The point is now 30° left of forward and still in view, at about x = 640 - 640 · 9 / 16
        // = 280.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, 10)).X < 640);
        camera.Transform.EulerAngles = new Vector3(20, 0, 0);
        // tan 20° / tan 30° is about 0.63, which puts the point near y = 360 + 227 = 587.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, 10)).Y > 360);
    }

    [Fact]
    public void ScreenToWorldPoint_inverts_WorldToScreenPoint()
    {
        var camera = NewCamera(new Vector3(2, 1, -5), new Vector3(10, 20, 0), fov: 45f);
        var world = new Vector3(4, 2, 12);
        // The depth in the z of the screen point has to be passed on, because a pixel alone fixes
        // only a ray and not a point on it.
        Near(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)), 1e-3f);
    }

    [Fact]
    public void Main_prefers_the_camera_tagged_MainCamera_and_forgets_disabled_ones()
    {
        var first = NewCamera(Vector3.Zero, Vector3.Zero);
        var tagged = NewCamera(Vector3.One, Vector3.Zero);
        // Neither camera is tagged yet, so the one created first is the main one.
        Assert.Same(first, Camera.Main);
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
        // The tag stays in place, so this shows that a disabled camera is passed over in spite of
        // it.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Deactivating the object counts like disabling the component. With the tagged camera
        // still disabled, none is left and the result is null.
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
