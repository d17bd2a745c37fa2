/*
 * Checks the arithmetic between the game's coordinates and raylib's: window points to game points,
 * model matrices and rotations, and the camera's projection. The matrix tests compute one point by
 * two routes, through the game's own maths and through the converted matrices, and require both to
 * agree within a small tolerance.
 */
using System.Numerics;
using Brannock.Engine.Raylib;

namespace Brannock.Desktop.Tests;

public class BackendMathTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 100f, 600f, 100f, 120f)]
    [InlineData(1280, 720, 2560, 1440, 200f, 1200f, 100f, 120f)]
    [InlineData(1280, 720, 1280, 1000, 640f, 500f, 640f, 360f)]
    [InlineData(1280, 720, 1280, 1000, 0f, 140f, 0f, 720f)]
    [InlineData(1280, 720, 2000, 720, 360f, 0f, 0f, 720f)]
    [InlineData(1280, 720, 2000, 720, 1640f, 720f, 1280f, 0f)]
    public void Window_points_map_into_the_letterboxed_game_screen(int gw, int gh, int ww, int wh, float wx, float wy, float gx, float gy)
    {
        // Window y runs down and game y runs up. A 1280x1000 window shows the 1280x720 game at
        // scale 1 with bars of (1000 - 720) / 2 = 140, so window y 140 is the top edge, game y
        // 720. At 2560x1440 the scale is 2, so (200, 1200) becomes (100, 720 - 600 = 120).
        var view = new Letterbox(gw, gh, ww, wh);
        Assert.Equal(new Vector2(gx, gy), view.ToGame(new Vector2(wx, wy)));
    }

    [Fact]
    public void The_model_matrix_given_to_raylib_agrees_with_converting_each_point()
    {
        // System.Numerics multiplies row vectors, so this scales first, then rotates, then moves.
        // The uneven and negative scale exposes a conversion that is right only for plain
        // rotations.
        var m = Matrix4x4.CreateScale(1, 2, -0.5f) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(new Vector3(20, 130, 10))) * Matrix4x4.CreateTranslation(3, -1, 7);
        // ModelToRl gives a matrix for column vectors; transposing it lets Vector3.Transform,
        // which takes rows, apply it.
        var rl = Matrix4x4.Transpose(Coord.ModelToRl(m));
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 9) })
        {
            // Expected moves the point in game space and then converts it; actual converts first
            // and then moves it with raylib's matrix.
            var expected = Coord.ToRl(Vector3.Transform(p, m));
            var actual = Vector3.Transform(Coord.ToRl(p), rl);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: {expected} vs {actual}");
        }
        // The same agreement for a bare rotation, where the quaternion itself is converted.
        var q = Euler.ToQuaternion(new Vector3(20, 130, 10));
        var v = new Vector3(0.3f, -2f, 5f);
        Assert.True(Vector3.Distance(Coord.ToRl(Vector3.Transform(v, q)), Vector3.Transform(Coord.ToRl(v), Coord.ToRl(q))) < 1e-4f);
    }
}

public sealed class BackendCameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own host, disposed when the
    /// case ends.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 60f)]
    [InlineData(0f, 30f, 0f, 55f)]
    [InlineData(25f, -40f, 10f, 70f)]
    [InlineData(350f, 200f, 0f, 40f)]
    public void The_backend_draws_world_points_where_the_camera_says_they_are(float pitch, float yaw, float roll, float fov)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(3, 1.6f, -2);
        obj.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var (projection, view) = RaylibRenderer.CameraMatrices(camera, Screen.Width, Screen.Height);
        // raylib's matrices act on column vectors; System.Numerics transforms rows.
        var toClip = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection);
        foreach (var pixel in new[] { new Vector2(640, 360), new Vector2(10, 700), new Vector2(1200, 40), new Vector2(300, 200) })
        {
            // Goes from pixel to world and back: a point 17 units along the pixel's ray must
            // project onto that same pixel.
            var world = camera.ScreenPointToRay(pixel).GetPoint(17f);
            var rl = Coord.ToRl(world);
            var clip = Vector4.Transform(new Vector4(rl, 1f), toClip);
            // Dividing by W gives -1 to 1, which is stretched to the screen: 0 lands in the
            // middle. Y is not flipped, so pixels count up from the bottom edge.
            float x = (clip.X / clip.W + 1f) * 0.5f * Screen.Width;
            float y = (clip.Y / clip.W + 1f) * 0.5f * Screen.Height;
            Assert.Equal(pixel.X, x, 0.05f);
            Assert.Equal(pixel.Y, y, 0.05f);
            // Outside this range OpenGL would clip the point at the near or far plane.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }
}
