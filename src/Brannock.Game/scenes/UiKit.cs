using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game.Scenes;

/// <summary>The interface objects that screens built in code are made of, on the interface layer.</summary>
internal static class UiKit
{
    /// <summary>An object of that size at that position in its parent's rectangle.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>An object that fills its parent's rectangle.</summary>
    public static SceneObject Stretched(string name, Transform parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        ((RectTransform)obj.Transform).Stretch();
        return obj;
    }
}
