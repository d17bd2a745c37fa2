using Brannock.Engine;

namespace Brannock.Game;

/// <summary>One entry of a board reply: the name as the server escaped it, and the value's text.</summary>
public readonly record struct BoardLine(string EscapedName, string Score);

/// <summary>A board reply: the top list, the player's neighbourhood, and the rank of its first entry minus one.</summary>
public sealed record BoardReply(IReadOnlyList<BoardLine> Top, IReadOnlyList<BoardLine> Around, long Offset);

/// <summary>
/// Readers of the server's replies to claims, friend codes, the crew script and boards. Each takes any
/// text: a reply that is not what its script answers reads as a refusal or a failure, never as a throw.
/// </summary>
public static class ServiceReplies
{
    /// <summary>The first field as a whole number, or null.</summary>
    public static int? Code(IReadOnlyList<string>? data) =>
        data is { Count: > 0 } && Num.TryParseInt(data[0], out int code) ? code : null;

    /// <summary>A claim is approved only by a first field that reads 1.</summary>
    public static bool ClaimApproved(IReadOnlyList<string>? data) => Code(data) == 1;

    /// <summary>The friends script's answer, 1 to 4, or null for anything else.</summary>
    public static int? FriendAnswer(IReadOnlyList<string>? data) =>
        data is { Count: > 0 } && data[0] is { Length: 1 } first && first[0] is >= '1' and <= '4' ? first[0] - '0' : null;

    /// <summary>The crew script's "{status}:{secret}"; false when it has fewer than two fields.</summary>
    public static bool TryCrew(string? text, out string status, out string secret)
    {
        status = secret = "";
        if (text is null)
            return false;
        var fields = text.Split(':');
        if (fields.Length < 2)
            return false;
        (status, secret) = (fields[0], fields[1]);
        return true;
    }

    /// <summary>
    /// A board reply split at ":": exactly the top list, the neighbourhood and the offset. Null when a list
    /// is empty, an entry has no "-" or no whole-number value, or the offset is not a whole number.
    /// </summary>
    public static BoardReply? Board(IReadOnlyList<string>? fields)
    {
        if (fields is null || fields.Count < 3)
            return null;
        var top = Lines(fields[0]);
        var around = Lines(fields[1]);
        if (top is null || around is null || !long.TryParse(fields[2], System.Globalization.NumberStyles.AllowLeadingSign, Num.Invariant, out long offset) || offset < 0)
            return null;
        return new BoardReply(top, around, offset);
    }

    /// <summary>The reply of a board without entries: two empty lists and an offset.</summary>
    public static bool IsEmptyBoard(IReadOnlyList<string>? fields) =>
        fields is { Count: 3 } && fields[0].Length == 0 && fields[1].Length == 0 && long.TryParse(fields[2], System.Globalization.NumberStyles.None, Num.Invariant, out _);

    private static List<BoardLine>? Lines(string list)
    {
        var lines = new List<BoardLine>();
        foreach (var entry in list.Split(','))
        {
            int dash = entry.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0)
                return null;
            string score = entry[(dash + 1)..];
            if (!long.TryParse(score, System.Globalization.NumberStyles.AllowLeadingSign, Num.Invariant, out _))
                return null;
            lines.Add(new BoardLine(entry[..dash], score));
        }
        return lines;
    }
}
