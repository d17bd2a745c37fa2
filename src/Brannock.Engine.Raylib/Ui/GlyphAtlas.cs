using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Brannock.Engine.Raylib.Ui;

/// <summary>
/// A face's glyphs rasterised at one pixel size and packed into one atlas. raylib's own packer guesses the
/// atlas from the glyphs' summed width, loses the end of every row and then drops the glyphs that no
/// longer fit (the last one without a word), which took whole characters out of short Chinese texts.
/// Here each glyph is placed by its real box and the atlas grows until all of them have their place.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Blank pixels kept around each glyph; raylib draws a glyph's box with this margin.</summary>
    public const int Padding = 4;

    private const int MaxSide = 16384;

    /// <summary>The atlas as a font raylib draws with; <paramref name="missing"/> gets the characters the face has no glyph for.</summary>
    public static RlFont Build(byte[] face, int pixelSize, int[] codepoints, List<int> missing)
    {
        var glyphs = Rasterise(face, pixelSize, codepoints, missing);
        if (glyphs is null)
            return Raylib_cs.Raylib.GetFontDefault();
        int count = codepoints.Length;
        var (width, height, places) = Pack(Boxes(glyphs, count));

        // Grey and alpha per pixel, as raylib's own atlases: white ink whose coverage is the alpha.
        var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 2));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = places[i];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            var ink = (byte*)image.Data;
            if (ink is null)
                continue;
            for (int row = 0; row < image.Height; row++)
            {
                byte* line = pixels + ((y + row) * width + x) * 2;
                for (int col = 0; col < image.Width; col++)
                {
                    line[col * 2] = 255;
                    line[col * 2 + 1] = ink[row * image.Width + col];
                }
            }
        }
        var atlas = new RlImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.MemFree(pixels);
        // Allocated by raylib, so that UnloadFont frees glyphs, boxes and texture alike.
        return new RlFont
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Where each glyph would go and the atlas size, with no texture made: for checks away from a window.</summary>
    public static (int Width, int Height, Rectangle[] Boxes) Layout(byte[] face, int pixelSize, int[] codepoints, List<int> missing)
    {
        var glyphs = Rasterise(face, pixelSize, codepoints, missing);
        if (glyphs is null)
            return (0, 0, Array.Empty<Rectangle>());
        var sizes = Boxes(glyphs, codepoints.Length);
        var (width, height, places) = Pack(sizes);
        var boxes = new Rectangle[sizes.Length];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new Rectangle(places[i].X, places[i].Y, sizes[i].Width, sizes[i].Height);
        Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        return (width, height, boxes);
    }

    /// <summary>
    /// Shelves of boxes, tallest first, each with <see cref="Padding"/> around it, in a square atlas whose
    /// side doubles until they fit; the height is then cut to the power of two that holds them.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> boxes)
    {
        var order = Enumerable.Range(0, boxes.Count).OrderByDescending(i => boxes[i].Height).ThenByDescending(i => boxes[i].Width).ToArray();
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in boxes)
        {
            area += (long)(w + 2 * Padding) * (h + 2 * Padding);
            widest = Math.Max(widest, w + 2 * Padding);
        }
        int side = 64;
        while ((long)side * side < area || side < widest)
            side *= 2;
        var places = new (int X, int Y)[boxes.Count];
        while (true)
        {
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                var (w, h) = boxes[i];
                if (x + w + 2 * Padding > side)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }
                places[i] = (x + Padding, y + Padding);
                x += w + 2 * Padding;
                shelf = Math.Max(shelf, h + 2 * Padding);
            }
            int used = y + shelf;
            if (used <= side || side >= MaxSide)
            {
                int height = 1;
                while (height < used)
                    height *= 2;
                return (side, Math.Max(height, 1), places);
            }
            side *= 2;
        }
    }

    private static GlyphInfo* Rasterise(byte[] face, int pixelSize, int[] codepoints, List<int> missing)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            missing.AddRange(codepoints);
            return null;
        }
        // A character the face has no glyph for comes back with neither ink nor advance, and would be drawn as nothing.
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (glyphs[i].Image.Data is null && glyphs[i].AdvanceX == 0 && !IsBlank(codepoints[i]))
                missing.Add(codepoints[i]);
        }
        return glyphs;
    }

    private static (int Width, int Height)[] Boxes(GlyphInfo* glyphs, int count)
    {
        var boxes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
            boxes[i] = glyphs[i].Image.Data is null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height);
        return boxes;
    }

    private static bool IsBlank(int cp) => cp <= 0xFFFF ? char.IsWhiteSpace((char)cp) || char.IsControl((char)cp) : false;
}
