using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>Per-pixel surfaces shared by the range textures and the sign boards.</summary>
internal static class Materials
{
    /// <summary>Warm wood grain running along x; tileable over w x h when both are powers of two.</summary>
    public static Func<int, int, SKColor> Wood(string seed, int w, int h, double planks = 4, bool flecks = true)
    {
        var n = new Noise(seed);
        var rng = new Rng(seed + "/planks");
        var tint = Enumerable.Range(0, 16).Select(_ => rng.Range(0.86, 1.1)).ToArray();
        return (x, y) =>
        {
            double u = x / (double)w, v = y / (double)h;
            int plank = (int)(v * planks);
            double pv = v * planks - plank;
            double warp = n.Fractal(u * 4, v * planks * 2 + plank * 7.3, 3, 64) * 3.0;
            double grain = Math.Sin((pv * 10 + warp + plank * 1.7) * Math.PI * 2) * 0.5 + 0.5;
            grain = Math.Pow(grain, 3);
            // Fine flecks read on a close-up texture; on sign frames they only cost bytes.
            double fleck = flecks ? n.Fractal(u * 64, v * 8 + plank * 3, 2, 256) : 0.5;
            double shade = tint[plank % tint.Length] * (0.92 + 0.1 * fleck);
            var baseCol = Gfx.Mix(Art.WoodMid, Art.WoodLight, 0.35 + 0.3 * n.At(u * 8 + plank * 11, v * planks, 8));
            var col = Gfx.Mix(baseCol, Art.WoodDark, grain * 0.45);
            // Dark seam between planks.
            double seam = Math.Min(pv, 1 - pv) * h / planks;
            if (seam < 1.6)
                col = Gfx.Mix(col, new SKColor(0x2A, 0x18, 0x0B), 0.75 * (1 - seam / 1.6));
            return Gfx.Scale(col, shade);
        };
    }

    /// <summary>Grey concrete with soft blotches and fine grit; tileable.</summary>
    public static Func<int, int, SKColor> Concrete(string seed, int size, SKColor light, SKColor dark)
    {
        var n = new Noise(seed);
        var rng = new Rng(seed + "/pits");
        var pits = Enumerable.Range(0, size / 6).Select(_ => (X: rng.Next() * size, Y: rng.Next() * size, R: rng.Range(0.6, 1.8))).ToArray();
        return (x, y) =>
        {
            double u = x / (double)size * 8, v = y / (double)size * 8;
            double blotch = n.Fractal(u, v, 4, 8);
            double grit = n.At(x * 0.9, y * 0.9, (int)(size * 0.9));
            var col = Gfx.Mix(dark, light, 0.25 + 0.6 * blotch);
            col = Gfx.Scale(col, 0.93 + 0.12 * grit);
            foreach (var p in pits)
            {
                double dx = Math.Abs(x - p.X), dy = Math.Abs(y - p.Y);
                dx = Math.Min(dx, size - dx);
                dy = Math.Min(dy, size - dy);
                if (dx * dx + dy * dy < p.R * p.R)
                    col = Gfx.Scale(col, 0.72);
            }

            return col;
        };
    }

    /// <summary>Painted steel: flat paint, faint brushing, a few scuffs showing bare metal.</summary>
    public static Func<int, int, SKColor> PaintedSteel(string seed, int size, SKColor paint)
    {
        var n = new Noise(seed);
        return (x, y) =>
        {
            double u = x / (double)size, v = y / (double)size;
            double brush = n.At(u * 4, v * 128, 4);
            double wear = n.Fractal(u * 8, v * 8, 4, 8);
            var col = Gfx.Scale(paint, 0.94 + 0.08 * brush);
            if (wear > 0.72)
                col = Gfx.Mix(col, Art.SteelLight, Math.Min(1, (wear - 0.72) * 8));
            return col;
        };
    }

    /// <summary>Sign paint: one colour with slow brush streaks and a darker rim.</summary>
    public static Func<int, int, SKColor> Paint(string seed, int w, int h, SKColor paint)
    {
        var n = new Noise(seed);
        return (x, y) =>
        {
            double u = x / (double)w, v = y / (double)h;
            // Brush strokes run along the board; rows stay uniform, which also keeps the file small.
            double streak = n.Fractal(0.5, v * 20, 2, 256);
            double edge = Math.Min(Math.Min(u, 1 - u) * w, Math.Min(v, 1 - v) * h) / 40.0;
            double f = (0.92 + 0.1 * streak) * (0.8 + 0.2 * Math.Min(1, edge));
            return Gfx.Scale(paint, f);
        };
    }
}
