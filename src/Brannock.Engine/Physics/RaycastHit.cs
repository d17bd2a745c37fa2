using System.Numerics;

namespace Brannock.Engine;

/// <summary>What a ray cast hit: the point, the surface normal facing the ray, the distance along the ray and the collider.
/// A shot that hits nothing builds one with a point and no collider.</summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    public Collider? Collider { get; }

    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public override readonly string ToString() =>
        Collider is null
            ? string.Create(Num.Invariant, $"nothing at {Point}")
            : string.Create(Num.Invariant, $"{Collider.Name} at {Point} (distance {Distance}, normal {Normal})");
}

/// <summary>Layer masks: one bit per layer, 0 to 31.</summary>
public static class LayerMask
{
    public const int All = ~0;

    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer < 32)
                mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}
