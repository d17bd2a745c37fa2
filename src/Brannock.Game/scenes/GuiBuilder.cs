using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Scenes;

/// <summary>
/// Builders for the old interface's menu tree. Everything is authored for the 960 × 640 reference
/// screen at twice the base resolution, centred on the origin; the menus re-lay it for the device at
/// start-up. A picture's authored size is therefore twice its base size. Names carry their tokens
/// (button, scroll, anchor, picture override) exactly as the menus read them.
/// </summary>
public static class GuiBuilder
{
    // The menus' font colours, under the short names the scene code uses.
    public static readonly Color Main = FontPalette.Main;
    public static readonly Color MainDark = FontPalette.MainDark;
    public static readonly Color MainDarker = FontPalette.MainDarker;
    public static readonly Color Currency = FontPalette.Currency;
    public static readonly Color Level = FontPalette.Level;
    public static readonly Color TimerInk = FontPalette.Timer;
    public static readonly Color Friend = FontPalette.Friend;
    public static readonly Color Upgrade = FontPalette.Upgrade;

    /// <summary>The "GUI" root: a screen canvas of one pixel per unit, centred on the screen.</summary>
    public static SceneObject Root()
    {
        var gui = SceneObject.CreateUi("GUI");
        gui.Layer = Menus.UILayer;
        gui.AddComponent<Canvas>();
        var scaler = gui.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        return gui;
    }

    /// <summary>A menu or container: no picture and no text, so the menus treat it as a parent.</summary>
    public static SceneObject Menu(string name, Transform parent, bool active = true)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        ((RectTransform)obj.Transform).SizeDelta = Vector2.Zero;
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// An image with a canvas of its own (its sorting order decides drawing and touch overlaps), centred
    /// at the reference position (x, y) with the reference size (w, h), unless <paramref name="pivot"/> moves
    /// the point that (x, y) names.
    /// </summary>
    public static SceneObject Image(string name, Transform parent, float x, float y, float w, float h, int order, Color? color = null, Vector2? pivot = null, bool active = true)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        if (pivot is { } p)
            rt.Pivot = p;
        rt.SizeDelta = new Vector2(w, h);
        rt.Position = new Vector3(x, y, 0f);
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        obj.AddComponent<Image>().Color = color ?? Color.White;
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// A full-screen backdrop ("EXIT" closes its parent when touched, "DARK" only swallows the touch).
    /// It holds nothing: the menus size it to the screen and record no position for it.
    /// </summary>
    public static SceneObject Backdrop(string kind, Transform parent, int order, Color color) =>
        Image(kind + " B", parent, 0f, 0f, 960f, 640f, order, color);

    /// <summary>
    /// A text at a reference position and font size. The alignment also sets the pivot, so that (x, y)
    /// is where the text starts (left), ends (right) or is centred, and lines run down from y for upper
    /// alignments; the text overflows its rectangle freely, which keeps that point right at any scale.
    /// </summary>
    public static SceneObject Text(string name, Transform parent, float x, float y, int fontSize, string content, int order,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, bool active = true)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Layer = Menus.UILayer;
        var rt = (RectTransform)obj.Transform;
        rt.Pivot = PivotOf(align);
        rt.SizeDelta = new Vector2(fontSize * 8f, fontSize * 1.4f);
        rt.Position = new Vector3(x, y, 0f);
        // A canvas of its own puts the text above the panel it sits on.
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Color = color ?? Main;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.RaycastTarget = false;
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// A button's label: its first child, which the menus dim while the button is held. It sits at the
    /// button's centre moved by (dx, dy) and takes the button's anchor (or, like it, its menu's).
    /// </summary>
    public static SceneObject Label(SceneObject button, string name, int fontSize, string content, float dx = 0f, float dy = 0f,
        Color? color = null, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        if (button.Transform.ChildCount > 0)
            throw new InvalidOperationException($"{button.Name}: the label must be the button's first child");
        var p = button.Transform.Position;
        int order = button.GetComponent<Canvas>()!.SortingOrder + 1;
        string? anchor = MenuTokens.Tokens(button.Name).Skip(1).LastOrDefault(IsAnchorToken);
        return Text(anchor is null ? name : name + " " + anchor, button.Transform, p.X + dx, p.Y + dy, fontSize, content, order, align, color, bold);
    }

    /// <summary>A picture of a button's name, with the quotes its name token needs.</summary>
    public static string Picture(string picture) => "'" + picture + "'";

    /// <summary>A text's content that shows the localised string of a key.</summary>
    public static string Key(string key) => "\"" + key + "\"";

    private static bool IsAnchorToken(string token)
    {
        var parts = token.Split(',');
        return parts.Length == 2 && Num.TryParseInt(parts[0], out _) && Num.TryParseInt(parts[1], out _);
    }

    private static Vector2 PivotOf(TextAnchor align) => align switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };
}
