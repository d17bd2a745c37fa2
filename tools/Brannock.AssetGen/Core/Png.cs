/*
 * Turns a buffer of straight RGBA pixels into the bytes of a PNG file. Encode scans the alpha
 * bytes and asks Palette for a colour table, and from those two answers fixes the layout of a
 * pixel. It then builds the rows, letting Filter score the candidates, compresses them in one go
 * and frames the result through WriteChunk, which adds length and checksum. The chunks must leave
 * in the order IHDR, PLTE, tRNS, IDAT, IEND, since PNG readers rely on it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brannock.AssetGen.Core;

/// <summary>
/// A small PNG writer: no metadata and a fixed filter choice, so the same pixels always give the same
/// bytes. Pictures of at most 256 colours are indexed, other opaque ones RGB, the rest straight
/// (non-premultiplied) RGBA.
/// </summary>
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <param name="filter">One row filter (0 to 4) for every row; by default each row takes its best.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int? filter = null)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));

        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }

        // Few colours (flat interface pieces): an indexed picture, still lossless and much smaller.
        var palette = Palette(rgba);
        // The palette is tested first, so a picture with transparency but few colours is still
        // indexed and carries its alpha in tRNS.
        int channels = palette is not null ? 1 : opaque ? 3 : 4;
        byte colourType = palette is not null ? (byte)3 : opaque ? (byte)2 : (byte)6;
        int stride = width * channels;
        // Each row takes one extra byte in front for its filter number: 10 RGB pixels give a
        // stride of 30 and 31 bytes per row.
        var raw = new byte[(stride + 1) * height];
        var row = new byte[stride];
        // Starts as zeros, which is what PNG prescribes as the row above the first one.
        var prev = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int src = (y * width + x) * 4;
                if (palette is not null)
                {
                    // The key must be read in the same byte order as in Palette, or the lookup
                    // would miss.
                    row[x] = palette.Index[BinaryPrimitives.ReadUInt32LittleEndian(rgba.Slice(src, 4))];
                    continue;
                }

                for (int c = 0; c < channels; c++)
                    row[x * channels + c] = rgba[src + c];
            }

            // Indexed rows are not filtered (the usual advice); the others take the filter with the
            // smallest sum of signed residuals.
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            if (palette is not null && filter is not null)
                throw new ArgumentException("indexed pictures are not filtered", nameof(filter));
            // Only filter 0 is tried for an indexed picture. The strict comparison below lets the
            // lowest filter number win a tie, so the choice is repeatable.
            for (byte f = 0; f < (palette is null ? 5 : 1); f++)
            {
                if (filter is { } only && only != f)
                    continue;
                long score = Filter(f, row, prev, candidate, channels);
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    // Copied because the next filter overwrites candidate.
                    candidate.CopyTo(best, 0);
                }
            }

            // After this the two row buffers swap, so prev holds the unfiltered bytes that the
            // next row is predicted from, and the older buffer is refilled completely.
            int o = y * (stride + 1);
            raw[o] = bestFilter;
            best.CopyTo(raw, o + 1);
            (prev, row) = (row, prev);
        }

        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per sample or index. The last three bytes stay 0: deflate, the standard
        // filter set, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = colourType;
        WriteChunk(ms, "IHDR", ihdr);
        if (palette is not null)
        {
            var plte = new byte[palette.Colours.Count * 3];
            var trns = new byte[palette.Colours.Count];
            for (int i = 0; i < palette.Colours.Count; i++)
            {
                uint c = palette.Colours[i];
                // The colour was read little-endian from R, G, B, A, so red is the lowest byte and
                // alpha the highest.
                plte[i * 3] = (byte)c;
                plte[i * 3 + 1] = (byte)(c >> 8);
                plte[i * 3 + 2] = (byte)(c >> 16);
                trns[i] = (byte)(c >> 24);
            }

            WriteChunk(ms, "PLTE", plte);
            if (!opaque)
                WriteChunk(ms, "tRNS", trns);
        }

        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before ToArray, because only then are its last
            // block and the checksum written; leaveOpen keeps the memory stream usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
                zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }

        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Colours maps index to colour and Index is its inverse; both are filled together.
    /// </summary>
    private sealed record PaletteTable(List<uint> Colours, Dictionary<uint, byte> Index);

    /// <summary>The picture's colours in order of first appearance, or null when there are more than 256.</summary>
    private static PaletteTable? Palette(ReadOnlySpan<byte> rgba)
    {
        var colours = new List<uint>();
        var index = new Dictionary<uint, byte>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            uint c = BinaryPrimitives.ReadUInt32LittleEndian(rgba.Slice(i, 4));
            if (index.ContainsKey(c))
                continue;
            // Checked before adding, so the highest index handed out is 255 and the cast to byte
            // loses nothing. The 257th distinct colour ends the scan.
            if (colours.Count == 256)
                return null;
            index[c] = (byte)colours.Count;
            colours.Add(c);
        }

        return new PaletteTable(colours, index);
    }

    /// <summary>
    /// Writes the row's residuals for filter f into dst and returns their cost. bpp is the distance
    /// in bytes to the same channel of the pixel on the left; left of the row's start the
    /// neighbours count as 0.
    /// </summary>
    private static long Filter(byte f, byte[] row, byte[] prev, byte[] dst, int bpp)
    {
        long sum = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int p = f switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // Wraps modulo 256, as a decoder's addition does: 3 - 5 is stored as 254, and the next
            // step costs it as 2.
            byte v = (byte)(row[i] - p);
            dst[i] = v;
            sum += v < 128 ? v : 256 - v;
        }

        return sum;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 100, b = 50, c = 60 the estimate is 90,
    /// the distances are 10, 40 and 30, and a wins. Ties must go to a, then b, or decoders would
    /// rebuild other pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next and is inverted only at the end.
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// One entry per byte value for the reflected CRC-32 that PNG uses, so Crc can take a whole
    /// byte per step.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }

        return t;
    }
}
