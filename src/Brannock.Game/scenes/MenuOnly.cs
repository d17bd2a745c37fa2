using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// Shows its object's children only while the range menu is on: the practice targets must not be
/// shot from the firing line during a round, where they would score as the round's own targets.
/// </summary>
public sealed class MenuOnly : Component
{
    protected override void Update()
    {
        bool show = Menus.GameMode == 0;
        // By index: a frame's step allocates nothing.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf != show)
                child.SetActive(show);
        }
    }
}
