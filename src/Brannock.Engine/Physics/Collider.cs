using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// A shape that ray casts hit and contact bodies collide with. It follows its object's world
/// transform (position, rotation, scale) and its object's layer; it takes part only while it is enabled
/// and its object active. The shape's world form is cached until the transform changes.
/// </summary>
public abstract class Collider : Component
{
    private const int Stale = int.MinValue;
    private bool isTrigger;
    private int cachedVersion = Stale;

    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;

    /// <summary>A trigger is hit by ray casts that ask for triggers, and never collides.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body that moves this collider: the nearest on its object or above it; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<RigidBody>();
                if (body is not null && body.IsActiveAndEnabled)
                    return body;
            }
            return null;
        }
    }

    /// <summary>The world box that holds the shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            Refresh();
            return (BoundsMin, BoundsMax);
        }
    }

    /// <summary>Slot in the physics registry while enabled; −1 otherwise.</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The mirror of a static collider in the contact world, if one was made.</summary>
    internal object? Mirror { get; set; }

    internal int MirrorVersion { get; set; } = Stale;

    /// <summary>Counts changes of the shape's own parameters.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>
    /// Casts a ray against this collider alone, whatever its layer. The direction need not be unit;
    /// the distance in the hit is along the normalised direction.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || !Physics.TryNormalise(direction, out var dir) || !(maxDistance >= 0))
            return false;
        return CastWorld(origin, dir, maxDistance, out hit);
    }

    internal bool CastWorld(Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        Refresh();
        if (!Cast(origin, unitDirection, maxDistance, out float distance, out Vector3 normal))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(origin + unitDirection * distance, normal, distance, this);
        return true;
    }

    /// <summary>Recomputes the cached world form when the transform has changed since the last use.</summary>
    internal void Refresh()
    {
        int version = Transform.Version;
        if (version == cachedVersion)
            return;
        UpdateWorldShape();
        cachedVersion = version;
    }

    /// <summary>The world form of the shape from the current transform, with <see cref="BoundsMin"/> and <see cref="BoundsMax"/>.</summary>
    private protected abstract void UpdateWorldShape();

    /// <summary>The exact cast against the cached world form; the direction is unit.</summary>
    private protected abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Volume and the centre, rotation and extents that a contact world needs for this shape; the extents' meaning is the shape's.</summary>
    internal abstract ContactShape DescribeForContacts();

    /// <summary>Shape parameters changed: world form and any contact mirror are rebuilt.</summary>
    private protected void ShapeChanged()
    {
        cachedVersion = Stale;
        MirrorVersion = Stale;
        ShapeVersion++;
        Physics.ColliderShapeChanged(this);
    }

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        RegistryIndex = -1;
        Mirror = null;
        cachedVersion = Stale;
        MirrorVersion = Stale;
    }

    private protected static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    /// <summary>The world box of a local box under an affine matrix (row vectors: world = local · m).</summary>
    private protected void SetBoundsFromLocalBox(Vector3 localMin, Vector3 localMax, in Matrix4x4 m) =>
        (BoundsMin, BoundsMax) = Box.Transform(localMin, localMax, m);

    /// <summary>A local normal carried to world space by the inverse transpose of the local-to-world matrix, given its inverse.</summary>
    private protected static Vector3 NormalToWorld(Vector3 n, in Matrix4x4 inverse) =>
        Vector3.Normalize(new Vector3(
            inverse.M11 * n.X + inverse.M12 * n.Y + inverse.M13 * n.Z,
            inverse.M21 * n.X + inverse.M22 * n.Y + inverse.M23 * n.Z,
            inverse.M31 * n.X + inverse.M32 * n.Y + inverse.M33 * n.Z));
}

/// <summary>Which local axis a capsule or cylinder runs along.</summary>
public enum ColliderAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

internal enum ContactShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Mesh,
}

/// <summary>
/// A collider as the contact world sees it: world centre and rotation, and its size in world units
/// (box: full extents; sphere: radius in X; capsule and cylinder: radius in X, full height in Y, along
/// the frame's y axis; mesh: world-space triangles).
/// </summary>
internal readonly record struct ContactShape(ContactShapeKind Kind, Vector3 Centre, Quaternion Rotation, Vector3 Size, float Volume, Vector3[]? WorldVertices = null, int[]? Triangles = null);
