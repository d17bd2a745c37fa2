using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Holds the rigid body on this object to another body, or to the world, at a shared anchor. The pair
/// it joins never collides with itself unless <see cref="EnableCollision"/>. A joined body is simulated
/// with contacts. The anchor is fixed on the connected side where it was when the joint was made.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;

    /// <summary>The other body; null holds this one to a fixed point of the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>The anchor in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Changed();
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Changed();
        }
    }

    /// <summary>The rigid body this joint moves: the one on its own object.</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();

    /// <summary>The anchor where this body holds it now, in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The anchor where the connected side holds it now, in world space.</summary>
    public Vector3 ConnectedWorldAnchor =>
        Built ? (ConnectedBuilt is { } other && !other.IsDestroyed ? other.Transform.TransformPoint(ConnectedLocalAnchor) : ConnectedLocalAnchor) : WorldAnchor;

    /// <summary>How far apart the two sides of the joint have drifted.</summary>
    public float Gap => Vector3.Distance(WorldAnchor, ConnectedWorldAnchor);

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The simulation's constraint object, once made.</summary>
    internal object? Constraint { get; set; }

    internal bool Built { get; set; }

    internal RigidBody? ConnectedBuilt { get; set; }

    /// <summary>The connected side's anchor: in its local space, or in world space when held to the world.</summary>
    internal Vector3 ConnectedLocalAnchor { get; set; }

    internal int Version { get; private set; }

    private void Changed()
    {
        Version++;
        Physics.MarkContactsDirty();
    }

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        RegistryIndex = -1;
        Constraint = null;
        Built = false;
        ConnectedBuilt = null;
    }
}

/// <summary>A ball and socket: the anchors stay together and the bodies turn freely about it (chain links).</summary>
public sealed class BallJoint : Joint
{
}

/// <summary>A hinge: as a ball joint, and the bodies turn only about <see cref="Axis"/>.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Physics.MarkContactsDirty();
        }
    }
}
