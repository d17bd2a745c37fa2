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
        var view = new Letterbox(gw, gh, ww, wh);
        Assert.Equal(new Vector2(gx, gy), view.ToGame(new Vector2(wx, wy)));
    }

    [Fact]
    public void The_model_matrix_given_to_raylib_agrees_with_converting_each_point()
    {
        var m = Matrix4x4.CreateScale(1, 2, -0.5f) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(new Vector3(20, 130, 10))) * Matrix4x4.CreateTranslation(3, -1, 7);
        var rl = Matrix4x4.Transpose(Coord.ModelToRl(m));
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 9) })
        {
            var expected = Coord.ToRl(Vector3.Transform(p, m));
            var actual = Vector3.Transform(Coord.ToRl(p), rl);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: {expected} vs {actual}");
        }
        var q = Euler.ToQuaternion(new Vector3(20, 130, 10));
        var v = new Vector3(0.3f, -2f, 5f);
        Assert.True(Vector3.Distance(Coord.ToRl(Vector3.Transform(v, q)), Vector3.Transform(Coord.ToRl(v), Coord.ToRl(q))) < 1e-4f);
    }
}
