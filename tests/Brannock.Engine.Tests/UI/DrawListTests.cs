/*
 * Checks what UiElements.Collect returns for drawing (which elements, in what order, with what
 * alpha) and which area and picture part an Image reports through GetDrawRegion. The tests build
 * small trees with the UiTest helpers and compare the resulting list or rectangles, so no pixels
 * are examined. UiTest gives each test a new headless host, and the objects must be in place
 * before the list is collected.
 */
using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class DrawListTests : UiTest
{
    private static List<UiElement> Collect()
    {
        var list = new List<UiElement>();
        UiElements.Collect(list);
        return list;
    }

    [Fact]
    public void Elements_draw_by_canvas_order_then_hierarchy_and_groups_multiply_their_alpha_down()
    {
        var back = NewCanvas("Back", 0);
        var front = NewCanvas("Front", 1);
        NewImage("F1", front.Transform, Vector2.Zero, new Vector2(10, 10));
        var panel = NewImage("Panel", back.Transform, Vector2.Zero, new Vector2(10, 10));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = NewImage("Inner", panel.RectTransform!, Vector2.Zero, new Vector2(10, 10));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fresh = NewImage("Fresh", panel.RectTransform!, Vector2.Zero, new Vector2(10, 10));
        // Fresh sits under Panel at 0.5 but ignores its parent groups, so it keeps 0.8 instead of
        // 0.5 × 0.8 = 0.4. Inner does not ignore them and ends at 0.5 × 0.5 = 0.25.
        var group = fresh.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        group.IgnoreParentGroups = true;
        // The nested canvas with order 7 moves OnTop behind F1 in the list, yet its alpha still
        // comes from Panel's group: sorting leaves the hierarchy, alpha does not.
        NewSortedImage("OnTop", panel.RectTransform!, Vector2.Zero, new Vector2(10, 10), 7);

        var list = Collect();

        Assert.Equal(new[] { "Panel", "Inner", "Fresh", "F1", "OnTop" }, list.Select(e => e.Graphic.Name));
        Assert.Equal(new[] { 0.5f, 0.25f, 0.8f, 1f, 0.5f }, list.Select(e => e.Alpha));
    }

    [Fact]
    public void Objects_outside_any_canvas_and_disabled_subtrees_are_not_drawn()
    {
        var loose = SceneObject.CreateUi("Loose");
        loose.AddComponent<Image>();
        var canvas = NewCanvas();
        var hidden = NewImage("Hidden", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        NewImage("Child", hidden.RectTransform!, Vector2.Zero, new Vector2(10, 10));
        // The disabled canvas sits on Hidden itself, below an enabled root, and takes both Hidden
        // and its Child out of the list.
        hidden.SceneObject.AddComponent<Canvas>().Enabled = false;

        Assert.Empty(Collect());
    }

    /// <summary>
    /// Amount and origin count for Filled but not for Simple, so the first row ignores its 0.3.
    /// Horizontal origin 1 fills from the right: 0.25 starts at 1 - 0.25 = 0.75.
    /// </summary>
    public static TheoryData<ImageType, FillMethod, int, float, bool, Rect, Rect> Regions => new()
    {
        // type, method, origin, amount, preserve aspect → drawn area, picture part (fractions, 0,0 bottom-left)
        { ImageType.Simple, FillMethod.Horizontal, 0, 0.3f, false, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1) },
        { ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, false, new Rect(0, 0, 0.25f, 1), new Rect(0, 0, 0.25f, 1) },
        { ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, false, new Rect(0.75f, 0, 0.25f, 1), new Rect(0.75f, 0, 0.25f, 1) },
        { ImageType.Filled, FillMethod.Vertical, 0, 0.5f, false, new Rect(0, 0, 1, 0.5f), new Rect(0, 0, 1, 0.5f) },
        // a 2:1 picture in a square keeps its proportions, centred: half the height
        { ImageType.Simple, FillMethod.Horizontal, 0, 1f, true, new Rect(0, 0.25f, 1, 0.5f), new Rect(0, 0, 1, 1) },
        { ImageType.Filled, FillMethod.Horizontal, 0, 0.5f, true, new Rect(0, 0.25f, 0.5f, 0.5f), new Rect(0, 0, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void An_image_draws_the_part_its_fill_and_aspect_leave(ImageType type, FillMethod method, int origin, float amount, bool preserve, Rect area, Rect uv)
    {
        var image = NewImage("Bar", NewCanvas().Transform, Vector2.Zero, new Vector2(100, 100));
        image.Texture = new Texture("Wide", 200, 100);
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.PreserveAspect = preserve;

        var (a, u) = image.GetDrawRegion();
        AssertRect(area, a);
        AssertRect(uv, u);
    }
}
