using System.Numerics;

namespace Brannock.Engine;

/// <summary>Axis-aligned boxes.</summary>
public static class Box
{
    /// <summary>The box that holds every point; a zero box at the origin when there are none.</summary>
    public static (Vector3 Min, Vector3 Max) Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min, max);
    }

    /// <summary>The world box that holds a local box carried by the matrix (its centre moved, its half-extents spread by the matrix's absolute terms).</summary>
    public static (Vector3 Min, Vector3 Max) Transform(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        var c = (localMin + localMax) * 0.5f;
        var h = (localMax - localMin) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (wc - e, wc + e);
    }
}
