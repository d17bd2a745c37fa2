using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// What the match flow calls in features that come later. Each does nothing yet, or the plain local
// part of its job, until the feature named beside it takes its place.
public sealed partial class Menus
{
    /// <summary>When set, completing an achievement pays its coin value.</summary>
    public bool PayOutAchievementValue;

    /// <summary>Set by timed prizes: the claim being credited is the player's first.</summary>
    public static bool FirstPrize;

    // ---- leaderboards: the stored value now; filled in with posting to the server and the games service ----

    public void Score(string ID) => ReportScore(ID, 1, false);

    public void Score(string ID, int Score) => ReportScore(ID, Score, false);

    public void HighScore(string ID, int Score) => ReportScore(ID, Score, true);

    /// <summary>Adds to a board, or with <paramref name="HighScoreMode"/> records a better value; the caller saves the store.</summary>
    public void ReportScore(string ID, int Score, bool HighScoreMode)
    {
        LeaderboardClass? board = null;
        foreach (var b in App.Leaderboards)
        {
            if (b.ID == ID)
            {
                board = b;
                break;
            }
        }
        if (board is null)
            return;
        int stored = Saver.GetInt(ID);
        int value;
        if (HighScoreMode)
        {
            if (stored >= Score)
                return;
            value = Score;
        }
        else
        {
            value = (int)Math.Clamp((long)stored + Score, int.MinValue, int.MaxValue);
        }
        board.Score = value;
        Saver.Set(ID, value);
        PostScore(board, value);
    }

    // Filled in by leaderboards: posts the value to the server and the games service.
    private void PostScore(LeaderboardClass Board, int Value)
    {
    }

    // Filled in by leaderboards: the platform's boards or the game's boards screen.
    public void ShowLeaderboards()
    {
    }

    // ---- achievements: the stored progress now; filled in with the games-service report ----

    /// <summary>Stores the progress (0 to 100) of an achievement not yet done; 100 marks it done.</summary>
    public void Achievement(string ID, float Progress)
    {
        Progress = Math.Clamp(Progress, 0f, 100f);
        AchievementClass? entry = null;
        foreach (var a in App.Achievements)
        {
            if (a.ID == ID)
            {
                entry = a;
                break;
            }
        }
        if (entry is null)
            return;
        // Done in an earlier run of the game.
        if (Saver.GetBoolean(ID + "LocalReported"))
            entry.LocalReported = true;
        if (!entry.LocalReported)
        {
            Saver.Set(ID, Progress);
            entry.Progress = Progress;
            if (Progress == 100f)
            {
                Saver.Set(ID + "LocalReported", true);
                entry.LocalReported = true;
                if (PayOutAchievementValue)
                    Game.This?.AddCurrency(Curr.Coins, entry.Value);
            }
            Saver.Save();
        }
        ReportGameServicesAchievement(entry);
    }

    // Filled in by achievements: reports a completed achievement to the games service.
    private void ReportGameServicesAchievement(AchievementClass TheAchievement)
    {
    }

    // ---- adverts ----

    // Filled in by advert scheduling.
    public void RunInterstitial()
    {
    }

    // Filled in by advert scheduling: whether a rewarded video may be offered now.
    public bool OfferVideo() => false;

    // Filled in by advert scheduling: its close arrives as "FinishedRewardedVideo".
    public void RunVideo()
    {
    }

    // Filled in by advert scheduling: whether a rewarded video is loaded.
    public bool CachedVideo() => false;

    // Filled in by advert scheduling.
    public void DeclinedVideo()
    {
    }

    // Filled in by the rate prompt.
    public void RateApp()
    {
    }

    // Filled in by the more-apps list: the store page behind one of the other games' signs.
    public void OpenOtherApp(string SignName)
    {
    }

    // Filled in by timed prizes.
    public void ClaimPrizeHit(bool FromButton)
    {
    }
}
