namespace Brannock.Engine.UI;

/// <summary>One drawable element of the frame, in drawing order, with what the hierarchy above it adds.</summary>
public readonly record struct UiElement(Graphic Graphic, Canvas Canvas, int SortingOrder, float Alpha, bool BlocksRaycasts, int CanvasSequence, int Sequence);

/// <summary>
/// The frame's UI elements in the order they are drawn: canvases by sorting order, equal orders in
/// hierarchy order, and inside one canvas the hierarchy order (later is on top). Elements of inactive
/// objects, disabled components or disabled canvases are not part of it.
/// </summary>
public static class UiElements
{

    [ThreadStatic]
    private static List<Graphic>? scratch;

    public static void Collect(List<UiElement> into)
    {
        into.Clear();
        scratch ??= new List<Graphic>();
        int canvasCount = 0;
        int seq = 0;
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++)
                Walk(roots[r], null, 0, 0, 1f, true, ref canvasCount, ref seq, into);
        }
        SortStable(into);
    }

    // A canvas that sorts by itself starts a new group (its sequence); the others draw within their parent's.
    private static void Walk(SceneObject obj, Canvas? canvas, int order, int group, float alpha, bool blocks, ref int canvasCount, ref int seq, List<UiElement> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        if (obj.GetComponent<Canvas>() is { } c)
        {
            if (!c.Enabled)
                return;
            if (canvas is null || c.OverrideSorting)
            {
                order = c.SortingOrder;
                group = ++canvasCount;
            }
            canvas = c;
        }
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } g)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        if (canvas is not null && obj.Transform is RectTransform)
        {
            var list = scratch!;
            list.Clear();
            obj.GetComponents(list);
            foreach (var graphic in list)
            {
                if (graphic.Enabled)
                    into.Add(new UiElement(graphic, canvas, order, alpha, blocks, group, seq++));
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, canvas, order, group, alpha, blocks, ref canvasCount, ref seq, into);
    }

    // Insertion sort: the walk yields the elements almost in order (only canvases that sort by
    // themselves move), so this is close to one pass, stable, and allocates nothing.
    private static void SortStable(List<UiElement> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Before(item, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool Before(in UiElement a, in UiElement b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.CanvasSequence < b.CanvasSequence;
}
