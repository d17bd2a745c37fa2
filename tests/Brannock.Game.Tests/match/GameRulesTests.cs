/*
 * Checks the match flow's pure calculations against tables of inputs and results, and the drawing
 * of seeds and keys. The formatting, coin and ring rules are static functions, so those tests need
 * no running game. The seed tests create a HeadlessHost with a fixed seed first, which makes their
 * draws repeatable. Menus holds the seed, the key and the shot record as static state, so a test
 * sets what it depends on itself.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>The match flow's arithmetic: shot record texts, the clock text, coins, silhouette rings, seeds.</summary>
public sealed class GameRulesTests
{
    /// <summary>
    /// Up to two decimals are kept and at least one, and a leading zero is dropped: 0.304 becomes
    /// .3, while 1 stays 1.0.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "1.2")]
    [InlineData(1.25f, "1.25")]
    [InlineData(0.304f, ".3")]
    [InlineData(0.35f, ".35")]
    [InlineData(0f, ".0")]
    [InlineData(1.0f, "1.0")]
    [InlineData(12.25f, "12.25")]
    public void DelaysAreWrittenShort(float seconds, string expected) => Assert.Equal(expected, Game.FormatDelay(seconds));

    /// <summary>
    /// Unlike delays, whole values lose their decimal and the leading zero stays. Halves go to the
    /// even tenth, so 2.45 gives 2.4 and 0.05 gives 0; a small negative value gives 0 without a
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(3.04f, "3")]
    [InlineData(-2.96f, "-3")]
    [InlineData(2.45f, "2.4")]
    [InlineData(12.26f, "12.3")]
    [InlineData(0.04f, "0")]
    [InlineData(0.05f, "0")]
    [InlineData(0.06f, "0.1")]
    [InlineData(-0.26f, "-0.3")]
    [InlineData(-0.04f, "0")]
    public void CoordinatesAreWrittenToTenthsOrWhole(float value, string expected) => Assert.Equal(expected, Game.RoundToTenths(value));

    [Fact]
    public void ShotEntriesAreJoinedByTheDoubleSeparator()
    {
        Menus.MatchAction = "";
        Menus.AppendShotToMatchAction(1.25f, new Vector3(3.4f, 1f, 12f));
        Menus.AppendShotToMatchAction(0.6f, new Vector3(-2.2f, 0.8f, 12.5f));
        Assert.Equal("1.25,3.4,1,12,,.6,-2.2,0.8,12.5", Menus.MatchAction);
    }

    [Theory]
    [InlineData(40f, "40.00")]
    [InlineData(39.999f, "39.99")]
    [InlineData(12.345f, "12.34")]
    [InlineData(0.5f, "0.50")]
    [InlineData(0.009f, "0.00")]
    public void TheClockTruncatesSecondsAndHundredths(float seconds, string expected) => Assert.Equal(expected, Game.ClockText(seconds));

    [Fact]
    public void TheClockTextIsMadeOncePerValue()
    {
        // Same compares references, so the second call has to return the very string the first one
        // made.
        Assert.Same(Game.ClockText(17.42f), Game.ClockText(17.42f));
    }

    /// <summary>
    /// The mode 1 rows show both limits: 160 and below pay 3, 210 and above pay 9, and 185, halfway
    /// between, pays 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(1, 160, 3)]
    [InlineData(1, 185, 6)]
    [InlineData(1, 210, 9)]
    [InlineData(1, 5000, 9)]
    [InlineData(-1, 210, 9)]
    // c = 2.5 rounds to 2, c = 5.5 to 6.
    [InlineData(5, 45, 4)]
    [InlineData(5, 65, 8)]
    // Plates and Flip matches rate twice the score; their practices do not.
    [InlineData(2, 30, 9)]
    [InlineData(-2, 30, 3)]
    [InlineData(3, 30, 7)]
    [InlineData(-3, 30, 3)]
    [InlineData(9, 35, 9)]
    public void CoinsFollowTheModesTable(int mode, int score, int coins) => Assert.Equal(coins, Game.CoinsFor(mode, score));

    /// <summary>
    /// Points are offsets from the silhouette's origin. The inner ring is taller than wide: 0.3
    /// upward still scores 3, 0.3 sideways only 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.61f, 8)]
    [InlineData(0.09f, 1.61f, 8)]
    [InlineData(0f, 1.71f, 0)]
    [InlineData(0f, 0f, 3)]
    [InlineData(0.3f, 0f, 2)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.9f, -0.5f, 1)]
    [InlineData(0.95f, 0f, 0)]
    // The rounded ends reach above the straight part of a ring.
    [InlineData(0f, 0.3f, 3)]
    [InlineData(0f, 0.35f, 2)]
    [InlineData(0f, -0.3f, 3)]
    public void SilhouetteRingsAndHead(float x, float y, int points) => Assert.Equal(points, Game.SilhouettePoints(new Vector2(x, y)));

    [Fact]
    public void SeedsAreNeverZeroAndKeysUseTheAlphabet()
    {
        using var host = new HeadlessHost(seed: 7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40000; i++)
        {
            // With 1999 possible seeds, 40000 draws give each about 20 chances, so both ends of
            // the range should turn up.
            Menus.GenerateRandom();
            Assert.InRange(Menus.RandomSeed, -1000, 999);
            Assert.NotEqual(0, Menus.RandomSeed);
            Assert.Equal(3, Menus.MyKey.Length);
            Assert.All(Menus.MyKey, c => Assert.Contains(c, Menus.KeyAlphabet));
            seen.Add(Menus.RandomSeed);
        }
        Assert.Contains(-1000, seen);
        Assert.Contains(999, seen);

        // With a bound of 1 the only seeds are −1 and 0, and 0 is drawn again.
        Menus.RandomLimit = 1;
        // About half the raw draws would be 0 here, so 200 rounds would expose a missing redraw.
        for (int i = 0; i < 200; i++)
        {
            Menus.GenerateRandom();
            Assert.Equal(-1, Menus.RandomSeed);
        }
    }

    [Fact]
    public void ARetainedSeedIsKept()
    {
        using var host = new HeadlessHost(seed: 3);
        Menus.GenerateRandom();
        int seed = Menus.RandomSeed;
        string key = Menus.MyKey;
        Menus.RetainingRandomSeed = true;
        // Repeated, because a single new draw could match the old seed by chance.
        for (int i = 0; i < 20; i++)
            Menus.GenerateRandom();
        Assert.Equal(seed, Menus.RandomSeed);
        Assert.Equal(key, Menus.MyKey);
    }
}
