using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The screen a menu tree is laid out for.</summary>
/// <param name="Scale">the device scale S (2 on the authored reference screen)</param>
/// <param name="Width">the safe area's width W, a whole number</param>
/// <param name="Height">the safe area's height H, a whole number</param>
/// <param name="Portrait">whether the reference half-extents are 320 × 480 (else 480 × 320)</param>
public readonly record struct LayoutScreen(float Scale, int Width, int Height, bool Portrait)
{
    public int HalfRefWidth => Portrait ? 320 : 480;

    public int HalfRefHeight => Portrait ? 480 : 320;

    /// <summary>The safe area's size, rounded to whole numbers with halves to even.</summary>
    public static LayoutScreen From(float scale, float safeWidth, float safeHeight, bool portrait) =>
        new(scale, Num.RoundToInt(safeWidth), Num.RoundToInt(safeHeight), portrait);
}

/// <summary>
/// Where an authored image or text goes on the device screen. Menus are authored for a 960 × 640
/// (or 640 × 960) reference centred on the origin at scale 2; each element keeps its distance to the
/// edge or to the centre that its anchor names, and sizes follow the device scale. Canvas units.
/// </summary>
public static class MenuLayout
{
    /// <summary>An image authored at (x0, y0) with size (w0, h0); returns its centre and size.</summary>
    public static (float X, float Y, float W, float H) Image(float x0, float y0, float w0, float h0, Anchor anchor, LayoutScreen screen)
    {
        float s = screen.Scale;
        int cw = Num.RoundToInt(w0 / 2f);
        int ch = Num.RoundToInt(h0 / 2f);
        float w1 = s * w0 / 2f;
        float h1 = s * h0 / 2f;
        float x = ImageAxis(anchor.H, x0, cw, w1, screen.Width, screen.HalfRefWidth, s);
        float y = ImageAxis(anchor.V, y0, ch, h1, screen.Height, screen.HalfRefHeight, s);
        return (x, y, w1, h1);
    }

    private static float ImageAxis(int anchor, float p0, int half, float size1, int extent, int refHalf, float s) => anchor switch
    {
        1 => extent / 2 - s * (refHalf - p0 - half) * 0.5f - size1 * 0.5f,
        0 => s * (p0 + half / 2) * 0.5f - size1 * 0.25f,
        -1 => -(extent / 2) - s * (-refHalf - p0) * 0.5f,
        _ => p0,
    };

    /// <summary>A text authored at (x0, y0) with font size f0; returns its position and font size.</summary>
    public static (float X, float Y, int FontSize) Text(float x0, float y0, int f0, Anchor anchor, LayoutScreen screen)
    {
        float s = screen.Scale;
        int size = Num.RoundToInt(s * f0 * 0.5f);
        float x = TextAxis(anchor.H, x0, screen.Width, screen.HalfRefWidth, s);
        float y = TextAxis(anchor.V, y0, screen.Height, screen.HalfRefHeight, s);
        return (x, y, size);
    }

    private static float TextAxis(int anchor, float p0, int extent, int refHalf, float s) => anchor switch
    {
        1 => extent / 2 - s * (refHalf - p0) * 0.5f,
        0 => s * p0 * 0.5f,
        -1 => -(extent / 2) - s * (-refHalf - p0) * 0.5f,
        _ => p0,
    };
}
