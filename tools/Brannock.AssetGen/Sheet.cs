/*
 * Places pictures left to right in rows, then paints them with their names onto one canvas.
 * Decoding and placing come first because the sheet's height, which the canvas needs, is known
 * only after the last row is laid out.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen;

/// <summary>
/// A contact sheet of generated pictures over a mid-grey range backdrop, to judge them together
/// as a player would see them (translucent panels need something behind them).
/// </summary>
internal static class Sheet
{
    public static byte[] Compose(IEnumerable<(string Name, byte[] Png)> pictures, int width, float zoom)
    {
        var items = pictures.Select(p => (p.Name, Bitmap: SKBitmap.Decode(p.Png))).ToList();
        const int pad = 14, label = 16;
        var placed = new List<(string Name, SKBitmap Bitmap, float X, float Y, float W, float H)>();
        float x = pad, y = pad, rowH = 0;
        foreach (var (name, bmp) in items)
        {
            float w = bmp.Width * zoom, h = bmp.Height * zoom;
            // The second test keeps a picture wider than the sheet in the row it starts, since
            // wrapping from x == pad would only add an empty row.
            if (x + w > width - pad && x > pad)
            {
                x = pad;
                y += rowH + label + pad;
                rowH = 0;
            }

            placed.Add((name, bmp, x, y, w, h));
            // A narrow picture still takes 90 pixels, which leaves room for its name below.
            x += Math.Max(w, 90) + pad;
            rowH = Math.Max(rowH, h);
        }

        // Here y is the top of the last row; with no pictures the height is 14 + 0 + 16 + 14 = 44.
        int height = (int)(y + rowH + label + pad);
        return Gfx.Render(width, height, 1, c =>
        {
            using (var back = Gfx.Vertical(new SKRect(0, 0, width, height), new SKColor(0x6A, 0x62, 0x58), new SKColor(0x3A, 0x38, 0x36)))
                c.DrawRect(0, 0, width, height, back);
            using var font = new SKFont(Fonts.Regular("English"), 11);
            using var ink = Gfx.Fill(SKColors.White);
            using var sampling = new SKPaint { IsAntialias = true };
            foreach (var p in placed)
            {
                using var image = SKImage.FromBitmap(p.Bitmap);
                c.DrawImage(image, new SKRect(p.X, p.Y, p.X + p.W, p.Y + p.H), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                c.DrawText(p.Name, p.X, p.Y + p.H + 12, SKTextAlign.Left, font, ink);
            }
        });
    }
}
