/*
 * Keeps a sphere's world centre, radius and bounds, derived in UpdateWorldShape from the local
 * values and the object's transform, and uses them for ray casts and contact descriptions. The
 * setters only store and call ShapeChanged; DescribeForContacts calls Refresh before reading the
 * derived fields.
 */
using System.Numerics;

namespace Brannock.Engine;

/// <summary>A sphere about <see cref="Center"/>; under uneven scale it stays a sphere, with the radius scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private Vector3 worldCentre;
    private float worldRadius;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    private protected override void UpdateWorldShape()
    {
        var s = AbsScale(Transform);
        worldCentre = Transform.TransformPoint(center);
        // A negative radius counts as its size; radius 0.5 under scale (1, 2, 3) becomes 1.5.
        worldRadius = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var r = new Vector3(worldRadius);
        BoundsMin = worldCentre - r;
        BoundsMax = worldCentre + r;
    }

    /// <summary>
    /// A sphere looks the same from every rotation, so the ray is tested directly in world space
    /// and the normal needs no turning back.
    /// </summary>
    private protected override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeCasts.Sphere(origin, direction, worldCentre, worldRadius, maxDistance, out distance, out normal);

    internal override ContactShape DescribeForContacts()
    {
        Refresh();
        return new ContactShape(ContactShapeKind.Sphere, worldCentre, Quaternion.Identity, new Vector3(worldRadius, 0, 0), 4f / 3f * MathF.PI * worldRadius * worldRadius * worldRadius);
    }
}
