using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// Goals with a progress from 0 to 100: kept in the save store, done once they reach 100, and reported
// to the games service when the player is signed in.
public sealed partial class Menus
{
    public const string AchievementsMenu = "Achievements";

    /// <summary>When set, completing an achievement pays its coin value.</summary>
    public bool PayOutAchievementValue;

    private static bool achievementTextsLocalized;

    private static readonly bool AchievementsResetRegistered = RegisterAchievementsReset();

    private static bool RegisterAchievementsReset()
    {
        Runtime.RegisterReset(static () => achievementTextsLocalized = false);
        return true;
    }

    /// <summary>Progress and done marks from the save store; names and descriptions in the player's language (once).</summary>
    public static void InitializeAchievements()
    {
        foreach (var a in App.Achievements)
        {
            a.Progress = Saver.GetFloat(a.ID);
            a.LocalReported = Saver.GetBoolean(a.ID + "LocalReported");
            if (!achievementTextsLocalized)
            {
                a.Name = Loc.L(a.Name);
                a.Description = Loc.L(a.Description);
            }
        }
        achievementTextsLocalized = true;
    }

    /// <summary>Stores the progress (0 to 100) of an achievement not yet done; 100 marks it done.</summary>
    public void Achievement(string ID, float Progress)
    {
        Progress = Math.Clamp(Progress, 0f, 100f);
        var entry = Array.Find(App.Achievements, a => a.ID == ID);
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
        // Also when it was done before: one completed while signed out reaches the service this way.
        if (AndroidStorefront() == Storefront.Google)
            ReportGameServicesAchievement(entry);
    }

    /// <summary>A completed achievement goes to the games service; partial progress never does.</summary>
    public static void ReportGameServicesAchievement(AchievementClass TheAchievement)
    {
        if (TheAchievement.GameServicesID.Length > 0 && TheAchievement.Progress == 100f && GameCenterAuthenticated())
            GamesService.Platform.ReportAchievement(TheAchievement.GameServicesID, 100.0);
    }

    /// <summary>The games service's achievements when signed in; otherwise the sign-in notice.</summary>
    public void ShowAchievements()
    {
        var storefront = AndroidStorefront();
        if (storefront == Storefront.Amazon)
        {
            Log.Error("No achievements supported on Amazon");
            return;
        }
        if (storefront == Storefront.Google && GameCenterAuthenticated() && Array.Exists(App.Achievements, a => a.GameServicesID.Length > 0))
        {
            HoldAdsFor(8f);
            GamesService.Platform.ShowAchievements();
            return;
        }
        NotLoggedInToSocialPopup();
    }

    /// <summary>The game's own achievements screen: each goal, what it asks and how far the player is.</summary>
    public void OpenAchievementsScreen()
    {
        if (GUI is null || !MenuParentExists(AchievementsMenu))
            return;
        var list = App.Achievements;
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            string row = "AchievementsRow" + Num.Format(i);
            SetIfFound(row + "Name", a.Name);
            SetIfFound(row + "Description", a.Description);
            SetIfFound(row + "Progress", a.LocalReported ? Loc.L("AchievementDone") : Num.Format((int)MathF.Floor(a.Progress)) + "%");
            if (GetTexture(row + "Bar") is { } bar)
                bar.Transform.LocalScale = bar.Transform.LocalScale with { X = Math.Clamp((a.LocalReported ? 100f : a.Progress) / 100f, 0f, 1f) };
        }
        Sho(AchievementsMenu);
    }

    private void SetIfFound(string name, string text)
    {
        if (GetText(name) is { } t)
            t.Content = RichText.Literal(text);
    }
}
