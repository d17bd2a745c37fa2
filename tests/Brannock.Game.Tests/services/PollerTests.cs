/*
 * Runs the poller's check against scripted server replies and asserts what each leaves in the
 * save, in the static fields of Remotes and in the messages the scene records. Building an
 * OnlineGame normally runs the first check to its end, so a reply meant for that check must be in
 * the model's Override before the game is built. Replies for later checks go in through
 * game.Handler, which bypasses the model, and game.Check() then runs one more check. A failed
 * check is therefore tested on top of the good state the first one left.
 */
using System.Text;
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>The server poller's check, each reply code as the server sends it, and every way a check fails.</summary>
public sealed class PollerTests
{
    private const string CheckPath = "/System/Brannock/checkUnlocks.php";
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A game whose first check gets <paramref name="first"/>; later checks get the check-in model's answer.</summary>
    private static OnlineGame GameAnswering(ScriptReply first)
    {
        int checks = 0;
        var model = new CheckInServer();
        // The && stops before the increment for other paths, so a request to another script can't
        // use up the prepared reply. A null return leaves the answer to the model.
        model.Override = r => r.Path == CheckPath && checks++ == 0 ? first : null;
        return new OnlineGame(model: model);
    }

    /// <summary>
    /// Offset is the expected index of the first tune in Reply split on colons: in
    /// "3:ABCDEF:sec:1700000050:2.5:x" index 4 is "2.5". A null ClockSeconds means the clock must
    /// stay unsynced, and a null Banned skips the ban checks.
    /// </summary>
    public sealed record AccountCase(string Reply, int Offset, long? ClockSeconds, bool? Banned = null);

    /// <summary>
    /// An offset equal to the number of fields means the reply carries no tunes, as in
    /// "3:ABCDEF:sec" with 3. Code 1 has no time field, so its tunes start one place earlier than
    /// those of a longer code 3.
    /// </summary>
    public static TheoryData<string, AccountCase> AccountReplies => new()
    {
        { "code 3 with tunes", new AccountCase("3:ABCDEF:sec:1700000050:2.5:x", 4, 1_700_000_050) },
        { "code 3 without a time", new AccountCase("3:ABCDEF:sec", 3, null) },
        { "code 3 with a time that is no number", new AccountCase("3:ABCDEF:sec:later:2.5", 4, null) },
        { "code 1", new AccountCase("1:ABCDEF:sec:2.5", 3, null) },
        { "code 69 bans", new AccountCase("69:ABCDEF:sec:1700000050", 4, 1_700_000_050, true) },
        { "code -69 does not ban", new AccountCase("-69:ABCDEF:sec:1700000050", 4, 1_700_000_050, false) },
        { "code 70 unbans", new AccountCase("70:ABCDEF:sec:1700000050:t", 4, 1_700_000_050, false) },
        { "code 70 with three fields", new AccountCase("70:ABCDEF:sec", 3, null) },
        { "code 10 with grants", new AccountCase("10:ABCDEF:sec:1700000050:1,0,0:gd:t", 6, 1_700_000_050) },
    };

    [Theory]
    [MemberData(nameof(AccountReplies))]
    public void AnAccountReplyStoresTheCodeAndSecretAndHandsOnTheTimeAndTunes(string what, AccountCase c)
    {
        using var game = GameAnswering(ScriptReply.Answer(c.Reply));
        Assert.Equal(new[] { true }, game.Messages.Completed);
        Assert.Equal("ABCDEF", Saver.Get("code"));
        Assert.Equal("sec", Saver.Get("Secret"));
        // TuneData holds the whole split reply, code and secret included, so it can only be read
        // together with TuneOffset.
        Assert.Equal(c.Reply.Split(':'), Remotes.TuneData);
        Assert.Equal(c.Offset, Remotes.TuneOffset);
        Assert.Equal(c.ClockSeconds is not null, Remotes.ServerTimeSynced);
        if (c.ClockSeconds is { } seconds)
            Assert.Equal(Epoch.AddSeconds(seconds), Remotes.LastServerTime);
        if (c.Banned is { } banned)
        {
            // Codes 69 and 70 both write the key, while -69 must not write it at all, so its false
            // below is that of a missing key. The expectation depends on the row's label, so
            // renaming that row breaks the test.
            Assert.True(Saver.HasKey("Banned") == (what != "code -69 does not ban"), what);
            Assert.Equal(banned, Saver.GetBoolean("Banned"));
        }
        Assert.Equal(0, game.Messages.SyncFailed);
    }

    [Fact]
    public void A70ClearsTheBanA69Set()
    {
        using var game = GameAnswering(ScriptReply.Answer("69:ABCDEF:sec:1700000050"));
        Assert.True(Saver.GetBoolean("Banned"));
        // The later time, 1700000060 against 1700000050, lets the last assertion show that the
        // second reply was really processed.
        game.Handler = _ => ScriptReply.Answer("70:ABCDEF:sec:1700000060");
        game.Check();
        Assert.False(Saver.GetBoolean("Banned"));
        Assert.Equal(Epoch.AddSeconds(1_700_000_060), Remotes.LastServerTime);
    }

    /// <summary>
    /// The friend count is saved just as sent, even -5, while the popularity worked out from it
    /// comes to 0 for zero or negative counts and to 100 for 26.
    /// </summary>
    [Theory]
    [InlineData("2:ABCDEF:sec:26", 100, 26)]
    [InlineData("2:ABCDEF:sec:1", 8, 1)]
    [InlineData("2:ABCDEF:sec:0", 0, 0)]
    [InlineData("2:ABCDEF:sec:-5", 0, -5)]
    public void ACode2StoresThePopularityFromTheFriendCount(string reply, int popularity, int friends)
    {
        using var game = GameAnswering(ScriptReply.Answer(reply));
        Assert.Equal(new[] { true }, game.Messages.Completed);
        Assert.Equal(popularity, Saver.GetInt("Popularity"));
        Assert.Equal(friends, Saver.GetInt("NumberOfFriendsWhoEnteredYourCode"));
        Assert.Equal(4, Remotes.TuneOffset);
        Assert.Equal(1, game.Messages.PopularityRetrievedCount);
    }

    [Fact]
    public void ACode10PaysItsCoinGrantKeepsOtherCurrenciesWaitingAndSendsTheGameData()
    {
        // In the fifth field the leading 1 is the receipt and the amounts follow, numbered from 0:
        // 100 is paid as coins at once, 30 waits in PDelivery2, and 0, x and -4 leave no key
        // behind. An unreadable amount doesn't stop the rest. Game data is field 5, so tunes start
        // at 6.
        using var game = GameAnswering(ScriptReply.Answer("10:ABCDEF:sec:1700000050:1,100,0,30,x,-4:the data"));
        Assert.Equal(new[] { true }, game.Messages.Completed);
        Assert.Equal(100, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
        Assert.False(Saver.HasKey("PDelivery1"));
        Assert.Equal(30, Saver.GetInt("PDelivery2"));
        Assert.False(Saver.HasKey("PDelivery3"));
        Assert.False(Saver.HasKey("PDelivery4"));
        Assert.Equal(new[] { "the data" }, game.Messages.GameData);
        Assert.Equal(6, Remotes.TuneOffset);
    }

    [Fact]
    public void AGrantReplySentAgainAfterItWasSavedIsNotPaidTwiceAndEveryCheckHandsBackTheReceipt()
    {
        int checks = 0;
        var model = new CheckInServer();
        // The counter has already moved when the reply is chosen, so it reads 1, 2 and 3 for the
        // first three checks. The first two get receipt 7 with 100 coins, the third gets receipt 9
        // with 5, and the fourth falls through to the model.
        model.Override = r => r.Path == CheckPath && checks++ < 3
            ? ScriptReply.Answer(checks < 3 ? "10:ABCDEF:sec:1700000050:7,100:x" : "10:ABCDEF:sec:1700000050:9,5:x")
            : null;
        using var game = new OnlineGame(model: model);
        Assert.Equal(100, Game.GetCurrency(Curr.Coins));
        Assert.Equal("7", Saver.Get(Remotes.ReceiptKey));
        game.Check();
        Assert.Equal(100, Game.GetCurrency(Curr.Coins));
        game.Check();
        Assert.Equal(105, Game.GetCurrency(Curr.Coins));
        game.Check();
        Assert.Equal(105, Game.GetCurrency(Curr.Coins));
        var receipts = game.Server.Requests.Where(r => r.Path == CheckPath).Select(r => r.QueryValue("Got"));
        // Each request carries the receipt saved before it was sent: 0 on a new save, 7 after the
        // first payment, still 7 after the repeat, then 9.
        Assert.Equal(new[] { "0", "7", "7", "9" }, receipts);
    }

    /// <summary>
    /// The columns are the reply, a label, the coins expected in the balance and the amount
    /// expected to wait in PDelivery1. In "9:x,20" the bad first amount is skipped and the second
    /// still counts.
    /// </summary>
    public static TheoryData<string, string, int, int> GrantReplies => new()
    {
        { "6:50", "coins", 50, 0 },
        { "7:5", "other", 0, 5 },
        { "8:whatever", "none", 0, 0 },
        { "9:50", "coins", 50, 0 },
        { "9:50,20", "both", 50, 20 },
        { "9:x,20", "other only", 0, 20 },
        { "6:-5", "none", 0, 0 },
        { "6:lots", "none", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(GrantReplies))]
    public void AGrantReplyStoresTheGrantAndChecksAgainWithoutACompletionOfItsOwn(string reply, string what, int coins, int other)
    {
        using var game = GameAnswering(ScriptReply.Answer(reply));
        // The grant reply makes the poller ask again by itself, and the model answers that second
        // request. The code, tune offset and synced clock asserted below come from that answer.
        Assert.Equal(2, game.Server.Requests.Count(r => r.Path == CheckPath));
        // Only the follow-up check, answered with the account, completes.
        Assert.Equal(new[] { true }, game.Messages.Completed);
        Assert.Equal(coins, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
        Assert.Equal(other, Saver.GetInt("PDelivery1"));
        Assert.Equal(game.Model.CodeOf(Settings.DeviceID), Saver.Get("code"));
        Assert.Equal(4, Remotes.TuneOffset);
        Assert.True(Remotes.ServerTimeSynced, what);
    }

    /// <summary>
    /// The rows cover text the poller can't accept, connections that end without a whole HTTP
    /// response, and an error status. The cut short row promises 40 bytes of body and sends 6. The
    /// rows that carry 100 coins would show up in the balance if their text were used in spite of
    /// the failure.
    /// </summary>
    public static TheoryData<string, ScriptReply> FailedChecks => new()
    {
        { "empty", ScriptReply.Answer("") },
        { "one field", ScriptReply.Answer("3") },
        { "code not a number", ScriptReply.Answer("three:ABCDEF:sec:1700000050") },
        { "five-character code read as grant code 1", ScriptReply.Answer("1:ABCDE:sec") },
        { "unknown code", ScriptReply.Answer("5:ABCDEF:sec:1700000050") },
        { "smallest int", ScriptReply.Answer("-2147483648:ABCDEF:sec") },
        { "code 10 without its grant list", ScriptReply.Answer("10:ABCDEF:sec:1700000050") },
        { "code 10 without its game data", ScriptReply.Answer("10:ABCDEF:sec:1700000050:0,100") },
        { "popularity not a number", ScriptReply.Answer("2:ABCDEF:sec:many") },
        { "dropped connection", ScriptReply.Drop() },
        { "not HTTP", ScriptReply.Garbage(Encoding.ASCII.GetBytes("10:ABCDEF:sec:1700000050:0,100:x")) },
        { "cut short", ScriptReply.Garbage(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 40\r\n\r\n10:ABC")) },
        { "server error", ScriptReply.WithStatus(500, "10:ABCDEF:sec:1700000050:0,100:x") },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void AFailedCheckCompletesAsFailedMarksTheClockUnsyncedAndKeepsGrantsAndTunes(string what, ScriptReply reply)
    {
        // The first check succeeds with a tune, so there is a synced clock and a tune array for
        // the failure to affect or spare.
        using var game = new OnlineGame(model: new CheckInServer { Tunes = new[] { "1.5" } });
        var goodTunes = Remotes.TuneData;
        Assert.True(Remotes.ServerTimeSynced);
        game.Handler = _ => reply;
        game.Check();
        Assert.Equal(new[] { true, false }, game.Messages.Completed);
        Assert.False(Remotes.ServerTimeSynced, what);
        Assert.Equal(1, game.Messages.SyncFailed);
        // Same compares references, so even an equal copy of the array would fail here.
        Assert.Same(goodTunes, Remotes.TuneData);
        Assert.Equal(4, Remotes.TuneOffset);
        Assert.Equal(0, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
    }

    [Fact]
    public void ACheckStillRunningAfterSixteenSecondsOfFrameTimeFailsAndItsLateGrantIsIgnored()
    {
        using var game = new OnlineGame();
        game.Handler = _ => ScriptReply.Hold();
        game.Host.FrameTime = 0.5f;
        game.Pump.RunFrames(game.Host, 1);
        // The check is started directly because game.Check() would run until completion and hide
        // the frame on which the limit strikes.
        game.Remote.StartTask(game.Remote.CheckUnlocks());
        Assert.False(Remotes.FinishedCheckUnlocksProcess);
        // With the sixteen seconds of the test's name and half-second frames this is 32. The check
        // must still be running after 31 frames and be finished after one more.
        int frames = (int)(Menus.ScriptTimeLimit / game.Host.FrameTime);
        game.Pump.RunFrames(game.Host, frames - 1);
        Assert.False(Remotes.FinishedCheckUnlocksProcess);
        game.Pump.RunFrames(game.Host, 1);
        Assert.True(Remotes.FinishedCheckUnlocksProcess);
        game.Pump.RunFrames(game.Host, 1);
        Assert.Equal(new[] { true, false }, game.Messages.Completed);
        Assert.False(Remotes.ServerTimeSynced);

        // The held request is answered only after the check has failed, with a grant of 100 coins.
        // Ten frames give the reply time to arrive, and neither the balance nor the list of
        // completions may change.
        game.Server.ReleaseHeld(ScriptReply.Answer("10:ABCDEF:sec:1700000050:0,100:x"));
        game.Pump.RunFrames(game.Host, 10);
        Assert.Equal(0, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
        Assert.Equal(new[] { true, false }, game.Messages.Completed);
    }

    [Fact]
    public void TheMenuControllerMakesThePollerThatOutlivesTheSceneAndChecksInWithTheDevicesOwnIdentifier()
    {
        using var game = new OnlineGame();
        var remote = HeadlessHost.Find(Remotes.ObjectName).GetComponent<Remotes>();
        Assert.Same(Menus.Remote, remote);
        Assert.Equal("DontDestroyOnLoad", remote!.SceneObject.Scene?.Name);

        // Single also proves that booting sends exactly one check.
        var check = Assert.Single(game.Server.Requests, r => r.Path == CheckPath);
        Assert.Equal("tag=" + Settings.DeviceID + "&DeviceID=" + Settings.DeviceID + "&Got=0", check.Query);
        Assert.Equal(Saver.Get(Settings.StoredDeviceIDKey), Settings.DeviceID);
        // The identifier sent is the one kept in the save, and it must differ from the one the
        // host device reports.
        Assert.NotEqual(game.Host.Device.UniqueIdentifier, Settings.DeviceID);
        Assert.Equal(game.Model.CodeOf(Settings.DeviceID), Saver.Get("code"));
    }
}
