/*
 * Mirrors the scene's rigid bodies, colliders and joints into a Jitter2 world, steps it, and
 * copies the resulting motion back. Sync compares stored version numbers with the scene and
 * rebuilds or moves what differs; Step then applies pending accelerations and advances the
 * simulation; PullPoses writes poses and velocities to the objects. A shared dirty flag marks
 * structural changes, such as bodies, shapes or joints coming and going, that version numbers
 * alone don't reveal. The links live on the scene objects themselves (Contact, Mirror,
 * Constraint), so removal and Dispose must clear them along with the simulation's side.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Brannock.Engine;

/// <summary>A rigid body's counterpart in the contact simulation. Its position is the centre of mass.</summary>
internal sealed class ContactBody
{
    public ContactBody(RigidBody owner, JBody body)
    {
        Owner = owner;
        Body = body;
    }

    public RigidBody Owner { get; }

    public JBody Body { get; }

    /// <summary>The centre of mass in the object's rotation frame (relative to its origin, in world units).</summary>
    public Vector3 LocalCentre { get; set; }

    /// <summary>
    /// The Transform.Version at the last pose exchange in either direction. Any difference makes
    /// Sync push the object's pose, and int.MinValue is used to force that push.
    /// </summary>
    public int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>
    /// The owner's SettingsVersion when settings were last applied; int.MinValue means never, which
    /// ApplySettings uses to recognise a new body.
    /// </summary>
    public int SettingsVersion { get; set; } = int.MinValue;

    /// <summary>
    /// The non-trigger colliders the shapes were built from, in order, with the ShapeVersion each
    /// had then. SourcesChanged compares this list with the present one.
    /// </summary>
    public List<(Collider Source, int ShapeVersion)> Sources { get; } = new();

    /// <summary>The simulation gives a body that just became dynamic no gravity on its first step; that step gets it here.</summary>
    public bool GravityLagPending { get; set; }

    /// <summary>
    /// The step length the damping factors were computed for; −1 matches no real step, so the next
    /// Step computes them again.
    /// </summary>
    public float DampedStep { get; set; } = -1;

    public bool IsDynamic => Body.MotionType == MotionType.Dynamic;

    public bool IsSleeping => !Body.IsActive;

    public void SetAwake(bool awake) => Body.SetActivationState(awake);

    /// <summary>
    /// Pushes the owner's velocities into the simulation and wakes the body, since a sleeping one
    /// would not act on them. A kinematic body is left alone because its transform moves it.
    /// </summary>
    public void WriteVelocities(RigidBody b)
    {
        if (!IsDynamic)
            return;
        Body.Velocity = b.Velocity;
        Body.AngularVelocity = b.AngularVelocity;
        Body.SetActivationState(true);
    }

    /// <summary>
    /// Angular response to a world-space torque. The inverse inertia is held in the body's frame,
    /// so the torque is turned into that frame, multiplied, and the result turned back. A body that
    /// is not dynamic yields zero, as if infinitely heavy.
    /// </summary>
    public Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (!IsDynamic)
            return Vector3.Zero;
        Quaternion r = Body.Orientation;
        JVector local = Vector3.Transform(torque, Quaternion.Conjugate(r));
        var inverse = Body.InverseInertia;
        Vector3 turned = JVector.Transform(local, inverse);
        return Vector3.Transform(turned, r);
    }
}

/// <summary>
/// The contact simulation: contact bodies, the static colliders mirrored as fixed bodies, and the
/// joints. It runs directly in the engine's left-handed coordinates (its maths has no handedness).
/// Pairs held by a joint are kept from colliding, or a chain's overlapping links push themselves apart.
/// </summary>
internal sealed class ContactWorld : IBroadPhaseFilter, IDisposable
{
    private readonly JWorld world;
    private readonly List<ContactBody> bodies = new();
    /// <summary>
    /// Body id pairs, smaller id first, that Filter rejects. SyncJoints refills the set from
    /// scratch.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> ignoredPairs = new();
    /// <summary>
    /// Starts true so that the first Sync visits the colliders and joints already in the scene.
    /// </summary>
    private bool dirty = true;
    private bool warnedMesh;

    public ContactWorld(Vector3 gravity)
    {
        world = new JWorld
        {
            Gravity = gravity,
            SubstepCount = Physics.ContactSubSteps,
            BroadPhaseFilter = this,
        };
    }

    public void MarkDirty() => dirty = true;

    public void SetGravity(Vector3 gravity) => world.Gravity = gravity;

    /// <summary>Brings the simulation up to the scene: bodies in or out, shapes, settings, moved transforms, static mirrors, joints.</summary>
    public void Sync()
    {
        // Bodies are created or removed before anything else, because the static mirrors and
        // joints handled further down depend on which bodies take part. Create and BodyRemoved set
        // dirty, so those later stages run in this same call.
        var all = Physics.Bodies;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.WantsContacts && b.Contact is null)
                Create(b);
            else if (!b.WantsContacts && b.Contact is not null)
                BodyRemoved(b);
        }

        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Contact is not { } cb)
                continue;
            // The order matters: BuildShapes moves the centre of mass and resets SyncedVersion, so
            // the pose push must come last to place the body by its new centre.
            if (dirty && SourcesChanged(cb))
                BuildShapes(cb);
            if (cb.SettingsVersion != cb.Owner.SettingsVersion)
                ApplySettings(cb);
            if (cb.Owner.Transform.Version != cb.SyncedVersion)
                PushPose(cb);
        }

        SyncStaticMirrors();
        // Joints come after the poses are pushed, since a constraint takes its anchor from where
        // the bodies stand when it is made. The flag is read again here because SyncStaticMirrors
        // may have set it.
        if (dirty)
            SyncJoints();
        dirty = false;
    }

    /// <summary>
    /// Advances the simulation by h seconds. Pending accelerations become velocity changes first: 5
    /// units/s² over h = 0.02 adds 0.1 units/s.
    /// </summary>
    public void Step(float h)
    {
        var gravity = world.Gravity;
        foreach (var cb in bodies)
        {
            if (!cb.IsDynamic)
                continue;
            var b = cb.Owner;
            var j = cb.Body;
            if (cb.DampedStep != h)
            {
                // Damping depends on the step length, so it is cached per h. With drag 1 and h =
                // 0.02 the factor is 0.02 / 1.02 ≈ 0.0196, which keeps about 98% of the velocity.
                j.Damping = (Factor(b.Drag, h), Factor(b.AngularDrag, h));
                cb.DampedStep = h;
            }
            Vector3 dv = b.PendingAcceleration * h;
            Vector3 dw = b.PendingAngularAcceleration * h;
            if (cb.GravityLagPending)
            {
                if (b.UseGravity)
                    dv += (Vector3)gravity * h;
                // Cleared even when the body ignores gravity, so that switching gravity on later
                // does not add a stray extra step of it.
                cb.GravityLagPending = false;
            }
            // A body with nothing to add is not touched, which lets it stay asleep.
            if (dv != Vector3.Zero || dw != Vector3.Zero)
            {
                j.Velocity = (Vector3)j.Velocity + dv;
                j.AngularVelocity = (Vector3)j.AngularVelocity + dw;
                j.SetActivationState(true);
            }
        }
        world.Step(h, multiThread: false);
    }

    /// <summary>Writes the simulated poses and velocities back to the objects, parents first.</summary>
    public void PullPoses()
    {
        var all = Physics.Bodies;
        for (int i = 0; i < all.Count; i++)
        {
            // Kinematic bodies are skipped: their transform drives the simulation, not the
            // reverse.
            if (all[i].Contact is not { IsDynamic: true } cb)
                continue;
            var j = cb.Body;
            var b = cb.Owner;
            b.SetSimulatedVelocities(j.Velocity, j.AngularVelocity);
            // A sleeping body whose transform is unchanged has nothing to write. If the transform
            // did change, for instance because a parent moved, the simulated pose is written
            // again.
            if (!j.IsActive && cb.SyncedVersion == b.Transform.Version)
                continue;
            Quaternion r = j.Orientation;
            Vector3 p = j.Position;
            var t = b.Transform;
            t.Rotation = r;
            // The simulation's position is the centre of mass, so the rotated offset is taken off
            // to get the object's origin; PushPose does the opposite.
            t.Position = p - Vector3.Transform(cb.LocalCentre, r);
            // Read after both writes, so the next Sync does not take this change for a move made
            // by the scene and push it back.
            cb.SyncedVersion = t.Version;
        }
    }

    // ---- bodies ----

    private void Create(RigidBody b)
    {
        var j = world.CreateRigidBody();
        var cb = new ContactBody(b, j);
        j.Tag = cb;
        b.Contact = cb;
        bodies.Add(cb);
        BuildShapes(cb);
        ApplySettings(cb);
        PushPose(cb);
        if (cb.IsDynamic)
        {
            // ApplySettings copies velocities only when the motion type changes, so a body that
            // was dynamic from creation gets them here.
            j.Velocity = b.Velocity;
            j.AngularVelocity = b.AngularVelocity;
        }
        dirty = true;
    }

    /// <summary>
    /// Takes a body out of the simulation. The simulated velocities go back to the owner before the
    /// simulation's body is destroyed, so the motion is not lost; a kinematic body keeps its own.
    /// Does nothing if the body has no counterpart.
    /// </summary>
    public void BodyRemoved(RigidBody b)
    {
        if (b.Contact is not { } cb)
            return;
        b.SetSimulatedVelocities(cb.IsDynamic ? cb.Body.Velocity : b.Velocity, cb.IsDynamic ? cb.Body.AngularVelocity : b.AngularVelocity);
        if (cb.Body.IsValid)
            world.Remove(cb.Body);
        bodies.Remove(cb);
        b.Contact = null;
        dirty = true;
    }

    /// <summary>
    /// Walks the current non-trigger colliders beside the recorded ones; a different collider,
    /// order or ShapeVersion counts as a change.
    /// </summary>
    private static bool SourcesChanged(ContactBody cb)
    {
        var now = Physics.CollidersOf(cb.Owner);
        int k = 0;
        foreach (var c in now)
        {
            if (c.IsTrigger)
                continue;
            if (k >= cb.Sources.Count || cb.Sources[k].Source != c || cb.Sources[k].ShapeVersion != c.ShapeVersion)
                return true;
            k++;
        }
        // Catches colliders that dropped off the end: with A and B recorded and only A left, k is
        // 1 against a count of 2.
        return k != cb.Sources.Count;
    }

    /// <summary>
    /// Rebuilds the compound shape about its centre of mass. Collider centres are first expressed
    /// in the object's rotation frame and averaged by volume, then each shape is placed relative to
    /// that average, because the simulation turns a body about its own position.
    /// </summary>
    private void BuildShapes(ContactBody cb)
    {
        var b = cb.Owner;
        var j = cb.Body;
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        cb.Sources.Clear();
        var t = b.Transform;
        Quaternion rotation = t.Rotation;
        Quaternion inverse = Quaternion.Conjugate(rotation);
        Vector3 origin = t.Position;
        var parts = new List<(ContactShape Shape, Vector3 Centre, Quaternion Turn)>();
        float volume = 0;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in Physics.CollidersOf(b))
        {
            if (c.IsTrigger)
                continue;
            // Recorded before the mesh test, so that a skipped mesh still matches in
            // SourcesChanged and does not force a rebuild on each dirty pass.
            cb.Sources.Add((c, c.ShapeVersion));
            var d = c.DescribeForContacts();
            if (d.Kind == ContactShapeKind.Mesh)
            {
                // Warns once per contact world, whichever mesh collider comes first.
                if (!warnedMesh)
                    Log.Warning($"Mesh collider on {c.Name} does not collide on a moving body; use boxes, spheres, capsules or cylinders");
                warnedMesh = true;
                continue;
            }
            var centre = Vector3.Transform(d.Centre - origin, inverse);
            parts.Add((d, centre, Quaternion.Normalize(inverse * d.Rotation)));
            volume += d.Volume;
            weighted += d.Volume * centre;
        }
        // Volumes 1 at x = 0 and 3 at x = 4 give a centre at x = 3, and offsets of −3 and 1. With
        // no volume the object's origin serves, which avoids dividing by zero.
        var com = volume > 0 ? weighted / volume : Vector3.Zero;
        foreach (var (shape, centre, turn) in parts)
        {
            var core = MakeShape(shape);
            var offset = centre - com;
            // A quaternion and its negative are the same rotation, so W near 1 or −1 both mean
            // unturned. Such a shape at zero offset is used without the transforming wrapper.
            bool turned = MathF.Abs(MathF.Abs(turn.W) - 1) > 1e-7f;
            RigidBodyShape placed = offset.LengthSquared() > 1e-12f || turned
                ? new TransformedShape(core, offset, JMatrix.CreateFromQuaternion(turn))
                : core;
            j.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }
        cb.LocalCentre = com;
        // Shapes were added without touching the mass; inertia is computed once here, from the
        // finished set and the owner's mass.
        j.SetMassInertia(b.Mass);
        // The centre of mass may have moved, so the body's position must be pushed again even if
        // the transform stands still.
        cb.SyncedVersion = int.MinValue;
    }

    /// <summary>
    /// Makes the convex shape in its own frame, with sizes held above a small minimum so that a
    /// flat or zero-scaled collider still has thickness. The capsule takes the length between its
    /// caps: radius 0.5 and height 2 give 1, and a height below the diameter gives 0, a sphere.
    /// Meshes must be handled by the caller, as they throw here.
    /// </summary>
    private static RigidBodyShape MakeShape(ContactShape d)
    {
        const float Least = 1e-4f;
        return d.Kind switch
        {
            ContactShapeKind.Box => new BoxShape(MathF.Max(d.Size.X, Least), MathF.Max(d.Size.Y, Least), MathF.Max(d.Size.Z, Least)),
            ContactShapeKind.Sphere => new SphereShape(MathF.Max(d.Size.X, Least)),
            ContactShapeKind.Capsule => new CapsuleShape(MathF.Max(d.Size.X, Least), MathF.Max(d.Size.Y - 2 * d.Size.X, 0)),
            ContactShapeKind.Cylinder => new CylinderShape(MathF.Max(d.Size.Y, Least), MathF.Max(d.Size.X, Least)),
            _ => throw new InvalidOperationException($"No convex shape for {d.Kind}"),
        };
    }

    /// <summary>
    /// Copies the owner's settings to the simulation and handles a switch between kinematic and
    /// dynamic. Velocities are carried over on becoming dynamic.
    /// </summary>
    private static void ApplySettings(ContactBody cb)
    {
        var b = cb.Owner;
        var j = cb.Body;
        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                j.Velocity = b.Velocity;
                j.AngularVelocity = b.AngularVelocity;
                cb.GravityLagPending = true;
            }
            else
            {
                // The transform moves a kinematic body; a velocity here would move it a second time.
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
        }
        else if (motion == MotionType.Dynamic && cb.SettingsVersion == int.MinValue)
        {
            // A new body that is already dynamic makes no switch above, yet still misses gravity
            // on its first step.
            cb.GravityLagPending = true;
        }
        j.AffectedByGravity = b.UseGravity;
        j.Friction = b.Friction;
        j.Restitution = b.Restitution;
        j.AllowedMotion = Axes(b.Constraints);
        // A relative tolerance, so inertia is not recomputed for rounding differences at any mass.
        if (MathF.Abs(j.Mass - b.Mass) > 1e-6f * b.Mass)
            j.SetMassInertia(b.Mass);
        cb.DampedStep = -1;
        cb.SettingsVersion = b.SettingsVersion;
        if (motion == MotionType.Dynamic)
            j.SetActivationState(true);
    }

    private static MotionAxes Axes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0)
            axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0)
            axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0)
            axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0)
            axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0)
            axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0)
            axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>
    /// Places the body from the object: an origin at x = 10 with LocalCentre x = 1, turned 180°
    /// about y, puts the centre of mass at x = 9.
    /// </summary>
    private static void PushPose(ContactBody cb)
    {
        var t = cb.Owner.Transform;
        Quaternion r = t.Rotation;
        cb.Body.Position = t.Position + Vector3.Transform(cb.LocalCentre, r);
        cb.Body.Orientation = r;
        cb.SyncedVersion = t.Version;
    }

    /// <summary>Per-step drag factor: the velocity is multiplied by 1 − f = 1 / (1 + drag·h), as in the free scheme.</summary>
    private static float Factor(float drag, float h) => drag > 0 ? drag * h / (1 + drag * h) : 0f;

    // ---- static colliders ----

    private sealed class StaticMirror
    {
        public StaticMirror(JBody body, ContactShape shape)
        {
            Body = body;
            Shape = shape;
        }

        public JBody Body { get; }

        public ContactShape Shape { get; }
    }

    /// <summary>
    /// Keeps one fixed body for each non-trigger collider that no rigid body moves. Unmoved
    /// colliders are skipped unless dirty is set, because a body appearing above a collider changes
    /// its role without changing its transform.
    /// </summary>
    private void SyncStaticMirrors()
    {
        var colliders = Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int version = c.Transform.Version;
            if (!dirty && c.MirrorVersion == version)
                continue;
            c.MirrorVersion = version;
            bool wanted = !c.IsTrigger && c.AttachedRigidBody is null;
            if (!wanted)
            {
                ColliderRemoved(c);
                continue;
            }
            var d = c.DescribeForContacts();
            if (c.Mirror is StaticMirror m)
            {
                if (SameSize(m.Shape, d))
                {
                    // A dirty pass also visits colliders that have not moved, so the pose is
                    // written only where it differs.
                    if (m.Body.Position != (JVector)d.Centre)
                        m.Body.Position = d.Centre;
                    if (m.Body.Orientation != (JQuaternion)d.Rotation)
                        m.Body.Orientation = d.Rotation;
                    continue;
                }
                ColliderRemoved(c);
            }
            c.Mirror = MakeStatic(d);
        }
    }

    /// <summary>
    /// Tells whether a mirror can simply be moved. A mesh never qualifies: its vertices are in
    /// world space, so any move means new triangles.
    /// </summary>
    private static bool SameSize(ContactShape a, ContactShape b) =>
        a.Kind == b.Kind && a.Kind != ContactShapeKind.Mesh && Vector3.DistanceSquared(a.Size, b.Size) < 1e-12f;

    private StaticMirror MakeStatic(ContactShape d)
    {
        var j = world.CreateRigidBody();
        if (d.Kind == ContactShapeKind.Mesh)
        {
            // World-space vertices need no pose, so the body stays where it was created. An empty
            // mesh still gets a mirror, only without shapes.
            if (d.Triangles is { Length: > 0 } && d.WorldVertices is { } verts)
            {
                var points = new JVector[verts.Length];
                for (int i = 0; i < verts.Length; i++)
                    points[i] = verts[i];
                var mesh = new TriangleMesh(points, d.Triangles, ignoreDegenerated: true);
                j.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            }
        }
        else
        {
            j.AddShape(MakeShape(d), MassInertiaUpdateMode.Preserve);
            j.Position = d.Centre;
            j.Orientation = d.Rotation;
        }
        j.MotionType = MotionType.Static;
        return new StaticMirror(j, d);
    }

    /// <summary>
    /// Drops the collider's mirror, if it has one. SyncStaticMirrors calls this too, for colliders
    /// no longer wanted and before a mirror is remade at another size.
    /// </summary>
    public void ColliderRemoved(Collider c)
    {
        if (c.Mirror is StaticMirror m)
        {
            if (m.Body.IsValid)
                world.Remove(m.Body);
            c.Mirror = null;
        }
        dirty = true;
    }

    // ---- joints ----

    private sealed class JointLink
    {
        public JointLink(object constraint, ContactBody own, ContactBody? other, int version)
        {
            Constraint = constraint;
            Own = own;
            Other = other;
            Version = version;
        }

        public object Constraint { get; }

        public ContactBody Own { get; }

        public ContactBody? Other { get; }

        public int Version { get; }

        /// <summary>
        /// A constraint can die with one of its bodies, so this is checked before reuse or removal.
        /// The hinge consists of two constraints, and both must be alive.
        /// </summary>
        public bool IsValid => Constraint switch
        {
            BallSocket s => s.IsValid,
            JHinge h => h.BallSocket.IsValid && h.HingeAngle.IsValid,
            _ => false,
        };
    }

    private void SyncJoints()
    {
        ignoredPairs.Clear();
        var joints = Physics.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var own = joint.Body?.Contact;
            var other = joint.ConnectedBody?.Contact;
            // Ready needs a contact body at both ends, or a null ConnectedBody, meaning the world.
            // A connected body not yet simulated makes the joint wait rather than attach to the
            // world, and a body is not joined to itself.
            bool ready = own is not null && (joint.ConnectedBody is null || other is not null) && own != other;
            var link = joint.Constraint as JointLink;
            // A link is dropped when its joint can no longer hold or when either body or the
            // joint's Version differs from what it was built with; a ready joint is then rebuilt
            // below.
            if (link is not null && (!ready || !link.IsValid || link.Own != own || link.Other != other || link.Version != joint.Version))
            {
                RemoveConstraint(link);
                joint.Constraint = link = null;
                joint.Built = false;
            }
            if (!ready)
                continue;
            if (link is null)
            {
                link = Build(joint, own!, other);
                joint.Constraint = link;
            }
            if (!joint.EnableCollision && other is not null)
                ignoredPairs.Add(Key(own!.Body, other.Body));
        }
    }

    private JointLink Build(Joint joint, ContactBody own, ContactBody? other)
    {
        var anchor = joint.WorldAnchor;
        var b2 = other?.Body ?? world.NullBody;
        object constraint;
        if (joint is HingeJoint hinge)
        {
            var axis = joint.Transform.TransformDirection(hinge.Axis);
            // A zero axis cannot be normalised and would give NaN, so the x axis stands in.
            if (axis.LengthSquared() < 1e-12f)
                axis = Vector3.UnitX;
            constraint = new JHinge(world, own.Body, b2, anchor, Vector3.Normalize(axis), JointDrive.None);
        }
        else
        {
            var socket = world.CreateConstraint<BallSocket>(own.Body, b2);
            socket.Initialize(anchor);
            constraint = socket;
        }
        joint.ConnectedBuilt = joint.ConnectedBody;
        // Remembers where the connected side holds the anchor, in that body's local space or in
        // world space, so Joint.Gap can measure later drift.
        joint.ConnectedLocalAnchor = joint.ConnectedBody is { } cbody ? cbody.Transform.InverseTransformPoint(anchor) : anchor;
        joint.Built = true;
        return new JointLink(constraint, own, other, joint.Version);
    }

    private void RemoveConstraint(JointLink link)
    {
        if (!link.IsValid)
            return;
        switch (link.Constraint)
        {
            case BallSocket s:
                world.Remove(s);
                break;
            case JHinge h:
                h.Remove();
                break;
        }
    }

    /// <summary>
    /// Detaches a joint from the simulation; without a link only its state is reset and the next
    /// Sync made a full one.
    /// </summary>
    public void JointRemoved(Joint joint)
    {
        if (joint.Constraint is JointLink link)
            RemoveConstraint(link);
        joint.Constraint = null;
        joint.Built = false;
        dirty = true;
    }

    /// <summary>
    /// Orders the ids so a pair has one key whichever way round it comes: 7 with 3 and 3 with 7
    /// both give (3, 7).
    /// </summary>
    private static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// Called by the broad phase for candidate pairs; false drops the pair. Shapes of one body
    /// never collide with each other, nor do pairs held by a joint, unless it enables collision.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba == bb)
                return false;
            if (ignoredPairs.Count > 0 && ignoredPairs.Contains(Key(ba, bb)))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Clears the links held by scene objects before the world goes, so nothing refers to dead
    /// simulation objects and another contact world would build its own from the start.
    /// </summary>
    public void Dispose()
    {
        foreach (var cb in bodies)
            cb.Owner.Contact = null;
        bodies.Clear();
        foreach (var c in Physics.Colliders)
        {
            c.Mirror = null;
            c.MirrorVersion = int.MinValue;
        }
        foreach (var j in Physics.Joints)
        {
            j.Constraint = null;
            j.Built = false;
        }
        ignoredPairs.Clear();
        world.Dispose();
    }
}
