/*
 * Registers named values with AutomationSummary, each as a delegate, so a value is worked out when
 * the summary asks for it and not when AddSummaryFields runs. The delegates capture nothing and
 * reach the match through static state or This, giving null for a match field when This is null.
 * High scores and statistics are built afresh from Saver on each read.
 */
using Brannock.Engine;

namespace Brannock.Game;

// The fields an automated run reports about the match, read when the run ends.
public sealed partial class Game
{
    /// <summary>
    /// Each string is both the key read from Saver and the name reported, so renaming one also
    /// changes which saved value is read.
    /// </summary>
    private static readonly string[] SummaryStatistics =
    {
        "totalWins", "totalLosses", "totalPractices", "games", "friendWins", "careerCoins",
    };

    /// <summary>The last round to reach game over, as the summary reports it after the way back to the range.</summary>
    public readonly record struct RoundResult(int Mode, int ScoreYou, int ScoreOpp, int CoinsEarned, bool HighScore);

    /// <summary>
    /// Null until a round is stored here, and lastRound is then reported as null.
    /// </summary>
    public static RoundResult? LastRound;

    private void AddSummaryFields()
    {
        AutomationSummary.Add("gameMode", static () => Menus.GameMode);
        AutomationSummary.Add("gameEnded", static () => Menus.GameEnded);
        AutomationSummary.Add("scoreYou", static () => This?.ScoreYou);
        AutomationSummary.Add("scoreOpp", static () => This?.ScoreOpp);
        // Rounded to two decimals, so 12.346 is reported as 12.35.
        AutomationSummary.Add("timeRemaining", static () => This is { } game ? MathF.Round(game.TimeRemaining, 2) : null);
        AutomationSummary.Add("timerText", static () => This?.TimerFont?.Content);
        AutomationSummary.Add("coins", static () => GetCurrency(Curr.Coins));
        AutomationSummary.Add("coinsEarned", static () => This?.CoinsEarned);
        AutomationSummary.Add("playerName", static () => Menus.PlayerName);
        AutomationSummary.Add("deviceId", static () => Settings.DeviceID);
        AutomationSummary.Add("friendCode", static () => Saver.Get("code"));
        AutomationSummary.Add("equippedGun", static () => Guns.CurrentGun);
        AutomationSummary.Add("ammo", static () => Guns.AmmoRemaining);
        AutomationSummary.Add("lastRound", static () => LastRound is { } r
            ? new Dictionary<string, object> { ["mode"] = r.Mode, ["scoreYou"] = r.ScoreYou, ["scoreOpp"] = r.ScoreOpp, ["coinsEarned"] = r.CoinsEarned, ["highScore"] = r.HighScore }
            : null);
        AutomationSummary.Add("highScores", static () => HighScores());
        AutomationSummary.Add("statistics", static () => Statistics());
    }

    private static Dictionary<string, int> HighScores()
    {
        var scores = new Dictionary<string, int>();
        // Modes count from 1, and the last one is included.
        for (int m = 1; m <= NumberOfModes; m++)
        {
            // A mode without a board is left out instead of being reported as 0.
            if (HighScoreBoard(m) is { } board)
                scores[board.ID] = Saver.GetInt(board.ID);
        }
        return scores;
    }

    private static Dictionary<string, int> Statistics()
    {
        var stats = new Dictionary<string, int>();
        foreach (var key in SummaryStatistics)
            stats[key] = Saver.GetInt(key);
        return stats;
    }
}
