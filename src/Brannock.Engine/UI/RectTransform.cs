using System.Numerics;

namespace Brannock.Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle laid out inside its parent's rectangle by anchors (fractions
/// of the parent's rectangle), a pivot (a fraction of its own rectangle) and a size offset. The anchored
/// position is the pivot's offset from the anchor reference point; it is stored as the transform's local
/// position, so moving the object by its position and by its anchored position are the same thing.
/// UI world space is screen pixels with the origin at the screen's centre and y up.
/// </summary>
public sealed class RectTransform : Transform
{
    // Shared by the setters: the anchored positions of a subtree captured before a layout change.
    private static readonly List<(RectTransform Rect, Vector2 Anchored)> relayout = new();

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The point the object is positioned and rotated about, as a fraction of its own rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>The size beyond the distance between the anchors; the size itself when the anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference() + value;
            var p = LocalPosition;
            if (p.X != r.X || p.Y != r.Y)
                LocalPosition = new Vector3(r.X, r.Y, p.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = sizeDelta - d;
            AnchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = sizeDelta + d;
            AnchoredPosition += d * pivot;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size => RectSize();

    /// <summary>Sets the size keeping the anchors: the size delta takes up what the anchors do not span.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (anchorMax - anchorMin) * ParentSize();

    /// <summary>Stretches over the parent's rectangle with no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The corners in UI world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left); the bounding box when rotated.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var s = WorldToScreen(w);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>A screen point (pixels, origin bottom-left) in this rectangle's local units, relative to the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var l = InverseTransformPoint(ScreenToWorld(screenPoint));
        return new Vector2(l.X, l.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>UI world space to screen pixels: the world origin is the screen's centre.</summary>
    public static Vector2 WorldToScreen(Vector3 world) => new(world.X + Screen.Width * 0.5f, world.Y + Screen.Height * 0.5f);

    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X - Screen.Width * 0.5f, screen.Y - Screen.Height * 0.5f, 0f);

    /// <summary>A root canvas owns its rectangle: centred on the screen, the screen's size in canvas units, scaled to pixels.</summary>
    internal void DriveAsCanvasRoot(Vector2 size, float scale)
    {
        if (anchorMin != Vector2.Zero || anchorMax != Vector2.Zero || pivot != new Vector2(0.5f) || sizeDelta != size)
        {
            int from = Capture();
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.Zero;
            pivot = new Vector2(0.5f);
            sizeDelta = size;
            Restore(from);
        }
        if (LocalPosition != Vector3.Zero)
            LocalPosition = Vector3.Zero;
        if (LocalRotation != Quaternion.Identity)
            LocalRotation = Quaternion.Identity;
        var s = new Vector3(scale, scale, scale);
        if (LocalScale != s)
            LocalScale = s;
    }

    /// <summary>A copy made from a template keeps the template's layout and anchored position under its new parent.</summary>
    internal void CopyLayoutFrom(RectTransform source)
    {
        anchorMin = source.anchorMin;
        anchorMax = source.anchorMax;
        pivot = source.pivot;
        sizeDelta = source.sizeDelta;
        AnchoredPosition = source.AnchoredPosition;
    }

    private Vector2 RectSize() => (anchorMax - anchorMin) * ParentSize() + sizeDelta;

    private Vector2 ParentSize() => Parent is RectTransform p ? p.RectSize() : Vector2.Zero;

    // The point in the parent's local space that the anchored position is measured from.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
            return Vector2.Zero;
        var pr = p.Rect;
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pr.Min + anchor * pr.Size;
    }

    // Changing a rectangle keeps the anchored positions of the object and of everything laid out
    // inside it, as their reference points move with the rectangle.
    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        int from = Capture();
        field = value;
        Restore(from);
    }

    private int Capture()
    {
        int from = relayout.Count;
        CaptureTree(this);
        return from;
    }

    private static void CaptureTree(RectTransform rt)
    {
        relayout.Add((rt, rt.AnchoredPosition));
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c)
                CaptureTree(c);
        }
    }

    private static void Restore(int from)
    {
        // Parents come before their children, so each reference point is final when it is used.
        for (int i = from; i < relayout.Count; i++)
            relayout[i].Rect.AnchoredPosition = relayout[i].Anchored;
        relayout.RemoveRange(from, relayout.Count - from);
    }
}
