using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Tests;

public class PngTests
{
    public static TheoryData<string, byte[], int, int, int?> Pictures()
    {
        var data = new TheoryData<string, byte[], int, int, int?>();
        // Translucent with many colours (RGBA), opaque with many colours (RGB), few colours (indexed),
        // few colours with transparency (indexed with alpha), and a width that is not a multiple of 4.
        data.Add("rgba", Pixels(37, 23, (x, y) => ((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(x * 5 + y))), 37, 23, null);
        // Smooth shading, where the row filters (up, average, Paeth) win over none.
        data.Add("gradient", Pixels(64, 48, (x, y) => ((byte)(x * 3 + y * 2), (byte)((x * x + y * y) / 24), (byte)(128 + 100 * Math.Sin((x + y) / 9.0)), (byte)(120 + x + y))), 64, 48, null);
        data.Add("rgb", Pixels(40, 30, (x, y) => ((byte)(x * 6), (byte)(y * 8), (byte)(x * y), 255)), 40, 30, null);
        data.Add("indexed", Pixels(33, 17, (x, y) => (x < 16 ? (byte)200 : (byte)10, (byte)(y % 3 * 60), 7, 255)), 33, 17, null);
        data.Add("indexed-alpha", Pixels(16, 16, (x, y) => (255, 255, 255, (byte)((x + y) % 4 * 85))), 16, 16, null);
        // Every row filter on its own, on a translucent and an opaque picture: each must decode exactly.
        for (int f = 0; f < 5; f++)
        {
            data.Add("rgba", Pixels(37, 23, (x, y) => ((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(x * 5 + y))), 37, 23, f);
            data.Add("rgb", Pixels(40, 30, (x, y) => ((byte)(x * 6), (byte)(y * 8), (byte)(x * y), 255)), 40, 30, f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decodes_back_to_the_same_pixels(string kind, byte[] rgba, int w, int h, int? filter)
    {
        byte[] png = Png.Encode(w, h, rgba, filter);

        // Decoded straight (not premultiplied), so that faint colours keep every bit.
        using var codec = SKCodec.Create(new MemoryStream(png));
        Assert.NotNull(codec);
        Assert.Equal((w, h), (codec.Info.Width, codec.Info.Height));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, straight.GetPixels()));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                var expected = new SKColor(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
                var actual = straight.GetPixel(x, y);
                // Fully transparent pixels may lose their colour on the way through the decoder.
                if (expected.Alpha == 0)
                    Assert.Equal(0, actual.Alpha);
                else
                    Assert.True(expected == actual, $"{kind}: pixel ({x},{y}) is {actual}, expected {expected}");
            }
        }
    }

    [Fact]
    public void Rejects_a_buffer_of_the_wrong_size() =>
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[4 * 4 * 3]));

    private static byte[] Pixels(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> f)
    {
        var b = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, bl, a) = f(x, y);
                int o = (y * w + x) * 4;
                (b[o], b[o + 1], b[o + 2], b[o + 3]) = (r, g, bl, a);
            }
        }

        return b;
    }
}
