/*
 * Checks what a round does to the score texts, the saved statistics and the coin balance. Each
 * test takes a started round from RunningRound. Those about results book points with Score and
 * call EndNow, so they need not wait for the clock to run out. Balances and earlier results are
 * written after the round has started and before it ends, so that GameOver works from them.
 * Results are read back through the fixture and through the static Menus, Saver and Game members.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Booking points, hits on silhouettes, game over with its statistics, high score and coins.</summary>
public sealed class GameOverTests
{
    /// <summary>
    /// Hands over a fixture whose round is already running; the caller disposes it. Menus.IsSim is
    /// static and is written on each call before BeginGame, so a value from an earlier test cannot
    /// carry over.
    /// </summary>
    private static GameFixture RunningRound(int mode, bool isSim = false)
    {
        var f = new GameFixture();
        Menus.IsSim = isSim;
        f.Game.BeginGame(mode);
        Assert.True(f.RunUntilRoundRuns());
        return f;
    }

    // The clock is stopped first, as the early ends of a round do.
    private static void EndNow(GameFixture f)
    {
        f.Game.StopTask("RunGame");
        // Called directly rather than awaited, so a test can assert the results without running a
        // single further frame.
        f.Game.GameOver();
    }

    /// <summary>
    /// The shown points are the change that took effect, not the amount asked for. Starting at 1, a
    /// booking of -2 stops at 0 and shows -1; from 0, a booking of 1500 stops at 999 and shows 999.
    /// </summary>
    [Theory]
    [InlineData(1, -2, 0)]
    [InlineData(0, -5, 0)]
    [InlineData(0, 1500, 999)]
    [InlineData(5, 3, 8)]
    public void BookingsAreLimitedSoNoScoreGoesBelowZero(int start, int booking, int expected)
    {
        using var f = RunningRound(-1);
        f.Game.Score(true, start);
        f.Game.Score(true, booking);
        Assert.Equal(expected, f.Game.ScoreYou);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf("ScoreFontYou").Content);
        Assert.Equal(expected - start, f.Messages.ShownPoints[^1]);
    }

    /// <summary>
    /// The same booking of 3 counts in a practice and against a simulated opponent, but not in mode
    /// 1 with isSim false. The points display stays empty in each case, as it belongs to the
    /// player's own score.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 3)]
    [InlineData(1, true, 3)]
    // A live peer reports its own points; its local hits do not count.
    [InlineData(1, false, 0)]
    public void OpponentBookingsCountUnlessALivePeerReportsThem(int mode, bool isSim, int expected)
    {
        using var f = RunningRound(mode, isSim);
        f.Game.Score(false, 3);
        Assert.Equal(expected, f.Game.ScoreOpp);
        Assert.Empty(f.Messages.ShownPoints);
    }

    [Fact]
    public void HitsOnASilhouetteScoreByWhereTheyLand()
    {
        using var f = RunningRound(-1);
        var target = f.Game.ShadowTarget2!;
        // Precision 0 compares whole numbers, which leaves room for the few steps the target may
        // already have walked.
        Assert.Equal(9f, f.Game.ShadowTarget1!.Transform.Position.Z, 0);
        f.Host.RunSeconds(1f);
        var origin = target.Transform.Position;
        Assert.True(origin.Z > 9f);
        // The offsets run from head to miss: the head adds 8, the centre 3 (11), 0.5 to the side 1
        // (12), and 0.97 is past the edge. The miss also adds no entry to ShownPoints, hence three
        // entries for four shots.
        f.Shoot(origin + new Vector3(0f, Game.HeadHeight, 0f));
        Assert.Equal(8, f.Game.ScoreYou);
        f.Shoot(origin + new Vector3(0.02f, 0.01f, 0f));
        Assert.Equal(11, f.Game.ScoreYou);
        f.Shoot(origin + new Vector3(0.5f, 0f, 0f));
        Assert.Equal(12, f.Game.ScoreYou);
        f.Shoot(origin + new Vector3(0.97f, 0f, 0f));
        Assert.Equal(12, f.Game.ScoreYou);
        Assert.Equal(new[] { 8, 3, 1 }, f.Messages.ShownPoints);
    }

    /// <summary>
    /// In the range, a hit on a practice target starts a round. Here the mode has to stay -1 and
    /// the score 0.
    /// </summary>
    [Fact]
    public void InARoundThePracticeTargetBehindThePlayerScoresNothing()
    {
        using var f = RunningRound(-1);
        f.Shoot(GameFixture.PracticeTargetPosition);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Equal(-1, Menus.GameMode);
        Assert.Empty(f.Messages.ShownPoints);
    }

    /// <summary>
    /// The walk covers 40 units in 8 seconds, so 5 units a second: from 9 to 29 after 4 seconds, 49
    /// after 8, then back the same way. X and Y stay fixed throughout.
    /// </summary>
    [Fact]
    public void SilhouettesWalkDownTheRangeAndBackInSixteenSeconds()
    {
        using var f = RunningRound(-1);
        float Z() => f.Game.ShadowTarget1!.Transform.Position.Z;
        f.Host.RunSeconds(4f);
        Assert.Equal(29f, Z(), 0.2f);
        f.Host.RunSeconds(4f);
        Assert.Equal(49f, Z(), 0.2f);
        f.Host.RunSeconds(4f);
        Assert.Equal(29f, Z(), 0.2f);
        f.Host.RunSeconds(4f);
        Assert.Equal(9f, Z(), 0.2f);
        Assert.Equal(Z(), f.Game.ShadowTarget2!.Transform.Position.Z);
        Assert.Equal(-4f, f.Game.ShadowTarget1!.Transform.Position.X);
        Assert.Equal(-0.46f, f.Game.ShadowTarget1!.Transform.Position.Y);
    }

    [Fact]
    public void APracticeRecordsItsHighScoreAndCoinsButNoResult()
    {
        using var f = RunningRound(-1);
        // Coins of earlier rounds.
        Saver.Set("careerCoins", 1251);
        // A score of 185 pays 6 coins in this mode, which gives the 1251 + 6 = 1257 checked below.
        f.Game.Score(true, 185);
        EndNow(f);

        Assert.True(Menus.GameEnded);
        Assert.True(f.Shown("GameOverBoxPractice"));
        Assert.True(f.Shown("GameOverTryAgain"));
        Assert.True(f.Shown("GameOverHighScore"));
        foreach (var hidden in new[] { "GameOverBox", "GameOverNameOpp", "GameOverScoreOpp", "GameOverSpeech", "GameOverVictory", "GameOverDefeat", "GameOverDraw", "GameOverRematch" })
            Assert.False(f.Shown(hidden), hidden);
        Assert.Equal("185", f.TextOf("GameOverScoreYou").Content);
        Assert.Equal("Tester", f.TextOf("GameOverNameYou").Content);
        Assert.Equal(1, Saver.GetInt("totalPractices"));
        Assert.Equal(185, Saver.GetInt("silhouetteScore"));
        Assert.Equal(0, Saver.GetInt("games"));
        Assert.Equal(0, Saver.GetInt("totalWins") + Saver.GetInt("totalLosses"));
        Assert.Equal(6, f.Game.CoinsEarned);
        Assert.Equal(1257, Saver.GetInt("careerCoins"));
        // The round's coins are added; the career total is a sum, not an addition.
        Assert.Equal("+ 6\n1257", f.TextOf("GameOverStatValues").Content);
        Assert.Equal(6, Game.GetCurrency(Curr.Coins));
    }

    /// <summary>
    /// The saved high score must be beaten, not just equalled: 40 against 40 shows no high score
    /// label.
    /// </summary>
    [Fact]
    public void AnEqualOrLowerScoreLeavesTheHighScore()
    {
        using var f = RunningRound(-1);
        Saver.Set("silhouetteScore", 40);
        f.Game.Score(true, 40);
        EndNow(f);
        Assert.False(f.Shown("GameOverHighScore"));
        Assert.Equal(40, Saver.GetInt("silhouetteScore"));
    }

    [Theory]
    [InlineData(12, 5, "GameOverVictory", 1, 0)]
    [InlineData(5, 12, "GameOverDefeat", 0, 1)]
    [InlineData(7, 7, "GameOverDraw", 0, 0)]
    public void AMatchCountsItsResult(int you, int opp, string shown, int wins, int losses)
    {
        using var f = RunningRound(1, isSim: true);
        // Set to true beforehand so that a defeat has to clear it, while a draw that wrote false
        // would be caught.
        f.Game.WonLastGame = true;
        f.Game.Score(true, you);
        f.Game.Score(false, opp);
        EndNow(f);

        Assert.True(f.Shown(shown));
        Assert.True(f.Shown("GameOverBox"));
        Assert.True(f.Shown("GameOverRematch"));
        Assert.False(f.Shown("GameOverTryAgain"));
        Assert.False(f.Shown("GameOverBoxPractice"));
        Assert.Equal(wins, Saver.GetInt("totalWins"));
        Assert.Equal(losses, Saver.GetInt("totalLosses"));
        Assert.Equal(1, Saver.GetInt("games"));
        Assert.Equal(0, Saver.GetInt("totalPractices"));
        Assert.Equal(wins == 1, Saver.GetBoolean("WonMode1"));
        // A draw leaves the last result as it was.
        Assert.Equal(losses == 0, f.Game.WonLastGame);
        Assert.Equal(new Engine.Color(0.5f, 0.5f, 0.5f, 0.5f), f.Menu.GetTexture("GameOverRematch")!.Color);
        Assert.Equal("...", f.TextOf("GameOverSpeech").Content);
    }

    [Fact]
    public void AWinReportsTheWinAchievements()
    {
        using var f = RunningRound(1, isSim: true);
        Saver.Set("totalWins", 9);
        Saver.Set("WonMode4", true);
        f.Game.Score(true, 1);
        EndNow(f);
        Assert.Equal(10, Saver.GetInt("totalWins"));
        Assert.Equal(100f, Saver.GetFloat("wins10"));
        Assert.True(Saver.GetBoolean("wins10LocalReported"));
        Assert.Equal(10f, Saver.GetFloat("wins100"), 4);
        // Modes 1 and 4 are won, and two ninths as a percentage is 22.2.
        Assert.Equal(200f / 9f, Saver.GetFloat("allModes"), 3);
    }

    [Fact]
    public void TheCoinsAreCreditedAtOnceAndCountedUpInTheTicker()
    {
        using var f = RunningRound(-1);
        Saver.Set("Currency", 10);
        // The balance was written straight to Saver, so a credit of zero follows before the ticker
        // is expected to read 10.
        f.Game.AddCurrency(Curr.Coins, 0);
        var audio = (HeadlessAudio)Audio.Backend;
        int clinks = audio.Plays.Count(p => p.Clip == "Coin");
        f.Game.Score(true, 210);
        EndNow(f);

        Assert.Equal(9, f.Game.CoinsEarned);
        Assert.Equal(19, Game.GetCurrency(Curr.Coins));
        Assert.Equal("10", f.TextOf("TickerText").Content);
        // Coin n drops at 0.5 + 0.3 * n seconds. At 1.75 seconds four have dropped (10 + 4 = 14),
        // and 1.5 seconds later all nine have, the last at 3.2. The extra 0.05 keeps the check
        // clear of the moment a coin drops.
        f.Host.RunSeconds(0.5f + 0.3f * 4 + 0.05f);
        Assert.Equal("14", f.TextOf("TickerText").Content);
        f.Host.RunSeconds(0.3f * 5);
        Assert.Equal("19", f.TextOf("TickerText").Content);
        Assert.Equal(9, audio.Plays.Count(p => p.Clip == "Coin") - clinks);
    }

    [Fact]
    public void TryAgainReplaysTheSamePracticeWithANewSeed()
    {
        using var f = RunningRound(-1);
        int seed = Menus.RandomSeed;
        EndNow(f);
        Assert.True(f.Host.RunUntil(() => !Menus.IsFadingOut, 120));
        MenuDriver.Press(f.Host, "GameOverTryAgain");
        // GameMode is already -1 before the press, so LastMode turning -1 is what proves that a
        // second practice has begun.
        Assert.True(f.Host.RunUntil(() => Menus.LastMode == -1 && Menus.GameMode == -1 && !Menus.GameEnded, 600));
        Assert.NotEqual(seed, Menus.RandomSeed);
        Assert.True(f.RunUntilRoundRuns());
    }

    [Fact]
    public void QuitReturnsToTheRange()
    {
        using var f = RunningRound(-1);
        EndNow(f);
        Assert.True(f.Host.RunUntil(() => !Menus.IsFadingOut, 120));
        MenuDriver.Press(f.Host, "GameOverQuit");
        Assert.True(f.RunUntilMode(0));
        Assert.Equal(-1, Menus.LastMode);
        Assert.True(f.Shown("Ticker"));
        Assert.False(f.Shown("GameOver"));
    }

    [Fact]
    public void QuittingDuringTheCountUpShowsTheWholeBalance()
    {
        using var f = RunningRound(-1);
        f.Game.Score(true, 210);
        EndNow(f);
        f.Host.RunSeconds(1f);
        // After one second only the coin due at 0.8 has been counted. Quitting must not leave the
        // ticker there: it has to jump to the full 9.
        Assert.Equal("1", f.TextOf("TickerText").Content);
        MenuDriver.Press(f.Host, "GameOverQuit");
        Assert.True(f.RunUntilMode(0));
        Assert.Equal("9", f.TextOf("TickerText").Content);
        Assert.Equal(9, Game.GetCurrency(Curr.Coins));
    }

    /// <summary>
    /// The limit is strict: 5 wins leave HasShared false and 6 set it. WonLastGame is set by hand,
    /// so no match has to be played.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void TheRatePromptComesOnceAfterAWinBeyondFiveWins(int totalWins, bool prompted)
    {
        using var f = RunningRound(-1);
        Saver.Set("totalWins", totalWins);
        f.Game.WonLastGame = true;
        f.Game.BeginGame(0);
        Assert.True(f.RunUntilMode(0));
        Assert.Equal(prompted, Saver.GetBoolean("HasShared"));
    }
}
