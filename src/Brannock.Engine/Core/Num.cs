using System.Globalization;

namespace Brannock.Engine;

/// <summary>
/// The number conventions every layer shares: invariant culture, rounding to the even neighbour at
/// halves, float-to-int truncating toward zero. One helper each so that no call site picks its own.
/// </summary>
public static class Num
{
    public static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundToInt(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Float to int truncating toward zero (-2.7 → -2).</summary>
    public static int ToInt(float value) => (int)value;

    public static string Format(int value) => value.ToString(Invariant);

    public static string Format(long value) => value.ToString(Invariant);

    /// <summary>The platform's default single-precision text (shortest round-trip form).</summary>
    public static string Format(float value) => value.ToString(Invariant);

    public static string Format(double value) => value.ToString(Invariant);

    public static string Format(float value, string format) => value.ToString(format, Invariant);

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Invariant, out value);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Invariant, out value);

    /// <summary>Parses or returns 0, as the game's lenient parsers expect.</summary>
    public static int ParseIntOrZero(string? text) => TryParseInt(text, out var v) ? v : 0;

    public static float ParseFloatOrZero(string? text) => TryParseFloat(text, out var v) ? v : 0f;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
