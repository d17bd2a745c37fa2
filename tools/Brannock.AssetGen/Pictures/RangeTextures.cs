/*
 * Builds the range's surface textures as assets, each pairing an output path and a description
 * with a delegate that makes the image. Surfaces computed pixel by pixel pass a colour function of
 * x and y to Gfx.Pixels, while target faces and the shadow are drawn on a canvas through
 * Gfx.Render. The colour functions come from Materials or from the private methods here, which
 * create their noise once and capture it for every pixel. Repeating patterns use steps that divide
 * the image size, so they continue across the tile edge.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>Surface textures of the range (powers of two, tileable where they cover large areas).</summary>
internal static class RangeTextures
{
    /// <summary>
    /// Runs as an iterator, so an asset is created only when the caller reaches it, and painting
    /// waits until its delegate is invoked.
    /// </summary>
    public static IEnumerable<Asset> All()
    {
        yield return new Asset("Range/Wood.png", "warm wood planks: gun rack, sign posts, lane dividers (512x512, tiles)",
            () => Gfx.Pixels(512, 512, Materials.Wood("wood", 512, 512, 4)));
        yield return new Asset("Range/Concrete.png", "grey concrete: floor and back wall (512x512, tiles)",
            () => Gfx.Pixels(512, 512, Materials.Concrete("concrete", 512, Art.Concrete, Art.ConcreteDark)));
        yield return new Asset("Range/ConcreteWall.png", "darker poured concrete with form-board seams: side walls (512x512, tiles)",
            () => Gfx.Pixels(512, 512, Seams(Materials.Concrete("concrete-wall", 512, Gfx.Scale(Art.Concrete, 0.85), Gfx.Scale(Art.ConcreteDark, 0.8)))));
        yield return new Asset("Range/PaintedSteel.png", "painted steel: plates, frames, truck bed (256x256, tiles)",
            () => Gfx.Pixels(256, 256, Materials.PaintedSteel("steel", 256, Art.Steel)));
        yield return new Asset("Range/PaintedSteelRed.png", "red painted steel: trucks, reflex rims (256x256, tiles)",
            () => Gfx.Pixels(256, 256, Materials.PaintedSteel("steel-red", 256, new SKColor(0xA8, 0x2E, 0x22))));
        yield return new Asset("Range/Rubber.png", "tire rubber with tread (256x256, tiles along x)", () => Gfx.Pixels(256, 256, Rubber()));
        yield return new Asset("Range/CeilingTile.png", "acoustic ceiling tiles (256x256, tiles)", () => Gfx.Pixels(256, 256, Ceiling()));
        yield return new Asset("Range/TargetSilhouette.png",
            "silhouette target face (512x1024, transparent outside): spans x -1.1..1.1 and y -1.4..3.0 around the target's origin; rings and head zone drawn at the scoring constants",
            () => Gfx.Render(512, 1024, 1, c => Faces.Silhouette(c, 256, 1024 - 1.4f * (1024 / 4.4f), 1024 / 4.4f, numbers: true)));
        // The scale is 512 / 1.8, about 284 pixels per unit. The outer radius 0.84 is six ring
        // steps of 0.14 and comes to about 239 pixels, leaving some 17 pixels of margin around the
        // centre at 256.
        yield return new Asset("Range/TargetBullseye.png",
            "bullseye target face (512x512): spans a 1.8-unit square around the centre; rings of radius 0.14 x (i+1) as scored",
            () => Gfx.Render(512, 512, 1, c => Faces.Bullseye(c, new SKPoint(256, 256), 0.84f * 512 / 1.8f, numbers: true)));
        yield return new Asset("Range/BlobShadow.png", "soft blob shadow under moving targets (128x128, alpha)",
            () => Gfx.Render(128, 128, 1, c =>
            {
                // The gradient reaches zero alpha at 62 pixels, the radius of the circle itself,
                // so the shadow ends without a visible rim.
                using var p = Gfx.Radial(new SKPoint(64, 64), 62, new SKColor(0, 0, 0, 0xB0), new SKColor(0, 0, 0, 0));
                c.DrawCircle(64, 64, 62, p);
            }));
        yield return new Asset("Range/LaneMarking.png", "painted floor lane line with wear (64x256, alpha)", () => Gfx.Pixels(64, 256, LaneLine()));
    }

    /// <summary>
    /// Wraps another surface and changes only its brightness, so the concrete grain runs on through
    /// the seams.
    /// </summary>
    private static Func<int, int, SKColor> Seams(Func<int, int, SKColor> inner) => (x, y) =>
    {
        var c = inner(x, y);
        // A seam repeats every 128 rows, four times in 512. Rows 128 and 129 are darkened, 130 and
        // 131 lightened as a lit lip, and 132 is plain again.
        int m = y % 128;
        if (m < 2)
            c = Gfx.Scale(c, 0.7);
        else if (m < 4)
            c = Gfx.Scale(c, 1.08);
        return c;
    };

    private static Func<int, int, SKColor> Rubber()
    {
        var n = new Noise("rubber");
        return (x, y) =>
        {
            double grit = n.Fractal(x / 8.0, y / 8.0, 3, 32);
            var c = Gfx.Scale(new SKColor(0x26, 0x26, 0x28), 0.85 + 0.3 * grit);
            int t = x % 32;
            // A full-height groove takes the first 5 of every 32 columns; short cross cuts fill
            // columns 13 to 19 of that step in the first 6 of every 64 rows.
            bool groove = t < 5 || (y % 64 < 6 && t > 12 && t < 20);
            return groove ? Gfx.Scale(c, 0.45) : c;
        };
    }

    private static Func<int, int, SKColor> Ceiling()
    {
        var n = new Noise("ceiling");
        return (x, y) =>
        {
            double speck = n.At(x * 0.7, y * 0.7, 179);
            var c = Gfx.Scale(new SKColor(0xD6, 0xD3, 0xCB), 0.9 + 0.12 * speck);
            int gx = x % 128, gy = y % 128;
            // The joint replaces the speckled colour outright: x = 130 gives gx = 2 and is joint,
            // x = 131 is tile again.
            if (gx < 3 || gy < 3)
                c = new SKColor(0x9A, 0x9A, 0x98);
            return c;
        };
    }

    private static Func<int, int, SKColor> LaneLine()
    {
        var n = new Noise("lane");
        return (x, y) =>
        {
            double wear = n.Fractal(x / 6.0, y / 6.0, 3, 32);
            // Zero at columns 8 and 55 and negative outside them, so after the clamp only columns
            // 9 to 54 are painted.
            double edge = Math.Min(x - 8, 55 - x);
            // Worn spots stay faintly visible: alpha is 64 there and 242 on sound paint.
            double a = Math.Clamp(edge, 0, 1) * (wear > 0.62 ? 0.25 : 0.95);
            return new SKColor(0xE8, 0xC0, 0x3A, (byte)Math.Round(a * 255));
        };
    }
}
