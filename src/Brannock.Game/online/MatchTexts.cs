using System.Numerics;
using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>One shot of a record as the replay reads it: the wait before it and where it was aimed.</summary>
/// <param name="Delay">Seconds after the previous shot's wait ended; never negative.</param>
/// <param name="Target">The aim point's text ("x,y,z"), or null when the entry ends the replay after its wait.</param>
public readonly record struct ReplayShot(float Delay, string? Target);

/// <summary>The header, prefix and record of one match-making reply (or of a live peer's set-up data).</summary>
public sealed record MatchReply(int Mode, int DatabaseId, string EscapedName, int Seed, string Prefix, string? Record)
{
    /// <summary>A recorded opponent, replayed; without a record the opponent is a live peer.</summary>
    public bool IsRecorded => Record is not null;
}

/// <summary>
/// The texts that carry opponents: match records, prefixes, match-making and rematch replies. They come
/// from the server or another player, so every reader takes any text and falls back without throwing.
/// </summary>
public static class MatchTexts
{
    public const string ShotSeparator = ",,";
    public const string PrefixSeparator = ",,,";
    public const string PieceSeparator = ",,,,";
    public const string ReplySeparator = ",,,,,,,,";

    /// <summary>Longest opponent name shown: the longest a player may choose.</summary>
    public const int MaxNameLength = 20;

    /// <summary>The largest seed magnitude a round is played with.</summary>
    public const int SeedLimit = 1000;

    /// <summary>
    /// The shots of a record in replay order. An empty record has none; an entry whose delay does not
    /// parse ends the list before it; an entry of fewer than four fields ends it after its wait.
    /// </summary>
    public static List<ReplayShot> ReadRecord(string? record)
    {
        var shots = new List<ReplayShot>();
        if (string.IsNullOrEmpty(record))
            return shots;
        foreach (var piece in record.Split(ShotSeparator))
        {
            int comma = piece.IndexOf(',', StringComparison.Ordinal);
            string delayText = comma < 0 ? piece : piece[..comma];
            if (!TryReadNumber(delayText, out float delay))
                break;
            delay = Math.Max(delay, 0f);
            // Four fields or more: the three after the delay are the aim point.
            if (comma < 0 || CountCommas(piece) < 3)
            {
                shots.Add(new ReplayShot(delay, null));
                break;
            }
            string rest = piece[(comma + 1)..];
            int third = NthComma(rest, 2);
            shots.Add(new ReplayShot(delay, third < 0 ? rest : rest[..third]));
        }
        return shots;
    }

    /// <summary>An aim point "x,y,z" (further fields ignored); false when a coordinate does not parse or is not finite.</summary>
    public static bool TryReadPoint(string? text, out Vector3 point)
    {
        point = default;
        if (string.IsNullOrEmpty(text))
            return false;
        var fields = text.Split(',');
        if (fields.Length < 3
            || !TryReadNumber(fields[0], out float x)
            || !TryReadNumber(fields[1], out float y)
            || !TryReadNumber(fields[2], out float z))
        {
            return false;
        }
        point = new Vector3(x, y, z);
        return true;
    }

    /// <summary>The gun index a prefix names in its first field, or null.</summary>
    public static int? ReadPrefixGun(IReadOnlyList<string>? fields) =>
        fields is { Count: > 0 } && Num.TryParseInt(fields[0], out int gun) ? gun : null;

    public static string[] SplitPrefix(string? prefix) => (prefix ?? "").Split(PrefixSeparator);

    /// <summary>
    /// One match-making reply: a header of mode, database identifier, escaped name and seed, the prefix,
    /// and for a recorded opponent the record. Null for an empty reply or one whose header does not
    /// read: a mode or seed outside what a round can be played with is not an opponent.
    /// </summary>
    public static MatchReply? ReadReply(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return null;
        var pieces = message.Split(PieceSeparator);
        if (pieces.Length < 2)
            return null;
        var header = pieces[0].Split(',');
        if (header.Length < 4
            || !Num.TryParseInt(header[0], out int mode)
            || !Num.TryParseInt(header[1], out int id)
            || !Num.TryParseInt(header[3], out int seed))
        {
            return null;
        }
        if (seed == 0 || seed < -SeedLimit || seed > SeedLimit || id < 0)
            return null;
        string? record = pieces.Length > 2 ? pieces[2] : null;
        // A recorded round is played in its own mode, which must be one of the game's.
        if (record is not null && mode is < 1 or > Game.NumberOfModes)
            return null;
        return new MatchReply(mode, id, header[2], seed, pieces[1], record);
    }

    /// <summary>The replies of a rematch answer that read as recorded opponents, in order; empty for an empty answer.</summary>
    public static List<string> ReadRematchReplies(string? message)
    {
        var replies = new List<string>();
        if (string.IsNullOrEmpty(message))
            return replies;
        foreach (var entry in message.Split(ReplySeparator))
        {
            if (ReadReply(entry) is { IsRecorded: true })
                replies.Add(entry);
        }
        return replies;
    }

    /// <summary>
    /// Another player's name as it may be shown: unescaped, without control characters, bounded, and
    /// through the word filter. It is shown as plain text, so markup in it stays letters.
    /// </summary>
    public static string ShownName(string? escaped)
    {
        string name = Menus.NUnEscapeURL(escaped);
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value == 0xFFFD)
                continue;
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength)
                break;
            sb.Append(rune.ToString());
        }
        return WordFilter.Mask(sb.ToString().Trim());
    }

    private static bool TryReadNumber(string text, out float value) =>
        Num.TryParseFloat(text, out value) && float.IsFinite(value);

    private static int CountCommas(string s)
    {
        int n = 0;
        foreach (char c in s)
        {
            if (c == ',')
                n++;
        }
        return n;
    }

    // The index of the (n+1)-th comma, or −1.
    private static int NthComma(string s, int n)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == ',' && n-- == 0)
                return i;
        }
        return -1;
    }
}
