using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

public class FrustumTests : EngineTest
{
    // A camera at the origin looking along +z with a 60° vertical view, 2:1 wide, seeing 0.5 to 100.
    private static Frustum View(Vector3 turn = default)
    {
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100;
        obj.Transform.Rotation = Euler.ToQuaternion(turn);
        return new Frustum(camera, 2f);
    }

    [Theory]
    // tan(30°) = 0.577: at 10 m the view is ±5.77 m high and ±11.5 m wide.
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, -10, false)]      // behind
    [InlineData(11, 0, 10, true)]       // inside the wide side
    [InlineData(13, 0, 10, false)]      // beyond it
    [InlineData(0, 5.2f, 10, true)]
    [InlineData(0, 6.8f, 10, false)]    // above
    [InlineData(0, -6.8f, 10, false)]   // below
    [InlineData(0, 0, 0.2f, true)]      // the box reaches past the near plane
    [InlineData(0, 0, 99.8f, true)]
    [InlineData(0, 0, 101f, false)]     // past the far plane
    public void A_half_metre_box_is_seen_only_inside_the_view(float x, float y, float z, bool seen)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(seen, View().Intersects(centre - new Vector3(0.5f), centre + new Vector3(0.5f)));
    }

    [Fact]
    public void The_view_turns_with_the_camera_and_a_box_around_the_eye_is_always_seen()
    {
        // Turned 90° about y the camera looks along +x.
        var turned = View(new Vector3(0, 90, 0));
        Assert.True(turned.Intersects(new Vector3(9.5f, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f)));
        Assert.False(turned.Intersects(new Vector3(-0.5f, -0.5f, 9.5f), new Vector3(0.5f, 0.5f, 10.5f)));
        Assert.True(turned.Intersects(new Vector3(-20), new Vector3(20)));
    }
}
