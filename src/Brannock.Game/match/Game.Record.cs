using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// The round's shot record: one entry per shot, the delay since the previous shot and the aim point,
// written short because the whole record travels to the server.
public sealed partial class Game
{
    public const string ShotSeparator = ",,";

    /// <summary>The record with one more shot entry.</summary>
    public static string AppendShot(string record, float delay, Vector3 point)
    {
        string entry = ShotEntry(delay, point);
        return record.Length == 0 ? entry : record + ShotSeparator + entry;
    }

    /// <summary>One shot entry: the delay since the previous shot and the aim point.</summary>
    public static string ShotEntry(float delay, Vector3 point) =>
        string.Concat(FormatDelay(delay), ",", RoundToTenths(point.X), ",", RoundToTenths(point.Y)) + "," + RoundToTenths(point.Z);

    public static void AppendMatchAction(string TheData) => Menus.AppendToMatchAction(TheData);

    /// <summary>Two decimals, or one when the hundredths add nothing; a leading "0" is dropped (0.304 gives ".3").</summary>
    public static string FormatDelay(float seconds)
    {
        string text = MathF.Round(seconds, 1, MidpointRounding.ToEven) == MathF.Round(seconds, 2, MidpointRounding.ToEven)
            ? Num.Format(seconds, "F1")
            : Num.Format(seconds, "F2");
        return text.StartsWith('0') ? text[1..] : text;
    }

    /// <summary>The value to tenths, halves to even; a whole number when that is what it rounds to (3.04 gives "3").</summary>
    public static string RoundToTenths(float Value)
    {
        float tenths = Num.Round(Value * 10f) / 10f;
        int whole = Num.RoundToInt(Value);
        return whole == tenths ? Num.Format(whole) : Num.Format(tenths, "F1");
    }
}
