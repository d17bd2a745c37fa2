using System.Numerics;

namespace Brannock.Engine.UI;

/// <summary>A UI element under a screen point.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int SortingOrder, Vector2 ScreenPosition);

/// <summary>
/// Turns the frame's touches into UI events: each pointer hits the topmost element under it (the
/// highest canvas sorting order, then the latest in hierarchy order), and the first selectable at or
/// above that element receives the press, the drags and the release; down and up on the same control
/// is a click. The focused input field takes the typed text. One per scene; the first active one is
/// <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<UiElement> Shared = new();
    private readonly List<UiElement> elements = new();
    private readonly Dictionary<int, Selectable?> pressed = new();
    private readonly HashSet<int> seen = new();
    private readonly List<int> stale = new();
    private Selectable? hovered;

    /// <summary>The event system that handles pointers, or null when the scenes have none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var live = World.Live;
            for (int i = 0; i < live.Count; i++)
            {
                if (live[i] is EventSystem { IsDestroyed: false, IsActiveAndEnabled: true } e)
                    return e;
            }
            return null;
        }
    }

    /// <summary>Whether any finger that is down now is over a UI element.</summary>
    public static bool IsPointerOverUI()
    {
        foreach (var t in Input.Touches)
        {
            if (IsPointerOverUI(t.FingerId))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the pointer with that finger id is over a UI element in this frame. A finger that was
    /// lifted (or is not down) is over nothing: a caller that wants to know where an ending touch
    /// began keeps its own record from the frames before.
    /// </summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        foreach (var t in Input.Touches)
        {
            if (t.FingerId == pointerId)
                return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && IsScreenPointOverUI(t.Position);
        }
        return false;
    }

    public static bool IsScreenPointOverUI(Vector2 screenPoint)
    {
        UiElements.Collect(Shared);
        return TopmostIndex(Shared, screenPoint) >= 0;
    }

    /// <summary>Every element under the point that pointers can hit, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> into)
    {
        into.Clear();
        UiElements.Collect(Shared);
        for (int i = Shared.Count - 1; i >= 0; i--)
        {
            var e = Shared[i];
            if (Hits(e, screenPoint))
                into.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Canvas, e.SortingOrder, screenPoint));
        }
    }

    /// <summary>The topmost element under the point, or null.</summary>
    public static RaycastResult? Raycast(Vector2 screenPoint)
    {
        UiElements.Collect(Shared);
        int i = TopmostIndex(Shared, screenPoint);
        if (i < 0)
            return null;
        var e = Shared[i];
        return new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Canvas, e.SortingOrder, screenPoint);
    }

    /// <summary>The control that handles a pointer on this object: the first selectable at or above it.</summary>
    public static Selectable? HandlerOf(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s is { IsActiveAndEnabled: true })
                return s;
        }
        return null;
    }

    protected internal override void Update()
    {
        if (Current != this)
            return;
        Canvas.RefreshAll();
        UiElements.Collect(elements);
        seen.Clear();
        foreach (var t in Input.Touches)
        {
            seen.Add(t.FingerId);
            Pointer(t);
        }
        stale.Clear();
        foreach (var id in pressed.Keys)
        {
            if (!seen.Contains(id))
                stale.Add(id);
        }
        foreach (var id in stale)
            Release(id);
        Hover();
        if (InputField.Focused is { IsDestroyed: false } field)
            field.ProcessTyping(Input.InputString, Input.GetKeyDown(Key.Enter));
        World.ForEach<Selectable>(static s => s.ApplyTint());
    }

    protected internal override void OnDisable()
    {
        foreach (var id in pressed.Keys.ToArray())
            Release(id);
    }

    private void Pointer(Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                {
                    var handler = HandlerAt(t.Position);
                    if (InputField.Focused is { } focused && focused != handler)
                        focused.DeactivateInputField();
                    if (handler is not null && !handler.IsInteractable())
                        handler = null;
                    pressed[t.FingerId] = handler;
                    if (handler is not null)
                    {
                        handler.PointerDown = true;
                        handler.PointerInside = true;
                        handler.HandlePointerDown(t.Position);
                    }
                    break;
                }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (pressed.TryGetValue(t.FingerId, out var held) && held is not null)
                {
                    held.PointerInside = HandlerAt(t.Position) == held;
                    if (t.Phase == TouchPhase.Moved)
                        held.HandleDrag(t.Position);
                }
                break;
            case TouchPhase.Ended:
                if (pressed.Remove(t.FingerId, out var up) && up is not null)
                {
                    up.PointerDown = false;
                    up.HandlePointerUp(t.Position);
                    if (HandlerAt(t.Position) == up)
                        up.HandleClick();
                }
                break;
            case TouchPhase.Canceled:
                Release(t.FingerId);
                break;
        }
    }

    private void Release(int id)
    {
        if (pressed.Remove(id, out var s) && s is not null)
            s.PointerDown = false;
    }

    private void Hover()
    {
        var now = Input.TouchCount == 0 && !float.IsNaN(Input.MousePosition.X) ? HandlerAt(Input.MousePosition) : null;
        if (now == hovered)
            return;
        if (hovered is not null)
            hovered.Hovered = false;
        hovered = now;
        if (now is not null)
            now.Hovered = true;
    }

    private Selectable? HandlerAt(Vector2 p)
    {
        int i = TopmostIndex(elements, p);
        return i < 0 ? null : HandlerOf(elements[i].Graphic.SceneObject);
    }

    private static int TopmostIndex(List<UiElement> list, Vector2 p)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (Hits(list[i], p))
                return i;
        }
        return -1;
    }

    private static bool Hits(in UiElement e, Vector2 p) =>
        e.BlocksRaycasts && e.Graphic.RaycastTarget && e.Graphic.RectTransform is { } rt && rt.ContainsScreenPoint(p);
}
