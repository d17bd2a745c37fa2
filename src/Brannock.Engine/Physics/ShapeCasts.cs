using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Exact ray tests against the primitive shapes, in the shape's own frame. Every test takes a unit
/// direction (or an affinely mapped one, whose parameter is still the world distance), reports the
/// entering distance and the outward normal in that frame, and misses when the ray starts inside:
/// a shot leaving a volume does not hit the volume it leaves.
/// </summary>
internal static class ShapeCasts
{
    private const double Parallel = 1e-12;

    /// <summary>Slab test against the box [min, max].</summary>
    public static bool Box(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float distance, out int axis, out float sign)
    {
        double tEnter = double.NegativeInfinity, tExit = double.PositiveInfinity;
        axis = -1;
        sign = 0;
        distance = 0;
        for (int i = 0; i < 3; i++)
        {
            double o = origin[i], d = direction[i], lo = min[i], hi = max[i];
            if (Math.Abs(d) < Parallel)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            double t1 = (lo - o) / d, t2 = (hi - o) / d;
            float entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = entrySign;
            }
            if (t2 < tExit)
                tExit = t2;
            if (tEnter > tExit)
                return false;
        }
        // Starting inside (or on the face, leaving) is not a hit.
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance)
            return false;
        distance = (float)tEnter;
        return true;
    }

    /// <summary>
    /// Sphere test with the closest-approach form: the miss distance is measured directly rather than
    /// through b² − c, so grazing rays keep their precision.
    /// </summary>
    public static bool Sphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        double mx = origin.X - centre.X, my = origin.Y - centre.Y, mz = origin.Z - centre.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        double r = radius;
        double c = mx * mx + my * my + mz * mz - r * r;
        if (c <= 0)
            return false;
        double b = mx * dx + my * dy + mz * dz;
        if (b >= 0)
            return false;
        double tc = -b;
        double qx = mx + tc * dx, qy = my + tc * dy, qz = mz + tc * dz;
        double h2 = r * r - (qx * qx + qy * qy + qz * qz);
        if (h2 < 0)
            return false;
        // Pick the form without cancellation: tc − √h² loses digits when the two are close, c / (tc + √h²) does not.
        double t = c / (tc + Math.Sqrt(h2));
        if (t > maxDistance)
            return false;
        distance = (float)t;
        double px = mx + t * dx, py = my + t * dy, pz = mz + t * dz;
        double inv = 1.0 / Math.Sqrt(px * px + py * py + pz * pz);
        normal = new Vector3((float)(px * inv), (float)(py * inv), (float)(pz * inv));
        return true;
    }

    /// <summary>A solid circular cylinder about the y axis of its frame, centred at the origin.</summary>
    public static bool Cylinder(Vector3 origin, Vector3 direction, float radius, float halfHeight, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        double ox = origin.X, oy = origin.Y, oz = origin.Z, dx = direction.X, dy = direction.Y, dz = direction.Z;
        double r2 = (double)radius * radius, hh = halfHeight;
        double radial0 = ox * ox + oz * oz - r2;
        if (radial0 <= 0 && Math.Abs(oy) <= hh)
            return false;
        double best = double.PositiveInfinity;
        int kind = 0;

        // Side: |(o + t d)_xz|² = r² with |y| ≤ h.
        double a = dx * dx + dz * dz;
        if (a > Parallel && radial0 > 0)
        {
            double b = ox * dx + oz * dz;
            if (b < 0)
            {
                double tc = -b / a;
                double qx = ox + tc * dx, qz = oz + tc * dz;
                double h2 = r2 - (qx * qx + qz * qz);
                if (h2 >= 0)
                {
                    double t = radial0 / (a * tc + Math.Sqrt(a * h2));
                    double y = oy + t * dy;
                    if (Math.Abs(y) <= hh)
                    {
                        best = t;
                        kind = 1;
                    }
                }
            }
        }

        // Caps: the plane of the face the origin lies beyond.
        if (Math.Abs(dy) > Parallel && Math.Abs(oy) > hh)
        {
            double face = oy > 0 ? hh : -hh;
            double t = (face - oy) / dy;
            if (t >= 0 && t < best)
            {
                double x = ox + t * dx, z = oz + t * dz;
                if (x * x + z * z <= r2)
                {
                    best = t;
                    kind = oy > 0 ? 2 : 3;
                }
            }
        }
        if (kind == 0 || best > maxDistance)
            return false;
        distance = (float)best;
        if (kind == 1)
        {
            double px = ox + best * dx, pz = oz + best * dz, inv = 1.0 / Math.Sqrt(px * px + pz * pz);
            normal = new Vector3((float)(px * inv), 0, (float)(pz * inv));
        }
        else
        {
            normal = kind == 2 ? Vector3.UnitY : -Vector3.UnitY;
        }
        return true;
    }

    /// <summary>A capsule about the y axis of its frame: the segment from −segmentHalf to +segmentHalf swept by the radius.</summary>
    public static bool Capsule(Vector3 origin, Vector3 direction, float radius, float segmentHalf, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        float clampedY = Math.Clamp(origin.Y, -segmentHalf, segmentHalf);
        var nearest = new Vector3(0, clampedY, 0);
        if (Vector3.DistanceSquared(origin, nearest) <= (double)radius * radius)
            return false;
        bool hit = false;
        float best = float.PositiveInfinity;
        if (segmentHalf > 0 && Cylinder(origin, direction, radius, segmentHalf, maxDistance, out float tSide, out Vector3 nSide) && nSide.Y == 0)
        {
            best = tSide;
            normal = nSide;
            hit = true;
        }
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(0, end * segmentHalf, 0);
            if (Sphere(origin, direction, centre, radius, maxDistance, out float t, out Vector3 n) && t < best)
            {
                // Only the outer half of each end sphere belongs to the capsule's surface.
                float y = origin.Y + t * direction.Y;
                if (end * (y - centre.Y) >= -1e-6f)
                {
                    best = t;
                    normal = n;
                    hit = true;
                }
            }
        }
        if (!hit)
            return false;
        distance = best;
        return true;
    }

    /// <summary>Möller–Trumbore, in double; both faces unless <paramref name="twoSided"/> is false. The front is the side that
    /// (b − a) × (c − a) points to: in this left-handed world, the side from which the corners run clockwise.</summary>
    public static bool Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool twoSided, float maxDistance, out float distance)
    {
        distance = 0;
        double e1x = b.X - a.X, e1y = b.Y - a.Y, e1z = b.Z - a.Z;
        double e2x = c.X - a.X, e2y = c.Y - a.Y, e2z = c.Z - a.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        double px = dy * e2z - dz * e2y, py = dz * e2x - dx * e2z, pz = dx * e2y - dy * e2x;
        double det = e1x * px + e1y * py + e1z * pz;
        if (twoSided ? Math.Abs(det) < 1e-18 : det < 1e-18)
            return false;
        double inv = 1.0 / det;
        double sx = origin.X - a.X, sy = origin.Y - a.Y, sz = origin.Z - a.Z;
        double u = (sx * px + sy * py + sz * pz) * inv;
        if (u < 0 || u > 1)
            return false;
        double qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
        double v = (dx * qx + dy * qy + dz * qz) * inv;
        if (v < 0 || u + v > 1)
            return false;
        double t = (e2x * qx + e2y * qy + e2z * qz) * inv;
        if (t < 0 || t > maxDistance)
            return false;
        distance = (float)t;
        return true;
    }

    /// <summary>Ray against an axis-aligned box, for culling: whether any part of [0, maxDistance] lies inside.</summary>
    public static bool Overlaps(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (0 × ∞ on a face plane) must not reject, so compare in the form that lets NaN pass.
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return !(enter > exit * 1.000001f + 1e-6f);
    }
}
