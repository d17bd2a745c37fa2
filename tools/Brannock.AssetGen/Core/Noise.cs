using SkiaSharp;

namespace Brannock.AssetGen.Core;

/// <summary>Seeded value noise, tileable over a given period, for grain, grit and paint.</summary>
internal sealed class Noise
{
    private readonly double[] lattice;
    private const int Size = 256;

    public Noise(string seed)
    {
        var rng = new Rng(seed);
        lattice = new double[Size * Size];
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = rng.Next();
    }

    /// <summary>Smooth noise in [0, 1] at (x, y) in lattice cells, repeating every <paramref name="period"/> cells.</summary>
    public double At(double x, double y, int period = Size)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        double v00 = L(x0, y0, period), v10 = L(x0 + 1, y0, period), v01 = L(x0, y0 + 1, period), v11 = L(x0 + 1, y0 + 1, period);
        return (v00 + (v10 - v00) * sx) * (1 - sy) + (v01 + (v11 - v01) * sx) * sy;
    }

    /// <summary>Fractal sum of octaves, normalised to [0, 1]; tileable when the base period divides the lattice.</summary>
    public double Fractal(double x, double y, int octaves, int period = Size)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += At(x, y, period) * amp;
            norm += amp;
            amp *= 0.5;
            x *= 2;
            y *= 2;
            period = Math.Min(period * 2, Size);
        }

        return sum / norm;
    }

    private double L(int x, int y, int period)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        return lattice[(y % Size) * Size + (x % Size)];
    }
}

internal static class Bitmaps
{
    /// <summary>A bitmap filled per pixel, for use as a shader inside a vector drawing.</summary>
    public static SKBitmap From(int w, int h, Func<int, int, SKColor> shade)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = shade(x, y);
                int o = (y * w + x) * 4;
                bytes[o] = c.Red;
                bytes[o + 1] = c.Green;
                bytes[o + 2] = c.Blue;
                bytes[o + 3] = c.Alpha;
            }
        }

        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return bmp;
    }
}
