using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

/// <summary>A fresh headless host on a 1280 x 720 screen per test, and helpers that build UI trees.</summary>
public abstract class UiTest : IDisposable
{
    protected UiTest(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(1f / 60f, width: width, height: height);
    }

    protected HeadlessHost Host { get; }

    /// <summary>A root canvas at constant pixel size 1: canvas units are pixels, the origin is the screen centre.</summary>
    protected static Canvas NewCanvas(string name = "UI", int sortingOrder = 0)
    {
        var obj = SceneObject.CreateUi(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A UI object with fixed anchors at the parent's centre, placed by its centre.</summary>
    protected static RectTransform NewRect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.CreateUi(name, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return rt;
    }

    protected static Image NewImage(string name, Transform parent, Vector2 center, Vector2 size) =>
        NewRect(name, parent, center, size).SceneObject.AddComponent<Image>();

    /// <summary>An image with a nested canvas that sorts by its own order, as every old-style element has.</summary>
    protected static Image NewSortedImage(string name, Transform parent, Vector2 center, Vector2 size, int order)
    {
        var image = NewImage(name, parent, center, size);
        var c = image.SceneObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return image;
    }

    protected static Vector2 ScreenCenter => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>A canvas point (origin at the screen centre) in screen pixels, at scale 1.</summary>
    protected static Vector2 AtCanvas(float x, float y) => ScreenCenter + new Vector2(x, y);

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
