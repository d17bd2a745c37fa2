/*
 * Turns a local centre, radius, height and axis into a world-space round shape, then answers ray
 * casts and contact queries from it. The setters store a value and call ShapeChanged;
 * UpdateWorldShape derives the World fields and the bounds, which everything else here reads. Cast
 * carries a ray into a frame where the shape stands along y at the origin, so one CastInFrame per
 * subclass, backed by ShapeCasts, serves all three axis choices. DescribeForContacts calls Refresh
 * before it reads those fields, while Cast relies on them being current already.
 */
using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// The shared frame of the capsule and cylinder colliders: an axis along one local direction, a radius
/// scaled by the larger of the two other scale axes and a height scaled by the axis's own.
/// </summary>
public abstract class RoundCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private ColliderAxis direction = ColliderAxis.Y;

    private protected Vector3 WorldCentre;
    private protected Quaternion WorldFrame;
    private protected Quaternion WorldFrameInverse;
    private protected float WorldRadius;
    /// <summary>
    /// Half the full length, so for a capsule it includes the round end; its inner segment reaches
    /// only WorldHalfHeight - WorldRadius.
    /// </summary>
    private protected float WorldHalfHeight;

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

    /// <summary>End to end, along <see cref="Direction"/>.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public ColliderAxis Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    /// <summary>Turns the frame's y axis onto the chosen local axis.</summary>
    private protected Quaternion AxisTurn => direction switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected override void UpdateWorldShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        float axisScale = direction switch
        {
            ColliderAxis.X => s.X,
            ColliderAxis.Z => s.Z,
            _ => s.Y,
        };
        // The cross-section stays circular under uneven scale by taking the larger side: along Y
        // with scale (2, 3, 1), radius 0.5 becomes 1 and height 2 gives a half height of 3.
        float sideScale = direction switch
        {
            ColliderAxis.X => MathF.Max(s.Y, s.Z),
            ColliderAxis.Z => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        WorldCentre = t.TransformPoint(center);
        // The right-hand factor applies first: y is turned onto the chosen local axis, then into
        // the world. The result must be unit length, because the conjugate below is its inverse
        // only then.
        WorldFrame = Quaternion.Normalize(t.Rotation * AxisTurn);
        WorldFrameInverse = Quaternion.Conjugate(WorldFrame);
        WorldRadius = MathF.Abs(radius) * sideScale;
        WorldHalfHeight = MathF.Abs(height) * 0.5f * axisScale;
        // Needs the radius and half height set above, and must come before EndReach is read for
        // the bounds.
        AdjustHalfHeight();
        var axis = Vector3.Transform(Vector3.UnitY, WorldFrame);
        // Along each world axis a rim disc reaches radius × sin and the half height adds its cos
        // share. This is exact for a cylinder and roomy for a tilted capsule: at 45° with radius
        // 0.5 and half height 1 it gives 1.06 where 0.85 would do. Max keeps rounding from feeding
        // Sqrt a negative number.
        var e = new Vector3(
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - axis.X * axis.X)) + EndReach * MathF.Abs(axis.X),
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - axis.Y * axis.Y)) + EndReach * MathF.Abs(axis.Y),
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - axis.Z * axis.Z)) + EndReach * MathF.Abs(axis.Z));
        BoundsMin = WorldCentre - e;
        BoundsMax = WorldCentre + e;
    }

    /// <summary>How far the round ends reach along the axis beyond the rim circles' bounds.</summary>
    private protected abstract float EndReach { get; }

    private protected virtual void AdjustHalfHeight()
    {
    }

    private protected override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Only a shift and a rotation, no scale, so distances in the frame equal world distances
        // and maxDistance passes through unchanged.
        var o = Vector3.Transform(origin - WorldCentre, WorldFrameInverse);
        var d = Vector3.Transform(direction, WorldFrameInverse);
        if (!CastInFrame(o, d, maxDistance, out distance, out var n))
        {
            normal = default;
            return false;
        }
        normal = Vector3.Normalize(Vector3.Transform(n, WorldFrame));
        return true;
    }

    private protected abstract bool CastInFrame(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>A capsule: a cylinder of <see cref="RoundCollider.Height"/> end to end with half-sphere ends (a height below twice the radius is a sphere).</summary>
public sealed class CapsuleCollider : RoundCollider
{
    private protected override float EndReach => WorldHalfHeight;

    /// <summary>
    /// Keeps the segment half-length passed to ShapeCasts.Capsule from going negative, which would
    /// make its Math.Clamp throw. Radius 0.5 with height 0.6 rises from 0.3 to 0.5, leaving a
    /// segment of zero: a sphere.
    /// </summary>
    private protected override void AdjustHalfHeight() => WorldHalfHeight = MathF.Max(WorldHalfHeight, WorldRadius);

    private protected override bool CastInFrame(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeCasts.Capsule(origin, direction, WorldRadius, WorldHalfHeight - WorldRadius, maxDistance, out distance, out normal);

    internal override ContactShape DescribeForContacts()
    {
        Refresh();
        float r = WorldRadius, h = 2 * WorldHalfHeight;
        // The straight part plus two half spheres; radius 0.5 and height 2 give 0.785 + 0.524 =
        // 1.309.
        float volume = MathF.PI * r * r * (h - 2 * r) + 4f / 3f * MathF.PI * r * r * r;
        return new ContactShape(ContactShapeKind.Capsule, WorldCentre, WorldFrame, new Vector3(r, h, 0), volume);
    }
}

/// <summary>A solid cylinder with flat ends, for wheels and tires.</summary>
public sealed class CylinderCollider : RoundCollider
{
    private protected override float EndReach => WorldHalfHeight;

    private protected override bool CastInFrame(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeCasts.Cylinder(origin, direction, WorldRadius, WorldHalfHeight, maxDistance, out distance, out normal);

    internal override ContactShape DescribeForContacts()
    {
        Refresh();
        float r = WorldRadius, h = 2 * WorldHalfHeight;
        return new ContactShape(ContactShapeKind.Cylinder, WorldCentre, WorldFrame, new Vector3(r, h, 0), MathF.PI * r * r * h);
    }
}
