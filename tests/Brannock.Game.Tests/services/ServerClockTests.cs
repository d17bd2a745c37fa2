/*
 * Tests the clock that Remotes builds from a server timestamp, the running time since it was
 * stored and the seconds spent paused. Some tests create the poller alone on a HeadlessHost, where
 * running time moves only with the frames they run. Those that need replies use an OnlineGame,
 * whose first check has already synced the clock to 1700000000. DeviceClock.Set is given a closure
 * over a local variable, so assigning to that variable moves the device's clock.
 */
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>The server clock: set from replies, carried by the running time, and topped up by pauses.</summary>
public sealed class ServerClockTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void AStoredTimeIsCarriedForwardByTheRunningTime()
    {
        using var host = new HeadlessHost(frameTime: 0.5f);
        var remote = Remotes.Create();
        host.RunFrames(3);
        remote.StoreServerTime("1700000000");
        Assert.True(Remotes.ServerTimeSynced);
        Assert.True(Remotes.UsesServerTime);
        Assert.Equal(Epoch.AddSeconds(1_700_000_000), Remotes.LastServerTime);
        // 1.5 seconds of running time round to the even 2.
        Assert.Equal(2, remote.ServerTimeReverifySubtraction);
        host.RunFrames(2);
        // Running time is now 2.5 seconds, and taking away the stored 2 leaves the half second
        // added here. The rounding at storing time therefore shows up in the result.
        Assert.Equal(Epoch.AddSeconds(1_700_000_000.5), remote.ServerTime());
    }

    [Fact]
    public void UntilSyncedTheServerTimeIsTheDevicesLocalTime()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        DeviceClock.Set(() => now);
        var remote = Remotes.Create();
        Assert.Equal(now, remote.ServerTime());
        // The flag is set here although no server time has ever been stored.
        Assert.True(Remotes.UsesServerTime);
    }

    /// <summary>
    /// The last three are whole numbers that still fail: the first is too large for a 64-bit
    /// integer, and the other two fit one but, as seconds from 1970, fall outside the years a
    /// DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("1e9")]
    [InlineData("99999999999999999999")]
    [InlineData("9999999999999999")]
    [InlineData("-99999999999999")]
    public void TextThatIsNoTimeLeavesTheClockExactlyAsItWas(string text)
    {
        using var host = new HeadlessHost(frameTime: 0.5f);
        var remote = Remotes.Create();
        remote.StoreServerTime("1700000000");
        remote.SupplementalServerSeconds = 7;
        // Two seconds pass between the stores, so a subtraction taken again for the bad text would
        // be 2 instead of the 0 asserted below. The 7 set above would likewise reveal a reset.
        host.RunFrames(4);
        remote.StoreServerTime(text);
        Assert.True(Remotes.ServerTimeSynced);
        Assert.Equal(Epoch.AddSeconds(1_700_000_000), Remotes.LastServerTime);
        Assert.Equal(7, remote.SupplementalServerSeconds);
        Assert.Equal(0, remote.ServerTimeReverifySubtraction);
    }

    /// <summary>
    /// "1:soon" is the one row that changes nothing: it has the right shape, so the resync doesn't
    /// count as failed, but its time can't be stored.
    /// </summary>
    public static TheoryData<string, ScriptReply, bool?> ResyncReplies => new()
    {
        { "a new time", ScriptReply.Answer("1:1700000100"), true },
        { "three fields", ScriptReply.Answer("1:1700000100:3"), false },
        { "not 1 first", ScriptReply.Answer("0:1700000100"), false },
        { "one field", ScriptReply.Answer("1700000100"), false },
        { "empty", ScriptReply.Answer(""), false },
        { "time not a number", ScriptReply.Answer("1:soon"), null },
        { "dropped", ScriptReply.Drop(), false },
        { "server error", ScriptReply.WithStatus(500, "1:1700000100"), false },
    };

    /// <summary>true: the new time is taken; false: the clock goes unsynced; null: nothing changes.</summary>
    [Theory]
    [MemberData(nameof(ResyncReplies))]
    public void AResyncTakesOnlyATwoFieldReplyThatStartsWith1(string what, ScriptReply reply, bool? outcome)
    {
        using var game = new OnlineGame();
        Assert.True(Remotes.ServerTimeSynced, "the first check syncs the clock");
        game.Handler = _ => reply;
        // Failures are compared with this count, so the result doesn't depend on what happened
        // during boot.
        int failedBefore = game.Messages.SyncFailed;
        // The wait is on the task itself, because the flag for a finished check says nothing about
        // a resync.
        var task = game.Remote.StartTask(game.Remote.ResyncServerTime());
        Assert.True(game.RunUntil(() => !task.IsRunning), what);

        var seen = game.Server.Requests[^1];
        Assert.Equal("/System/Brannock/firstScript.php", seen.Path);
        // The query is the bare device identifier, with no field name.
        Assert.Equal(Settings.DeviceID, seen.Query);
        switch (outcome)
        {
            case true:
                Assert.True(Remotes.ServerTimeSynced);
                Assert.Equal(Epoch.AddSeconds(1_700_000_100), Remotes.LastServerTime);
                break;
            case false:
                Assert.False(Remotes.ServerTimeSynced, what);
                Assert.Equal(failedBefore + 1, game.Messages.SyncFailed);
                break;
            default:
                Assert.True(Remotes.ServerTimeSynced);
                Assert.Equal(Epoch.AddSeconds(1_700_000_000), Remotes.LastServerTime);
                Assert.Equal(failedBefore, game.Messages.SyncFailed);
                break;
        }
    }

    /// <summary>
    /// Each pair adds up exactly to the threshold: 60 seconds in a normal build and 10 in a
    /// development build. The first pause alone stays below it.
    /// </summary>
    [Theory]
    [InlineData(false, 59, 1)]
    [InlineData(false, 30, 30)]
    [InlineData(true, 9, 1)]
    public void PausesAddUpUntilTheyReachTheThresholdAndThenRefreshTheClockAndTheGrants(bool development, int first, int second)
    {
        using var game = new OnlineGame();
        Application.IsDevelopmentBuild = development;
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        DeviceClock.Set(() => now);
        var remote = game.Remote;
        int requests = game.Server.Requests.Count;

        game.Host.SetPause(true);
        // The extra 0.9 shows that each pause counts in whole seconds, rounded down: 59.9 adds 59,
        // which leaves the total short of 60.
        now = now.AddSeconds(first + 0.9);
        game.Host.SetPause(false);
        Assert.Equal(first, remote.SupplementalServerSeconds);
        game.Pump.RunFrames(game.Host, 3);
        Assert.Equal(requests, game.Server.Requests.Count);
        // The time away counts toward the server time.
        Assert.Equal(Remotes.LastServerTime.AddSeconds(Time.RunningTimeDouble - remote.ServerTimeReverifySubtraction + first), remote.ServerTime());

        // A time 500 seconds later makes the refreshed clock distinguishable from the one set at
        // boot.
        game.Model.UnixTime = 1_700_000_500;
        game.Host.SetPause(true);
        now = now.AddSeconds(second);
        game.Host.SetPause(false);
        // Reaching the threshold sends two requests, a resync and a check, and the check must also
        // have finished before the results are read.
        Assert.True(game.RunUntil(() => game.Server.Requests.Count == requests + 2 && Remotes.FinishedCheckUnlocksProcess));
        game.Pump.RunFrames(game.Host, 3);
        // The paths are sorted because the test doesn't fix which of the two requests arrives
        // first.
        var paths = game.Server.Requests.Skip(requests).Select(r => r.Path).OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "/System/Brannock/checkUnlocks.php", "/System/Brannock/firstScript.php" }, paths);
        Assert.Equal(Epoch.AddSeconds(1_700_000_500), Remotes.LastServerTime);
        // The new server time already covers the time away, so keeping the paused seconds would
        // count them twice.
        Assert.Equal(0, remote.SupplementalServerSeconds);
    }

    [Fact]
    public void AClockSetBackWhilePausedCountsNothing()
    {
        using var game = new OnlineGame();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        DeviceClock.Set(() => now);
        game.Host.SetPause(true);
        // The pause now seems to last minus three hours, which must add 0 and not take time off
        // the clock.
        now = now.AddHours(-3);
        game.Host.SetPause(false);
        Assert.Equal(0, game.Remote.SupplementalServerSeconds);
    }

    [Fact]
    public void APauseBeforeTheClockIsUsedIsNotCounted()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        DeviceClock.Set(() => now);
        var remote = Remotes.Create();
        host.SetPause(true);
        // Ten minutes is far beyond either threshold, so only the clock not yet being in use can
        // explain the 0. The null below shows that not even the start of the pause was recorded.
        now = now.AddSeconds(600);
        host.SetPause(false);
        Assert.Equal(0, remote.SupplementalServerSeconds);
        Assert.Null(remote.LastPauseTime);
    }
}
