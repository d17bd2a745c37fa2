/*
 * Checks that `EngineRandom` repeats its sequence for a seed and keeps to the bounds of its
 * ranges.
 */
namespace Brannock.Engine.Tests.Core;

public class RandomTests : EngineTest
{
    private static List<float> Draw(int count)
    {
        var values = new List<float>();
        // Alternates whole-number and fractional draws, so a replay must match across both kinds
        // taken from one sequence.
        for (int i = 0; i < count; i++)
            values.Add(i % 2 == 0 ? EngineRandom.Range(-1000, 1000) : EngineRandom.Value);
        return values;
    }

    [Fact]
    public void A_seed_replays_the_same_sequence_across_hosts()
    {
        EngineRandom.SetSeed(77);
        var first = Draw(50);
        EngineRandom.SetSeed(77);
        Assert.Equal(first, Draw(50));

        using (var again = new HeadlessHost(seed: 77))
            Assert.Equal(first, Draw(50));

        EngineRandom.SetSeed(78);
        Assert.NotEqual(first, Draw(50));
    }

    [Fact]
    public void Whole_number_ranges_exclude_the_maximum_and_float_ranges_stay_inside_both_ends()
    {
        // With 2000 draws from three values, missing one by chance is practically impossible, so
        // the set shows 0, 1 and 2 occur and 3 does not.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(EngineRandom.Range(0, 3));
            Assert.InRange(EngineRandom.Range(-2.5f, 4f), -2.5f, 4f);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
        Assert.Equal(5, EngineRandom.Range(5, 5));
        // An empty or reversed range gives its minimum instead of throwing.
        Assert.Equal(5, EngineRandom.Range(5, 1));
        Assert.Equal(2f, EngineRandom.Range(2f, 2f));
    }
}
