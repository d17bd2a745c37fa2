using System.Numerics;

namespace Brannock.Engine;

/// <summary>How a force given to a body acts.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the current frame's time.</summary>
    Force,

    /// <summary>An acceleration acting over the current frame's time, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Moves its object by velocity, angular velocity and gravity. A free body (the default) flies without
/// contacts, by the exact semi-implicit Euler scheme: per step v += g·h, then x += v·h, and the rotation
/// turns by ω·h. A body with <see cref="UseContacts"/>, or one that a joint holds, is simulated with
/// contacts and joints against the static colliders and the other such bodies. A kinematic body does
/// not move by itself: whatever moves its transform moves it, and ray casts see the move at once.
/// Angular velocity is in radians per second about world axes.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool useGravity = true;
    private bool isKinematic;
    private float drag;
    private float angularDrag;
    private RigidBodyConstraints constraints;
    private bool useContacts;
    private float friction = 0.5f;
    private float restitution;
    private bool sleeping;
    private Vector3 centerOfMass;
    private Vector3? inertiaTensor;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                Log.Error($"RigidBody on {SafeName}: mass must be positive and finite");
                return;
            }
            mass = value;
            SettingsChanged();
        }
    }

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = Physics.Finite(value);
            ApplyFreezes(ref velocity, ref angularVelocity);
            sleeping = false;
            Contact?.WriteVelocities(this);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = Physics.Finite(value);
            ApplyFreezes(ref velocity, ref angularVelocity);
            sleeping = false;
            Contact?.WriteVelocities(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            SettingsChanged();
        }
    }

    /// <summary>A kinematic body keeps its velocity values but does not move by them; its transform moves it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            sleeping = false;
            SettingsChanged();
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by 1 + drag·h. Zero unless set.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0, value);
            SettingsChanged();
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>. Zero unless set.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0, value);
            SettingsChanged();
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            ApplyFreezes(ref velocity, ref angularVelocity);
            SettingsChanged();
        }
    }

    /// <summary>Collides with the static colliders and the other contact bodies (and can be held by joints).</summary>
    public bool UseContacts
    {
        get => useContacts;
        set
        {
            useContacts = value;
            SettingsChanged();
        }
    }

    /// <summary>Coulomb friction of contacts; the larger of two touching bodies' values applies.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0, value);
            SettingsChanged();
        }
    }

    /// <summary>Bounciness of contacts, 0 to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            SettingsChanged();
        }
    }

    /// <summary>Centre of mass in the object's local space (unscaled) for a free body; a contact body takes its own from its shapes.</summary>
    public Vector3 CenterOfMass
    {
        get => Contact is { } c ? c.LocalCentre : centerOfMass;
        set => centerOfMass = value;
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>
    /// Principal moments of inertia about the local axes of a free body. Unless set, those of a solid box
    /// filling the body's colliders as seen in its own frame (of a solid sphere of radius 0.5 when it has none).
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => inertiaTensor ?? DefaultInertia();
        set => inertiaTensor = Vector3.Max(value, new Vector3(1e-9f));
    }

    public bool IsSleeping => Contact?.IsSleeping ?? sleeping;

    /// <summary>Whether the contact simulation moves this body (it uses contacts or a joint holds it).</summary>
    public bool IsSimulatedWithContacts => Contact is not null;

    internal ContactBody? Contact { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    internal bool HeldByJoint { get; set; }

    internal bool WantsContacts => useContacts || HeldByJoint;

    /// <summary>Counts changes of the settings the contact simulation mirrors.</summary>
    internal int SettingsVersion { get; private set; }

    /// <summary>Accelerations collected this frame; they act over the frame's time and are then cleared.</summary>
    internal Vector3 PendingAcceleration;

    internal Vector3 PendingAngularAcceleration;

    private string SafeName => IsDestroyed ? "(destroyed)" : Name;

    public void Sleep()
    {
        sleeping = true;
        PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
        Contact?.SetAwake(false);
    }

    public void WakeUp()
    {
        sleeping = false;
        Contact?.SetAwake(true);
    }

    /// <summary>Kinematic bodies are moved with this (or through the transform); the move is visible to ray casts at once.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Physics.Finite(force);
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Physics.Finite(torque);
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularAcceleration += ApplyInverseInertia(torque);
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: the force on the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        force = Physics.Finite(force);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            // These modes ignore mass, so the lever is taken per unit mass as well.
            AddTorque(ApplyInverseInertia(torque * mass), mode);
        }
        else
        {
            AddTorque(torque, mode);
        }
    }

    /// <summary>The angular velocity change that a torque impulse makes: world I⁻¹ · τ.</summary>
    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Contact is { } c)
            return c.ApplyInverseInertia(torque);
        var r = Transform.Rotation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(r));
        var moments = InertiaTensor;
        return Vector3.Transform(local / moments, r);
    }

    private Vector3 DefaultInertia()
    {
        var colliders = Physics.CollidersOf(this);
        if (colliders.Count == 0)
            return new Vector3(0.1f * mass);
        var inv = Quaternion.Conjugate(Transform.Rotation);
        var origin = WorldCenterOfMass;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in colliders)
        {
            var (bmin, bmax) = c.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
                var local = Vector3.Transform(corner - origin, inv);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        var size = max - min;
        var sq = size * size;
        return Vector3.Max(new Vector3(mass / 12f * (sq.Y + sq.Z), mass / 12f * (sq.X + sq.Z), mass / 12f * (sq.X + sq.Y)), new Vector3(1e-9f));
    }

    internal void ApplyFreezes(ref Vector3 linear, ref Vector3 angular)
    {
        if (constraints == RigidBodyConstraints.None)
            return;
        if ((constraints & RigidBodyConstraints.FreezePositionX) != 0)
            linear.X = 0;
        if ((constraints & RigidBodyConstraints.FreezePositionY) != 0)
            linear.Y = 0;
        if ((constraints & RigidBodyConstraints.FreezePositionZ) != 0)
            linear.Z = 0;
        if ((constraints & RigidBodyConstraints.FreezeRotationX) != 0)
            angular.X = 0;
        if ((constraints & RigidBodyConstraints.FreezeRotationY) != 0)
            angular.Y = 0;
        if ((constraints & RigidBodyConstraints.FreezeRotationZ) != 0)
            angular.Z = 0;
    }

    /// <summary>
    /// One step of the free scheme, in place on a pose held for the frame: velocity first (gravity,
    /// the frame's accelerations, drag), then position and rotation from the new velocities.
    /// </summary>
    internal void IntegrateFree(ref Vector3 centre, ref Quaternion rotation, float h, Vector3 gravity)
    {
        var v = velocity + (useGravity ? gravity : Vector3.Zero) * h + PendingAcceleration * h;
        var w = angularVelocity + PendingAngularAcceleration * h;
        if (drag > 0)
            v /= 1 + drag * h;
        if (angularDrag > 0)
            w /= 1 + angularDrag * h;
        ApplyFreezes(ref v, ref w);
        velocity = v;
        angularVelocity = w;
        centre += v * h;
        float speed = w.Length();
        if (speed > 0)
        {
            // The exact turn for a constant angular velocity over the step.
            var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * h);
            rotation = Quaternion.Normalize(turn * rotation);
        }
    }

    internal bool MovesFreely => !isKinematic && !sleeping;

    /// <summary>Pulls velocities the contact simulation computed.</summary>
    internal void SetSimulatedVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    private void SettingsChanged()
    {
        SettingsVersion++;
        if (Contact is not null)
            Physics.MarkContactsDirty();
    }

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        RegistryIndex = -1;
        Contact = null;
        HeldByJoint = false;
        PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
    }
}
