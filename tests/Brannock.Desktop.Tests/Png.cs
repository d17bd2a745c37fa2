/*
 * Decodes a PNG into rows of raw bytes so that tests can look at single pixels. Read walks the
 * chunks, takes the format from IHDR, joins the IDAT data, inflates it and passes it to Unfilter,
 * which undoes each row's filter with the help of Paeth. Size is a shorter route that reads only
 * the header, so it also works for formats Read refuses.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brannock.Desktop.Tests;

/// <summary>Just enough of PNG to read back the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Pixels run row by row from the top with no padding: in an RGB image 4 wide, (2, 1)
            // starts at (1 * 4 + 2) * 3 = 18. An alpha byte is skipped over, not returned.
            int i = (y * Width + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    /// <summary>A PNG's width and height from its header, whatever its colour type.</summary>
    public static (int Width, int Height) Size(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        // The 24 bytes are the signature (8), the first chunk's length and type (4 + 4), and the
        // width and height (4 + 4), which is why those are read at 16 and 20.
        Assert.True(data.Length > 24 && data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{file} is not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(data, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
    }

    public static Png Read(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{file} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 is the bit depth and byte 12 the interlace method. Unfilter relies on
                // both: one byte per channel, and rows stored in order.
                Assert.Equal(8, body[8]);
                Assert.Equal(0, body[12]);
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {body[9]}") };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of one zlib stream and cannot be inflated separately,
                // so they are joined in file order first.
                idat.Write(body);
            }
            // The length counts only the chunk's data; 12 covers the length, type and checksum
            // fields. The 13-byte IHDR at 8 therefore leads to the next chunk at 33. The checksum
            // is not verified.
            at += 12 + length;
        }
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each stored row has one filter byte ahead of its pixels, hence stride + 1. For 4 RGB
            // pixels the stride is 12 and row 2 starts at 26.
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above-left, taken from finished output and
                // not from the filtered input, so rows and bytes must be decoded in order. Left
                // means the same channel one pixel back, and is 0 for the first pixel.
                int a = i >= bpp ? outLine[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                outLine[i] = (byte)(line[i] + predictor);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
