using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// A number far beyond the range of a float: a single-precision mantissa and a power of ten,
/// Base × 10^Tens. Every constructed value is normalised: values of 1 and more have a mantissa from
/// 1 to below 10; smaller values are lowered by at most one step below exponent 0.
/// </summary>
public readonly struct Super : IEquatable<Super>
{
    public readonly float Base;
    public readonly int Tens;

    // Index i stands for 10^(3 × i); "E" stands twice and index 0 is never printed.
    private static readonly string[] Suffixes =
    {
        "E", "K", "M", "B", "T", "q", "Q", "s", "S", "o", "N", "d", "U", "D", "x", "y", "z", "*", "&", "^",
        "#", "@", "!", "w", "e", "r", "i", "p", "a", "f", "g", "h", "c", "v", "W", "E", "R", "P", "A", "F",
        "G", "H", "C", "V", "~", "`", ";", "k", "m", "b", "t", "n", "u", "X", "Y", "Z",
    };

    private static readonly float[] PowersOfTen = { 1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f };

    // The suffix doubles for every full pass through the table; past this many doublings the text
    // would run to megabytes, so it stops growing.
    private const int MaxSuffixDoublings = 6;

    private const int MaxAdditionGap = 8;

    public Super(float value, int tens)
    {
        float b = value;
        long t = tens;
        if (float.IsInfinity(b))
        {
            // Infinity is the largest exponent, and normalising it would never end.
            b = b > 0 ? 1f : -1f;
            t = int.MaxValue;
        }
        while (MathF.Abs(b) >= 10f && t < int.MaxValue)
        {
            b *= 0.1f;
            t++;
        }
        while (t >= 0 && b != 0f && MathF.Abs(b) < 1f)
        {
            b *= 10f;
            t--;
        }
        Base = b;
        Tens = (int)t;
    }

    public Super(float value)
        : this(value, 0)
    {
    }

    public static implicit operator Super(float value) => new(value);

    public static Super FromSingle(float value) => new(value);

    // ---- arithmetic ----

    public static Super operator -(Super x) => new(-x.Base, x.Tens);

    public static Super operator +(Super x, Super y) => Add(x, y, 1f);

    public static Super operator -(Super x, Super y) => Add(x, y, -1f);

    public static Super operator *(Super x, Super y) => new(x.Base * y.Base, Exponent((long)x.Tens + y.Tens));

    public static Super operator /(Super x, Super y) => new(x.Base / y.Base, Exponent((long)x.Tens - y.Tens));

    public static Super Add(Super left, Super right) => left + right;

    public static Super Subtract(Super left, Super right) => left - right;

    public static Super Multiply(Super left, Super right) => left * right;

    public static Super Divide(Super left, Super right) => left / right;

    public static Super Negate(Super value) => -value;

    private static Super Add(Super x, Super y, float sign)
    {
        long gap = (long)x.Tens - y.Tens;
        if (gap > MaxAdditionGap)
            return x;
        if (gap < -MaxAdditionGap)
            return sign > 0 ? y : -y;
        int t = Math.Max(x.Tens, y.Tens);
        float b = x.Base / PowersOfTen[t - x.Tens] + sign * (y.Base / PowersOfTen[t - y.Tens]);
        return new Super(b, t);
    }

    private static int Exponent(long t) => (int)Math.Clamp(t, int.MinValue, int.MaxValue);

    // ---- comparisons ----

    public static bool operator ==(Super x, Super y) => x.Base == y.Base && x.Tens == y.Tens;

    public static bool operator !=(Super x, Super y) => !(x == y);

    public static bool operator <(Super x, Super y)
    {
        if (x == y)
            return false;
        if ((y.Base >= 0 && x.Base < 0) || (x.Base <= 0 && y.Base > 0))
            return true;
        if ((x.Base > 0 && y.Base <= 0) || (x.Base >= 0 && y.Base < 0))
            return false;
        if (x.Tens == y.Tens)
            return x.Base < y.Base;
        if (x.Base < 0 && y.Base < 0)
            return x.Tens > y.Tens;
        return x.Tens < y.Tens;
    }

    public static bool operator >(Super x, Super y) => x != y && !(x < y);

    public static bool operator <=(Super x, Super y) => x < y || x == y;

    public static bool operator >=(Super x, Super y) => !(x < y);

    public bool Equals(Super other) => this == other;

    public override bool Equals(object? obj) => obj is Super other && this == other;

    public override int GetHashCode() => HashCode.Combine(Base, Tens);

    // ---- helpers ----

    /// <summary><paramref name="a"/> to the whole power <paramref name="b"/>; 1 when b ≤ 0.</summary>
    public static Super Pow(float a, int b)
    {
        float v = 1f;
        long t = 0;
        for (int i = 0; i < b; i++)
        {
            v *= a;
            // By magnitude, so that a negative base is scaled down too instead of overflowing.
            while (MathF.Abs(v) > 1000f && float.IsFinite(v))
            {
                v *= 0.001f;
                t += 3;
            }
            if (!float.IsFinite(v))
                return new Super(v);
        }
        v = Num.Round(v * 100f) / 100f;
        return new Super(v, Exponent(t));
    }

    public static Super Abs(Super x) => new(MathF.Abs(x.Base), x.Tens);

    public static Super Clamp(Super value, Super min, Super max)
    {
        if (value < min)
            return min;
        return value <= max ? value : max;
    }

    public static Super Lerp(Super from, Super to, float fraction) => from + (to - from) * fraction;

    /// <summary>The value as a float, capped at 10^9.</summary>
    public static float ToFloat(Super x) => x < Billion ? (float)(x.Base * Math.Pow(10, x.Tens)) : 1e9f;

    public static Super Round(Super x) => x.Tens >= 3 ? x : Rebuild(x, Math.Round(x.Base * Math.Pow(10, x.Tens), MidpointRounding.ToEven));

    public static Super Floor(Super x) => x.Tens >= 3 ? x : Rebuild(x, Math.Floor(x.Base * Math.Pow(10, x.Tens)));

    /// <summary>The mantissa rounded to a whole number within its group of three digits.</summary>
    public static Super Even(Super x)
    {
        double scale = Math.Pow(10, x.Tens % 3);
        return new Super((float)(Math.Round(x.Base * scale, MidpointRounding.ToEven) / scale), x.Tens);
    }

    private static readonly Super Billion = new(1f, 9);

    private static Super Rebuild(Super x, double whole) => new((float)(whole / Math.Pow(10, x.Tens)), x.Tens);

    // ---- text ----

    /// <summary>Below 10^3 the rounded value; above, the mantissa with two decimals and its suffix (12.34K).</summary>
    public override string ToString() => Text(wholeMantissa: false);

    /// <summary>As <see cref="ToString()"/> with no decimals (12K).</summary>
    public string SuperString() => Text(wholeMantissa: true);

    /// <summary>The two fields: mantissa, comma, exponent.</summary>
    public string Raw() => Num.Format(Base) + "," + Num.Format(Tens);

    private string Text(bool wholeMantissa)
    {
        if (Tens < 3)
        {
            // + 0 turns a rounded −0 into 0.
            float rounded = (float)Math.Round(Base * Math.Pow(10, Tens), MidpointRounding.ToEven) + 0f;
            return wholeMantissa ? Num.Format(rounded, "0") : Num.Format(rounded);
        }
        int group = Tens / 3;
        string suffix = Suffixes[group % Suffixes.Length];
        int doublings = Math.Min(group / Suffixes.Length, MaxSuffixDoublings);
        for (int i = 0; i < doublings; i++)
            suffix += suffix;
        float m = Base * PowersOfTen[Tens % 3];
        float twoDecimals = Num.Round(m * 100f) / 100f;
        string number = wholeMantissa ? Num.Format(Num.Round(twoDecimals) + 0f, "0") : Num.Format(twoDecimals, "0.00");
        return number + suffix;
    }
}
