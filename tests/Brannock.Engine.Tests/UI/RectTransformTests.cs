using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class RectTransformTests : UiTest
{
    // A 400 x 200 panel centred on the 1280 x 720 screen: its screen rectangle is (440, 260) to (840, 460).
    private RectTransform Panel()
    {
        var canvas = NewCanvas();
        return NewRect("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → screen rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new Rect(590, 335, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(30, -20), new Rect(620, 315, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(440, 260, 400, 200) },
        // stretched with a 10-unit margin: the size delta shrinks it, the pivot keeps it centred
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, new Rect(450, 270, 380, 180) },
        // pinned to the top-right corner by its own top-right corner, 5 units inside
        { Vector2.One, Vector2.One, Vector2.One, new(60, 40), new(-5, -5), new Rect(775, 415, 60, 40) },
        // bottom-left corner, pivot bottom-left
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(60, 40), new(5, 5), new Rect(445, 265, 60, 40) },
        // a bar across the top: x stretched, y anchored to the top, pivot on the top edge
        { new(0, 1), Vector2.One, new(0.5f, 1), new(0, 30), Vector2.Zero, new Rect(440, 430, 400, 30) },
        // pivot at the left edge, anchored at the centre: the rectangle grows to the right of the point
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(100, 20), Vector2.Zero, new Rect(640, 350, 100, 20) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_size_and_position_place_the_rectangle_inside_the_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Rect expected)
    {
        var panel = Panel();
        var rt = (RectTransform)SceneObject.CreateUi("Child", panel).Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;

        AssertRect(expected, rt.GetScreenRect());
        Assert.Equal(anchored, rt.AnchoredPosition);
    }

    [Fact]
    public void Nested_rectangles_compose_and_follow_their_parent_when_it_resizes()
    {
        var panel = Panel();
        var inner = (RectTransform)SceneObject.CreateUi("Inner", panel).Transform;
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.SizeDelta = new Vector2(-40, -40); // 20 inside each edge: (460, 280) to (820, 440)
        var badge = NewRect("Badge", inner, Vector2.Zero, new Vector2(20, 20));
        badge.AnchorMin = badge.AnchorMax = new Vector2(1, 0);
        badge.Pivot = new Vector2(1, 0);
        badge.AnchoredPosition = new Vector2(-2, 2);

        AssertRect(new Rect(798, 282, 20, 20), badge.GetScreenRect());

        // Growing the panel to the right by 100 carries the stretched child and the corner badge with it.
        panel.Pivot = new Vector2(0, 0.5f);
        panel.AnchoredPosition = new Vector2(-200, 0);
        panel.SizeDelta = new Vector2(500, 200);
        AssertRect(new Rect(460, 280, 460, 160), inner.GetScreenRect());
        AssertRect(new Rect(898, 282, 20, 20), badge.GetScreenRect());
        Assert.Equal(new Vector2(-2, 2), badge.AnchoredPosition);
    }

    [Fact]
    public void Moving_by_world_position_and_by_anchored_position_are_the_same()
    {
        var panel = Panel();
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(-200, -100);
        var child = NewRect("Child", panel, Vector2.Zero, new Vector2(10, 10));

        // World space is screen pixels from the screen centre; the panel's centre is at the world origin.
        child.Position = new Vector3(100, 50, 0);
        Assert.Equal(new Vector2(100, 50), child.AnchoredPosition);
        AssertRect(new Rect(735, 405, 10, 10), child.GetScreenRect());
        Assert.Equal(new Vector2(5, 5), child.ScreenToLocal(new Vector2(745, 415)));

        child.AnchoredPosition = new Vector2(-300, 0);
        Assert.Equal(new Vector3(-300, 0, 0), child.Position);
    }

    [Fact]
    public void Rotated_rectangle_reports_its_bounding_box_and_hit_tests_in_its_own_frame()
    {
        var canvas = NewCanvas();
        var bar = NewRect("Bar", canvas.Transform, Vector2.Zero, new Vector2(200, 20));
        bar.LocalEulerAngles = new Vector3(0, 0, 90);

        AssertRect(new Rect(630, 260, 20, 200), bar.GetScreenRect(), 1e-2f);
        Assert.True(bar.ContainsScreenPoint(AtCanvas(0, 95)));
        Assert.False(bar.ContainsScreenPoint(AtCanvas(95, 0)));
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_and_follows_a_new_screen_size()
    {
        var canvas = NewCanvas();
        var full = (RectTransform)SceneObject.CreateUi("Full", canvas.Transform).Transform;
        full.Stretch();
        AssertRect(new Rect(0, 0, 1280, 720), full.GetScreenRect());

        Screen.Set(1920, 1080, 96);
        Host.RunFrame(); // nothing calls a refresh without an event system; the renderer and the event system do
        Canvas.RefreshAll();
        AssertRect(new Rect(0, 0, 1920, 1080), full.GetScreenRect());
    }

    [Fact]
    public void A_copy_of_a_ui_template_keeps_its_layout_under_its_new_parent()
    {
        var template = SceneObject.CreateUiTemplate("Row");
        var rt = (RectTransform)template.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-10, 40);
        rt.AnchoredPosition = new Vector2(0, -5);
        var labelObj = SceneObject.CreateUiTemplate("Label", template.Transform);
        var label = (RectTransform)labelObj.Transform;
        label.SizeDelta = new Vector2(50, 20);
        label.AnchoredPosition = new Vector2(3, 0);
        labelObj.AddComponent<Text>().Content = "row";

        var panel = Panel();
        var copy = SceneObject.Instantiate(template, panel);

        var copyRect = Assert.IsType<RectTransform>(copy.Transform);
        AssertRect(new Rect(445, 415, 390, 40), copyRect.GetScreenRect());
        var copyLabel = Assert.IsType<RectTransform>(copy.Transform.Find("Label"));
        AssertRect(new Rect(618, 425, 50, 20), copyLabel.GetScreenRect());
        Assert.Equal("row", copyLabel.SceneObject.GetComponent<Text>()!.Content);
    }
}
