using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The level curve: what each level takes to complete and which level a total reaches. Function 0 is
/// the cubic curve scaled by <see cref="Factor"/>, any other value the power curve.
/// </summary>
public readonly record struct ExperienceCurve(int MaxLevel, int Factor, int Function)
{
    public static readonly ExperienceCurve Default = new(100, 20, 0);

    /// <summary>The experience that takes a player from <paramref name="level"/> to the next one.</summary>
    public int ForCompletingLevel(int level)
    {
        if (Function != 0)
            return level < 1 ? 0 : Num.RoundToInt(MathF.Pow(level, 1.55f) * 150f);
        if (level == 1)
            return Factor * 5;
        // Far above the curve, so the last step to the top is a long one.
        if (level == 99)
            return Factor * 10000;
        float b = (float)level / MaxLevel * 10f;
        float b2 = b * b;
        float b3 = b2 * b;
        return Num.RoundToInt((150f * b2 - 9f * b3) * Factor);
    }

    /// <summary>The total that reaches <paramref name="level"/>: the needs of every level below it (0 for level 1).</summary>
    public int TotalAtLevel(int level)
    {
        long sum = 0;
        for (int l = 1; l < level; l++)
            sum += ForCompletingLevel(l);
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>The first level whose running sum of needs, its own included, is above the total; the top level when none is.</summary>
    public int LevelOf(int total)
    {
        long sum = 0;
        for (int level = 1; level <= MaxLevel; level++)
        {
            sum += ForCompletingLevel(level);
            if (sum > total)
                return level;
        }
        return MaxLevel;
    }

    /// <summary>The completed share of the current level, 0 to 1; 1 at the top level.</summary>
    public float ProgressOf(int total)
    {
        int level = LevelOf(total);
        if (level >= MaxLevel)
            return 1f;
        int need = ForCompletingLevel(level);
        if (need <= 0)
            return 1f;
        // A total below zero can only come from a caller's mistake; it shows as no progress.
        return Num.Clamp01((float)((long)total - TotalAtLevel(level)) / need);
    }
}
