using System.Buffers.Binary;
using System.Diagnostics;

namespace Brannock.Engine.Raylib.Ui;

/// <summary>
/// Font files as raylib can read them. raylib reads a single TrueType or OpenType face; a collection
/// (.ttc) silently gives its built-in font, so one face is copied out into a stand-alone font in memory.
/// </summary>
internal static class FontFiles
{
    /// <summary>The face at <paramref name="index"/> of a collection as a stand-alone font; the data itself when it is not a collection.</summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        var data = file.AsSpan();
        if (data.Length < 12 || !data[..4].SequenceEqual("ttcf"u8))
            return file;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (index < 0 || index >= count || data.Length < 12 + 4 * count)
            throw new InvalidDataException($"font collection has {count} faces, not face {index}");
        int face = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        int headerSize = 12 + 16 * tables;

        // Offsets in a collection count from the start of the file; in a single font, from its own start.
        int total = headerSize;
        for (int t = 0; t < tables; t++)
            total += Pad4((int)BinaryPrimitives.ReadUInt32BigEndian(data[(face + 12 + 16 * t + 12)..]));
        var output = new byte[total];
        data.Slice(face, 12).CopyTo(output);
        int at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var record = data.Slice(face + 12 + 16 * t, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset < 0 || length < 0 || offset + length > data.Length)
                throw new InvalidDataException("font table lies outside the file");
            var outRecord = output.AsSpan(12 + 16 * t, 16);
            record.CopyTo(outRecord);
            BinaryPrimitives.WriteUInt32BigEndian(outRecord[8..], (uint)at);
            data.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += Pad4(length);
        }
        return output;
    }

    /// <summary>The file and face index fontconfig picks for a pattern, or null when it has none or is not installed.</summary>
    public static (string File, int Index, string Family)? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}\n%{index}\n%{family[0]}\n", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var lines = output.Split('\n');
            if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0]))
                return null;
            return (lines[0], Num.ParseIntOrZero(lines[1]), lines[2]);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The vertical metrics raylib scales a face by, in ems: its ascent above the baseline and its full
    /// height (ascent + descent). Null when the tables are missing.
    /// </summary>
    public static (float Ascent, float Height)? VerticalMetrics(byte[] font)
    {
        var data = font.AsSpan();
        if (data.Length < 12)
            return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int hhea = -1, head = -1;
        for (int t = 0; t < tables && 12 + 16 * t + 16 <= data.Length; t++)
        {
            var record = data.Slice(12 + 16 * t, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (record[..4].SequenceEqual("hhea"u8))
                hhea = offset;
            else if (record[..4].SequenceEqual("head"u8))
                head = offset;
        }
        if (hhea < 0 || head < 0 || hhea + 8 > data.Length || head + 20 > data.Length)
            return null;
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        float ascent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        float descent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0)
            return null;
        return (ascent / unitsPerEm, (ascent - descent) / unitsPerEm);
    }

    private static int Pad4(int n) => (n + 3) & ~3;
}
