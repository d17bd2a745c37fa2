/*
 * Holds a fixed set of store entries and the conversions needed to check a save key by key. Write
 * picks the Saver setter for an entry's kind, Read picks the matching getter, and Expected formats
 * the entry's own value; a round trip is good when Read and Expected give equal text. Those two
 * must format each kind alike, or a correct store would look wrong. Saver is static, so nothing
 * here opens or saves the store: the caller does that around these calls.
 */
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.SaveProbe;

/// <summary>
/// A new member needs a case in Write, Read and Expected; the last two throw on a kind they do not
/// know, while Write does nothing.
/// </summary>
public enum ProbeKind
{
    Text,
    Int,
    Bool,
    Float,
    Date,
    Bytes,
    /// <summary>
    /// Takes two keys in the store, the entry's key with "b" and with "t" appended.
    /// </summary>
    Super,
}

/// <summary>
/// Value is boxed, and its runtime type must be exactly the one that Kind stands for, because the
/// casts in Write and Expected throw on any other, even a short for Int.
/// </summary>
public sealed record ProbeValue(string Key, ProbeKind Kind, object Value);

/// <summary>The values the probe writes, and the one text form both sides compare.</summary>
public static class ProbeData
{
    /// <summary>"main" in the main file, "backup" in the backup: tells which file a reader ran on.</summary>
    public const string SourceKey = "Source";

    /// <summary>
    /// Keys must stay distinct, since a later entry would overwrite an earlier one. The set leans
    /// on edge cases: backticks alone, doubled and last in a text, the same character as byte 96 in
    /// the blob, and both ends of the int range.
    /// </summary>
    public static readonly IReadOnlyList<ProbeValue> Values = new ProbeValue[]
    {
        new("PlayerName", ProbeKind.Text, "Crème brûlée 中文 ✓"),
        new("code", ProbeKind.Text, "a`b``c`"),
        new("Secret", ProbeKind.Text, "`"),
        new("Key With Spaces", ProbeKind.Text, "value with spaces"),
        new("{|}!\"#$", ProbeKind.Text, "edge key characters"),
        new("Currency", ProbeKind.Int, 1234567),
        new("totalLosses", ProbeKind.Int, -42),
        new("zero", ProbeKind.Int, 0),
        new("maxInt", ProbeKind.Int, int.MaxValue),
        new("minInt", ProbeKind.Int, int.MinValue),
        new("Banned", ProbeKind.Bool, true),
        new("AdsEnabled", ProbeKind.Bool, false),
        new("SwipeSensitivity", ProbeKind.Float, 1.37f),
        new("tiny", ProbeKind.Float, 0.1f),
        new("negativeFloat", ProbeKind.Float, -3.75e-3f),
        new("hugeFloat", ProbeKind.Float, 3.4e38f),
        new("LastPrize", ProbeKind.Date, new DateTime(2011, 1, 1, 1, 0, 0)),
        new("NextPrize", ProbeKind.Date, new DateTime(2026, 12, 23, 23, 59, 58)),
        new("blob", ProbeKind.Bytes, new byte[] { 0, 1, 2, 96, 255 }),
        new("bank", ProbeKind.Super, new Super(1.2345f, 42)),
        new(SourceKey, ProbeKind.Text, "main"),
        // Last entry plain ASCII, so a cut through the file's final character is a cut through ASCII.
        new("n3d2er2sa", ProbeKind.Int, 9001),
    };

    public static void Write(ProbeValue value)
    {
        switch (value.Kind)
        {
            case ProbeKind.Text:
                // The cast selects the Set overload, and so the form in which the value is stored.
                Saver.Set(value.Key, (string)value.Value);
                break;
            case ProbeKind.Int:
                Saver.Set(value.Key, (int)value.Value);
                break;
            case ProbeKind.Bool:
                Saver.Set(value.Key, (bool)value.Value);
                break;
            case ProbeKind.Float:
                Saver.SetFloat(value.Key, (float)value.Value);
                break;
            case ProbeKind.Date:
                // Use whole seconds: the text form compared later stops there.
                Saver.Set(value.Key, (DateTime)value.Value);
                break;
            case ProbeKind.Bytes:
                // An array that is missing on reading becomes "(none)", which no Base64 text can
                // equal because of the brackets.
                Saver.Set(value.Key, (byte[])value.Value);
                break;
            case ProbeKind.Super:
                Saver.Set(value.Key, (Super)value.Value);
                break;
        }
    }

    /// <summary>What the store gives for the key through the getter of its kind, as comparable text.</summary>
    public static string Read(string key, ProbeKind kind) => kind switch
    {
        ProbeKind.Text => Saver.Get(key),
        ProbeKind.Int => Num.Format(Saver.GetInt(key)),
        ProbeKind.Bool => Saver.GetBoolean(key) ? "true" : "false",
        ProbeKind.Float => Saver.GetFloat(key).ToString("R", Num.Invariant),
        ProbeKind.Date => Saver.GetDate(key).ToString("s", Num.Invariant),
        ProbeKind.Bytes => Saver.GetBytes(key) is { } b ? Convert.ToBase64String(b) : "(none)",
        ProbeKind.Super => Saver.GetSuper(key).Raw(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The same text form for a value as written.</summary>
    public static string Expected(ProbeValue value) => value.Kind switch
    {
        ProbeKind.Text => (string)value.Value,
        ProbeKind.Int => Num.Format((int)value.Value),
        ProbeKind.Bool => (bool)value.Value ? "true" : "false",
        ProbeKind.Float => ((float)value.Value).ToString("R", Num.Invariant),
        ProbeKind.Date => ((DateTime)value.Value).ToString("s", Num.Invariant),
        ProbeKind.Bytes => Convert.ToBase64String((byte[])value.Value),
        ProbeKind.Super => ((Super)value.Value).Raw(),
        _ => throw new ArgumentOutOfRangeException(nameof(value)),
    };
}
