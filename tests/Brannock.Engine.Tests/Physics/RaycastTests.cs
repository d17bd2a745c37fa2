/*
 * Checks ray casts against box, sphere, cylinder, capsule and mesh colliders, then the rules for
 * layers, collider state, ordering and distance limits. Box and Sphere build colliders from local
 * position, turn and scale; Cast shoots a ray that has to hit, and AssertHit compares the whole
 * hit record with values worked out by hand. Most rays run along z toward shapes around z = 10,
 * which keeps the expected distances easy to derive. Tests that place several shapes on one line
 * deactivate a shape before the next is cast at, since the nearest hit wins.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Physics;

using Physics = Brannock.Engine.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Covers distances, points and unit normals alike. Near a distance of 10 it is about twenty
    /// float steps, so it allows for rounding and little else.
    /// </summary>
    private const float Tolerance = 2e-5f;

    public RaycastTests()
        : base(1f / 60f)
    {
    }

    /// <summary>
    /// Measures the length of the difference, so the error on all three axes counts together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Position, turn and scale are local, so under a parent the world place differs. The world
    /// extent is size times scale: size 1 with scale (4, 2, 6) gives a 4 × 2 × 6 box.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Vector3 euler = default, Vector3? scale = null, Transform? parent = null, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        // A plain default would be a zero scale, so the parameter is nullable and null stands for
        // one.
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static SphereCollider Sphere(string name, Vector3 position, float radius, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>
    /// For rays that must hit: a miss fails the test here with the ray in the message, so callers
    /// can use the result directly.
    /// </summary>
    private static RaycastHit Cast(Vector3 origin, Vector3 direction)
    {
        Assert.True(Physics.Raycast(origin, direction, out var hit), $"ray from {origin} along {direction} hit nothing");
        return hit;
    }

    /// <summary>
    /// The direction may have any length except zero, as it is normalised before the expected point
    /// is computed. Checking point and distance separately catches a hit whose two values disagree.
    /// </summary>
    private static void AssertHit(RaycastHit hit, Collider expected, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        Assert.Same(expected, hit.Collider);
        Assert.Same(expected.SceneObject, hit.SceneObject);
        Assert.Same(expected.Transform, hit.Transform);
        Assert.Equal(distance, hit.Distance, Tolerance);
        Near(origin + Vector3.Normalize(direction) * distance, hit.Point);
        Near(normal, hit.Normal);
    }

    [Fact]
    public void Boxes_are_hit_exactly_when_turned_scaled_and_under_a_turned_parent()
    {
        // The sine and cosine of 45 degrees, used for the turned box's normal.
        float s = MathF.Sqrt(0.5f);

        var plain = Box("plain", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        AssertHit(Cast(new Vector3(0, 1, 0), Vector3.UnitZ), plain, new Vector3(0, 1, 0), Vector3.UnitZ, 9f, -Vector3.UnitZ);
        // The direction's length does not change the distance.
        AssertHit(Cast(new Vector3(0, 1, 0), 3 * Vector3.UnitZ), plain, new Vector3(0, 1, 0), Vector3.UnitZ, 9f, -Vector3.UnitZ);
        // Taken out of the way, or it would be the nearest hit for the casts that follow.
        plain.SceneObject.SetActive(false);

        // Turned 45 degrees right: a ray 0.3 to the right of the centre meets the face whose normal leans right.
        var turned = Box("turned", new Vector3(0, 0, 10), new Vector3(2, 2, 2), new Vector3(0, 45, 0));
        // Seen from above, the turned square has a corner √2 = 1.4142 in front of its centre, and
        // its face recedes by 1 for each 1 sideways. At 0.3 to the side the surface is 1.1142 in
        // front.
        AssertHit(Cast(new Vector3(0.3f, 0, 0), Vector3.UnitZ), turned, new Vector3(0.3f, 0, 0), Vector3.UnitZ, 10f - 1.1142136f, new Vector3(s, 0, -s));
        turned.SceneObject.SetActive(false);

        // Uneven scale: the unit box becomes 4 × 2 × 6.
        var scaled = Box("scaled", new Vector3(0, 0, 10), Vector3.One, scale: new Vector3(4, 2, 6));
        // Half the depth of 6 is 3, so the near face is at z = 7.
        AssertHit(Cast(Vector3.Zero, Vector3.UnitZ), scaled, Vector3.Zero, Vector3.UnitZ, 7f, -Vector3.UnitZ);
        // Half the width of 4 is 2, so the ray travels from x = -10 to -2.
        AssertHit(Cast(new Vector3(-10, 0, 10), Vector3.UnitX), scaled, new Vector3(-10, 0, 10), Vector3.UnitX, 8f, -Vector3.UnitX);
        scaled.SceneObject.SetActive(false);

        // A child stretched along its own z, under a parent turned right by 90: the stretch lies along world x.
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 0, 10);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        // The parent's turn maps local z to world x, so the child's centre is at (2, 0, 10).
        var child = Box("child", new Vector3(0, 0, 2), Vector3.One, scale: new Vector3(1, 1, 3), parent: parent);
        child.Center = new Vector3(0, 0, 0);
        // Across the stretch the box is still 1 thick: 10 - 0.5 = 9.5.
        AssertHit(Cast(new Vector3(2, 0, 0), Vector3.UnitZ), child, new Vector3(2, 0, 0), Vector3.UnitZ, 9.5f, -Vector3.UnitZ);
        // Along the stretch it is 3 long, so its near end is at 2 - 1.5 = 0.5, which is 5.5 from
        // the origin at -5.
        AssertHit(Cast(new Vector3(-5, 0, 10), Vector3.UnitX), child, new Vector3(-5, 0, 10), Vector3.UnitX, 5.5f, -Vector3.UnitX);
        // The centre offset is in the child's local, scaled space: 0.5 along local z is 1.5 along world x.
        child.Center = new Vector3(0, 0, 0.5f);
        // The centre moves from x = 2 to 3.5 and the near end from 0.5 to 2, hence 7.
        AssertHit(Cast(new Vector3(-5, 0, 10), Vector3.UnitX), child, new Vector3(-5, 0, 10), Vector3.UnitX, 7f, -Vector3.UnitX);
    }

    [Fact]
    public void A_box_under_a_sheared_parent_is_hit_on_its_true_surface()
    {
        // An unevenly scaled parent with a turned child shears the box; the hit must lie on the local face.
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 0, 10);
        parent.LocalScale = new Vector3(3, 1, 1);
        var box = Box("sheared", Vector3.Zero, Vector3.One, new Vector3(0, 30, 0), parent: parent);

        var origin = new Vector3(0.2f, 0.1f, 0);
        var hit = Cast(origin, Vector3.UnitZ);
        // In local space the box is a plain unit cube whatever the shear, so a point on its
        // surface has 0.5 as its largest coordinate.
        var local = box.Transform.InverseTransformPoint(hit.Point);
        float largest = MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z)));
        Assert.Equal(0.5f, largest, 1e-5f);
        // Just before the hit is outside, just after is inside.
        var before = box.Transform.InverseTransformPoint(hit.Point - 1e-3f * Vector3.UnitZ);
        var after = box.Transform.InverseTransformPoint(hit.Point + 1e-3f * Vector3.UnitZ);
        // Y is left out because it stays at 0.1 along this ray and cannot decide between inside
        // and outside.
        Assert.True(MathF.Max(MathF.Abs(before.X), MathF.Abs(before.Z)) > 0.5f);
        Assert.True(MathF.Max(MathF.Abs(after.X), MathF.Abs(after.Z)) < 0.5f);
        // The normal is perpendicular to the face: both its world edge directions.
        int axis = MathF.Abs(local.X) > MathF.Abs(local.Z) ? 0 : 2;
        // Picks the horizontal edge lying in the face that was hit: local z for an x face, local x
        // for a z face. Subtracting the transformed origin leaves a pure direction.
        var edge1 = box.Transform.TransformPoint(axis == 0 ? new Vector3(0, 0, 1) : new Vector3(1, 0, 0)) - box.Transform.TransformPoint(Vector3.Zero);
        // Local y lies in both kinds of side face, so this edge needs no choice.
        var edge2 = box.Transform.TransformPoint(Vector3.UnitY) - box.Transform.TransformPoint(Vector3.Zero);
        Assert.Equal(0f, Vector3.Dot(hit.Normal, Vector3.Normalize(edge1)), 1e-5f);
        Assert.Equal(0f, Vector3.Dot(hit.Normal, Vector3.Normalize(edge2)), 1e-5f);
        // The perpendicular checks accept either sign; this one demands the normal that faces the
        // ray.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitZ) < 0);
    }

    /// <summary>
    /// Sideways offsets from the centre of a ball of radius 1: the hits go right up to the rim, and
    /// 1.0001 is just outside it.
    /// </summary>
    public static TheoryData<float, bool> GrazingOffsets => new()
    {
        { 0f, true },
        { 0.5f, true },
        { 0.999f, true },
        { 0.99999f, true },
        { 1.0001f, false },
    };

    [Theory]
    [MemberData(nameof(GrazingOffsets))]
    public void Spheres_are_hit_exactly_off_centre_and_grazing(float offset, bool hits)
    {
        var sphere = Sphere("ball", new Vector3(4, 1, 10), 1f);
        var origin = new Vector3(4 + offset, 1, 0);
        Assert.Equal(hits, Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        // After a miss there is no hit record to check.
        if (!hits)
            return;
        // Pythagoras on the unit radius: an offset of 0.5 gives 0.8660 and a distance of 9.1340.
        // Double is used because close to the rim the subtraction would cost a float most of its
        // digits.
        double depth = Math.Sqrt(1.0 - (double)offset * offset);
        AssertHit(hit, sphere, origin, Vector3.UnitZ, (float)(10 - depth), new Vector3(offset, 0, (float)-depth));
    }

    [Fact]
    public void A_sphere_takes_its_largest_scale_and_is_not_hit_from_inside()
    {
        var sphere = Sphere("ball", new Vector3(0, 0, 10), 0.5f, new Vector3(1, 3, 2));
        // The largest scale, 3, sets the radius: 0.5 × 3 = 1.5, so the near side is at 8.5.
        AssertHit(Cast(Vector3.Zero, Vector3.UnitZ), sphere, Vector3.Zero, Vector3.UnitZ, 8.5f, -Vector3.UnitZ);

        // From its centre the sphere is not hit, but what lies beyond it is.
        var wall = Box("wall", new Vector3(0, 0, 20), new Vector3(10, 10, 1));
        // The wall's near face is at 19.5, which is 9.5 from the sphere's centre.
        AssertHit(Cast(new Vector3(0, 0, 10), Vector3.UnitZ), wall, new Vector3(0, 0, 10), Vector3.UnitZ, 9.5f, -Vector3.UnitZ);
        // And so with a box: a ray from inside the wall leaves it unhit.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 20), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Cylinders_and_capsules_are_hit_on_their_sides_and_ends()
    {
        var tireObj = new SceneObject("tire");
        tireObj.Transform.LocalPosition = new Vector3(-4, 0, 10);
        var tire = tireObj.AddComponent<CylinderCollider>();
        // Lays the cylinder on its side, so its round side faces the z rays and its flat ends face
        // the x rays.
        tire.Direction = ColliderAxis.X;
        tire.Radius = 1f;
        tire.Height = 0.5f;
        AssertHit(Cast(new Vector3(-4, 0, 0), Vector3.UnitZ), tire, new Vector3(-4, 0, 0), Vector3.UnitZ, 9f, -Vector3.UnitZ);
        // At 0.6 above the axis the surface is √(1 - 0.36) = 0.8 in front of it, so the distance
        // is 9.2.
        AssertHit(Cast(new Vector3(-4, 0.6f, 0), Vector3.UnitZ), tire, new Vector3(-4, 0.6f, 0), Vector3.UnitZ, 9.2f, new Vector3(0, 0.6f, -0.8f));
        // Half the height is 0.25, so the flat end is at x = -4.25, 5.75 from the start.
        AssertHit(Cast(new Vector3(-10, 0.5f, 10), Vector3.UnitX), tire, new Vector3(-10, 0.5f, 10), Vector3.UnitX, 5.75f, -Vector3.UnitX);
        // Just above the radius of 1, so the ray passes over the flat end.
        Assert.False(Physics.Raycast(new Vector3(-10, 1.01f, 10), Vector3.UnitX, out _));
        tireObj.SetActive(false);

        var capsuleObj = new SceneObject("link");
        capsuleObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // The height includes both round ends: the top is at 1.5 and the straight part reaches
        // from -1 to 1.
        capsule.Height = 3f;
        // 0.9 is still on the straight part, so the normal has no upward lean.
        AssertHit(Cast(new Vector3(0, 0.9f, 0), Vector3.UnitZ), capsule, new Vector3(0, 0.9f, 0), Vector3.UnitZ, 9.5f, -Vector3.UnitZ);
        AssertHit(Cast(new Vector3(0, 10, 10), -Vector3.UnitY), capsule, new Vector3(0, 10, 10), -Vector3.UnitY, 8.5f, Vector3.UnitY);
        // Off the axis the rounded end is met: centre of the top half-sphere at y = 1.
        AssertHit(Cast(new Vector3(0.3f, 10, 10), -Vector3.UnitY), capsule, new Vector3(0.3f, 10, 10), -Vector3.UnitY, 8.6f, new Vector3(0.6f, 0.8f, 0));
        // A ray above the cylinder part but beside the end sphere misses.
        Assert.False(Physics.Raycast(new Vector3(-5, 1.45f, 10.45f), Vector3.UnitX, out _));
    }

    [Fact]
    public void A_mesh_outline_is_hit_inside_its_triangles_only()
    {
        // A plus-shaped outline made of two thin quads at z = 10, corners clockwise as seen from the range.
        var obj = new SceneObject("outline");
        obj.Transform.LocalPosition = new Vector3(0, 0, 10);
        var mesh = obj.AddComponent<MeshCollider>();
        Vector3[] v =
        [
            new(-1, -0.2f, 0), new(-1, 0.2f, 0), new(1, 0.2f, 0), new(1, -0.2f, 0),
            new(-0.2f, -1, 0), new(-0.2f, 1, 0), new(0.2f, 1, 0), new(0.2f, -1, 0),
        ];
        // Three indices make a triangle and two triangles make a quad: 0 to 3 form the horizontal
        // arm, 4 to 7 the vertical one.
        mesh.SetMesh(v, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
        mesh.TwoSided = false;

        // Far out on one arm, where the other arm's triangles cannot give the hit.
        AssertHit(Cast(new Vector3(0.9f, 0, 0), Vector3.UnitZ), mesh, new Vector3(0.9f, 0, 0), Vector3.UnitZ, 10f, -Vector3.UnitZ);
        AssertHit(Cast(new Vector3(0, -0.9f, 0), Vector3.UnitZ), mesh, new Vector3(0, -0.9f, 0), Vector3.UnitZ, 10f, -Vector3.UnitZ);
        Assert.False(Physics.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out _), "the corner between the arms is empty");
        Assert.False(Physics.Raycast(new Vector3(0.9f, 0, 20), -Vector3.UnitZ, out _), "one-sided: the back is not hit");

        mesh.TwoSided = true;
        // From behind, the normal is turned to face the ray, so it is +z here.
        AssertHit(Cast(new Vector3(0.9f, 0, 20), -Vector3.UnitZ), mesh, new Vector3(0.9f, 0, 20), -Vector3.UnitZ, 10f, Vector3.UnitZ);
        // Scaling the object scales the outline.
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        // 1.9 lies beyond the unscaled arm's end at 1 but within the scaled 2, without another
        // SetMesh call.
        AssertHit(Cast(new Vector3(1.9f, 0, 0), Vector3.UnitZ), mesh, new Vector3(1.9f, 0, 0), Vector3.UnitZ, 10f, -Vector3.UnitZ);
    }

    [Fact]
    public void Layer_masks_select_the_layers_that_can_be_hit()
    {
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 10);
        var far = Box("far", new Vector3(0, 0, 9), Vector3.One, layer: 11);
        // Layer 31 is the top bit of a 32-bit mask, where a sign mistake would show.
        var last = Box("last", new Vector3(0, 0, 13), Vector3.One, layer: 31);

        Assert.Same(near, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        // The nearest box is left out by the mask, so the ray goes on to the next one.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100, LayerMask.Of(11, 31)));
        Assert.Same(far, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, LayerMask.Of(31)));
        Assert.Same(last, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~LayerMask.Of(10)));
        Assert.Same(far, hit.Collider);
        // An empty mask selects no layer, so nothing can be hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 0));
        // Numbers outside 0 to 31 must be dropped. A bare C# shift wraps its count, so -1 would
        // turn into 31 and wrongly find the last box.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, LayerMask.Of(12, 32, -1)));
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_trigger_colliders_follow_their_state()
    {
        var parent = new SceneObject("rack");
        var box = Box("sign", new Vector3(0, 0, 5), Vector3.One, parent: parent.Transform);
        var behind = Box("wall", new Vector3(0, 0, 9), Vector3.One);

        Assert.Same(box, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        box.Enabled = false;
        Assert.Same(behind, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        box.Enabled = true;
        // Switching off the parent must hide the child's collider, although the child itself is
        // unchanged.
        parent.SetActive(false);
        Assert.Same(behind, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        Assert.False(box.Raycast(Vector3.Zero, Vector3.UnitZ, out _), "an inactive collider is not hit even alone");
        parent.SetActive(true);
        Assert.Same(box, Cast(Vector3.Zero, Vector3.UnitZ).Collider);

        box.IsTrigger = true;
        Assert.Same(box, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        // Triggers are hit unless the caller turns them down, in which case the ray goes on to the
        // wall.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, hitTriggers: false));
        Assert.Same(behind, hit.Collider);

        SceneObject.Destroy(parent);
        // The frame is run before the registry is counted, so that the destruction has been
        // carried out.
        Host.RunFrame();
        Assert.Same(behind, Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        // The child collider goes with its destroyed parent, which leaves the wall.
        Assert.Equal(1, Physics.ColliderCount);
    }

    [Fact]
    public void Hits_come_nearest_first_and_within_the_distance()
    {
        // Made far to near, so the registry order is the reverse of the distance order.
        var boxes = new List<BoxCollider>();
        for (int i = 5; i >= 1; i--)
            boxes.Add(Box("b" + i, new Vector3(0, 0, 2 * i), new Vector3(1, 1, 1)));
        // Now the list runs from near to far, and boxes[0] is the one at z = 2.
        boxes.Reverse();

        Assert.Same(boxes[0], Cast(Vector3.Zero, Vector3.UnitZ).Collider);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(boxes.Cast<Collider>(), all.Select(h => h.Collider));
        // Box i is centred at 2i with a half depth of 0.5, so its near face is at 2i - 0.5.
        Assert.Equal([1.5f, 3.5f, 5.5f, 7.5f, 9.5f], all.Select(h => h.Distance));

        // A short buffer keeps the nearest hits.
        var buffer = new RaycastHit[2];
        // The count returned is the number of hits written, which here is the buffer's length and
        // not the five boxes on the line.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        Assert.Same(boxes[0], buffer[0].Collider);
        Assert.Same(boxes[1], buffer[1].Collider);

        // The distance limit is inclusive of a hit exactly at it, and excludes one beyond.
        Assert.Equal(3, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5.5f).Length);
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5.49f).Length);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 1.49f));
        // A zero direction gives no hits and must not throw.
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.Zero));
        // A direction containing NaN likewise counts as a miss.
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), out _));
    }
}
