/*
 * Checks rigid bodies that are simulated with contacts: resting on and falling off a floor, free
 * fall, jointed chains, a hinged board, and the start and stop of the contact world. The static
 * helpers build the scene, the test changes velocities or flags, and Host runs the frames after
 * which positions, joint gaps and states are compared. Joint tests run one frame before they push
 * a body, so the push acts on a scene already being simulated. Several tests end with a ray cast,
 * which ties the simulated pose to what queries see.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Physics;

using Physics = Brannock.Engine.Physics;

public class ContactBodyTests : EngineTest
{
    /// <summary>
    /// The frame time of 1/60 s is part of the expected numbers: 60 frames make the one second of
    /// the free-fall test.
    /// </summary>
    public ContactBodyTests()
        : base(1f / 60f)
    {
    }

    /// <summary>
    /// Adds a collider without a rigid body, which makes it static. The position is the box's
    /// centre, so a floor 1 high at y = -0.5 has its top at y = 0.
    /// </summary>
    private static BoxCollider StaticBox(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A truck-like box body that uses contacts, kinematic until told otherwise.</summary>
    private static RigidBody Truck(Vector3 position)
    {
        var root = new SceneObject("TruckTarget");
        root.Transform.Position = position;
        // The closing ray cast masks on layer 16, so the floor cannot answer it.
        var truck = new SceneObject("Truck", root.Transform) { Layer = 16 };
        // Half the height is 0.5, so a centre at y = 0.5 puts the underside exactly on the floor;
        // half the length is 1.5.
        truck.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 3f);
        var body = truck.AddComponent<RigidBody>();
        body.Mass = 2000;
        body.UseContacts = true;
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    /// <summary>The range floor: top at y = 0, its far end at z = 10.</summary>
    private static void Ledge() => StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 20));

    /// <summary>
    /// At z = 7 the truck spans 5.5 to 8.5 and is wholly on the floor. At 10.4 its centre is 0.4
    /// past the end at z = 10, so it must tip over.
    /// </summary>
    [Theory]
    [InlineData(7f, false)]
    [InlineData(10.4f, true)]
    public void A_truck_pushed_toward_the_end_rests_on_the_floor_or_falls_off_it(float pushedTo, bool falls)
    {
        Ledge();
        var truck = Truck(new Vector3(0, 0.5f, 4));
        var t = truck.Transform;

        // Pushed along the floor while kinematic, as the push task does.
        while (t.Position.Z < pushedTo - 1e-4f)
        {
            // The cap makes the last step land on pushedTo itself, which the resting case later
            // compares against.
            t.Position = new Vector3(0, 0.5f, MathF.Min(pushedTo, t.Position.Z + 0.1f));
            Host.RunFrame();
            Assert.Equal(0.5f, t.Position.Y, 1e-5f);
        }
        // Truck() builds the body without gravity, so both switches are needed before weight can
        // act.
        truck.UseGravity = true;
        truck.IsKinematic = false;
        Host.RunSeconds(3f);

        if (falls)
        {
            Assert.True(t.Position.Y < -1f, $"the truck should have fallen below the floor, it is at {t.Position}");
            // Being past the end as well as low shows that it went over the edge and did not sink
            // through the floor.
            Assert.True(t.Position.Z > 10f);
        }
        else
        {
            Assert.Equal(0.5f, t.Position.Y, 0.02f);
            Assert.Equal(pushedTo, t.Position.Z, 0.02f);
            // Either sign of rest will do, as the body need not have fallen asleep within the
            // three seconds.
            Assert.True(truck.IsSleeping || truck.Velocity.Length() < 0.05f);
        }
        // Wherever the simulation put it, ray casts find it there.
        Assert.True(Physics.Raycast(t.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, LayerMask.Of(16)));
        Assert.Same(truck.SceneObject, hit.SceneObject);
        Assert.Same(truck, hit.RigidBody);
    }

    public static TheoryData<bool> BecomesDynamicLater => new() { false, true };

    [Theory]
    [MemberData(nameof(BecomesDynamicLater))]
    public void A_contact_body_in_free_fall_matches_the_free_scheme_from_its_first_step(bool wasKinematic)
    {
        var obj = new SceneObject("crate");
        obj.Transform.Position = new Vector3(0, 10, 0);
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<RigidBody>();
        body.UseContacts = true;
        if (wasKinematic)
        {
            // The kinematic frames must leave the crate at y = 10, because both cases share one
            // expected path.
            body.IsKinematic = true;
            Host.RunFrames(3);
            body.IsKinematic = false;
        }
        // Set after the switch to dynamic, so both cases start the fall with the same velocity.
        body.Velocity = new Vector3(2, 5, 1);

        Host.RunFrames(60);

        Assert.True(body.IsSimulatedWithContacts);
        // Semi-implicit Euler at the contact sub-step, n steps of h: y = 10 + 5 − g·h²·n(n+1)/2. Without the
        // first-step gravity the body would stay g·(1/60)·1 s ≈ 0.16 m high; what is left of the lag is 1 mm.
        int n = 60 * Physics.ContactSubSteps;
        double h = 1 / 60.0 / Physics.ContactSubSteps;
        // After one second x = 2, z = 1 and y is a little under 15 - 4.905 = 10.095, as this
        // scheme falls slightly faster than the parabola.
        var expected = new Vector3(2, (float)(15 - 9.81 * h * h * n * (n + 1) / 2), 1);
        Assert.True(Vector3.Distance(expected, obj.Transform.Position) < 1.5e-3f, $"expected {expected}, got {obj.Transform.Position}");
        Assert.Equal(5 - 9.81f, body.Velocity.Y, 2e-3f);
    }

    /// <summary>
    /// Hangs the links straight down from the pivot, each jointed to the one above, and returns
    /// them top first. With length 0.8 the centres lie 0.4, 1.2, 2.0 and so on below the pivot.
    /// </summary>
    private static List<(RigidBody Body, BallJoint Joint)> Chain(Vector3 pivot, int links, float length)
    {
        var chain = new List<(RigidBody, BallJoint)>();
        RigidBody? above = null;
        for (int i = 0; i < links; i++)
        {
            // The last link gets a layer of its own so that a ray can pick it out of the chain.
            var link = new SceneObject("link" + i) { Layer = i == links - 1 ? 18 : 19 };
            link.Transform.Position = pivot - new Vector3(0, length * (i + 0.5f), 0);
            link.AddComponent<BoxCollider>().Size = new Vector3(0.2f, length, 0.2f);
            var body = link.AddComponent<RigidBody>();
            body.Mass = 5;
            var joint = link.AddComponent<BallJoint>();
            // The anchor is the link's top end in its own space, which at the start coincides with
            // the bottom end of the link above.
            joint.Anchor = new Vector3(0, length / 2, 0);
            // Null for the first link, which pins it to the world instead of to a body.
            joint.ConnectedBody = above;
            chain.Add((body, joint));
            above = body;
        }
        return chain;
    }

    [Theory]
    [InlineData(4f, 0f, 0.005f)]
    [InlineData(4f, 20f, 0.04f)]
    public void A_chain_of_jointed_links_swings_when_hit_and_stays_together(float kickX, float kickZ, float allowedGap)
    {
        // A floor below, so the links also meet a static collider while they swing.
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var pivot = new Vector3(0, 5, 10);
        var chain = Chain(pivot, 5, 0.8f);
        var bottom = chain[^1].Body;

        Host.RunFrame();
        // Chain() never sets UseContacts, so having a joint must be enough to bring a body into
        // the contact simulation.
        Assert.All(chain, c => Assert.True(c.Body.IsSimulatedWithContacts));
        // A side push, or the shot's push on the chain target, which whips the end over the pivot.
        bottom.Velocity += new Vector3(kickX, 0, kickZ);

        float maxGap = 0, minX = 0, maxX = 0, maxReach = 0;
        // Ten seconds, measured every frame, so a joint that opens briefly and closes again is
        // still caught.
        for (int frame = 0; frame < 600; frame++)
        {
            Host.RunFrame();
            foreach (var (_, joint) in chain)
                maxGap = MathF.Max(maxGap, joint.Gap);
            // The link is 0.8 long, so its free end is 0.4 below its centre.
            var end = bottom.Transform.TransformPoint(new Vector3(0, -0.4f, 0));
            minX = MathF.Min(minX, end.X);
            maxX = MathF.Max(maxX, end.X);
            maxReach = MathF.Max(maxReach, Vector3.Distance(end, pivot));
        }

        Assert.True(maxGap < allowedGap, $"a joint opened by {maxGap} m");
        // Five links of 0.8 m make 4 m; the extra 5 cm leaves room for small joint gaps.
        Assert.True(maxReach < 4.05f, $"the 4 m chain reached {maxReach} m from its pivot");
        // Without this, a chain that held together by not moving would pass.
        Assert.True(maxX - minX > 0.5f, $"the chain barely swung: x from {minX} to {maxX}");
        Assert.True(chain[0].Joint.Gap < allowedGap, "the top link stays on its world anchor");
        // The target link is where the simulation has it for the next shot.
        var at = bottom.Transform.Position;
        Assert.True(Physics.Raycast(at - new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 10, LayerMask.Of(18)));
        Assert.Same(bottom, hit.RigidBody);
    }

    [Fact]
    public void A_hinged_board_turns_only_about_its_hinge()
    {
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0, 2, 5);
        board.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        var body = board.AddComponent<RigidBody>();
        var hinge = board.AddComponent<HingeJoint>();
        // The top edge: with the centre at y = 2 the hinge line runs at y = 2.5.
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitX;

        Host.RunFrame();
        // The push is at right angles to the hinge axis, so it can become a swing.
        body.Velocity = new Vector3(0, 0, 3);
        Host.RunFrames(120);

        // It swings about the x axis through its top edge: no sideways drift, no turn about y or z.
        var euler = board.Transform.Rotation;
        // The variable holds a quaternion. A turn about x alone keeps the board's up vector in the
        // y-z plane, so its X must stay 0.
        var up = Vector3.Transform(Vector3.UnitY, euler);
        Assert.Equal(0f, up.X, 1e-3f);
        Assert.True(hinge.Gap < 0.01f, $"the hinge opened by {hinge.Gap}");
        Assert.Equal(0f, board.Transform.Position.X, 1e-3f);
        // Speed counts too, since the board may be passing its starting place at the moment of the
        // check.
        Assert.True(MathF.Abs(board.Transform.Position.Z - 5) > 0.05f || MathF.Abs(body.Velocity.Z) > 0.05f, "the board never moved");
    }

    [Fact]
    public void The_contact_world_starts_with_the_first_contact_body_and_stops_with_the_last()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // A static collider alone must not start the contact world.
        Assert.False(Physics.ContactsActive);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<RigidBody>();
        body.UseContacts = true;
        Host.RunFrames(30);
        Assert.True(Physics.ContactsActive);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);

        // Turning contacts off hands the body to the free scheme: with no floor for it, it falls.
        body.UseContacts = false;
        // Half a second of free fall is about 1.27 m, which takes the crate from 0.5 to well below
        // 0.
        Host.RunFrames(30);
        Assert.False(Physics.ContactsActive);
        Assert.False(body.IsSimulatedWithContacts);
        Assert.True(crate.Transform.Position.Y < 0);

        SceneObject.Destroy(crate);
        Host.RunFrame();
        // The floor has no rigid body, so the crate was the last one to be counted.
        Assert.Equal(0, Physics.BodyCount);
    }
}
