using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Euler angles in degrees, applied z, then x, then y (q = qY·qX·qZ), read back in [0, 360).
/// In the left-handed world a positive x looks down, a positive y turns right, a positive z turns
/// counter-clockwise on screen.
/// </summary>
public static class Euler
{
    private const double Deg = Math.PI / 180.0;
    private const double Rad = 180.0 / Math.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(double xDeg, double yDeg, double zDeg)
    {
        double hx = xDeg * Deg * 0.5, hy = yDeg * Deg * 0.5, hz = zDeg * Deg * 0.5;
        double cx = Math.Cos(hx), sx = Math.Sin(hx), cy = Math.Cos(hy), sy = Math.Sin(hy), cz = Math.Cos(hz), sz = Math.Sin(hz);
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n < 1e-12)
            return Vector3.Zero;
        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;
        double m00 = 1 - 2 * (y * y + z * z), m01 = 2 * (x * y - w * z), m02 = 2 * (x * z + w * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z), m12 = 2 * (y * z - w * x), m22 = 1 - 2 * (x * x + y * y);
        // atan2 keeps pitch exact near ±90°, where asin loses precision.
        double cp = Math.Sqrt(m02 * m02 + m22 * m22), pitch = Math.Atan2(-m12, cp), yaw, roll;
        if (cp > 1e-6)
        {
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y∓z is defined; put it all in y.
            roll = 0;
            yaw = m12 < 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
        }
        return new Vector3(Wrap360(pitch * Rad), Wrap360(yaw * Rad), Wrap360(roll * Rad));
    }

    /// <summary>An angle in [0, 360); tiny negatives and −0 read as 0.</summary>
    public static float Wrap360(double degrees)
    {
        double r = degrees % 360;
        if (r < 0)
            r += 360;
        float f = (float)r;
        return f >= 360f || f == 0f ? 0f : f;
    }

    /// <summary>An angle in (−180, 180].</summary>
    public static float Signed(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), (float)(degrees * Deg));
}
