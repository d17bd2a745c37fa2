/*
 * Drives the prize, friend and leaderboard services over HTTP while the test controls the time the
 * server sees. StartAsync builds a server around a ManualClock and bundles both with a client in
 * Running, which each HTTP test disposes at its end. The helpers Claim, Befriend and PostScore
 * work out the check number a request needs, and a test passes its own number to provoke a
 * refusal. Get and Post turn an answer other than 200 into text such as "<400>", so replies and
 * refusals are compared in the same way. A last test formats a board reply without a server.
 */
using System.Globalization;
using System.Net;
using Brannock.Server.Routes;
using Brannock.Server.Rules;

namespace Brannock.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps still come from the base class, so
    /// moving Now does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Prizes, friends and boards through HTTP, as the client asks, on both stores.</summary>
[Collection(StoreCollection.Name)]
public sealed class ServicesHttpTests(Stores stores)
{
    /// <summary>
    /// The server options name no other numbers, so the tests reckon with the default ones.
    /// </summary>
    private static readonly CheckNumbers Numbers = CheckNumbers.Default;

    private sealed class Running(RunningGameServer server, HttpClient http, ManualClock clock) : IAsyncDisposable
    {
        public RunningGameServer Server { get; } = server;
        public HttpClient Http { get; } = http;
        public ManualClock Clock { get; } = clock;

        /// <summary>
        /// The client goes first, so no connection of its own is left open while the server shuts
        /// down.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Server.DisposeAsync();
        }
    }

    private async Task<Running> StartAsync(string kind)
    {
        var settings = await stores.NewAsync(kind);
        // Twenty minutes past the hour, so that a test can cross the end of a clock hour well
        // before sixty minutes have passed.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 26, 10, 20, 0, TimeSpan.Zero));
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            ConnectionString = settings.ConnectionString,
            Clock = clock,
            ConfigureLogging = _ => { },
        });
        return new Running(server, new HttpClient { BaseAddress = server.Address }, clock);
    }

    private static async Task<string> Get(HttpClient http, string path)
    {
        var response = await http.GetAsync(path);
        return response.StatusCode == HttpStatusCode.OK ? await response.Content.ReadAsStringAsync() : $"<{(int)response.StatusCode}>";
    }

    private static async Task<string> Post(HttpClient http, string path, params (string, string)[] fields)
    {
        var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return response.StatusCode == HttpStatusCode.OK ? await response.Content.ReadAsStringAsync() : $"<{(int)response.StatusCode}>";
    }

    /// <summary>
    /// The number depends on the length of the identifier, not on its letters: "dev_1" needs the
    /// one for 5.
    /// </summary>
    private static Task<string> Claim(HttpClient http, string device, long? vcode = null) =>
        Get(http, $"/System/Brannock/claiming.php?tag={device}&vcode={vcode ?? Numbers.ForPrize(device.Length)}");

    /// <summary>
    /// Here the number covers the friend code too, so it has to be worked out anew for each code.
    /// </summary>
    private static Task<string> Befriend(HttpClient http, string device, string code) =>
        Get(http, $"/System/Brannock/friends.php?tag={device}&code={code}&vcode={Numbers.ForFriend(device.Length, code)}");

    /// <summary>
    /// Field 1 of a check reply is the friend code. For a new device this check-in also creates the
    /// account, so it has to come before others can use the code.
    /// </summary>
    private static async Task<string> CodeOf(HttpClient http, string device) =>
        (await Get(http, $"/System/Brannock/checkUnlocks.php?tag={device}&DeviceID={device}")).Split(':')[1];

    // The name as the client sends it: escaped once by the client, then form-encoded by the HTTP layer.
    private static Task<string> PostScore(HttpClient http, string device, string name, int board, long score, string game = "Brannock", long? vcode = null)
    {
        // The check number is reckoned from the escaped name: "a:b" has 3 characters but counts as
        // the 5 of "a%3Ab". Using the plain length would get such names refused.
        string tag = Uri.EscapeDataString(name);
        return Post(http, "/System/Soards.php", ("uID", device), ("tag", tag), ("game", game), ("cat", board.ToString(CultureInfo.InvariantCulture)),
            ("score", score.ToString(CultureInfo.InvariantCulture)), ("vcode", (vcode ?? Numbers.ForBoard(tag.Length, game.Length, board, score)).ToString(CultureInfo.InvariantCulture)));
    }

    private static Task<string> Board(HttpClient http, string device, int board) =>
        Get(http, $"/System/Boards.php?game=Brannock&uID={device}&cat={board}");

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_prize_is_approved_once_per_period_and_never_with_a_wrong_check_number(string kind)
    {
        await using var s = await StartAsync(kind);
        // A wrong number is refused without using up the claim, as the approval right after it
        // shows.
        Assert.Equal("<400>", await Claim(s.Http, "dev_1", Numbers.ForPrize(5) + 1));
        Assert.Equal("1", await Claim(s.Http, "dev_1"));
        Assert.Equal("0", await Claim(s.Http, "dev_1"));
        // The period is kept per device, so another device is approved at the same moment.
        Assert.Equal("1", await Claim(s.Http, "dev_2"));
        Assert.Equal("<400>", await Get(s.Http, "/System/Brannock/claiming.php?tag=dev_1"));
        Assert.Equal("<400>", await Get(s.Http, "/System/Brannock/claiming.php?tag=a%27b&vcode=1"));

        // Past the hour's end but not an hour after the claim.
        s.Clock.Now += TimeSpan.FromMinutes(50);
        Assert.Equal("0", await Claim(s.Http, "dev_1"));
        // The clock now stands at 11:20, sixty minutes after the claim at 10:20, and that is
        // already enough for a new one.
        s.Clock.Now += TimeSpan.FromMinutes(10);
        // Sixteen claims race for the one approval; the other fifteen must see it as taken.
        var claims = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Claim(s.Http, "dev_1")));
        Assert.Equal(1, claims.Count(c => c == "1"));
        Assert.Equal(15, claims.Count(c => c == "0"));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_friend_code_adds_the_pair_once_and_the_owner_learns_the_count_with_a_clock_request(string kind)
    {
        await using var s = await StartAsync(kind);
        string a = await CodeOf(s.Http, "dev_a");
        string b = await CodeOf(s.Http, "dev_b");
        string c = await CodeOf(s.Http, "dev_c");

        // The answers here are 4 for one's own code, 2 for a code nobody has, 1 for a new pair and
        // 3 for a pair that exists.
        Assert.Equal("4", await Befriend(s.Http, "dev_a", a));
        // Codes are random, so the unknown code is switched in case dev_a happened to draw it.
        Assert.Equal("2", await Befriend(s.Http, "dev_a", a == "ZZZZZZ" ? "YYYYYY" : "ZZZZZZ"));
        // Holds characters that no friend code contains, yet it is answered like an unknown code
        // and not refused with 400.
        Assert.Equal("2", await Befriend(s.Http, "dev_a", "AB0OI1"));
        Assert.Equal("1", await Befriend(s.Http, "dev_b", a));
        Assert.Equal("3", await Befriend(s.Http, "dev_b", a));
        // The pair counts in both directions: dev_b added dev_a, so dev_a cannot add dev_b again.
        Assert.Equal("3", await Befriend(s.Http, "dev_a", b));
        Assert.Equal("1", await Befriend(s.Http, "dev_c", a));
        Assert.Equal("<400>", await Get(s.Http, $"/System/Brannock/friends.php?tag=dev_c&code={b}&vcode=5"));
        Assert.Equal("<400>", await Get(s.Http, $"/System/Brannock/friends.php?tag=dev_c&code={b}"));

        string check = $"/System/Brannock/checkUnlocks.php?tag=dev_a&DeviceID=dev_a";
        // A check without a clock request keeps the time in the reply: the client may need it.
        Assert.StartsWith("3:", await Get(s.Http, check));
        // This clock request is what lets the next check carry the friend count, which takes the
        // place of the time in field 3.
        await Get(s.Http, "/System/Brannock/firstScript.php?dev_a");
        var told = (await Get(s.Http, check)).Split(':');
        // The count is 2 because dev_b and dev_c both used the code of dev_a. The check that
        // follows is plain again: the news is told once.
        Assert.Equal(["2", a, "2"], [told[0], told[1], told[3]]);
        Assert.StartsWith("3:", await Get(s.Http, check));
        Assert.Equal("1", await Befriend(s.Http, "dev_c", b));
        Assert.StartsWith("3:", await Get(s.Http, check));

        // The reply holds 1 and the same value as the third field of the check reply.
        var crew = (await Post(s.Http, "/System/Brannock/CrewAdvance.php", ("tag", "dev_a"))).Split(':');
        Assert.Equal(["1", told[2]], crew);
        Assert.Equal("<400>", await Post(s.Http, "/System/Brannock/CrewAdvance.php", ("other", "x")));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Board_posts_outside_the_rules_change_nothing(string kind)
    {
        await using var s = await StartAsync(kind);
        Assert.Equal("1", await PostScore(s.Http, "dev_1", "Ann", 2, 40));
        var before = await s.Server.Store.CountRowsAsync();
        // Building the array starts all the posts; the loop only awaits them. Apart from the
        // first, each carries the check number that fits its own values, so the refusal must come
        // from the rule it breaks.
        foreach (var refused in new[]
        {
            PostScore(s.Http, "dev_1", "Ann", 2, 41, vcode: 7),
            PostScore(s.Http, "dev_1", "Ann", 0, 41),
            PostScore(s.Http, "dev_1", "Ann", 15, 41),
            PostScore(s.Http, "dev_1", "Ann", 2, -1),
            PostScore(s.Http, "dev_1", "Ann", 2, 41, game: "Other"),
            PostScore(s.Http, "dev_1", "", 2, 41),
            PostScore(s.Http, "dev_1", new string('x', BoardNames.MaxLength + 1), 2, 41),
            PostScore(s.Http, "dev_1", "tab\there", 2, 41),
            PostScore(s.Http, "bad id", "Ann", 2, 41),
        })
        {
            Assert.Equal("<400>", await refused);
        }
        // A row count would not notice 41 written over 40 in the same row, so the board itself is
        // read as well.
        Assert.Equal(before, await s.Server.Store.CountRowsAsync());
        Assert.Equal("Ann-40:Ann-40:0", await Board(s.Http, "dev_1", 2));
        Assert.Equal("<400>", await Get(s.Http, "/System/Boards.php?game=Brannock&uID=dev_1&cat=99"));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_board_keeps_one_value_per_device_and_shows_the_top_and_the_player_in_the_middle(string kind)
    {
        await using var s = await StartAsync(kind);
        // 30 players, player p scoring 1000 - 10 p: rank p + 1.
        for (int p = 0; p < 30; p++)
            Assert.Equal("1", await PostScore(s.Http, $"dev_{p}", $"P{p}", 5, 1000 - 10 * p));
        // A lower score is accepted but does not replace the better one: P3 keeps fourth place
        // below.
        Assert.Equal("1", await PostScore(s.Http, "dev_3", "P3", 5, 1));
        // An equal score does take over the new name, so dev_4 appears as Q4 from here on.
        Assert.Equal("1", await PostScore(s.Http, "dev_4", "Q4", 5, 1000 - 10 * 4));

        static string Names(string list) => string.Join(" ", list.Split(',').Select(e => e.Split('-')[0]));

        // The reply is the top ten, a window of 13 entries and the number of players above that
        // window. Player 15 stands at index 6 with six on either side, so the window starts at P9
        // and the offset is 9.
        var mid = (await Board(s.Http, "dev_15", 5)).Split(':');
        Assert.Equal("P0 P1 P2 P3 Q4 P5 P6 P7 P8 P9", Names(mid[0]));
        Assert.Equal("P9 P10 P11 P12 P13 P14 P15 P16 P17 P18 P19 P20 P21", Names(mid[1]));
        Assert.Equal("P15-850", mid[1].Split(',')[6]);
        Assert.Equal("9", mid[2]);

        // With only one player above dev_1 the window cannot be centred; it starts at the top and
        // keeps its 13 entries.
        var high = (await Board(s.Http, "dev_1", 5)).Split(':');
        Assert.Equal("P0 P1 P2 P3 Q4 P5 P6 P7 P8 P9 P10 P11 P12", Names(high[1]));
        Assert.Equal("0", high[2]);

        // At the other end the window stops at the last player: 30 - 13 = 17.
        var low = (await Board(s.Http, "dev_29", 5)).Split(':');
        Assert.Equal("P17 P18 P19 P20 P21 P22 P23 P24 P25 P26 P27 P28 P29", Names(low[1]));
        Assert.Equal("17", low[2]);

        // A device without a score is shown the bottom of the board.
        var stranger = (await Board(s.Http, "dev_new", 5)).Split(':');
        Assert.Equal(low[1], stranger[1]);
        Assert.Equal("17", stranger[2]);
        // A board without scores still has its three fields, two of them empty.
        Assert.Equal("::0", await Board(s.Http, "dev_1", 6));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Names_on_boards_are_filtered_and_escaped_so_the_reply_keeps_its_format(string kind)
    {
        await using var s = await StartAsync(kind);
        Assert.Equal("1", await PostScore(s.Http, "dev_1", "a:b,c-d <b>é", 1, 7));
        Assert.Equal("1", await PostScore(s.Http, "dev_2", "ShitShot", 1, 5));
        var reply = await Board(s.Http, "dev_1", 1);
        var fields = reply.Split(':');
        Assert.Equal(3, fields.Length);
        // The reply is split while still escaped and the names are unescaped afterwards. The other
        // way round, the separators inside the first name would break it apart.
        var entries = fields[0].Split(',');
        Assert.Equal(2, entries.Length);
        Assert.All(entries, e => Assert.Equal(2, e.Split('-').Length));
        Assert.Equal("a:b,c-d <b>é", Uri.UnescapeDataString(entries[0].Split('-')[0]));
        // Only the filtered word is starred out, letter for letter; the rest of the name stays.
        Assert.Equal("****Shot", Uri.UnescapeDataString(entries[1].Split('-')[0]));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Achievements_reported_done_are_kept_once_per_player_and_go_with_a_reset(string kind)
    {
        await using var s = await StartAsync(kind);
        // The second report of wins10 is answered with 1 like the first, so a client may safely
        // repeat itself.
        foreach (var id in new[] { "wins10", "reflexWin", "wins10" })
            Assert.Equal("1", await Post(s.Http, "/System/Brannock/achievement.php", ("tag", "dev_1"), ("id", id)));
        Assert.Equal("<400>", await Post(s.Http, "/System/Brannock/achievement.php", ("tag", "dev_1"), ("id", "a'b")));
        // The order is part of the assertion: reflexWin comes first although wins10 was reported
        // before it.
        Assert.Equal(["reflexWin", "wins10"], await s.Server.Store.AchievementsAsync("dev_1"));
        Assert.True(await s.Server.Store.ResetAsync("dev_1"));
        Assert.Empty(await s.Server.Store.AchievementsAsync("dev_1"));
    }

    [Fact]
    public void Board_replies_escape_every_separator_of_their_format()
    {
        // Standard URL escaping leaves a hyphen alone, but here it parts name from score, so "x-y"
        // has to come out as "x%2Dy".
        var view = new Store.BoardView([new("x-y", 3)], [new("p:q,r", 9), new("n", 1)], 4);
        Assert.Equal("x%2Dy-3:p%3Aq%2Cr-9,n-1:4", BoardRoutes.Format(view));
    }
}
