/*
 * Produces damaged copies of a save file for the persistence tests. A good file has a number on
 * its first line and, on the second, keys and values in turn, separated by backticks. Apply splits
 * the bytes into those parts, changes one according to the damage's name and mostly puts the file
 * together again through File, while SameLengthChangeInsideValue makes the kind of change that
 * verification lets pass. Detected feeds the names to theories, so a name there needs a matching
 * case in Apply, which throws for unknown ones.
 */
using System.Text;

namespace Brannock.Game.Tests.Persistence;

/// <summary>Ways a save file gets damaged, each applied to the bytes of a good file.</summary>
public static class SaveFileDamage
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Damages the verification number catches or that leave the file unreadable as a save.</summary>
    public static TheoryData<string> Detected => new()
    {
        "first line changed",
        "first character of a value changed",
        "data line one longer",
        "data line one shorter",
        "empty file",
        "one line only",
        "odd piece count",
        "truncated in the data line",
        "binary garbage",
        "key that does not unscramble",
        "not UTF-8 inside a value",
        "empty value piece",
        "first line not a number",
    };

    public static byte[] Apply(string damage, byte[] good)
    {
        string text = Utf8.GetString(good);
        int firstBreak = text.IndexOf('\n', StringComparison.Ordinal);
        string first = text[..firstBreak];
        string data = text[(firstBreak + 1)..].TrimEnd('\n');
        string[] pieces = data.Split('`');
        // The first value starts after the first key and its separator: in "ab`cd" that is index
        // 3, the "c".
        int firstValueAt = pieces[0].Length + 1;
        switch (damage)
        {
            case "first line changed":
                return File(Num(first) + 1, data);
            case "first character of a value changed":
                // Picks a letter that differs from the present one, so the file really changes
                // while its length stays the same.
                return File(first, Replace(data, firstValueAt, data[firstValueAt] == 'A' ? 'B' : 'A'));
            case "data line one longer":
                // The extra digit joins the last value, so the piece count stays even and the
                // length is what differs.
                return File(first, data + "7");
            case "data line one shorter":
                return File(first, data[..^1]);
            case "empty file":
                return Array.Empty<byte>();
            case "one line only":
                return Utf8.GetBytes(first + "\n");
            case "odd piece count":
                // Same length, one more separator: only the piece count tells.
                return File(first, Replace(data, data.Length - 1, '`'));
            case "truncated in the data line":
                // The offset is counted in characters but applied to bytes. Multi-byte characters
                // make the byte count larger, so the cut still falls inside the data line, perhaps
                // in the middle of a character.
                return good[..(firstBreak + 1 + data.Length / 2)];
            case "binary garbage":
                {
                    var bytes = new byte[300];
                    // A fixed, non-zero start makes the shifts below yield the same 300 bytes on
                    // each run; from zero they would give nothing but zeros.
                    uint x = 2463534242;
                    for (int i = 0; i < bytes.Length; i++)
                    {
                        x ^= x << 13;
                        x ^= x >> 17;
                        x ^= x << 5;
                        bytes[i] = (byte)x;
                    }
                    return bytes;
                }
            case "key that does not unscramble":
                return File(first, Replace(data, 0, '\u007f'));
            case "not UTF-8 inside a value":
                {
                    // A value of at least two ASCII characters, its second byte made invalid.
                    int at = ValueStart(pieces, p => p.Length >= 2 && p[1] < 128) + 1;
                    // ValueStart counts characters within the data line, so the offset is
                    // converted to bytes with the first line included. The character replaced is
                    // ASCII and thus one byte, which leaves its neighbours whole; 0xFF occurs
                    // nowhere in valid UTF-8.
                    var bytes = Utf8.GetBytes(first + "\n" + data + "\n");
                    int byteAt = Utf8.GetByteCount(first + "\n" + data[..at]);
                    bytes[byteAt] = 0xFF;
                    return bytes;
                }
            case "empty value piece":
                // Cut just after the last separator: the final value is there but empty.
                return File(first, data[..(data.LastIndexOf('`') + 1)]);
            case "first line not a number":
                return File("12a4", data);
            default:
                throw new ArgumentException("unknown damage " + damage, nameof(damage));
        }
    }

    /// <summary>A change the verification cannot see: inside a value, after its first character, same length.</summary>
    public static byte[] SameLengthChangeInsideValue(byte[] good, string oldValue, string newValue)
    {
        string text = Utf8.GetString(good);
        // Both conditions are needed for the change to go unseen: another length or another first
        // character would alter the verification number.
        Assert.Equal(oldValue.Length, newValue.Length);
        Assert.Equal(oldValue[0], newValue[0]);
        // Searches with a separator on both sides, so the value must not be the last one in the
        // data line.
        int at = text.IndexOf("`" + oldValue + "`", StringComparison.Ordinal);
        Assert.True(at >= 0, "value not found in the file");
        return Utf8.GetBytes(text[..(at + 1)] + newValue + text[(at + 1 + oldValue.Length)..]);
    }

    private static int ValueStart(string[] pieces, Func<string, bool> fits)
    {
        // Gives the character offset of the first fitting value. Odd pieces are values, and each
        // step adds one for the separator: "ab`cd`e`f" has its values at 3 and 8.
        int offset = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i % 2 == 1 && fits(pieces[i]))
                return offset;
            offset += pieces[i].Length + 1;
        }
        throw new InvalidOperationException("no value fits");
    }

    /// <summary>
    /// Inside this class, a call to File means this helper and not System.IO.File. The first line
    /// is an object so that a number or a text such as "12a4" can be passed.
    /// </summary>
    private static byte[] File(object first, string data) => Utf8.GetBytes(first + "\n" + data + "\n");

    private static int Num(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    private static string Replace(string text, int at, char c) => text[..at] + c + text[(at + 1)..];
}
