/*
 * Advances the registered rigid bodies by one frame. Step settles which bodies need contacts, then
 * moves free bodies in scratch pose arrays while the contact world takes the same sub-steps. Free
 * bodies' transforms are written once, after the last sub-step. The arrays share their index with
 * the body list, so its order must hold from capture to write-back.
 */
using System.Numerics;

namespace Brannock.Engine;

public static partial class Physics
{
    private static readonly Comparison<RigidBody> byDepth = (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform));
    private static Vector3[] framePositions = new Vector3[64];
    private static Quaternion[] frameRotations = new Quaternion[64];

    /// <summary>The frame's physics: runs after the late step with the frame's time.</summary>
    internal static void Step(float deltaTime)
    {
        // The negated test also rejects NaN.
        if (!(deltaTime > 0) || float.IsInfinity(deltaTime))
            return;
        // The small tolerance stops rounding from adding a step: 1/30 s gives 2, not 3. At 0.2 s
        // the ratio of 12 is clamped to 8, so h grows to 0.025 s.
        int steps = Math.Clamp((int)MathF.Ceiling(deltaTime / SubStep - 1e-3f), 1, MaxSubSteps);
        float h = deltaTime / steps;

        if (bodyOrderDirty)
        {
            // Parents before children, so writing a parent's pose never moves a child already placed.
            bodies.Sort(byDepth);
            // Unregister removes by this index, so it must follow the sort.
            for (int i = 0; i < bodies.Count; i++)
                bodies[i].RegistryIndex = i;
            bodyOrderDirty = false;
        }

        UpdateContactWorld();

        int n = bodies.Count;
        if (framePositions.Length < n)
        {
            framePositions = new Vector3[Math.Max(n, framePositions.Length * 2)];
            frameRotations = new Quaternion[framePositions.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b.Contact is not null || !b.MovesFreely)
                continue;
            var t = b.Transform;
            frameRotations[i] = t.Rotation;
            // Tracks the world centre of mass, since free bodies turn about it; the write-back
            // subtracts the offset under the new rotation.
            framePositions[i] = t.Position + Vector3.Transform(b.CenterOfMass, frameRotations[i]);
        }

        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < n; i++)
            {
                var b = bodies[i];
                if (b.Contact is null && b.MovesFreely)
                    b.IntegrateFree(ref framePositions[i], ref frameRotations[i], h, gravity);
            }
            contactWorld?.Step(h);
        }

        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b.Contact is null && b.MovesFreely)
            {
                var t = b.Transform;
                t.Rotation = frameRotations[i];
                t.Position = framePositions[i] - Vector3.Transform(b.CenterOfMass, frameRotations[i]);
            }
            // Cleared only after the last sub-step, because each one applies the acceleration for
            // h, adding up to the whole frame.
            b.PendingAcceleration = Vector3.Zero;
            b.PendingAngularAcceleration = Vector3.Zero;
        }
        contactWorld?.PullPoses();
    }

    /// <summary>Starts the contact simulation when a body needs it, stops it when none does, and brings it up to date.</summary>
    private static void UpdateContactWorld()
    {
        // Rebuilt each frame, so a body whose joint has gone is released.
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].HeldByJoint = false;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Body is { IsActiveAndEnabled: true } own)
            {
                // An active own body is held even without an active connected body.
                own.HeldByJoint = true;
                if (j.ConnectedBody is { IsActiveAndEnabled: true } other)
                    other.HeldByJoint = true;
            }
        }
        bool needed = false;
        for (int i = 0; i < bodies.Count && !needed; i++)
            needed = bodies[i].WantsContacts;
        if (!needed)
        {
            if (contactWorld is not null)
            {
                contactWorld.Dispose();
                contactWorld = null;
            }
            return;
        }
        contactWorld ??= new ContactWorld(gravity);
        contactWorld.Sync();
    }

    /// <summary>
    /// Counts ancestors, so a root gives 0 and sorts first.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }
}
