/*
 * Checks the client's own rules for boards, achievements, friend codes and the prize label, mostly
 * by running a ServicesGame whose replies are scripted for each test. NewGame asks the test's
 * script first and falls back to a model that answers check-ins and to a plain 1 for other
 * requests. RecordingGamesService takes the place of the platform's games service and notes the
 * calls it gets; a test installs it in GamesService.Platform after the boot and then signs in
 * through InitializeGameCenter. Outcomes are read from the save, the screen texts and the recorded
 * requests.
 */
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game.Tests.Services;

/// <summary>A games service that records what it was told.</summary>
public sealed class RecordingGamesService : IGamesService
{
    /// <summary>
    /// Set to false before the sign-in to play a player who declines it.
    /// </summary>
    public bool SignsIn { get; set; } = true;

    public List<(string Id, long Value)> Scores { get; } = new();

    public List<(string Id, double Progress)> Achievements { get; } = new();

    public int LeaderboardScreens { get; private set; }

    public int AchievementScreens { get; private set; }

    /// <summary>
    /// Answers before returning, so the sign-in does not wait on the service.
    /// </summary>
    public void Authenticate(Action<bool> answer) => answer(SignsIn);

    public void ReportScore(string boardId, long value) => Scores.Add((boardId, value));

    public void ReportAchievement(string achievementId, double progress) => Achievements.Add((achievementId, progress));

    public void ShowLeaderboards() => LeaderboardScreens++;

    public void ShowAchievements() => AchievementScreens++;
}

/// <summary>The rules of boards, achievements, friend codes and the prize label, on the game scene with a model server.</summary>
public sealed class ServicesRulesTests
{
    private static ServicesGame NewGame(Func<ScriptRequest, ScriptReply?>? scripts = null)
    {
        var model = new CheckInServer();
        return new ServicesGame(Path.Combine(Path.GetTempPath(), "brannock-rules-" + Guid.NewGuid().ToString("N")), "rules_device",
            r => scripts?.Invoke(r) ?? (r.Path.EndsWith("/checkUnlocks.php", StringComparison.Ordinal) ? model.Handle(r) : ScriptReply.Answer("1")));
    }

    /// <summary>
    /// Scores are posted to Soards.php, while boards are read from Boards.php; the two paths differ
    /// in one letter.
    /// </summary>
    private static List<ScriptRequest> Posts(ServicesGame game) =>
        game.Server.Requests.Where(r => r.Path == "/System/Soards.php").ToList();

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 3599.6 gives 59:59. With a period of 7200 an
    /// hours part appears, so 7199.2 is one hour, 59 minutes and 59 seconds.
    /// </summary>
    [Theory]
    [InlineData(425f, 3600, "07:05")]
    [InlineData(3599.6f, 3600, "59:59")]
    [InlineData(59.5f, 3600, "00:59")]
    [InlineData(7199.2f, 7200, "1:59:59")]
    [InlineData(0f, 3600, "00:00")]
    public void The_prize_label_shows_minutes_and_seconds_or_hours_for_long_periods(float left, int period, string label) =>
        Assert.Equal(label, Menus.PrizeTimeLeft(left, period));

    [Fact]
    public void Board_values_are_posted_with_their_check_number_and_a_best_score_only_when_it_is_better()
    {
        using var game = NewGame();
        game.Menu.HighScore("platesScore", 50);
        // Equal to the stored best and so not better: no second post.
        game.Menu.HighScore("platesScore", 50);
        game.Menu.Score("noSuchBoard", 3);
        // Without a value the board's stored count goes up by one, from 0 to 1.
        game.Menu.Score("games");
        game.Menu.Score("careerCoins", 40);
        game.RunSeconds(0.1f);
        // The posts go out side by side and may arrive in any order.
        var posts = Posts(game).Select(p => p.Form.ToDictionary(f => f.Key, f => f.Value)).OrderBy(f => int.Parse(f["cat"], Num.Invariant)).ToList();
        // Five calls make three posts; the repeated 50 and the unknown board send nothing.
        Assert.Equal(new[] { "4", "6", "14" }, posts.Select(p => p["cat"]));
        // Sorted by category, the plates post with category 6 is the second one.
        var plates = posts[1];
        Assert.Equal(("rules_device", "Tester", "Brannock", "50"), (plates["uID"], plates["tag"], plates["game"], plates["score"]));
        Assert.Equal(Num.Format(CheckNumbers.ForBoard(6, 8, 6, 50)), plates["vcode"]);
        Assert.Equal((50, 1, 40), (Saver.GetInt("platesScore"), Saver.GetInt("games"), Saver.GetInt("careerCoins")));
    }

    [Fact]
    public void The_arrows_skip_boards_only_the_games_service_shows_and_wrap_around()
    {
        using var game = NewGame();
        Menus.CurrentBoard = 1;
        game.Menu.ShowLeaderboards();
        game.Press("LeaderboardsArrowRight");
        Assert.Equal("careerCoins", App.Leaderboards[Menus.CurrentBoard].ID);
        // Stepping left from the first board must land on the last one the game itself can show,
        // and stepping right from there must return to 0.
        Menus.CurrentBoard = 0;
        game.Press("LeaderboardsArrowLeft");
        Assert.Equal("games", App.Leaderboards[Menus.CurrentBoard].ID);
        game.Press("LeaderboardsArrowRight");
        Assert.Equal(0, Menus.CurrentBoard);
    }

    /// <summary>
    /// A reply holds the top list, the list around the player and an offset, separated by colons.
    /// Rows on the right are numbered offset + index + 1, so offset 1 gives 2 and 3. The other rows
    /// each break one thing: an empty list, an entry without a score, a score that is no number,
    /// and an offset that is missing or negative.
    /// </summary>
    [Theory]
    [InlineData("Tom-3,Ann-2:Bea-9,Tom-3:1", true, "2.\n3.\n")]
    [InlineData("Tom-3::0", false, "")]
    [InlineData("::0", false, "")]
    [InlineData(":Tom-3:0", false, "")]
    [InlineData("Tom-3:Tom:0", false, "")]
    [InlineData("Tom-3:Tom-x:0", false, "")]
    [InlineData("Tom-3:Tom-3", false, "")]
    [InlineData("Tom-3:Tom-3:-1", false, "")]
    public void A_board_reply_fills_the_columns_or_shows_the_error_line(string reply, bool shown, string rightNumbers)
    {
        using var game = NewGame(r => r.Path == "/System/Boards.php" ? ScriptReply.Answer(reply) : null);
        // Bea is the first row of the good reply, so her number carries highlight tags; the check
        // below strips them.
        Menus.SetPlayerName("Bea");
        game.Menu.ShowLeaderboards();
        Assert.True(game.RunUntil(() => !game.Shown("Loading"), 300));
        Assert.Equal(!shown, game.Shown("LeaderboardsError"));
        Assert.Equal(rightNumbers, RichText.Strip(game.Text("LeaderboardsRightNum")));
        // Two empty lists with a valid offset mean a board without scores, which has its own line;
        // the other refused replies get the loading error.
        if (!shown)
            Assert.Equal(reply == "::0" ? "No scores on this board yet. Play a match to be the first!" : "Couldn't load the scores. Please try again later.", game.Text("LeaderboardsError"));
    }

    [Fact]
    public void The_players_row_is_the_seventh_when_the_server_centres_it_and_markup_in_names_stays_text()
    {
        var around = new[] { "a", "b", "c", "Me", "e", "f", "Me", "h" }.Select(n => new BoardLine(n, "1")).ToList();
        // Names are not unique, so the centred place, index 6, is tried before the first match at
        // index 3.
        Assert.Equal(6, Menus.YourRow(around, "Me"));
        // With five rows there is no index 6, and the search falls back to the first row with the
        // name.
        Assert.Equal(3, Menus.YourRow(around.Take(5).ToList(), "Me"));
        Assert.Equal(-1, Menus.YourRow(around, "Nobody"));

        foreach (string name in new[] { "<b>bold</b>", "<color=#ff0000>red", "</color></b>x", "a<<b>", "<", "plain" })
        {
            // The name sits inside a colour tag, as on the boards. It must come back letter for
            // letter, without turning bold, changing colour or closing the outer tag early.
            var runs = RichText.Parse("<color=#47e7ff>" + RichText.Literal(name) + "</color>");
            Assert.Equal(name, string.Concat(runs.Select(r => r.Text)));
            Assert.All(runs, r => Assert.Equal((false, Color.TryParseHex("#47e7ff", out var c) ? c : default), (r.Bold, r.Color!.Value)));
        }
    }

    [Fact]
    public void Achievements_are_kept_done_once_and_only_done_ones_reach_the_games_service_once_signed_in()
    {
        using var game = NewGame();
        var service = new RecordingGamesService();
        GamesService.Platform = service;
        game.Menu.PayOutAchievementValue = true;
        int coins = game.Coins;

        game.Menu.Achievement("wins10", 60f);
        game.Menu.Achievement("wins10", 40f);
        // Progress is overwritten by the latest value, even a lower one: 60 and then 40 leaves 40.
        Assert.Equal(40f, Saver.GetFloat("wins10"));
        game.Menu.Achievement("wins10", 100f);
        game.Menu.Achievement("wins10", 110f);
        // Reaching 100 pays 200 coins once; the later 110 pays nothing more.
        Assert.Equal(coins + 200, game.Coins);
        Assert.True(Saver.GetBoolean("wins10LocalReported"));
        // The player is not signed in yet, so the finished achievement is kept only in the save.
        Assert.Empty(service.Achievements);

        game.Menu.StartTask(Menus.InitializeGameCenter(0));
        game.RunSeconds(0.1f);
        Assert.True(Menus.GameCenterAuthenticated());
        // Already done and paid locally, it now reaches the service without paying again. The 10
        // percent of wins100 is not sent.
        game.Menu.Achievement("wins10", 100f);
        game.Menu.Achievement("wins100", 10f);
        Assert.Equal(new[] { (App.Achievements.First(a => a.ID == "wins10").GameServicesID, 100.0) }, service.Achievements);
        Assert.Equal(coins + 200, game.Coins);

        game.Menu.Score("games");
        Assert.Equal(App.Leaderboards.First(b => b.ID == "games").GameServicesID, service.Scores.Single().Id);
        game.Menu.ShowAchievements();
        game.Menu.ShowLeaderboards();
        // Signed in, both buttons open the service's screens instead of the game's own.
        Assert.Equal((1, 1), (service.AchievementScreens, service.LeaderboardScreens));
        Assert.True(Menus.HoldAds);
    }

    [Fact]
    public void Signed_out_the_achievements_button_asks_to_sign_in_and_the_desktop_service_shows_the_games_own_screens()
    {
        using var game = NewGame();
        GamesService.Platform = new RecordingGamesService { SignsIn = false };
        game.Menu.StartTask(Menus.InitializeGameCenter(0));
        game.RunSeconds(0.1f);
        Assert.False(Menus.GameServicesAuthenticated);
        game.Menu.ShowAchievements();
        Assert.True(game.Shown("Popup"));
        // The popup text is broken into lines, so the breaks are removed before the search.
        Assert.Contains("PLEASE LOG IN TO GAME SERVICES", game.Text("PopupText").Replace("\n", "", StringComparison.Ordinal));

        Saver.Set("wins10", 40f);
        Saver.Set("reflexWin", 100f);
        Saver.Set("reflexWinLocalReported", true);
        // Reads the values just put into the save; without it the list would not be sure to show
        // them.
        Menus.InitializeAchievements();
        new DesktopGamesService().ShowAchievements();
        Assert.True(game.Shown("Achievements"));
        // Row names on the screen carry the achievement's index in App.Achievements, so the index
        // is looked up instead of written down.
        int wins10 = Array.FindIndex(App.Achievements, a => a.ID == "wins10");
        int reflex = Array.FindIndex(App.Achievements, a => a.ID == "reflexWin");
        Assert.Equal(("10 Wins", "40%"), (game.Text($"AchievementsRow{wins10}Name"), game.Text($"AchievementsRow{wins10}Progress")));
        Assert.Equal("Done", game.Text($"AchievementsRow{reflex}Progress"));

        new DesktopGamesService().ShowLeaderboards();
        Assert.True(game.Shown("Leaderboards"));
    }

    [Fact]
    public void The_friend_code_email_names_the_game_and_the_code()
    {
        using var game = NewGame();
        game.Press("FriendEmailCode");
        string url = game.Host.Device.OpenedUrls.Single();
        Assert.StartsWith("mailto:?subject=Be%20my%20friend%20on%20the%20range&body=", url);
        // The 6 skips the length of "&body=", leaving the escaped body to be decoded.
        string body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Contains("Add my friend code in Brannock: Range Duel: " + Saver.Get("code") + "\r\n\r\nSee you on the range!", body);
        Assert.Contains("https://play.google.com/store/apps/details?id=com.velquist.brannock", body);
    }

    /// <summary>
    /// The first field decides and further fields are allowed, as in 1:2:x. Answers 2 and 4 share a
    /// line, and an empty or unknown answer such as 9 counts as a failure to be tried again.
    /// </summary>
    [Theory]
    [InlineData("1:2:x", "Friend added!", 1)]
    [InlineData("2", "No player has that code.", 0)]
    [InlineData("4", "No player has that code.", 0)]
    [InlineData("3", "You are already friends.", 0)]
    [InlineData("", "Please try again later.", 0)]
    [InlineData("9", "Please try again later.", 0)]
    public void Each_answer_to_a_friend_code_has_its_line_and_only_an_added_friend_counts(string reply, string status, int friends)
    {
        using var game = NewGame(r => r.Path.EndsWith("/friends.php", StringComparison.Ordinal) ? ScriptReply.Answer(reply) : null);
        game.Menu.Sho("Friend");
        game.Menu.GetText("FriendCodeText")!.Content = "k7rq2m";
        game.Press("FriendAdd");
        // The button is hidden during the request and returns with the answer.
        Assert.True(game.RunUntil(() => game.Shown("FriendAdd"), 300));
        Assert.Equal(status, game.Text("FriendEnterBoxBody"));
        Assert.Equal(friends, Saver.GetInt("friends"));
        var request = game.Server.Requests.Single(r => r.Path.EndsWith("/friends.php", StringComparison.Ordinal));
        // The check number is computed over the upper-case code that is sent, not the text as
        // typed, together with the length of the device id, here 12.
        Assert.Equal(("K7RQ2M", Num.Format(CheckNumbers.ForFriend("rules_device".Length, "K7RQ2M"))), (request.QueryValue("code"), request.QueryValue("vcode")));
        // An added friend also posts one board value; other answers post none.
        Assert.Equal(friends, Posts(game).Count);
    }
}
