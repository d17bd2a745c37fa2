using System.Numerics;

namespace Brannock.Engine;

/// <summary>The space a camera sees, as six inward-facing planes in world space.</summary>
public readonly struct Frustum
{
    // Normal in xyz, offset in w: a point p is inside a plane when dot(n, p) + w >= 0.
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Vector3 eye = t.Position;
        Vector3 forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, t.Rotation));
        Vector3 up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, t.Rotation));
        Vector3 rightAxis = Vector3.Cross(up, forward);
        float halfV = camera.FieldOfView * (MathF.PI / 360f);
        float tanV = MathF.Tan(halfV);
        float tanH = tanV * aspect;
        // Each side plane holds the eye; its normal leans from the side's outward axis toward forward.
        left = Plane(Vector3.Normalize(rightAxis + forward * tanH), eye);
        right = Plane(Vector3.Normalize(-rightAxis + forward * tanH), eye);
        bottom = Plane(Vector3.Normalize(up + forward * tanV), eye);
        top = Plane(Vector3.Normalize(-up + forward * tanV), eye);
        near = Plane(forward, eye + forward * camera.NearClipPlane);
        far = Plane(-forward, eye + forward * camera.FarClipPlane);
    }

    private static Vector4 Plane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>False only when the box lies wholly outside one of the planes (a box near a corner may pass).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max)
        && Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);

    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box's corner farthest along the normal.
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0f;
    }
}
