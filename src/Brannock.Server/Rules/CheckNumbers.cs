using System.Globalization;

namespace Brannock.Server.Rules;

/// <summary>
/// The "vcode" numbers the client adds to its prize claims, friend requests and board posts. They only
/// tell the game's own requests from stray ones; the constants are settings shared with the client's
/// build configuration, and these defaults match the client's.
/// </summary>
public sealed record CheckNumbers(long[] Prize, long[] Friend, long[] Board)
{
    public static readonly CheckNumbers Default = new([3, 5, 9], [7, 11, 4, 13], [3, 2, 5, 7, 1, 17, 29]);

    /// <summary>(n + a)(n + b)(n + c), n the length of the escaped device identifier.</summary>
    public long ForPrize(int idLength) => (idLength + Prize[0]) * (idLength + Prize[1]) * (idLength + Prize[2]);

    /// <summary>The identifier's length times k, plus (s + a)(s + b), plus f; s the sum of the code's character codes.</summary>
    public long ForFriend(int idLength, string code)
    {
        long s = 0;
        foreach (char c in code)
            s += c;
        return idLength * Friend[0] + (s + Friend[1]) * (s + Friend[2]) + Friend[3];
    }

    /// <summary>From the escaped name's length, the game name's length, the board number and the value.</summary>
    public long ForBoard(int nameLength, int gameLength, int board, long score) =>
        nameLength * Board[0] + (gameLength + Board[1]) * (gameLength + Board[2]) * (board + Board[3])
        + (board + Board[4]) * (score + Board[5]) + Board[6];

    public static bool Matches(string? given, long expected) =>
        given is { Length: > 0 and <= 20 } && long.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value == expected;

    /// <summary>Reads "3,5,9"-style lists from configuration, keeping a default for each list not given.</summary>
    public static CheckNumbers From(IConfiguration section)
    {
        return new CheckNumbers(
            Read(section["Prize"], Default.Prize, "Prize"),
            Read(section["Friend"], Default.Friend, "Friend"),
            Read(section["Board"], Default.Board, "Board"));
    }

    private static long[] Read(string? text, long[] fallback, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        var parts = text.Split(',');
        var values = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > 1000)
                throw new InvalidOperationException($"{ServerSettings.Section}:CheckNumbers:{name}: \"{text}\" is not a list of small whole numbers");
        }
        if (values.Length != fallback.Length)
            throw new InvalidOperationException($"{ServerSettings.Section}:CheckNumbers:{name} needs {fallback.Length} numbers");
        return values;
    }
}
