/*
 * Follows a match from the range menu through the mode switch, countdown and clock, and back
 * again, on the range that GameFixture builds. Mode 0 is the menu and negative modes are
 * practices. A test enters a round by shooting a sign or target or by calling BeginGame, then runs
 * frames until a state is reached, since switches and countdowns take many frames. Assertions that
 * concern a running round wait for RunUntilRoundRuns first, because firing and the clock start
 * only when the countdown ends.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The range menu, the mode switch, the countdown and the clock, on the small range.</summary>
public sealed class GameFlowTests
{
    [Fact]
    public void StartUpSetsTheRangeMenuUp()
    {
        using var f = new GameFixture();
        var camera = HeadlessHost.Find("Camera").Transform.Position;
        Assert.Equal(0, Menus.GameMode);
        Assert.Equal(Game.MenuCameraPosition, camera);
        Assert.Equal(new Vector3(0.2f, 8.8f, -53f), HeadlessHost.Find("Fan").Transform.Position);
        // The light hangs 0.45 below the fan (8.8 against 8.35), and the lane test expects the
        // same gap with 3 and 2.55.
        Assert.Equal(new Vector3(0.2f, 8.35f, -53f), HeadlessHost.Find("GunLight").Transform.Position);
        Assert.True(f.Shown("Ticker"));
        Assert.True(f.Shown("Guns"));
        Assert.False(f.Shown("Score"));
        Assert.True(Guns.AllowFireReload);
        Assert.Equal("0", f.TextOf("TickerText").Content);
        Assert.Equal("1/6", f.TextOf("TickerGuns").Content);
        Assert.Equal("Tester", Menus.PlayerName);
        Assert.True(Saver.GetBoolean("LaunchedBefore"));
        // One setup of mode 0 and one reset must have happened; a second would mean that start-up
        // switched to the menu twice.
        Assert.Equal(new[] { 0 }, f.Messages.SetupModes);
        Assert.Equal(1, f.Messages.ResetCount);
        // One gun of six is unlocked at the start, so the reported progress is 100 / 6, about
        // 16.67 percent.
        Assert.Equal(0f, Saver.GetFloat("unlockGuns") - 100f / 6f, 4);
    }

    [Fact]
    public void ThePracticeSignStartsAPracticeOfModeTwoToNine()
    {
        using var f = new GameFixture();
        f.Shoot(GameFixture.PracticeSignPosition);
        Assert.True(f.Host.RunUntil(() => Menus.GameMode != 0, 600));
        // Practice modes are stored as negatives, so modes two to nine appear as -2 to -9, and any
        // of the eight is accepted.
        Assert.InRange(Menus.GameMode, -9, -2);
        Assert.True(Menus.IsSinglePlayer);
        Assert.False(Menus.IsSim);
        // LastMode holds the mode that was left, which here is the range menu.
        Assert.Equal(0, Menus.LastMode);
    }

    [Fact]
    public void TheAwardsSignShowsTheFriendCode()
    {
        using var f = new GameFixture();
        Saver.Set("code", "XK42");
        // The seed is read before the shot, so that the comparison at the end can see it change.
        int seed = Menus.RandomSeed;
        f.Shoot(GameFixture.AwardsSignPosition);
        Assert.True(f.Shown("Friend"));
        Assert.Equal("XK42", f.TextOf("FriendMyBoxCode").Content);
        Assert.Equal(0, Menus.GameMode);
        // Every hit in the range menu draws a new seed first.
        Assert.NotEqual(seed, Menus.RandomSeed);
    }

    [Fact]
    public void WithoutANameThePracticeTargetAsksForOneAndStaysInTheMenu()
    {
        using var f = new GameFixture(playerName: null);
        Assert.Equal("", Menus.PlayerName);
        f.Shoot(GameFixture.PracticeTargetPosition);
        // A mode switch takes time, so three seconds pass before the test concludes that none has
        // started.
        f.Host.RunSeconds(3f);
        Assert.Equal(0, Menus.GameMode);
        Assert.Equal(new[] { 0 }, f.Messages.SetupModes);
        // Asking for the name starts from a generated one.
        Assert.NotEqual("", Menus.PlayerName);
    }

    [Fact]
    public void APracticeRoundRunsFortySecondsFromTheEndOfTheCountdown()
    {
        using var f = new GameFixture();
        f.Shoot(GameFixture.PracticeTargetPosition);
        // Shooting the practice silhouette starts mode -1, unlike the practice sign, which picks
        // from the modes below it.
        Assert.True(f.Host.RunUntil(() => Menus.GameMode == -1, 600));
        Assert.True(f.Host.RunUntil(() => f.Shown("Countdown"), 60));
        // Firing stays locked during the countdown and is released together with the clock.
        Assert.False(Guns.AllowFireReload);
        Assert.Equal("40.00", f.TextOf("TimerFont").Content);
        Assert.Equal("Tester", f.TextOf("ScoreNameYou").Content);
        Assert.Equal("", f.TextOf("ScoreNameOpp").Content);
        Assert.True(f.Shown("Pause"));

        // Three beats of about 1.11 seconds each.
        double countdownStart = Time.RunningTimeDouble;
        Assert.True(f.RunUntilRoundRuns());
        double countdown = Time.RunningTimeDouble - countdownStart;
        Assert.InRange(countdown, 3.3, 3.4);
        Assert.True(Guns.AllowFireReload);
        Assert.True(f.Shown("Score"));
        Assert.True(f.Shown("Guns"));
        Assert.Equal("40.00", f.TextOf("TimerFont").Content);

        double start = Time.RunningTimeDouble;
        f.Host.RunSeconds(39.5f);
        // After 39.5 of the 40 seconds, half a second must remain, and the text must match the
        // game's own formatting of that value.
        Assert.Equal(0.5f, f.Game.TimeRemaining, 3);
        Assert.Equal(Game.ClockText(f.Game.TimeRemaining), f.TextOf("TimerFont").Content);
        Assert.False(Menus.GameEnded);
        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 60));
        double length = Time.RunningTimeDouble - start;
        // The end can only be noticed on a frame boundary. The upper limit allows one and a half
        // frames at 60 per second, or 40.025 seconds.
        Assert.InRange(length, 40.0, 40.0 + 1.5 / 60.0);
        Assert.Equal("0.00", f.TextOf("TimerFont").Content);
        Assert.True(f.Shown("GameOver"));
    }

    /// <summary>
    /// Small and large seeds of both signs are used, so that the lane is shown to depend on the
    /// sign and not on the size.
    /// </summary>
    [Theory]
    [InlineData(-5, -3f)]
    [InlineData(5, 3f)]
    [InlineData(-1000, -3f)]
    [InlineData(999, 3f)]
    public void TheSeedsSignPicksThePlayersLane(int seed, float x)
    {
        using var f = new GameFixture();
        // The seed is set before BeginGame because the lane is taken from it during the mode
        // switch.
        Menus.RandomSeed = seed;
        f.Game.BeginGame(-1);
        Assert.True(f.Host.RunUntil(() => Menus.GameMode == -1 && f.Shown("Countdown"), 600));
        Assert.Equal(new Vector3(x, 0f, 0f), HeadlessHost.Find("Camera").Transform.Position);
        // The opponent shoots from the mirrored lane, so a player at -3 faces bullets from 3.
        Assert.Equal(new Vector3(-x, 0f, 0f), Guns.OpponentBulletPosition);
        Assert.Equal(new Vector3(x, 3f, 5f), HeadlessHost.Find("Fan").Transform.Position);
        Assert.Equal(new Vector3(x, 2.55f, 5f), HeadlessHost.Find("GunLight").Transform.Position);
    }

    [Fact]
    public void QuittingARoundStopsItsTasksAndClearsItsTargets()
    {
        using var f = new GameFixture();
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        // The reference is kept because the game clears its own after the round, and the test must
        // still ask whether the object was destroyed.
        var left = f.Game.ShadowTarget1!;
        // A shot is recorded first, so that the empty record after quitting proves a reset and not
        // merely an unused round.
        f.Game.GunsFired(new Vector3(1f, 2f, 3f));
        Assert.NotEqual("", Menus.MatchAction);
        int resets = f.Messages.ResetCount;

        f.Game.BeginGame(0);
        Assert.True(f.RunUntilMode(0));
        Assert.False(f.Game.IsTaskRunning("RunGame"));
        Assert.False(f.Game.IsTaskRunning("MoveShadowTarget"));
        Assert.True(left.IsDestroyed);
        Assert.Null(f.Game.ShadowTarget1);
        Assert.Equal("", Menus.MatchAction);
        Assert.Equal(-1, Menus.LastMode);
        Assert.Equal(resets + 1, f.Messages.ResetCount);
        Assert.Equal(Game.MenuCameraPosition, HeadlessHost.Find("Camera").Transform.Position);
        // Quitting is not the same as finishing: the round must not be marked as ended.
        Assert.False(Menus.GameEnded);
    }

    [Fact]
    public void ThePausePopupsFirstButtonQuitsToTheRange()
    {
        using var f = new GameFixture();
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        MenuDriver.Press(f.Host, "Pause");
        Assert.Equal("Paused", Menus.PopupInstance);
        Assert.True(f.Shown("Popup"));
        // The clock keeps running behind the popup.
        string before = f.TextOf("TimerFont").Content;
        f.Host.RunSeconds(1f);
        Assert.NotEqual(before, f.TextOf("TimerFont").Content);

        MenuDriver.Press(f.Host, "PopupTwo1");
        Assert.True(f.RunUntilMode(0));
        Assert.False(Menus.GameEnded);
        // A practice that was abandoned does not count towards the total.
        Assert.Equal(0, Saver.GetInt("totalPractices"));
    }

    [Fact]
    public void TheShotRecordTimesShotsFromTheStartOfTheClock()
    {
        using var f = new GameFixture();
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        // At 60 frames per second, 18 frames give the first delay of .3, the next 60 give 1.0, and
        // the third shot in the same frame gives .0. The values are gaps between shots, with the
        // first counted from the start of the clock, and zero is written without its leading
        // digit.
        f.Host.RunFrames(18);
        f.Game.GunsFired(new Vector3(3.04f, -2.96f, 12.26f));
        f.Host.RunFrames(60);
        f.Game.GunsFired(new Vector3(0.06f, 0.05f, 9f));
        f.Game.GunsFired(new Vector3(0.06f, 0.05f, 9f));
        var entries = Menus.MatchAction.Split(",,");
        Assert.Equal(new[] { ".3", "1.0", ".0" }, entries.Select(e => e.Split(',')[0]));
        // Each aim point is written far out on the shot's line, where tenths stay on it.
        var eye = f.Game.Transform.Position;
        var aims = new[] { new Vector3(3.04f, -2.96f, 12.26f), new Vector3(0.06f, 0.05f, 9f), new Vector3(0.06f, 0.05f, 9f) };
        for (int i = 0; i < 3; i++)
        {
            // Entries are separated by double commas and fields by single ones. The first field is
            // the delay, so the remaining fields are joined again to form the point.
            Assert.True(MatchTexts.TryReadPoint(string.Join(",", entries[i].Split(',')[1..]), out var written));
            Assert.InRange((written - eye).Length(), Game.RecordedAimNear - 1f, Game.RecordedAimFar + 1f);
            // The cross product of two unit vectors has the sine of their angle as its length, so
            // a value near zero means that the written point and the aimed point lie on one line
            // from the eye.
            Assert.InRange(Vector3.Cross(Vector3.Normalize(written - eye), Vector3.Normalize(aims[i] - eye)).Length(), 0f, 1e-5f);
        }
    }

    [Fact]
    public void TheShotRecordsDelaysAddUpToTheShotTimesWhateverTheirRounding()
    {
        using var f = new GameFixture();
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        // Before any shot, LastFire holds the start of the clock, which is the zero point for the
        // sum below.
        double start = f.Game.LastFire;
        for (int i = 0; i < 40; i++)
        {
            // Gaps of 1, 2 and 3 frames repeat, 79 frames or about 1.317 seconds in all, so single
            // delays rarely fall on a round number.
            f.Host.RunFrames(1 + i % 3);
            f.Game.GunsFired(new Vector3(0f, 1f, 12f));
        }
        double written = Menus.MatchAction.Split(",,").Sum(e => double.Parse(e.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture));
        // The limit of 0.005 seconds applies to the sum of all 40 delays, so rounding errors must
        // not build up from shot to shot.
        Assert.InRange(Time.RunningTimeDouble - start - written, -0.005, 0.005);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheSpaceKeyBooksAnOpponentPointOnlyInDevelopmentBuilds(bool development, int expected)
    {
        using var f = new GameFixture(developmentBuild: development);
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        // The key is pressed while the round runs, and the score is checked both in the game and
        // in its text.
        f.Host.PressKey(Key.Space);
        Assert.Equal(expected, f.Game.ScoreOpp);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf("ScoreFontOpp").Content);
    }

    [Fact]
    public void LoginBringsTheMenuPlateBack()
    {
        using var f = new GameFixture();
        var plate = HeadlessHost.Find("MenuPlate");
        // The plate is hidden and its collider disabled separately, because login has to restore
        // both.
        plate.SetActive(false);
        plate.GetComponent<Collider>()!.Enabled = false;
        // The name is set before the message, since the ticker is expected to show it once login
        // is handled.
        Menus.SetPlayerName("Marksman");
        HeadlessHost.Find("Camera").SendMessage("LoginSubmitted");
        Assert.True(plate.ActiveSelf);
        Assert.True(plate.GetComponent<Collider>()!.Enabled);
        Assert.Equal("Marksman", f.TextOf("TickerName").Content);
    }

    [Fact]
    public void ARunningRoundAllocatesNothingInItsFrames()
    {
        using var f = new GameFixture();
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        // A second of play comes first, so that one-time allocations at the start of the round are
        // not counted.
        f.Host.RunFrames(60);
        // The counter covers the current thread, which is where the test runs the host's frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The target must still be moving after the 600 frames, or the zero would have been
        // measured on an idle round. Both runs together take 11 of the 40 seconds.
        Assert.True(f.Game.IsTaskRunning("MoveShadowTarget"));
    }
}
