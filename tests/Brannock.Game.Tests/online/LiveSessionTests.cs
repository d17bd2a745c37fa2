/*
 * Feeds peer messages and player records straight into the menu of a headless game, with no server
 * or transport involved. The first test puts a PeerSpy on the camera to see which frames turn into
 * method calls; the second fills the player list by hand until the match starts. The pause tests
 * set the match flags directly and compare the loss count, the mode and the popup before and
 * after. Much of this state is static on Menus, so a test sets the fields it depends on itself.
 */
using Brannock.Engine;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Online;

/// <summary>The session's set-up exchange and its frames, on the range of a headless game.</summary>
public sealed class LiveSessionTests
{
    private const string Sep = Menus.FrameSeparator;

    [Fact]
    public void OnlyFramesOfThreeFieldsNamingAPeerMethodAreCalled()
    {
        using var f = new GameFixture();
        var spy = HeadlessHost.Find("Camera").AddComponent<PeerSpy>();
        var menu = f.Menu;

        // Too few fields, an empty message, and two well-formed frames naming methods a peer may
        // not call. None may reach the spy, and the LoadGame frame must not change the mode.
        menu.GameCenterReceiveMessage("Camera" + Sep + "OpponentScore");
        menu.GameCenterReceiveMessage("OpponentScore");
        menu.GameCenterReceiveMessage("");
        menu.GameCenterReceiveMessage("Camera" + Sep + "PeerForbidden" + Sep + "x");
        menu.GameCenterReceiveMessage("Camera" + Sep + "LoadGame" + Sep + "3");
        Assert.Empty(spy.Calls);
        Assert.Equal(0, Menus.GameMode);

        // Set low so that the reset to the full timeout by an accepted frame can be seen.
        menu.SecondsUntilGameCenterTimeout = 1f;
        // The first field does not have to be "Camera", and a fourth field is ignored: three is
        // the least a frame needs, not the exact count.
        menu.GameCenterReceiveMessage("Anything" + Sep + "OpponentScore" + Sep + "7" + Sep + "extra");
        Assert.Equal(["OpponentScore:7"], spy.Calls);
        Assert.Equal(menu.SecondsForGameCenterTimeout, menu.SecondsUntilGameCenterTimeout);
    }

    [Fact]
    public void ARepeatedWelcomeAddsItsPlayerOnceAndAFullListStartsTheLargerSeedsMatch()
    {
        using var f = new GameFixture();
        var menu = f.Menu;
        menu.NewMultiplayerSystem = true;
        Menus.GameCenterPlayersToMatch = 2;
        Menus.RandomSeed = -250;
        Menus.MyKey = "abc";
        Menus.NextMode = 2;
        Menus.MatchPrefix = "4";
        Menus.OnlinePlayers.Clear();

        // The local record, as the set-up data makes it.
        menu.GameCenterPlayerConnected("2,0,Tester,-250,abc,me,,,,4");
        // Fields are mode, database id, name, seed, key and GCID. After ",,,," comes the prefix,
        // itself split at ",,,", so "2,,,9" gives two entries. The name arrives escaped, with %20
        // for the space.
        string peer = "6,0,Ann%20B,600,xyz,them,,,,2,,,9";
        for (int i = 0; i < 5; i++)
            menu.GameCenterPlayerConnected(peer);

        Assert.Equal(2, Menus.OnlinePlayers.Count);
        var other = Menus.OnlinePlayers[1];
        Assert.Equal(("Ann B", 6, 600, "xyz", "them", false), (other.Name, other.Mode, other.Seed, other.Key, other.GCID, other.IsYou));
        Assert.Equal(["2", "9"], other.Prefix);
        Assert.True(Menus.OnlinePlayers[0].IsYou);
        Assert.Equal("Name: Ann B; Mode: 6; DatabaseID: 0; Seed: 600; Prefix: 2,9; Key: xyz;", other.Description());
        Assert.Equal(1, menu.OnlineKeyToIndex("xyz"));
        // An unknown key gives 0, the same as the first player's index, so the result alone does
        // not tell whether the key was found.
        Assert.Equal(0, menu.OnlineKeyToIndex("nobody"));

        // The larger magnitude decides mode and seed; the local player is first in the sorted list.
        Assert.Equal(600, Menus.RandomSeed);
        Assert.Equal(6, Menus.NextMode);
        Assert.Equal(0, Menus.YourIndex);
        Assert.True(Menus.FoundOpponent);
        // The second player completes the list of GameCenterPlayersToMatch, which starts the match
        // without a further call.
        Assert.True(f.RunUntilMode(6));
    }

    [Theory]
    [InlineData(false, true, 1, 0)] // a running match: one more loss, back to the range
    [InlineData(true, true, 0, 0)] // at the game over with rematches allowed: told, no loss
    [InlineData(true, false, 0, 3)] // at the game over without rematches: nothing
    public void PausingAfterAnOpponentWasFoundCountsAsADisconnect(bool ended, bool allowRematch, int losses, int modeAfter)
    {
        using var f = new GameFixture();
        var menu = f.Menu;
        Assert.True(f.RunUntilMode(0));
        menu.StartLoadGame(3);
        Assert.True(f.RunUntilMode(3));
        // These flags turn a locally loaded match into one that looks like a live match against a
        // found opponent.
        Menus.IsSim = false;
        Menus.FoundOpponent = true;
        Menus.GameEnded = ended;
        menu.MultiplayerAllowRematch = allowRematch;
        int before = Saver.GetInt("totalLosses");
        var head = menu.PopupHeadText!;
        head.Content = "";

        f.Host.SetPause(true);
        f.Host.SetPause(false);
        // The result is not asserted, because the third case stays in mode 3 and uses up the 600
        // frames; the mode is compared on the next line.
        f.Host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame, 600);
        Assert.Equal(modeAfter, Menus.GameMode);
        Assert.Equal(before + losses, Saver.GetInt("totalLosses"));
        // The popup is expected where a loss is counted or a rematch was possible, which covers
        // the first two cases and leaves the third blank.
        Assert.Equal(losses == 1 || allowRematch ? Loc.L("Disconnected").ToUpperInvariant() : "", head.Content);
    }

    [Fact]
    public void PausingOnTheRangeDoesNothingHere()
    {
        using var f = new GameFixture();
        Assert.True(f.RunUntilMode(0));
        // With no opponent found, a pause must cost nothing. The three frames below give a wrong
        // reaction time to show.
        Menus.FoundOpponent = false;
        int before = Saver.GetInt("totalLosses");
        f.Host.SetPause(true);
        f.Host.SetPause(false);
        f.Host.RunFrames(3);
        Assert.Equal(before, Saver.GetInt("totalLosses"));
        Assert.Equal(0, Menus.GameMode);
        Assert.False(Menus.LoadingGame);
    }
}

/// <summary>Records the peer methods that reach the camera, and one method no peer may call.</summary>
public sealed class PeerSpy : Component
{
    public List<string> Calls { get; } = new();

    public void OpponentScore(string data) => Calls.Add("OpponentScore:" + data);

    /// <summary>
    /// Same shape as OpponentScore, so if it is not called, the name alone was the reason.
    /// </summary>
    public void PeerForbidden(string data) => Calls.Add("PeerForbidden:" + data);
}
