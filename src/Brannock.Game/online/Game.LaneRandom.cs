using Brannock.Engine;

namespace Brannock.Game;

// The random part of a target's reaction to a hit is drawn per lane, from the match seed: a replayed
// opponent then sets its targets swinging and flying exactly as the recorded player did, whatever the
// player on the other lane does meanwhile.
public sealed partial class Game
{
    // How many values each lane has drawn this round.
    private readonly ulong[] laneDraws = new ulong[2];

    /// <summary>A value in [min, max) from the shooter's lane's own sequence.</summary>
    public float LaneRange(bool wasYou, float min, float max)
    {
        int lane = (Menus.RandomSeed < 1) == wasYou ? 0 : 1;
        ulong n = laneDraws[lane]++;
        // A SplitMix64 step over (seed, lane, draw): every value stands on its own, so no state is kept
        // but the count.
        ulong z = ((ulong)Math.Abs(Menus.RandomSeed) << 33 | (ulong)lane << 32 | n) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return min + (z >> 40) / (float)(1UL << 24) * (max - min);
    }

    // Each round starts both lanes' sequences again from its seed.
    private void ResetLaneRandom()
    {
        laneDraws[0] = 0;
        laneDraws[1] = 0;
    }
}
