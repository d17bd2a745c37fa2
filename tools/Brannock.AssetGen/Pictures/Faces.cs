using System.Globalization;
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// Target faces drawn from the scoring geometry itself, so that what a player sees is what scores:
/// the silhouette's rings (half-width 0.23255813·i, half-height 0.14900662·i with round ends) and its
/// head zone (radius 0.1 at height 1.61), and the bullseye's rings of radius 0.14·(i+1).
/// </summary>
internal static class Faces
{
    public const double RingX = 0.23255813, RingY = 0.14900662, HeadY = 1.61, HeadZone = 0.1;
    public static readonly int[] SilhouettePoints = [3, 2, 1, 1];
    public static readonly int[] BullseyePoints = [5, 1, 3, 1, 2, 1];

    /// <summary>Silhouette fitted into a rectangle that spans world y from −1.4 to 2.0.</summary>
    public static void Silhouette(SKCanvas c, SKRect r, bool numbers)
    {
        float scale = r.Height / 3.4f;
        Silhouette(c, r.MidX, r.Bottom - 1.4f * scale, scale, numbers);
    }

    /// <summary>Silhouette with its origin at (ox, oy) in pixels and <paramref name="scale"/> pixels per world unit.</summary>
    public static void Silhouette(SKCanvas c, float ox, float oy, float scale, bool numbers)
    {
        c.Save();
        c.Translate(ox, oy);
        c.Scale(scale, -scale);

        using var body = new SKPath();
        // Torso from the hips to the shoulders, a neck, and the head.
        body.MoveTo(-1.02f, -1.4f);
        body.LineTo(-1.02f, 0.55f);
        body.CubicTo(-1.02f, 1.05f, -0.6f, 1.18f, -0.26f, 1.22f);
        body.LineTo(-0.2f, 1.34f);
        body.LineTo(0.2f, 1.34f);
        body.LineTo(0.26f, 1.22f);
        body.CubicTo(0.6f, 1.18f, 1.02f, 1.05f, 1.02f, 0.55f);
        body.LineTo(1.02f, -1.4f);
        body.Close();
        body.AddOval(new SKRect(-0.3f, (float)HeadY - 0.34f, 0.3f, (float)HeadY + 0.34f));
        using (var fill = Gfx.Fill(Art.TargetBlack))
            c.DrawPath(body, fill);

        // Rings from the outside in, each the exact scoring shape.
        for (int i = 4; i >= 1; i--)
        {
            using var ring = RingPath(i);
            using var line = Gfx.Stroke(Art.TargetPaper.WithAlpha(i == 1 ? 1f : 0.85f), 0.022f);
            if (i == 1)
            {
                using var bull = Gfx.Fill(new SKColor(0x3A, 0x3A, 0x3E));
                c.DrawPath(ring, bull);
            }

            c.DrawPath(ring, line);
        }

        using (var head = Gfx.Stroke(Art.TargetRed, 0.03f))
            c.DrawCircle(0, (float)HeadY, (float)HeadZone, head);
        using (var cross = Gfx.Stroke(Art.TargetPaper.WithAlpha(0.7f), 0.012f))
        {
            c.DrawLine(-0.06f, (float)HeadY, 0.06f, (float)HeadY, cross);
            c.DrawLine(0, (float)HeadY - 0.06f, 0, (float)HeadY + 0.06f, cross);
        }

        c.Restore();
        if (!numbers)
            return;
        var face = Fonts.Bold("English");
        var ink = Art.TargetPaper.WithAlpha(0.9f);
        static double Top(int i) => RingY * i / 2 + RingX * i;
        for (int i = 1; i <= 4; i++)
        {
            double wy = i == 1 ? 0 : (Top(i - 1) + Top(i)) / 2;
            Gfx.TextFit(c, SilhouettePoints[i - 1].ToString(CultureInfo.InvariantCulture), face, ox, oy - (float)wy * scale, 0.3f * scale, 0.16f * scale, ink);
        }

        Gfx.TextFit(c, "8", face, ox + 0.2f * scale, oy - (float)HeadY * scale - 0.2f * scale, 0.3f * scale, 0.14f * scale, Art.TargetRed);
    }

    /// <summary>|x| &lt; a and (|y| &lt; b or x² + (|y| − b/2)² &lt; a²): a box with round caps above and below.</summary>
    private static SKPath RingPath(int i)
    {
        float a = (float)(RingX * i), b = (float)(RingY * i);
        var box = new SKPath();
        box.AddRect(new SKRect(-a, -b, a, b));
        var caps = new SKPath();
        caps.AddCircle(0, b / 2, a);
        caps.AddCircle(0, -b / 2, a);
        using var both = box.Op(caps, SKPathOp.Union) ?? box;
        using var clip = new SKPath();
        clip.AddRect(new SKRect(-a, -10, a, 10));
        var result = both.Op(clip, SKPathOp.Intersect) ?? both;
        box.Dispose();
        caps.Dispose();
        return result;
    }

    /// <summary>Bullseye centred at <paramref name="centre"/>; <paramref name="radius"/> is the outer scoring ring's radius in pixels.</summary>
    public static void Bullseye(SKCanvas c, SKPoint centre, float radius, bool numbers)
    {
        float unit = radius / 0.84f;
        SKColor[] colours =
        [
            Art.TargetRed, Art.TargetPaper, new SKColor(0x24, 0x5E, 0xB0), Art.TargetPaper, Art.TargetBlack, Art.TargetPaper,
        ];
        using (var rim = Gfx.Fill(new SKColor(0x26, 0x26, 0x2A)))
            c.DrawCircle(centre, 0.9f * unit, rim);
        for (int i = 5; i >= 0; i--)
        {
            using var p = Gfx.Fill(colours[i]);
            c.DrawCircle(centre, 0.14f * (i + 1) * unit, p);
            using var edge = Gfx.Stroke(new SKColor(0x10, 0x10, 0x12, 0x90), Math.Max(1, 0.006f * unit));
            c.DrawCircle(centre, 0.14f * (i + 1) * unit, edge);
        }

        if (!numbers)
            return;
        var face = Fonts.Bold("English");
        for (int i = 0; i < 6; i++)
        {
            var bg = colours[i];
            var ink = bg.Red + bg.Green + bg.Blue > 400 ? Art.TargetBlack : Art.TargetPaper;
            float y = i == 0 ? centre.Y : centre.Y - 0.14f * (i + 0.5f) * unit;
            Gfx.TextFit(c, BullseyePoints[i].ToString(CultureInfo.InvariantCulture), face, centre.X, y, 0.12f * unit, 0.1f * unit, ink);
        }
    }
}
