/*
 * Runs the prize, friend and board screens against a RealServer, with each ServicesGame forwarding
 * its requests there. Time is under the tests' control: the device clock and the server clock are
 * moved separately, which is how a client that wrongly believes a prize is due can be staged.
 * Saver and Menus are static, so one player's game is disposed before the next one starts. A
 * player comes back by opening a new game on the same directory and device id.
 */
using Brannock.Engine;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// Prizes, friends and boards played against the real game server, each player a data directory and a
/// device of its own, one after another on one server.
/// </summary>
public sealed class ServicesEndToEndTests : IDisposable
{
    private readonly List<string> directories = new();

    private string NewDirectory()
    {
        // Only the name is made here; a caller that keeps it can start a second game on the same
        // save.
        string dir = Path.Combine(Path.GetTempPath(), "brannock-services-" + Guid.NewGuid().ToString("N"));
        directories.Add(dir);
        return dir;
    }

    /// <summary>
    /// xUnit disposes the test class after each test. A directory that is missing or still in use
    /// raises an IOException, which is swallowed so that cleaning up does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in directories)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Counts from the requests recorded by the game's own ScriptServer, which shows whether a
    /// claim left the client at all.
    /// </summary>
    private static int ClaimRequests(ServicesGame game) => game.Server.Requests.Count(r => r.Path.EndsWith("/claiming.php", StringComparison.Ordinal));

    [Fact]
    public void The_first_prize_is_local_and_the_next_is_approved_by_the_server_an_hour_later_and_not_before()
    {
        using var server = new RealServer();
        using var game = new ServicesGame(NewDirectory(), "prize_device", server.Forward);
        var device = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Local);
        // The lambda reads the local variable on each call, so assigning to device moves the
        // clock. Running frames does not, which makes the exact times below possible.
        DeviceClock.Set(() => device);
        game.Menu.Sho("Store");
        game.RunSeconds(1.1f);
        var label = game.Menu.GetText("StorePrizeTimer")!;
        Assert.Equal(("CLAIM", 1f), (label.Content, label.Color.A));

        game.Press("StorePrize");
        Assert.True(game.Shown("Loading"));
        game.RunSeconds(1.6f);
        Assert.Equal(50, game.Coins);
        Assert.False(game.Shown("Loading"));
        // The 50 coins came without a claim request: the first prize does not ask the server.
        Assert.Equal(0, ClaimRequests(game));

        device = device.AddSeconds(1);
        game.RunSeconds(1f);
        // One second of the 3600 has passed, so 3599 are left, shown as 59:59, and the label is
        // dimmed to half alpha.
        Assert.Equal(("59:59", 0.5f), (label.Content, label.Color.A));
        game.Press("StorePrize");
        game.RunSeconds(0.5f);
        // A press while the timer runs changes nothing and sends nothing.
        Assert.Equal((50, 0), (game.Coins, ClaimRequests(game)));

        // An hour on both clocks: due, and approved.
        device = device.AddMinutes(61);
        server.Clock.Now += TimeSpan.FromMinutes(61);
        game.RunSeconds(1f);
        Assert.Equal("CLAIM", label.Content);
        game.Press("StorePrize");
        Assert.True(game.RunUntil(() => !game.Shown("Loading"), 600));
        // The approved prize adds 10 to 29 coins to the 50 already held.
        Assert.InRange(game.Coins, 60, 79);
        Assert.Equal(device, Saver.GetDate(Menus.LastPrizeKey));
        int coins = game.Coins;

        // The device's clock put forward an hour: the client believes it is due, the server does not.
        device = device.AddMinutes(61);
        // The server has seen only 5 minutes since its last approval, while the device has seen
        // 61.
        server.Clock.Now += TimeSpan.FromMinutes(5);
        game.RunSeconds(1f);
        game.Press("StorePrize");
        Assert.True(game.RunUntil(() => !game.Shown("Loading"), 600));
        Assert.Equal(2, ClaimRequests(game));
        Assert.Equal(coins, game.Coins);
        // The refusal must leave the stored claim time alone. It is still the time of the approved
        // claim, 61 minutes back, so the label goes on offering the prize.
        Assert.Equal(device.AddMinutes(-61), Saver.GetDate(Menus.LastPrizeKey));
        Assert.Equal("CLAIM", label.Content);
    }

    [Fact]
    public void Two_players_become_friends_by_code_and_each_sees_the_other_on_the_boards()
    {
        using var server = new RealServer();
        string dirA = NewDirectory(), dirB = NewDirectory();
        string codeA;
        using (var a = new ServicesGame(dirA, "device_a", server.Forward, "Annie"))
        {
            codeA = Saver.Get("code");
            // Codes leave out I, O, 0 and 1, which are easily confused when read aloud or typed.
            Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", codeA);
            a.Menu.HighScore("silhouetteScore", 120);
            Saver.Save();
            // Gives the score post a few frames to go out before the game is disposed; Bob's board
            // later needs the 120.
            a.RunSeconds(0.1f);
        }

        using (var b = new ServicesGame(dirB, "device_b", server.Forward, "Bob <b>x</b>"))
        {
            RulesDriver.ShootSign(b.Host, "Awards");
            Assert.True(b.RunUntil(() => b.Shown("Friend"), 300));
            Assert.Equal(Saver.Get("code"), b.Text("FriendMyBoxCode"));
            var field = b.Menu.GetText("FriendCodeText")!;

            field.Content = codeA[..5];
            b.Press("FriendAdd");
            // A code of the wrong length is answered at once, without a frame being run.
            Assert.Equal("Friend codes have 6 characters.", b.Text("FriendEnterBoxBody"));

            field.Content = codeA.ToLowerInvariant();
            b.Press("FriendAdd");
            Assert.Equal("Adding...", b.Text("FriendEnterBoxBody"));
            Assert.False(b.Shown("FriendAdd"));
            // The button is hidden while the request is under way, so its return marks the answer.
            Assert.True(b.RunUntil(() => b.Shown("FriendAdd"), 600));
            Assert.Equal("Friend added!", b.Text("FriendEnterBoxBody"));
            Assert.Equal(1, Saver.GetInt("friends"));
            // The code was typed in lower case but must be sent in upper case.
            Assert.Equal(codeA, b.Server.Requests.Last(r => r.Path.EndsWith("/friends.php", StringComparison.Ordinal)).QueryValue("code"));

            b.Press("FriendAdd");
            // Press sets the text to Adding... before it returns, so any other text is the new
            // answer.
            Assert.True(b.RunUntil(() => b.Text("FriendEnterBoxBody") != "Adding...", 600));
            Assert.Equal("You are already friends.", b.Text("FriendEnterBoxBody"));
            // A player's own code gets the same line as an unknown one, and the friend count stays
            // at 1.
            field.Content = Saver.Get("code");
            b.Press("FriendAdd");
            Assert.True(b.RunUntil(() => b.Text("FriendEnterBoxBody") != "Adding...", 600));
            Assert.Equal("No player has that code.", b.Text("FriendEnterBoxBody"));
            Assert.Equal(1, Saver.GetInt("friends"));

            b.Menu.HighScore("silhouetteScore", 90);
            b.Menu.Hid("Friend");
            Menus.CurrentBoard = 4;
            RulesDriver.ShootSign(b.Host, "Boards");
            // Both conditions are needed: Loading alone could be hidden before the board has
            // opened.
            Assert.True(b.RunUntil(() => b.Shown("Leaderboards") && !b.Shown("Loading"), 600));
            Assert.False(b.Shown("LeaderboardsError"));
            Assert.Equal("SILHOUETTE SCORE", b.Text("LeaderboardsTitle"));
            // Each < in a name is followed by an empty bold pair, so <b> becomes <<b></b>b> and is
            // drawn as text instead of starting a tag.
            Assert.Equal("Annie\nBob <<b></b>b>x<<b></b>/b>\n", b.Text("LeaderboardsLeftName"));
            Assert.Equal("120\n90\n", b.Text("LeaderboardsLeftScore"));
            // The right column marks the current player's row in bold and colour; Bob is second
            // with 90 against 120.
            Assert.Equal("1.\n<b><color=#47e7ff>2.</color></b>\n", b.Text("LeaderboardsRightNum"));
            Assert.Equal("Bob <b>x</b>", Brannock.Engine.UI.RichText.Strip(b.Text("LeaderboardsRightName")).Split('\n')[1]);
        }

        using (var a = new ServicesGame(dirA, "device_a", server.Forward, "Annie"))
        {
            Menus.CurrentBoard = 4;
            a.Menu.ShowLeaderboards();
            Assert.True(a.RunUntil(() => a.Shown("Leaderboards") && !a.Shown("Loading"), 600));
            // The same two rows as Bob saw, with the highlight now on Annie.
            Assert.Equal("<b><color=#47e7ff>Annie</color></b>\nBob <<b></b>b>x<<b></b>/b>\n", a.Text("LeaderboardsRightName"));
            // The friend count reaches the owner with a check that follows a clock request, as after a pause.
            a.Menu.RunTask(Menus.Remote!.ResyncServerTime());
            a.RunSeconds(0.2f);
            Menus.Remote!.StartTask(Menus.Remote.CheckUnlocks());
            Assert.True(a.RunUntil(() => Remotes.FinishedCheckUnlocksProcess, 600));
            // Bob's one successful add counts; his repeated try and his own code do not.
            Assert.Equal(1, Saver.GetInt("NumberOfFriendsWhoEnteredYourCode"));
        }
    }
}
