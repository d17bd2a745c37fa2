/*
 * Tests how the canvas scale follows from the screen size and how it carries over to the screen
 * rectangles of child elements. Each test builds a canvas, sets its CanvasScaler, and reads back
 * the scale factor, the root's size in canvas units and an element's rectangle in pixels.
 */
using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class CanvasScalerTests : UiTest
{
    /// <summary>
    /// For 1280 × 720 the ratios are 1280 / 960 = 1.3333 and 720 / 640 = 1.125. Match 0 takes the
    /// first, 1 the second, and 0.5 their geometric mean, √1.5 = 1.2247, not the average 1.2292.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1.333333f)]
    [InlineData(1280, 720, 0.5f, 1.224745f)]
    [InlineData(1280, 720, 1f, 1.125f)]
    [InlineData(1920, 1080, 0f, 2f)]
    [InlineData(1920, 1080, 0.5f, 1.837117f)]
    [InlineData(1920, 1080, 1f, 1.6875f)]
    public void Scale_with_screen_size_blends_width_and_height_of_a_960_by_640_reference(int width, int height, float match, float expected)
    {
        Screen.Set(width, height, 96);
        var canvas = NewCanvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(960, 640);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var root = (RectTransform)canvas.Transform;
        Assert.Equal(width / expected, root.Size.X, 2);
        Assert.Equal(height / expected, root.Size.Y, 2);

        // A corner element 10 canvas units inside the top-right corner sits 10 × scale pixels inside it.
        var corner = NewRect("Corner", canvas.Transform, new Vector2(-10, -10), new Vector2(20, 20));
        // Anchors and pivot share the top-right corner, so the offset of -10 is measured between
        // the two corners.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        var r = corner.GetScreenRect();
        Assert.Equal(width - 10 * expected, r.XMax, 2);
        Assert.Equal(height - 10 * expected, r.YMax, 2);
        Assert.Equal(20 * expected, r.Width, 2);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor_and_keeps_the_origin_at_the_screen_centre()
    {
        var canvas = NewCanvas();
        var image = NewImage("Dot", canvas.Transform, new Vector2(100, 50), new Vector2(10, 10));
        AssertRect(new Rect(735, 405, 10, 10), image.RectTransform!.GetScreenRect());
        Assert.Equal(1f, canvas.Transform.LocalScale.X);

        canvas.GetComponent<CanvasScaler>()!.ScaleFactor = 2;
        Assert.Equal(2f, canvas.ScaleFactor);
        // The centre moves to (640 + 200, 360 + 100) = (840, 460), and half of the 20-pixel size
        // is taken off. The root shrinks to 640 × 360 units, which at factor 2 still fill 1280 ×
        // 720.
        AssertRect(new Rect(830, 450, 20, 20), image.RectTransform!.GetScreenRect());
        Assert.Equal(new Vector2(640, 360), ((RectTransform)canvas.Transform).Size);
    }
}
