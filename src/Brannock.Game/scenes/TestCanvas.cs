using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game.Scenes;

/// <summary>
/// A canvas that shows what the interface can draw: a dark panel, a picture, a bold title and texts in
/// French and in Chinese with colour markup. The desktop's test scene shows it over the range.
/// </summary>
public static class TestCanvas
{
    public static readonly Color Panel = new(0.08f, 0.08f, 0.1f, 0.72f);
    public static readonly Color Gold = new(1f, 0.8f, 0.27f, 1f);

    /// <summary>Builds the canvas in the current scene; the picture is loaded by path and left out when it is missing.</summary>
    public static SceneObject Build(string picturePath = "Splash@4x")
    {
        var root = SceneObject.CreateUi("TestCanvas");
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        // A panel along the bottom-left, 24 units in from the edges.
        var panel = Rect("Panel", root.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(760, 300));
        panel.SceneObject.AddComponent<Image>().Color = Panel;

        var picture = Rect("Picture", panel, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(220, 220));
        var image = picture.SceneObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Texture = Resources.LoadTexture(picturePath);
        if (image.Texture is null)
            picture.SceneObject.SetActive(false);

        Label(panel, "Title", 0, 34, FontStyle.Bold, "Stand de tir — <color=#ffcc44>Duel</color>", Color.White);
        Label(panel, "French", 56, 22, FontStyle.Normal,
            "Touchez la cible pour gagner des pièces. <b>Prêt ?</b> Visez bien, l'été dure encore : « À vous de jouer ! »",
            Color.White);
        Label(panel, "Chinese", 150, 26, FontStyle.Normal, "射击场决斗：瞄准，开火，赢取金币！", Color.White);
        Label(panel, "Mixed", 196, 22, FontStyle.Normal, "Round 3 — <color=#ffcc44>第三轮</color> · <b>+250</b> 金币", Gold);
        return root;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.CreateUi(name, parent).Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    // A text in the panel right of the picture, its top at the given distance below the panel's top.
    private static void Label(RectTransform panel, string name, float top, int size, FontStyle style, string content, Color color)
    {
        var rt = Rect(name, panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(260, -20 - top), new Vector2(-280, size * 2.4f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Content = content;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
    }
}
