/*
 * Checks the arithmetic of Transform: world values through nested parents, re-parenting, turning,
 * looking at a point, and the order and lookup of children. Expected vectors are worked out by
 * hand or taken from a second route through the same class, such as InverseTransformPoint. Near
 * and SameRotation absorb floating-point error, and Round makes Euler angles fit for exact
 * comparison. Angles are in degrees, and forward is +z for an unrotated object.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Scenes;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance because chained rotations and scales leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Two unit quaternions give the same rotation when their dot product is 1 or -1, so its
    /// absolute value is tested.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_come_from_local_ones_through_rotated_and_scaled_parents()
    {
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalEulerAngles = new Vector3(0, 90, 0); // +x turns to -z
        root.LocalScale = new Vector3(2, 2, 2);
        var mid = new SceneObject("mid", root).Transform;
        mid.LocalPosition = new Vector3(1, 0, 0);
        mid.LocalEulerAngles = new Vector3(30, 0, 0);
        var leaf = new SceneObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);

        // The local (1, 0, 0) is doubled to (2, 0, 0), turned to (0, 0, -2) and shifted by the
        // root's (1, 2, 3), which gives (1, 2, 1).
        Near(new Vector3(1, 2, 1), mid.Position);
        // The leaf is 1 forward of mid: pitched down 30 degrees, then turned right, then doubled.
        Near(new Vector3(1 + 2 * 0.8660254f, 2 - 2 * 0.5f, 1), leaf.Position);
        Near(new Vector3(0.8660254f, -0.5f, 0), leaf.Forward);
        Near(new Vector3(2, 2, 2), leaf.LossyScale);
        Assert.Equal(new Vector3(30, 90, 0), Round(leaf.EulerAngles));

        // Moving the root moves every descendant; cached world values must notice.
        root.Position = new Vector3(0, 0, 0);
        // The world values were read before the move, so a stale cache would still give the old
        // place. The new one is the old (2.732, 1, 1) less the root's former (1, 2, 3).
        Near(new Vector3(2 * 0.8660254f, -1, -2), leaf.Position);

        // Setting a world value writes the matching local one.
        leaf.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), leaf.Position);
        Near(mid.InverseTransformPoint(Vector3.Zero), leaf.LocalPosition);
        leaf.Rotation = Quaternion.Identity;
        // For the leaf to stand unrotated in the world, its local rotation must cancel everything
        // mid adds.
        SameRotation(Quaternion.Inverse(mid.Rotation), leaf.LocalRotation);
    }

    /// <summary>
    /// Three decimals are enough to remove float noise, so that angles like 30 and 90 compare as
    /// equal.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_parenting_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 0, 90);
        // Without compensation this would double the item. Keeping the world pose therefore
        // includes the size, and LossyScale must remain one.
        parent.LocalScale = new Vector3(2, 2, 2);
        var item = new SceneObject("item").Transform;
        item.Position = new Vector3(1, 2, 3);
        item.EulerAngles = new Vector3(10, 20, 0);
        var worldPos = item.Position;
        var worldRot = item.Rotation;
        // Taken while the item has no parent, so it equals the world position. Only after
        // re-parenting do the two cases diverge.
        var localPos = item.LocalPosition;

        item.SetParent(parent, keepWorld);

        Assert.Same(parent, item.Parent);
        Assert.Contains(item, parent.Children);
        Assert.DoesNotContain(item.SceneObject, SceneManager.Current.Roots);
        if (keepWorld)
        {
            Near(worldPos, item.Position);
            SameRotation(worldRot, item.Rotation);
            Near(Vector3.One, item.LossyScale);
        }
        else
        {
            Near(localPos, item.LocalPosition);
            Near(parent.TransformPoint(localPos), item.Position);
        }

        // The item is now a child of the parent, so this would close a loop in the tree. It is
        // refused and leaves the item where it was.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(item));
        // Detaching puts the object back among the scene's roots, from which it vanished on
        // gaining a parent.
        item.SetParent(null);
        Assert.Contains(item.SceneObject, SceneManager.Current.Roots);
    }

    /// <summary>
    /// Each row holds the turn in degrees, whether it goes about world axes, and the expected
    /// forward and up directions.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3, Vector3> Turns => new()
    {
        // Facing +x, pitching about its own x axis looks down along +x...
        { new(30, 0, 0), false, new(0.8660254f, -0.5f, 0), new(0.5f, 0.8660254f, 0) },
        // ...while the world's x axis is where it faces, so turning about it only tips its up.
        { new(30, 0, 0), true, new(1, 0, 0), new(0, 0.8660254f, 0.5f) },
        // A turn about y is the same either way for an object only turned about y.
        { new(0, 90, 0), false, new(0, 0, -1), new(0, 1, 0) },
        { new(0, 90, 0), true, new(0, 0, -1), new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotating_turns_about_own_axes_or_world_axes(Vector3 turn, bool worldSpace, Vector3 forward, Vector3 up)
    {
        var t = new SceneObject("turner").Transform;
        // Starting a quarter turn about y makes the object's own x axis differ from the world's,
        // so mixing up the two modes changes the result.
        t.EulerAngles = new Vector3(0, 90, 0);

        t.Rotate(turn, worldSpace);

        Near(forward, t.Forward);
        Near(up, t.Up);
    }

    [Fact]
    public void Rotating_about_an_axis_matches_the_same_turn_by_angles()
    {
        var parent = new SceneObject("parent").Transform;
        // The tilted parent separates own, parent and world axes, so an overload that used the
        // wrong set would part the two objects.
        parent.EulerAngles = new Vector3(0, 0, 45);
        var a = new SceneObject("a", parent).Transform;
        var b = new SceneObject("b", parent).Transform;
        a.LocalEulerAngles = b.LocalEulerAngles = new Vector3(0, 60, 0);

        a.Rotate(Vector3.UnitX, 25f);
        b.Rotate(new Vector3(25, 0, 0));
        SameRotation(a.Rotation, b.Rotation);

        // Applied on top of the first turn, so the world-space overloads are compared from an
        // already pitched pose.
        a.Rotate(Vector3.UnitY, -40f, worldSpace: true);
        b.Rotate(new Vector3(0, -40, 0), worldSpace: true);
        SameRotation(a.Rotation, b.Rotation);
    }

    [Fact]
    public void Looking_at_a_point_points_forward_at_it_with_up_toward_the_sky()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 1, 0);

        // The point is at the eye's own height and equally far along x and z, which makes a pure
        // 45 degree turn about y.
        t.LookAt(new Vector3(3, 1, 3));
        Assert.Equal(new Vector3(0, 45, 0), Round(t.EulerAngles));

        // Now the direction is (0, -1, 1), half down and half forward. The view pitches down while
        // up keeps a positive y and no roll appears.
        t.LookAt(new Vector3(0, 0, 1));
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), t.Forward);
        Assert.True(t.Up.Y > 0);
        Assert.Equal(0f, Round(t.EulerAngles).Z);
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path()
    {
        var root = new SceneObject("Menu").Transform;
        var names = new[] { "A", "B", "C" };
        foreach (var n in names)
            _ = new SceneObject(n, root);
        var deep = new SceneObject("Deep", root.GetChild(1)).Transform;

        Assert.Equal(names, root.Children.Select(c => c.SceneObject.Name));
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Null(root.Find("B/Missing"));
        // A full path, the same path with a leading slash and a bare name all lead to the same
        // object.
        Assert.Same(deep.SceneObject, SceneObject.Find("Menu/B/Deep"));
        Assert.Same(deep.SceneObject, SceneObject.Find("/Menu/B/Deep"));
        Assert.Same(deep.SceneObject, SceneObject.Find("Deep"));

        // Moves C to the front and shifts the others back. A swap with A would give C, B, A
        // instead.
        root.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(new[] { "C", "A", "B" }, root.Children.Select(c => c.SceneObject.Name));

        // Index 1 is A after the move above. It still counts as a child until the frame ends, and
        // the remaining two then keep their order.
        SceneObject.Destroy(root.GetChild(1).SceneObject);
        Assert.Equal(3, root.ChildCount); // until the end of the frame
        Host.RunFrame();
        Assert.Equal(new[] { "C", "B" }, root.Children.Select(c => c.SceneObject.Name));
    }
}
