using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// Whether a screen is open over the range, read from the interface itself rather than from a list of
// menus, so that a new screen counts as soon as it is drawn.
public sealed partial class Menus
{
    /// <summary>
    /// Drawing order from which a menu is a screen over the range; the range's heads-up and the gun card
    /// lie below it (see the scene's interface tree).
    /// </summary>
    public const int ScreenSortingOrder = 50;

    /// <summary>Something drawn at a screen's order shows and takes touches: a panel, a page, a backdrop.</summary>
    public bool ScreenOpen => TopScreenOrder >= ScreenSortingOrder;

    /// <summary>The drawing order of the topmost screen's lowest layer (its backdrop); below <see cref="ScreenSortingOrder"/> when none is open.</summary>
    public int TopScreenOrder
    {
        get
        {
            int top = int.MinValue;
            if (GUI is { ActiveInHierarchy: true } gui)
            {
                for (int i = 0; i < gui.Transform.ChildCount; i++)
                {
                    var menu = gui.Transform.GetChild(i).SceneObject;
                    if (!menu.ActiveSelf || menu == FadeMenu)
                        continue;
                    int lowest = LowestScreenOrder(menu.Transform, int.MaxValue);
                    if (lowest != int.MaxValue)
                        top = Math.Max(top, lowest);
                }
            }
            return top;
        }
    }

    // The lowest screen-order layer under a menu that shows and takes touches (a clear backdrop shows
    // nothing but still takes every touch); int.MaxValue when none.
    private static int LowestScreenOrder(Transform parent, int lowest)
    {
        var obj = parent.SceneObject;
        if (obj.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true } graphic
            && (graphic.Color.A > 0f || MenuTokens.IsBackdrop(obj.Name))
            && Canvas.Of(obj) is { EffectiveSortingOrder: >= ScreenSortingOrder } canvas)
        {
            lowest = Math.Min(lowest, canvas.EffectiveSortingOrder);
        }
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                lowest = LowestScreenOrder(child, lowest);
        }
        return lowest;
    }
}
