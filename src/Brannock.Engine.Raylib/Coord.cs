using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Brannock.Engine.Raylib;

/// <summary>
/// The one place where the game's left-handed space meets raylib's right-handed one: z is negated.
/// Matrices here are System.Numerics (row vectors); raylib wants their transpose.
/// </summary>
internal static class Coord
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion ToRl(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An engine model matrix as raylib's DrawMesh takes it.</summary>
    public static Matrix4x4 ModelToRl(Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(FlipZ * engineLocalToWorld * FlipZ);

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
