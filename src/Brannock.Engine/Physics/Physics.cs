using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Ray casts against the enabled colliders of active objects, and the physics step that moves rigid
/// bodies. Casts read the colliders' transforms directly, so any move made earlier in the frame
/// (a kinematic body, a target a task slid along) is seen at once, and they allocate nothing
/// (<see cref="RaycastAll"/> returns a new array; <see cref="RaycastNonAlloc"/> fills the caller's).
/// <para>
/// The step runs once a frame, after the late step, with the frame's time split into equal sub-steps
/// of at most 1/60 s (at most <see cref="MaxSubSteps"/> of them; a longer frame makes them longer).
/// Free bodies and contact bodies advance sub-step by sub-step together; the contact simulation splits each
/// sub-step again into <see cref="ContactSubSteps"/>, which keeps a whipped chain's joints within centimetres.
/// </para>
/// </summary>
public static partial class Physics
{
    public const float SubStep = 1f / 60f;
    public const int MaxSubSteps = 8;
    public const int ContactSubSteps = 4;

    private static readonly List<Collider> colliders = new();
    private static readonly List<RigidBody> bodies = new();
    private static readonly List<Joint> joints = new();
    private static readonly List<Collider> scratchColliders = new();
    private static readonly List<RaycastHit> scratchHits = new();
    private static readonly Action<float> stepAction = Step;
    private static readonly Action resetAction = Reset;
    private static Vector3 gravity = new(0f, -9.81f, 0f);
    private static bool hooked;
    private static bool resetHooked;
    private static bool bodyOrderDirty;
    private static ContactWorld? contactWorld;

    /// <summary>(0, −9.81, 0) unless set.</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = Finite(value);
            contactWorld?.SetGravity(gravity);
        }
    }

    /// <summary>The enabled colliders of active objects, in no particular order.</summary>
    public static int ColliderCount => colliders.Count;

    public static int BodyCount => bodies.Count;

    /// <summary>Whether the contact simulation is running (some body uses contacts or a joint).</summary>
    public static bool ContactsActive => contactWorld is not null;

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask.
    /// The direction need not be unit; distances are along its normalised form. A ray that starts inside
    /// a collider does not hit that collider.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        hit = default;
        if (!TryNormalise(direction, out var dir) || !(maxDistance >= 0) || !IsFinite(origin))
            return false;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        bool found = false;
        float nearest = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers))
                continue;
            c.Refresh();
            if (!ShapeCasts.Overlaps(origin, inverse, c.BoundsMin, c.BoundsMax, nearest))
                continue;
            if (c.CastWorld(origin, dir, nearest, out var h) && (!found || h.Distance < nearest))
            {
                hit = h;
                nearest = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        scratchHits.Clear();
        CollectHits(origin, direction, maxDistance, layerMask, hitTriggers, scratchHits);
        var result = scratchHits.ToArray();
        scratchHits.Clear();
        return result;
    }

    /// <summary>
    /// The nearest hits along the ray into <paramref name="results"/>, nearest first; returns how many.
    /// When there are more hits than room, the farthest are left out.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !TryNormalise(direction, out var dir) || !(maxDistance >= 0) || !IsFinite(origin))
            return 0;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers))
                continue;
            c.Refresh();
            float reach = count == results.Length ? results[count - 1].Distance : maxDistance;
            if (!ShapeCasts.Overlaps(origin, inverse, c.BoundsMin, c.BoundsMax, reach))
                continue;
            if (!c.CastWorld(origin, dir, reach, out var h))
                continue;
            if (count == results.Length)
            {
                if (h.Distance >= results[count - 1].Distance)
                    continue;
                count--;
            }
            // Insertion keeps the order stable for equal distances.
            int at = count;
            while (at > 0 && results[at - 1].Distance > h.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = h;
            count++;
        }
        return count;
    }

    private static void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> into)
    {
        if (!TryNormalise(direction, out var dir) || !(maxDistance >= 0) || !IsFinite(origin))
            return;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers))
                continue;
            c.Refresh();
            if (!ShapeCasts.Overlaps(origin, inverse, c.BoundsMin, c.BoundsMax, maxDistance))
                continue;
            if (c.CastWorld(origin, dir, maxDistance, out var h))
            {
                int at = into.Count;
                into.Add(h);
                while (at > 0 && into[at - 1].Distance > h.Distance)
                {
                    into[at] = into[at - 1];
                    at--;
                }
                into[at] = h;
            }
        }
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        LayerMask.Contains(layerMask, c.SceneObject.Layer) && (hitTriggers || !c.IsTrigger);

    // ---- registry ----

    internal static void Register(Collider c)
    {
        Hook();
        if (c.RegistryIndex >= 0)
            return;
        c.RegistryIndex = colliders.Count;
        colliders.Add(c);
        MarkContactsDirty();
    }

    internal static void Unregister(Collider c)
    {
        if (c.RegistryIndex < 0)
            return;
        RemoveAt(colliders, c.RegistryIndex, (x, i) => x.RegistryIndex = i);
        c.RegistryIndex = -1;
        contactWorld?.ColliderRemoved(c);
        MarkContactsDirty();
    }

    internal static void Register(RigidBody b)
    {
        Hook();
        if (b.RegistryIndex >= 0)
            return;
        b.RegistryIndex = bodies.Count;
        bodies.Add(b);
        bodyOrderDirty = true;
        MarkContactsDirty();
    }

    internal static void Unregister(RigidBody b)
    {
        if (b.RegistryIndex < 0)
            return;
        RemoveAt(bodies, b.RegistryIndex, (x, i) => x.RegistryIndex = i);
        b.RegistryIndex = -1;
        bodyOrderDirty = true;
        contactWorld?.BodyRemoved(b);
        MarkContactsDirty();
    }

    internal static void Register(Joint j)
    {
        Hook();
        if (j.RegistryIndex >= 0)
            return;
        j.RegistryIndex = joints.Count;
        joints.Add(j);
        MarkContactsDirty();
    }

    internal static void Unregister(Joint j)
    {
        if (j.RegistryIndex < 0)
            return;
        RemoveAt(joints, j.RegistryIndex, (x, i) => x.RegistryIndex = i);
        j.RegistryIndex = -1;
        contactWorld?.JointRemoved(j);
        MarkContactsDirty();
    }

    internal static void ColliderShapeChanged(Collider c)
    {
        if (c.RegistryIndex >= 0)
            MarkContactsDirty();
    }

    internal static void MarkContactsDirty() => contactWorld?.MarkDirty();

    internal static IReadOnlyList<Collider> Colliders => colliders;

    internal static IReadOnlyList<RigidBody> Bodies => bodies;

    internal static IReadOnlyList<Joint> Joints => joints;

    /// <summary>The registered colliders that <paramref name="body"/> moves, in a list reused by the next call.</summary>
    internal static List<Collider> CollidersOf(RigidBody body)
    {
        scratchColliders.Clear();
        foreach (var c in colliders)
        {
            if (c.AttachedRigidBody == body)
                scratchColliders.Add(c);
        }
        return scratchColliders;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>Joins the frame and the process reset; again after every reset, which clears the frame's steps.</summary>
    private static void Hook()
    {
        if (!resetHooked)
        {
            Runtime.RegisterReset(resetAction);
            resetHooked = true;
        }
        if (hooked)
            return;
        Runtime.AddPhysicsStep(stepAction);
        hooked = true;
    }

    private static void Reset()
    {
        foreach (var c in colliders)
            c.RegistryIndex = -1;
        foreach (var b in bodies)
        {
            b.RegistryIndex = -1;
            b.Contact = null;
        }
        foreach (var j in joints)
            j.RegistryIndex = -1;
        colliders.Clear();
        bodies.Clear();
        joints.Clear();
        contactWorld?.Dispose();
        contactWorld = null;
        gravity = new Vector3(0f, -9.81f, 0f);
        hooked = false;
    }

    // ---- numbers ----

    internal static bool TryNormalise(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (!(len > 0) || float.IsInfinity(len))
        {
            unit = default;
            return false;
        }
        unit = v / len;
        return true;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>NaN and infinities become zero, so one bad input cannot poison a body.</summary>
    internal static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;
}
