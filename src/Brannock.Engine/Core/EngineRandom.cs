namespace Brannock.Engine;

/// <summary>
/// The one shared uniform random generator. The host sets its seed so a run can be replayed.
/// Integer ranges exclude the maximum; float ranges include both ends.
/// </summary>
public static class EngineRandom
{
#pragma warning disable RS0030 // the one owner of a random generator
    private static Random generator = new(Environment.ProcessId ^ (int)DateTime.UtcNow.Ticks);

    public static void SetSeed(int seed) => generator = new Random(seed);
#pragma warning restore RS0030

    // After a reset the sequence is the same in every run, whatever ran before.
    internal static void Reset() => SetSeed(0);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // 24 random bits over 2^24 - 1 reaches both ends exactly.
        float t = generator.Next(0, 1 << 24) / (float)((1 << 24) - 1);
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
