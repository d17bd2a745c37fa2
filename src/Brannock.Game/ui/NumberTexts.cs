using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The texts of the whole numbers that labels show at every hit (scores, points), each made the first
/// time it is shown and kept: a new string per hit would be garbage at every shot.
/// </summary>
public static class NumberTexts
{
    public const int Lowest = -999;
    public const int Highest = 9999;

    private static readonly string?[] texts = new string?[Highest - Lowest + 1];

    /// <summary>The number as <see cref="Num.Format(int)"/> writes it; kept when it is in [<see cref="Lowest"/>, <see cref="Highest"/>].</summary>
    public static string Of(int value) =>
        value is >= Lowest and <= Highest ? texts[value - Lowest] ??= Num.Format(value) : Num.Format(value);
}
