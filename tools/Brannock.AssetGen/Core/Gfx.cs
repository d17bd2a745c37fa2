/*
 * Turns drawings into PNG bytes and supplies the shapes, paints and text the drawings are made of.
 * Render runs a drawing on a scaled canvas and Pixels asks for one colour per pixel; both hand
 * plain RGBA bytes to Png.Encode. The other methods draw on the caller's canvas in its current
 * units, or return a paint that the caller must dispose. The class holds no state, so a result
 * depends on the arguments alone.
 */
using SkiaSharp;

namespace Brannock.AssetGen.Core;

/// <summary>Drawing helpers shared by the picture generators.</summary>
internal static class Gfx
{
    /// <summary>Draws at a pixel size and returns the PNG bytes; the drawing works in units of 1/scale px.</summary>
    public static byte[] Render(int width, int height, float scale, Action<SKCanvas> draw)
    {
        // Skia blends on premultiplied pixels; they are converted back further down.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // A 100 x 40 picture at factor 4 is rendered as 400 x 160 pixels, while the drawing still
        // works in 100 x 40.
        c.Scale(scale);
        draw(c);
        c.Flush();
        using var image = surface.Snapshot();
        // PNG stores colours that are not multiplied by alpha. Reading into an Unpremul bitmap
        // makes Skia divide them back; without that, translucent areas would come out too dark.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
            throw new InvalidOperationException("pixels could not be read");
        byte[] pixels = bitmap.GetPixelSpan().ToArray();
        return Png.Encode(width, height, pixels);
    }

    /// <summary>Draws straight into a pixel buffer: for textures computed per pixel.</summary>
    public static byte[] Pixels(int width, int height, Func<int, int, SKColor> shade)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var col = shade(x, y);
                // Four bytes per pixel, row by row: in a picture 4 wide, the pixel x = 1, y = 2
                // starts at (2 * 4 + 1) * 4 = 36.
                int o = (y * width + x) * 4;
                pixels[o] = col.Red;
                pixels[o + 1] = col.Green;
                pixels[o + 2] = col.Blue;
                pixels[o + 3] = col.Alpha;
            }
        }

        return Png.Encode(width, height, pixels);
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The line is centred on its path, so half the width falls outside the shape. Panel and Button
    /// shrink their rectangles to allow for this.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Only the top and bottom of r set the gradient. Clamp continues the end colours beyond them.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Takes a share from 0 to 1 and drops the fraction: 0.85 gives 216. The cast to byte selects
    /// SKColor's own WithAlpha; without it this method would call itself. A constant whole number
    /// such as 1 also selects that one and means 1 of 255, so pass a float.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    /// <summary>
    /// Moves each channel, alpha included, from a towards b: 100 and 200 at t = 0.25 give 125.
    /// Values of t outside 0 to 1 return one of the two ends.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Factors above 1 brighten. The clamp keeps 200 * 1.5 = 300 at 255, and alpha is left alone.
    /// </summary>
    public static SKColor Scale(SKColor a, double f) => new(
        (byte)Math.Clamp(Math.Round(a.Red * f), 0, 255),
        (byte)Math.Clamp(Math.Round(a.Green * f), 0, 255),
        (byte)Math.Clamp(Math.Round(a.Blue * f), 0, 255),
        a.Alpha);

    /// <summary>The interface's panel: dark, translucent, rounded, with a faint rim and a lit top edge.</summary>
    public static void Panel(SKCanvas c, SKRect r, float radius = Art.Radius, bool header = false)
    {
        // The shadow goes first so that the body covers it. SKRect is a struct, so moving s leaves
        // r where it is.
        using (var shadow = Fill(new SKColor(0, 0, 0, 0x50)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            var s = r;
            s.Offset(0, 1.5f);
            c.DrawRoundRect(s, radius, radius, shadow);
        }

        using (var body = Vertical(r, Art.PanelFillTop, Art.PanelFill))
            c.DrawRoundRect(r, radius, radius, body);

        if (header)
        {
            // 22% of the height, at most 28: a panel 100 high gets a header of 22, and one 200
            // high gets 28.
            float h = Math.Min(28f, r.Height * 0.22f);
            c.Save();
            using var clip = new SKRoundRect(r, radius);
            // The band is a plain rectangle; the clip gives it the panel's rounded corners.
            c.ClipRoundRect(clip, antialias: true);
            using (var band = Fill(Art.PanelHeader))
                c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + h), band);
            using (var line = Fill(Art.Gold.WithAlpha(0.85f)))
                c.DrawRect(new SKRect(r.Left, r.Top + h - 1.2f, r.Right, r.Top + h), line);
            c.Restore();
        }

        var inner = r;
        // The rim reaches 0.55 to each side of its path, so an inset of 0.75 keeps it wholly
        // within the panel.
        inner.Inflate(-0.75f, -0.75f);
        using (var rim = Stroke(Art.PanelEdge, 1.1f))
            c.DrawRoundRect(inner, radius - 0.75f, radius - 0.75f, rim);
        using (var gloss = Stroke(new SKColor(255, 255, 255, 0x22), 1f))
        {
            c.Save();
            // Limits the gloss to a strip as high as the corner radius, so the top edge is lit and
            // the sides and bottom are not.
            c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Top + radius));
            // Adds to the earlier inset, which puts the gloss 1.55 inside the panel, just within
            // the rim.
            inner.Inflate(-0.8f, -0.8f);
            c.DrawRoundRect(inner, radius - 1.5f, radius - 1.5f, gloss);
            c.Restore();
        }
    }

    /// <summary>A raised button face: gradient body, rim, a soft highlight across its upper half.</summary>
    public static void Button(SKCanvas c, SKRect r, SKColor top, SKColor bottom, float radius, SKColor? rim = null, float rimWidth = 1.2f)
    {
        using (var shadow = Fill(new SKColor(0, 0, 0, 0x60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            var s = r;
            s.Offset(0, 1.6f);
            c.DrawRoundRect(s, radius, radius, shadow);
        }

        using (var body = Vertical(r, top, bottom))
            c.DrawRoundRect(r, radius, radius, body);
        // The gloss stays inside the face, whatever its shape.
        var hi = new SKRect(r.Left + 2, r.Top + 1.5f, r.Right - 2, r.MidY);
        c.Save();
        using (var face = new SKRoundRect(r, radius))
            c.ClipRoundRect(face, antialias: true);
        using (var gloss = Vertical(hi, new SKColor(255, 255, 255, 0x38), new SKColor(255, 255, 255, 0x06)))
            c.DrawRoundRect(hi, radius - 1.5f, radius - 1.5f, gloss);
        c.Restore();
        var inner = r;
        // Half the rim's width, so that its outer side meets the edge of the face.
        inner.Inflate(-rimWidth / 2, -rimWidth / 2);
        using var edge = Stroke(rim ?? new SKColor(255, 255, 255, 0x40), rimWidth);
        c.DrawRoundRect(inner, radius, radius, edge);
    }

    /// <summary>One line of text centred at (cx, cy), shrunk to fit maxWidth; optional outline and drop shadow.</summary>
    public static void TextFit(SKCanvas c, string text, SKTypeface face, float cx, float cy, float maxWidth, float size, SKColor color,
        SKColor? outline = null, float outlineWidth = 0, bool shadow = false)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float w = font.MeasureText(text);
        if (w > maxWidth)
        {
            // Text width grows about in step with font size: size 20 and width 200 in a space of
            // 150 give size 15. The text is measured again because the centring below needs the
            // real width. Text that already fits is not enlarged.
            font.Size = size * maxWidth / w;
            w = font.MeasureText(text);
        }

        font.GetFontMetrics(out var m);
        // Ascent is negative in Skia. With -18 and 4 the baseline lies 7 below cy, so the line
        // spans 11 above and 11 below it. Using the font's metrics and not the letters' own bounds
        // keeps different words on the same baseline.
        float baseline = cy - (m.Ascent + m.Descent) / 2f;
        // The outline shrinks with the text, so a shortened label keeps its proportions.
        DrawLine(c, text, font, cx - w / 2, baseline, color, outline, outlineWidth * font.Size / size, shadow);
    }

    public static void DrawLine(SKCanvas c, string text, SKFont font, float x, float baseline, SKColor color, SKColor? outline, float outlineWidth, bool shadow)
    {
        // The order is shadow, outline, fill. The fill covers the inner half of the outline, so
        // with an opaque colour about half of outlineWidth shows.
        if (shadow)
        {
            using var sp = Fill(new SKColor(0, 0, 0, 0x90));
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, font.Size * 0.05f);
            c.DrawText(text, x + font.Size * 0.04f, baseline + font.Size * 0.06f, SKTextAlign.Left, font, sp);
        }

        if (outline is { } o && outlineWidth > 0)
        {
            using var op = Stroke(o, outlineWidth);
            c.DrawText(text, x, baseline, SKTextAlign.Left, font, op);
        }

        using var fp = Fill(color);
        c.DrawText(text, x, baseline, SKTextAlign.Left, font, fp);
    }

    /// <summary>Breaks text into lines no wider than maxWidth: at blanks, or between any two characters for Chinese.</summary>
    public static List<string> Wrap(string text, SKFont font, float maxWidth, bool anyChar)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            // Each word after the first keeps its blank in front, so joining the pieces restores
            // the text: "a b c" becomes "a", " b" and " c".
            var pieces = anyChar ? CjkPieces(paragraph) : paragraph.Split(' ').Select((p, i) => i == 0 ? p : " " + p).ToList();
            foreach (string piece in pieces)
            {
                string attempt = line + piece;
                // A piece wider than maxWidth gets a line to itself and may stick out, since
                // pieces are not split. The length check prevents an empty line before it.
                if (line.Length > 0 && font.MeasureText(attempt) > maxWidth)
                {
                    lines.Add(line);
                    line = piece.TrimStart();
                }
                else
                {
                    line = attempt;
                }
            }

            // Runs for an empty paragraph too, so blank lines in the text are kept.
            lines.Add(line);
        }

        return lines;
    }

    // Chinese breaks between characters, but never before closing punctuation and never inside a Latin word.
    private static List<string> CjkPieces(string s)
    {
        var pieces = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            // A piece takes at least one character, which guarantees that the loop moves on.
            int j = i + 1;
            if (char.IsAsciiLetterOrDigit(s[i]))
            {
                // Points and percent signs stay with the run they follow, so "3.5%" is one piece.
                while (j < s.Length && (char.IsAsciiLetterOrDigit(s[j]) || s[j] == '.' || s[j] == '%'))
                    j++;
            }

            // Closing marks join the piece before them, several in a row if need be, so a line can
            // start with one only where the paragraph does.
            while (j < s.Length && "，。！？、：；）”".Contains(s[j], StringComparison.Ordinal))
                j++;
            pieces.Add(s[i..j]);
            i = j;
        }

        return pieces;
    }
}
