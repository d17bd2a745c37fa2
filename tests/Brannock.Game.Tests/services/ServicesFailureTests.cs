/*
 * Drives the prize, friend code and board screens in turn against a server that fails in one
 * chosen way, then starts a practice to show that the game still works. The handler consults a
 * flag that is off while ServicesGame boots and on afterwards, so the start-up gets good answers
 * from CheckInServer. Check-in requests go to that model throughout. Each screen is given longer
 * than the request limit, so one sequence of steps serves quick faults and held requests alike.
 */
using System.Text;
using Brannock.Engine;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// With the server gone, slow or answering garbage, every service screen shows its failure and the game
/// plays on: no coins and no new timer for a claim, "TryLater" for a friend code, the boards' error line.
/// </summary>
public sealed class ServicesFailureTests
{
    public static TheoryData<string> Faults => new() { "refused", "dropped", "slow", "garbage text", "garbage bytes", "server error" };

    /// <summary>
    /// The "refused" case has no arm of its own and takes the default, status 400 with an empty
    /// body.
    /// </summary>
    private static ScriptReply Fault(string fault) => fault switch
    {
        "dropped" => ScriptReply.Drop(),
        "slow" => ScriptReply.Hold(),
        "garbage text" => ScriptReply.Answer("\u0001<b>:x-,,:-%zz:\uFFFD"),
        "garbage bytes" => ScriptReply.Garbage(Encoding.UTF8.GetBytes("\0\0SMTP ready\r\n")),
        "server error" => ScriptReply.WithStatus(500, "<html>oops</html>"),
        _ => ScriptReply.WithStatus(400, ""),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_service_screen_shows_its_failure_and_the_game_plays_on(string fault)
    {
        var model = new CheckInServer();
        bool failing = false;
        using var game = new ServicesGame(Path.Combine(Path.GetTempPath(), "brannock-fault-" + Guid.NewGuid().ToString("N")), "fault_device",
            r => failing && !r.Path.EndsWith("/checkUnlocks.php", StringComparison.Ordinal) ? Fault(fault) : model.Handle(r));
        failing = true;
        // Without this flag the press would be a first prize, which is granted locally and would
        // not reach the failing server.
        Saver.Set(Menus.ClaimedPrizeBeforeKey, true);
        int coins = game.Coins;
        var before = Saver.GetDate(Menus.LastPrizeKey);

        // Past the 16-second limit of a request, whatever the server does with it.
        game.Menu.Sho("Store");
        game.Press("StorePrize");
        Assert.True(game.Shown("Loading"));
        game.RunSeconds(17f);
        Assert.False(game.Shown("Loading"));
        Assert.Equal((coins, before), (game.Coins, Saver.GetDate(Menus.LastPrizeKey)));
        game.Menu.Hid("Store");

        game.Menu.Sho("Friend");
        game.Menu.GetText("FriendCodeText")!.Content = "ABCDEF";
        game.Press("FriendAdd");
        game.RunSeconds(17f);
        Assert.Equal("Please try again later.", game.Text("FriendEnterBoxBody"));
        // The button must be back after the failure, so that the player can try again.
        Assert.True(game.Shown("FriendAdd"));
        game.Menu.Hid("Friend");

        game.Menu.ShowLeaderboards();
        game.RunSeconds(17.7f);
        Assert.True(game.Shown("LeaderboardsError"));
        Assert.False(game.Shown("Loading"));
        Assert.Equal("", game.Text("LeaderboardsLeftName"));
        game.Press("LeaderboardsExit");

        // In the slow case requests are still held by the server; they are answered here before
        // the game goes on.
        game.Server.ReleaseHeld(ScriptReply.WithStatus(400, ""));
        game.Menu.StartLoadGame(-1);
        Assert.True(game.RunUntil(() => Menus.GameMode == -1, 600), "the game did not start a practice after the failures");
        // The failures may be logged, but not at error level or above.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
