using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The games service of the desktop game, on the game's own server: the player's account there is the
/// identity, so signing in succeeds whenever the server answers for this device. Its boards are the
/// game's boards screen and its achievements the game's achievements screen; board values and completed
/// achievements it is given go to the server.
/// </summary>
public sealed class DesktopGamesService : IGamesService
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(Menus.ScriptTimeLimit);

    public void Authenticate(Action<bool> answer)
    {
        var request = Menus.PostScript(App.SystemName + "/CrewAdvance.php", new KeyValuePair<string, string>[] { new("tag", Settings.DeviceID) });
        _ = Task.Run(async () =>
        {
            // The request completes in the background; its reply is watched here, off the main thread.
            var until = TimeSpan.Zero;
            while (!request.IsDone && until < AnswerLimit)
            {
                await Task.Delay(20).ConfigureAwait(false);
                until += TimeSpan.FromMilliseconds(20);
            }
            answer(Menus.Succeeded(request) && ServiceReplies.TryCrew(request.Text, out string status, out _) && status == "1");
        });
    }

    public void ReportScore(string boardId, long value)
    {
        int index = Array.FindIndex(App.Leaderboards, b => b.GameServicesID == boardId);
        if (index < 0 || Menus.Menu is not { UseVelquistLeaderboards: false } menu)
            return;
        // With the server's boards in use the game has posted the value already.
        menu.PostScore(Menus.NEscapeURL(Menus.PlayerName), index + 1, (int)Math.Clamp(value, 0, int.MaxValue), null);
    }

    /// <summary>A completed achievement goes to the server's record of the player; the answer is not read.</summary>
    public void ReportAchievement(string achievementId, double progress)
    {
        var achievement = Array.Find(App.Achievements, a => a.GameServicesID == achievementId);
        if (achievement is null || progress < 100.0)
            return;
        Menus.PostScript(App.SystemName + "/achievement.php", new KeyValuePair<string, string>[] { new("tag", Settings.DeviceID), new("id", achievement.ID) });
    }

    public void ShowLeaderboards() => Menus.Menu?.OpenBoardsScreen();

    public void ShowAchievements() => Menus.Menu?.OpenAchievementsScreen();
}
