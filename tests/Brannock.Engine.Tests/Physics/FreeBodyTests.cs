/*
 * Checks bodies that move without contacts against positions and velocities worked out by hand or
 * by ClosedForm. Piece builds a small box body, the test sets its velocity, flags or forces, and
 * Host advances the frames before Near compares the result within a tolerance. ClosedForm repeats
 * the engine's integration scheme and not the true parabola, so a change of scheme or step count
 * shows up as a failure. The last test uses a component that moves a target and casts at it within
 * one frame.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Physics;

using Physics = Brannock.Engine.Physics;

public class FreeBodyTests : EngineTest
{
    /// <summary>
    /// Must match the gravity the engine applies, as no test here sets it.
    /// </summary>
    private static readonly Vector3 G = new(0, -9.81f, 0);

    public FreeBodyTests()
        : base(1f / 60f)
    {
    }

    /// <summary>
    /// Compares by distance, so the error on all three axes counts together. A NaN position fails
    /// too, since its comparison is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static RigidBody Piece(string name, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // The world position is assigned after the parent is attached, so it holds whatever the
        // parent's scale and turn.
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f);
        return obj.AddComponent<RigidBody>();
    }

    /// <summary>Semi-implicit Euler after n steps of h, in double: v_n = v0 + n·h·g, x_n = x0 + n·h·v0 + h²·g·n(n+1)/2.</summary>
    private static (Vector3 Position, Vector3 Velocity) ClosedForm(Vector3 x0, Vector3 v0, Vector3 g, int n, double h)
    {
        // Velocity is updated before position, so gravity adds h²·g·(1 + 2 + ... + n): after two
        // steps that is 3·h²·g. The arithmetic stays in double until the final cast.
        float X(int i) => (float)(x0[i] + n * h * v0[i] + h * h * g[i] * n * (n + 1) / 2);
        float V(int i) => (float)(v0[i] + n * h * g[i]);
        return (new Vector3(X(0), X(1), X(2)), new Vector3(V(0), V(1), V(2)));
    }

    /// <summary>
    /// Each pair of frame time and frame count covers one second, such as 0.05 × 20 or 0.25 × 4.
    /// </summary>
    public static TheoryData<float, int> FrameTimes => new()
    {
        { 1f / 60f, 60 },
        { 1f / 30f, 30 },
        { 0.05f, 20 },
        { 1f / 45f, 45 },
        { 0.25f, 4 },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Debris_follows_the_semi_implicit_scheme_exactly_at_any_frame_time(float frameTime, int frames)
    {
        Host.FrameTime = frameTime;
        var x0 = new Vector3(0, 10, 0);
        var v0 = new Vector3(2, 5, 1);
        var body = Piece("piece", x0);
        body.Velocity = v0;
        body.AngularVelocity = new Vector3(0, 3, 0);

        Host.RunFrames(frames);

        // A frame is cut into steps of at most 1/60 s until MaxSubSteps caps their number. The
        // 1e-3 stops rounding noise from adding a step: 1/30 s gives 2, and 1/45 s gives 1.33,
        // rounded up to 2.
        int perFrame = Math.Min((int)Math.Ceiling(frameTime * 60 - 1e-3), Physics.MaxSubSteps);
        // The steps share the frame equally, so 45 frames of 1/45 s become 90 steps of 1/90 s.
        var (x, v) = ClosedForm(x0, v0, G, frames * perFrame, frameTime / (double)perFrame);
        Near(x, body.Transform.Position, 2e-4f);
        Near(v, body.Velocity, 1e-4f);
        // One second at 3 rad/s about y, whatever the steps: 171.887 degrees of yaw.
        Assert.Equal(3 * 180 / MathF.PI, body.Transform.EulerAngles.Y, 1e-2f);
        Assert.Equal(0f, body.Transform.EulerAngles.X, 1e-3f);
        // The semi-implicit scheme falls faster than the exact parabola by g·h·t/2.
        Assert.True(x.Y < 10.095f);
    }

    [Fact]
    public void Pieces_under_a_scaled_turned_parent_fly_in_world_space()
    {
        // A shatter set: a root scaled and turned, its pieces flying on their own.
        var root = new SceneObject("shatter").Transform;
        root.Position = new Vector3(3, 1, 9);
        root.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        root.LocalEulerAngles = new Vector3(90, 180, 0);
        var start = new Vector3(3.5f, 1.2f, 9);
        var body = Piece("p", start, root);
        // Given in world space: if the parent's turn or its scale of 2.5 were applied to it, the
        // closed form below would not match.
        body.Velocity = new Vector3(-20, 9, 10);
        body.AngularVelocity = new Vector3(-20, 19, 13);

        Host.RunFrames(90);

        Near(ClosedForm(start, new Vector3(-20, 9, 10), G, 90, 1 / 60.0).Position, body.Transform.Position, 5e-4f);
        // Writing the pose back each frame must leave the inherited scale untouched.
        Assert.Equal(new Vector3(2.5f), body.Transform.LossyScale);
    }

    [Fact]
    public void Kinematic_sleeping_frozen_and_weightless_bodies_move_as_told()
    {
        var still = Piece("still", new Vector3(0, 5, 0));
        still.IsKinematic = true;
        // A kinematic body ignores this velocity and is expected to stay where it is.
        still.Velocity = new Vector3(1, 0, 0);
        var asleep = Piece("asleep", new Vector3(2, 5, 0));
        // Gravity is still on, so staying at y = 5 shows that sleep alone stops the fall.
        asleep.Sleep();
        var rail = Piece("rail", new Vector3(4, 5, 0));
        // The frozen y drops both gravity and the 3 in the velocity, leaving x to go from 4 to 5
        // in one second.
        rail.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        rail.Velocity = new Vector3(1, 3, 0);
        rail.AngularVelocity = new Vector3(1, 1, 1);
        var floating = Piece("floating", new Vector3(6, 5, 0));
        floating.UseGravity = false;
        floating.Velocity = new Vector3(0, 0, 2);

        Host.RunFrames(60);

        Near(new Vector3(0, 5, 0), still.Transform.Position, 1e-6f);
        Near(new Vector3(2, 5, 0), asleep.Transform.Position, 1e-6f);
        Assert.True(asleep.IsSleeping);
        Near(new Vector3(5, 5, 0), rail.Transform.Position, 1e-4f);
        // Frozen rotation clears the angular velocity itself and does not merely leave it
        // unapplied.
        Assert.Equal(Vector3.Zero, rail.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rail.Transform.Rotation);
        Near(new Vector3(6, 5, 2), floating.Transform.Position, 1e-4f);

        // The knock of a frag piece: gravity on, kinematic off, a velocity; from then on it flies.
        still.UseGravity = true;
        still.IsKinematic = false;
        // Replaces the velocity set while kinematic; the closed form starts from this one and the
        // untouched position.
        still.Velocity = new Vector3(-4, 0, 60);
        asleep.WakeUp();
        Host.RunFrames(30);
        Near(ClosedForm(new Vector3(0, 5, 0), new Vector3(-4, 0, 60), G, 30, 1 / 60.0).Position, still.Transform.Position, 2e-4f);
        Assert.False(asleep.IsSleeping);
        // Thirty steps drop it by 9.81 · 465 / 3600, about 1.27 m, so it has passed the 1 m mark.
        Assert.True(asleep.Transform.Position.Y < 5 - 1);
    }

    [Fact]
    public void Forces_act_by_their_mode_and_only_for_the_frame_they_were_given_in()
    {
        // Without gravity, velocity comes from the forces alone, and a mass of 2 separates the
        // modes that divide by mass from those that do not. The four bodies share one spot, so the
        // expected speeds also assume that they do not push each other apart.
        RigidBody Body(string name)
        {
            var b = Piece(name, Vector3.Zero);
            b.UseGravity = false;
            b.Mass = 2;
            return b;
        }

        var force = Body("force");
        var accel = Body("accel");
        var impulse = Body("impulse");
        var change = Body("change");
        force.AddForce(new Vector3(6, 0, 0));
        accel.AddForce(new Vector3(6, 0, 0), ForceMode.Acceleration);
        impulse.AddForce(new Vector3(6, 0, 0), ForceMode.Impulse);
        change.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        // Instant modes change the velocity at once; continuous ones at the step.
        Assert.Equal(new Vector3(3, 0, 0), impulse.Velocity);
        Assert.Equal(new Vector3(6, 0, 0), change.Velocity);
        Assert.Equal(Vector3.Zero, force.Velocity);

        // The second frame is there to show that a force does not carry over, which would double
        // the values below.
        Host.RunFrames(2);

        float dt = 1f / 60f;
        // Mass counts here: 6 / 2 / 60 = 0.05, against 6 / 60 = 0.1 for the acceleration.
        Assert.Equal(6f / 2f * dt, force.Velocity.X, 1e-6f);
        Assert.Equal(6f * dt, accel.Velocity.X, 1e-6f);
        Assert.Equal(3f, impulse.Velocity.X, 1e-6f);
        Assert.Equal(6f, change.Velocity.X, 1e-6f);

        // A torque impulse on a 1 × 1 × 1 box of mass 6 about y: I = m/6 = 1, so ω = τ.
        var spinner = Piece("spinner", new Vector3(0, 0, 5));
        // Changed after the body was made, so the inertia has to follow the collider's current
        // size and the mass set next.
        spinner.GetComponent<BoxCollider>()!.Size = Vector3.One;
        spinner.Mass = 6;
        spinner.UseGravity = false;
        spinner.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 2, 0), spinner.AngularVelocity);
        // A push at the box's right edge moves it and turns it to the left, a negative yaw.
        spinner.AngularVelocity = Vector3.Zero;
        // The velocity gains 6 / 6 = 1 along z. The torque is the lever times the push, (0.5, 0,
        // 0) × (0, 0, 6) = (0, -3, 0), and with I = 1 that is the angular velocity.
        spinner.AddForceAtPosition(new Vector3(0, 0, 6), spinner.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 1), spinner.Velocity);
        Assert.Equal(new Vector3(0, -3, 0), spinner.AngularVelocity);
    }

    /// <summary>Moves a kinematic target in its per-frame step and casts at it in its late step, as a shot would.</summary>
    private sealed class SlideAndShoot : Component
    {
        /// <summary>
        /// Has to be set before the first frame runs, because both steps use it without a null
        /// check.
        /// </summary>
        public Transform? Target;
        public readonly List<(float Expected, bool HitNew, bool HitOld)> Seen = new();

        protected internal override void Update()
        {
            // The step is longer than the 1 m wide target, so a ray at the old place passes 1 m
            // clear of the moved box's edge.
            Target!.Position += new Vector3(1.5f, 0, 0);
        }

        /// <summary>
        /// Runs after Update in the same frame, so the casts must see the new place at once.
        /// </summary>
        protected internal override void LateUpdate()
        {
            float x = Target!.Position.X;
            bool hitNew = Brannock.Engine.Physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var hit) && hit.Collider!.Transform == Target;
            // Here a hit on any collider counts, as nothing should be left at the old place.
            bool hitOld = Brannock.Engine.Physics.Raycast(new Vector3(x - 1.5f, 0, 0), Vector3.UnitZ, out _);
            Seen.Add((x, hitNew, hitOld));
        }
    }

    [Fact]
    public void A_kinematic_move_is_seen_by_a_ray_in_the_same_frame()
    {
        var target = Piece("bullseye", new Vector3(0, 0, 14));
        target.IsKinematic = true;
        target.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 0.1f);
        var shooter = new SceneObject("Camera").AddComponent<SlideAndShoot>();
        shooter.Target = target.Transform;

        Host.RunFrames(5);

        Assert.Equal(5, shooter.Seen.Count);
        Assert.All(shooter.Seen, s => Assert.True(s.HitNew && !s.HitOld, $"at x = {s.Expected}: new {s.HitNew}, old {s.HitOld}"));
    }
}
