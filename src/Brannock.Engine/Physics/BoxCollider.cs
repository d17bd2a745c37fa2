using System.Numerics;

namespace Brannock.Engine;

/// <summary>A box of <see cref="Size"/> about <see cref="Center"/> in the object's local space; scale, rotation and any shear of the parents apply exactly.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private Matrix4x4 worldToLocal;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    private Vector3 LocalMin => center - Vector3.Abs(size) * 0.5f;

    private Vector3 LocalMax => center + Vector3.Abs(size) * 0.5f;

    private protected override void UpdateWorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out worldToLocal))
            worldToLocal = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        SetBoundsFromLocalBox(LocalMin, LocalMax, m);
    }

    private protected override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // An affine map keeps the ray parameter, so the local slab distance is the world distance.
        var o = Vector3.Transform(origin, worldToLocal);
        var d = Vector3.TransformNormal(direction, worldToLocal);
        if (!ShapeCasts.Box(o, d, LocalMin, LocalMax, maxDistance, out distance, out int axis, out float sign))
        {
            normal = default;
            return false;
        }
        var local = Vector3.Zero;
        local[axis] = sign;
        normal = NormalToWorld(local, worldToLocal);
        return true;
    }

    internal override ContactShape DescribeForContacts()
    {
        var t = Transform;
        var s = AbsScale(t);
        var extents = Vector3.Abs(size) * s;
        return new ContactShape(ContactShapeKind.Box, t.TransformPoint(center), t.Rotation, extents, extents.X * extents.Y * extents.Z);
    }
}
