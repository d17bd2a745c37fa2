using System.Globalization;
using System.Text;

namespace Brannock.Server.Rules;

/// <summary>A round as the store keeps it: who played it, how, and its shots.</summary>
public sealed record MatchRecord(string DeviceId, int Mode, int Level, int Seed, string Name, string Prefix, string Record);

/// <summary>A stored round handed out as an opponent.</summary>
public sealed record StoredMatch(long Id, int Mode, int Seed, string Name, string Prefix, string Record);

/// <summary>What a match report must be before it is stored, and how a stored round is written back.</summary>
public static class MatchReports
{
    public const string SystemName = "Brannock";
    public const int Modes = 9;
    public const int SeedLimit = 1000;
    public const int MaxLevel = 1000;
    public const int MaxGun = 63;
    public const int MaxNameLength = 20;
    public const int MaxPrefixLength = 64;

    /// <summary>The client reports only records longer than this.</summary>
    public const int MinRecordLength = 101;

    /// <summary>A round lasts 40 seconds: shots recorded much later than that did not happen in one.</summary>
    public const float MaxRecordSeconds = 45f;

    /// <summary>Aim points lie on the range; far beyond it a coordinate is not a shot's.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>
    /// Reads the nine fields of a report into a record, or gives the reason it is refused. The name
    /// arrives URL-escaped; it is stored decoded, filtered and bounded.
    /// </summary>
    public static MatchRecord? Read(Func<string, string?> field, out string? problem)
    {
        problem = null;
        if (field("SystemName") != SystemName)
            return Refuse(out problem, "system name");
        string? device = field("DeviceID");
        if (!DeviceIds.IsValid(device))
            return Refuse(out problem, "device");
        if (!ReadInt(field("Advantage"), 0, MaxGun, out _))
            return Refuse(out problem, "advantage");
        if (!ReadInt(field("Level"), 0, MaxLevel, out int level))
            return Refuse(out problem, "level");
        if (!ReadInt(field("GameMode"), 1, Modes, out int mode))
            return Refuse(out problem, "mode");
        if (!ReadInt(field("RandomSeed"), -SeedLimit, SeedLimit - 1, out int seed) || seed == 0)
            return Refuse(out problem, "seed");
        if (Names.Clean(field("PlayerName")) is not { } name)
            return Refuse(out problem, "name");
        string? prefix = field("MatchPrefix");
        if (prefix is null || prefix.Length > MaxPrefixLength || !ReadInt(prefix.Split(",,,")[0], 0, MaxGun, out _))
            return Refuse(out problem, "prefix");
        string? record = field("MatchAction");
        if (record is null || record.Length < MinRecordLength || !IsRecord(record))
            return Refuse(out problem, "record");
        return new MatchRecord(device!, mode, level, seed, name, prefix, record);
    }

    /// <summary>
    /// A match record: shot entries joined by ",,", each a delay and three coordinates joined by ",",
    /// plain decimal numbers only, the delays not negative and adding up to no more than a round.
    /// </summary>
    public static bool IsRecord(string record)
    {
        if (record.Length == 0)
            return false;
        double total = 0;
        foreach (var entry in record.Split(",,"))
        {
            var fields = entry.Split(',');
            if (fields.Length != 4)
                return false;
            if (!ReadNumber(fields[0], out float delay) || delay < 0f)
                return false;
            total += delay;
            for (int i = 1; i < 4; i++)
            {
                if (!ReadNumber(fields[i], out float c) || Math.Abs(c) > MaxCoordinate)
                    return false;
            }
        }
        return total <= MaxRecordSeconds;
    }

    /// <summary>One reply of match-making: "{mode},{id},{escaped name},{seed},,,,{prefix},,,,{record}".</summary>
    public static string Reply(StoredMatch m) =>
        string.Create(CultureInfo.InvariantCulture, $"{m.Mode},{m.Id},{Names.Escape(m.Name)},{m.Seed},,,,{m.Prefix},,,,{m.Record}");

    /// <summary>The replies of a rematch, joined by ",,,,,,,,".</summary>
    public static string Replies(IEnumerable<StoredMatch> matches) => string.Join(",,,,,,,,", matches.Select(Reply));

    public static bool ReadInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    // Digits with an optional sign and point: no exponent, blanks, thousands or NaN.
    private static bool ReadNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    private static MatchRecord? Refuse(out string? problem, string what)
    {
        problem = what;
        return null;
    }
}

/// <summary>Names players give themselves, as the server stores and sends them.</summary>
public static class Names
{
    // Matched anywhere in a name, as the game's own filter does.
    private static readonly string[] Offensive =
        ["fuck", "shit", "bitch", "bastard", "asshole", "wanker", "twat", "whore", "slut"];

    /// <summary>
    /// A reported name, URL-escaped: decoded, trimmed, 1 to 20 characters with no control character,
    /// and none of the offensive words. Null when it is not such a name.
    /// </summary>
    public static string? Clean(string? escaped)
    {
        if (string.IsNullOrEmpty(escaped))
            return null;
        string name;
        try
        {
            name = Uri.UnescapeDataString(escaped.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return null;
        }
        name = name.Trim();
        if (name.Length == 0 || name.Length > MatchReports.MaxNameLength || name.Contains('\uFFFD', StringComparison.Ordinal))
            return null;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
                return null;
        }
        string lower = name.ToLowerInvariant();
        foreach (var word in Offensive)
        {
            if (lower.Contains(word, StringComparison.Ordinal))
                return null;
        }
        return name;
    }

    /// <summary>Escaped so that none of the reply's separators (",", ":") or "~" reaches the format.</summary>
    public static string Escape(string name) => Uri.EscapeDataString(name).Replace("~", "%7E", StringComparison.Ordinal);
}
