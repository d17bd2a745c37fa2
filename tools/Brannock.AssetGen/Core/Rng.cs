namespace Brannock.AssetGen.Core;

/// <summary>
/// SplitMix64: our own generator, so the noise in every asset is fixed by its seed and never by the
/// runtime's implementation of a random class.
/// </summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(string seed)
    {
        // FNV-1a of the asset's name: every asset gets its own stream.
        ulong h = 14695981039346656037UL;
        foreach (char ch in seed)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }

        state = h;
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double a, double b) => a + (b - a) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => Next() * 2 - 1;

    public int Int(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));
}
