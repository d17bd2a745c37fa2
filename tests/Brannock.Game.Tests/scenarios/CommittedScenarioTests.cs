/*
 * Replays each practice scenario file on a headless host and compares the round's result with the
 * menu state, the save store and the automation summary. A scenario's kind runs from 1 to 9 and
 * the game's mode is its negative, with mode 0 meaning the range. The expected coins come from a
 * second copy of the coin rule kept here, which a theory compares with Game.CoinsFor on chosen
 * scores.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Xunit;

namespace Brannock.Game.Tests.Scenarios;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The committed practice scenarios, replayed as the desktop's automation replays them from a fresh save:
/// each reaches game over in its mode with hits made, pays the coins its score earns and returns to the range.
/// </summary>
public sealed class CommittedScenarioTests
{
    // The coin table per mode kind (1..9): offset and divisor of the score.
    private static readonly int[] Offsets = { 0, -160, -45, -45, -30, -35, -10, -30, -35, -18 };
    /// <summary>
    /// Kinds start at 1, so entry 0 only fills the index. A score equal to the negated offset pays
    /// the least, and one divisor more pays the most: kind 1 pays 3 at 160 and 9 at 210.
    /// </summary>
    private static readonly int[] Divisors = { 1, 50, 14, 25, 55, 40, 15, 19, 45, 17 };

    public static TheoryData<string, int, string> Practices => new()
    {
        { "silhouette-practice.json", 1, "silhouetteScore" },
        { "plates-practice.json", 2, "platesScore" },
        { "flip-practice.json", 3, "flipScore" },
        { "bullseye-practice.json", 4, "bullseyeScore" },
        { "reflex-practice.json", 5, "reflexScore" },
        { "tire-practice.json", 6, "tireScore" },
        { "truck-practice.json", 7, "truckScore" },
        { "frag-practice.json", 8, "fragScore" },
        { "chain-practice.json", 9, "chainScore" },
    };

    [Theory]
    [MemberData(nameof(Practices))]
    public void APracticeScenarioPlaysToGameOverAndPaysForItsHits(string file, int kind, string board)
    {
        var steps = GameRangeEndToEndTests.ScenarioSteps.Load(Path.Combine(RepositoryRoot(), "scenarios", file));
        using var host = new HeadlessHost(seed: GameRangeEndToEndTests.ScenarioSeed);
        GameScene.Register();
        host.Boot(GameScene.Index);
        // Checked before the replay, so that a missing template is reported as such and not as a
        // round without hits.
        Assert.True(Guns.This?.Bullet is not null, "the game scene gives the gun controller no bullet template");
        Assert.True(GameRangeEndToEndTests.ScenarioSteps.Play(host, steps, maxFrames: 60 * 90), "the scenario never quit");

        var round = Assert.IsType<Game.RoundResult>(Game.LastRound);
        Assert.Equal(-kind, round.Mode);
        Assert.Equal(0, Menus.GameMode);
        Assert.Equal(-kind, Menus.LastMode);
        Assert.True(round.ScoreYou > 0, $"{file}: no hit scored");
        Assert.True(round.HighScore, "a first round's score is a high score");
        Assert.Equal(round.ScoreYou, Saver.GetInt(board));
        Assert.Equal(CoinsForPractice(kind, round.ScoreYou), round.CoinsEarned);
        Assert.Equal(round.CoinsEarned, Game.GetCurrency(Curr.Coins));
        // The coin balance and this count match a single round only because the save starts empty.
        Assert.Equal(1, Saver.GetInt("totalPractices"));

        using var summary = JsonDocument.Parse(AutomationSummary.ToJson());
        var root = summary.RootElement;
        Assert.Equal(0, root.GetProperty("gameMode").GetInt32());
        Assert.Equal(round.ScoreYou, root.GetProperty("lastRound").GetProperty("scoreYou").GetInt32());
        Assert.Equal(round.CoinsEarned, root.GetProperty("lastRound").GetProperty("coinsEarned").GetInt32());
        Assert.Equal(round.ScoreYou, root.GetProperty("highScores").GetProperty(board).GetInt32());
        Assert.Equal(round.CoinsEarned, root.GetProperty("coins").GetInt32());
    }

    // A practice's score is never doubled; the coins run from 3 to 9, halves to even.
    private static int CoinsForPractice(int kind, int score)
    {
        // The clamp comes before the rounding: kind 6 with 30 points gives 1 + 6 * 20 / 15 = 9,
        // cut to 7, and pays 9. Kind 5 with 45 gives 2.5, which rounds to the even 2 and pays 4.
        double c = 1.0 + 6.0 * (score + Offsets[kind]) / Divisors[kind];
        return (int)Math.Round(Math.Clamp(c, 1.0, 7.0), MidpointRounding.ToEven) + 2;
    }

    [Theory]
    [InlineData(1, 160, 3)]
    [InlineData(1, 185, 6)]
    [InlineData(6, 30, 9)]
    [InlineData(6, 0, 3)]
    [InlineData(2, 52, 6)]
    [InlineData(9, 18, 3)]
    [InlineData(5, 45, 4)]
    public void TheCoinRuleAgreesWithTheTable(int kind, int score, int coins)
    {
        Assert.Equal(coins, CoinsForPractice(kind, score));
        Assert.Equal(coins, Game.CoinsFor(-kind, score));
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, so call it
    /// without one. Three steps up from the scenarios folder reach the root; moving the file to
    /// another depth breaks the lookup.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
