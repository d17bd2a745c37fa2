/*
 * Checks which UI elements the EventSystem finds under a screen point, and in what order. Tests
 * lay overlapping images around the screen centre with the UiTest helpers, then ask Raycast,
 * RaycastAll or the pointer queries. Hits come back topmost first, so index 0 is the element that
 * would receive the pointer. The finger queries also need a frame to run after a touch changes,
 * while the raycasts here are made straight after the tree is built or altered.
 */
using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class HitTestTests : UiTest
{
    [Theory]
    [InlineData(5, 1, "A")]
    [InlineData(1, 5, "B")]
    [InlineData(3, 3, "B")] // equal orders: the later in the hierarchy is on top
    public void The_topmost_element_is_the_one_whose_canvas_sorts_highest(int orderA, int orderB, string expected)
    {
        var root = NewCanvas();
        NewSortedImage("A", root.Transform, Vector2.Zero, new Vector2(100, 100), orderA);
        NewSortedImage("B", root.Transform, new Vector2(20, 0), new Vector2(100, 100), orderB);

        // The point (10, 0) lies inside both images: A spans -50 to 50 across and B, shifted by
        // 20, spans -30 to 70. Both are therefore hit, and order alone decides which comes first.
        var hits = EventSystem.RaycastAll(AtCanvas(10, 0));

        Assert.Equal(expected, hits[0].SceneObject.Name);
        Assert.Equal(2, hits.Count);
    }

    [Fact]
    public void Root_canvases_sort_against_each_other_and_nested_canvases_without_override_follow_their_parent()
    {
        var low = NewCanvas("Low", 0);
        var high = NewCanvas("High", 10);
        var inHigh = NewImage("InHigh", high.Transform, Vector2.Zero, new Vector2(50, 50));
        // A nested canvas that does not override sorting keeps its parent's order (0), whatever its own says.
        var nested = NewImage("Nested", low.Transform, Vector2.Zero, new Vector2(50, 50));
        nested.SceneObject.AddComponent<Canvas>().SortingOrder = 99;

        Assert.Equal("InHigh", EventSystem.Raycast(ScreenCenter)!.Value.SceneObject.Name);

        // With the override on, Nested sorts by its own 99 and passes High's 10, although its root
        // canvas Low has order 0. InHigh then drops to second place.
        nested.SceneObject.GetComponent<Canvas>()!.OverrideSorting = true;
        Assert.Equal("Nested", EventSystem.Raycast(ScreenCenter)!.Value.SceneObject.Name);
        Assert.Equal(inHigh.SceneObject, EventSystem.RaycastAll(ScreenCenter)[1].SceneObject);
    }

    /// <summary>
    /// The ways in which Top is made unhittable, either on the element itself or through its parent
    /// Holder.
    /// </summary>
    public enum Hide
    {
        Inactive,
        ParentInactive,
        RaycastTargetOff,
        GraphicDisabled,
        CanvasDisabled,
        GroupNotBlocking,
        ParentGroupNotBlocking,
    }

    [Theory]
    [InlineData(Hide.Inactive)]
    [InlineData(Hide.ParentInactive)]
    [InlineData(Hide.RaycastTargetOff)]
    [InlineData(Hide.GraphicDisabled)]
    [InlineData(Hide.CanvasDisabled)]
    [InlineData(Hide.GroupNotBlocking)]
    [InlineData(Hide.ParentGroupNotBlocking)]
    public void An_element_that_cannot_be_hit_lets_the_pointer_through_to_the_one_below(Hide how)
    {
        var root = NewCanvas();
        NewImage("Below", root.Transform, Vector2.Zero, new Vector2(200, 200));
        var holder = NewRect("Holder", root.Transform, Vector2.Zero, new Vector2(200, 200));
        var top = NewImage("Top", holder, Vector2.Zero, new Vector2(100, 100));
        // Proves that Top is hit before anything is changed, so its absence afterwards comes from
        // the chosen case and not from a badly placed tree.
        Assert.Equal("Top", EventSystem.Raycast(ScreenCenter)!.Value.SceneObject.Name);

        switch (how)
        {
            case Hide.Inactive:
                top.SceneObject.SetActive(false);
                break;
            case Hide.ParentInactive:
                holder.SceneObject.SetActive(false);
                break;
            case Hide.RaycastTargetOff:
                top.RaycastTarget = false;
                break;
            case Hide.GraphicDisabled:
                top.Enabled = false;
                break;
            case Hide.CanvasDisabled:
                // Top had no canvas of its own, so one is added in the disabled state. The root
                // canvas stays enabled, which keeps Below hittable.
                top.SceneObject.AddComponent<Canvas>().Enabled = false;
                break;
            case Hide.GroupNotBlocking:
                top.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Hide.ParentGroupNotBlocking:
                holder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }

        // Comparing the whole list shows two things at once: Top is gone, and Below is still
        // reached through it.
        var hits = EventSystem.RaycastAll(ScreenCenter);
        Assert.Equal(new[] { "Below" }, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again_and_edges_count_as_inside()
    {
        var root = NewCanvas();
        var holder = NewRect("Holder", root.Transform, Vector2.Zero, new Vector2(200, 200));
        holder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var top = NewImage("Top", holder, Vector2.Zero, new Vector2(100, 100));
        // Holder's group lets the pointer through, and without this flag Top would inherit that,
        // as the ParentGroupNotBlocking case shows.
        top.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;

        // Top is 100 wide and centred, so its corner is at (50, 50). That corner counts as inside,
        // while 50.5 is half a unit past the right edge.
        Assert.True(EventSystem.IsScreenPointOverUI(AtCanvas(50, 50)));
        Assert.False(EventSystem.IsScreenPointOverUI(AtCanvas(50.5f, 0)));
    }

    [Fact]
    public void Pointer_over_ui_is_asked_by_finger_and_a_lifted_finger_is_over_nothing()
    {
        var root = NewCanvas();
        NewImage("Panel", root.Transform, Vector2.Zero, new Vector2(100, 100));
        Host.TouchDown(ScreenCenter, finger: 0);
        // The panel covers 590 to 690 across and 310 to 410 up, so finger 3 at (10, 10) is well
        // outside it. The frame that follows lets the event system take in both touches.
        Host.TouchDown(new Vector2(10, 10), finger: 3);
        Host.RunFrame();

        Assert.True(EventSystem.IsPointerOverUI(0));
        Assert.False(EventSystem.IsPointerOverUI(3));
        // Finger 7 was not put down, and an unknown finger gives false instead of an error. The
        // call without an argument is true here although finger 3 is off the panel.
        Assert.False(EventSystem.IsPointerOverUI(7));
        Assert.True(EventSystem.IsPointerOverUI());

        Host.TouchUp(0);
        Host.RunFrame();
        Assert.False(EventSystem.IsPointerOverUI(0));
    }
}
