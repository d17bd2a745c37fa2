using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// The round's shot record: one entry per shot, the delay since the previous shot and the aim point,
// written short because the whole record travels to the server.
public sealed partial class Game
{
    public const string ShotSeparator = ",,";

    /// <summary>The longest entry there can be: four numbers of at most 48 characters and their commas.</summary>
    internal const int ShotEntryRoom = 4 * 48 + 3;

    /// <summary>Writes one shot entry, the delay since the previous shot and the aim point, into
    /// <paramref name="into"/> (of <see cref="ShotEntryRoom"/>) and returns its length: the record takes a
    /// shot's entry without a string being made for it.</summary>
    internal static int WriteShotEntry(float delay, Vector3 point, Span<char> into) => WriteShotEntry(delay, point, into, out _);

    internal static int WriteShotEntry(float delay, Vector3 point, Span<char> into, out int delayLength)
    {
        int n = WriteDelay(delay, into);
        delayLength = n;
        into[n++] = ',';
        n += WriteTenths(point.X, into[n..]);
        into[n++] = ',';
        n += WriteTenths(point.Y, into[n..]);
        into[n++] = ',';
        n += WriteTenths(point.Z, into[n..]);
        return n;
    }

    /// <summary>The nearest and the farthest a shot's aim point is written along its line.</summary>
    public const float RecordedAimNear = 400f;
    public const float RecordedAimFar = 900f;

    private const int RecordedAimTries = 4000;

    /// <summary>
    /// The point written for a shot: one on the shot's line, far out, that tenths write almost exactly.
    /// A replay casts its ray from where the player stood toward it, so any point of the line hits what
    /// the shot hit; the surface point itself, written to tenths, would turn the line enough to miss a
    /// target's edge or change a ring. Far out, and where the tenths fall nearly on the line, the line
    /// turns by millionths of a radian.
    /// </summary>
    public Vector3 RecordedAimPoint(Vector3 hitPoint)
    {
        var origin = Transform.Position;
        var line = hitPoint - origin;
        if (line.LengthSquared() < 1e-8f)
            return hitPoint;
        var d = Vector3.Normalize(line);
        var best = hitPoint;
        float bestOff = float.MaxValue;
        float span = RecordedAimFar - RecordedAimNear;
        for (int k = 0; k < RecordedAimTries; k++)
        {
            // An irrational step spreads the tries evenly over the span without repeating.
            float t = RecordedAimFar - span * ((k * 0.6180339887f) % 1f);
            var p = origin + d * t;
            var written = new Vector3(Tenths(p.X), Tenths(p.Y), Tenths(p.Z));
            float off = Vector3.Cross(written - origin, d).Length() / t;
            if (off < bestOff)
            {
                bestOff = off;
                best = written;
                if (off < 1e-7f)
                    break;
            }
        }
        return best;
    }

    private static float Tenths(float value) => Num.Round(value * 10f) / 10f;

    public static void AppendMatchAction(string TheData) => Menus.AppendToMatchAction(TheData);

    /// <summary>Two decimals, or one when the hundredths add nothing; a leading "0" is dropped (0.304 gives ".3").</summary>
    public static string FormatDelay(float seconds)
    {
        Span<char> text = stackalloc char[48];
        return new string(text[..WriteDelay(seconds, text)]);
    }

    /// <summary>The value to tenths, halves to even; a whole number when that is what it rounds to (3.04 gives "3").</summary>
    public static string RoundToTenths(float Value)
    {
        Span<char> text = stackalloc char[48];
        return new string(text[..WriteTenths(Value, text)]);
    }

    private static int WriteDelay(float seconds, Span<char> into)
    {
        string format = MathF.Round(seconds, 1, MidpointRounding.ToEven) == MathF.Round(seconds, 2, MidpointRounding.ToEven) ? "F1" : "F2";
        seconds.TryFormat(into, out int n, format, Num.Invariant);
        if (n > 0 && into[0] == '0')
        {
            into[1..n].CopyTo(into);
            n--;
        }
        return n;
    }

    private static int WriteTenths(float value, Span<char> into)
    {
        float tenths = Num.Round(value * 10f) / 10f;
        int whole = Num.RoundToInt(value);
        int n;
        if (whole == tenths)
            whole.TryFormat(into, out n, default, Num.Invariant);
        else
            tenths.TryFormat(into, out n, "F1", Num.Invariant);
        return n;
    }
}
