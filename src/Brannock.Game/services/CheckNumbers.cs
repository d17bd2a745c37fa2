using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The "vcode" numbers sent with prize claims, friend codes and board posts, by which the server tells
/// the game's requests from stray ones. Their constants are build configuration ("CheckNumbers.*"),
/// the same values the server is configured with.
/// </summary>
public static class CheckNumbers
{
    /// <summary>(n + a)(n + b)(n + c), n the length of the escaped device identifier.</summary>
    public static long ForPrize(int idLength)
    {
        var k = Constants("CheckNumbers.Prize", 3);
        return (idLength + k[0]) * (idLength + k[1]) * (idLength + k[2]);
    }

    /// <summary>The identifier's length times k, plus (s + a)(s + b), plus f; s the sum of the code's character codes.</summary>
    public static long ForFriend(int idLength, string code)
    {
        var k = Constants("CheckNumbers.Friend", 4);
        long s = 0;
        foreach (char c in code)
            s += c;
        return idLength * k[0] + (s + k[1]) * (s + k[2]) + k[3];
    }

    /// <summary>From the escaped name's length, the system name's length, the board number and the value.</summary>
    public static long ForBoard(int nameLength, int systemNameLength, int board, long score)
    {
        var k = Constants("CheckNumbers.Board", 7);
        return nameLength * k[0] + (systemNameLength + k[1]) * (systemNameLength + k[2]) * (board + k[3])
            + (board + k[4]) * (score + k[5]) + k[6];
    }

    private static long[] Constants(string key, int count)
    {
        var values = new long[count];
        var parts = BuildConfig.Get(key).Split(',');
        for (int i = 0; i < count; i++)
        {
            if (i >= parts.Length || !long.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.None, Num.Invariant, out values[i]))
            {
                Log.Error("The build configuration's " + key + " is not a list of " + Num.Format(count) + " whole numbers");
                values[i] = 0;
            }
        }
        return values;
    }
}
