/*
 * Feeds random text to the two ways in for a peer's words, GameCenterReceiveMessage and
 * GameCenterPlayerConnected, taking turns on one shared fixture. A PeerSpy on the Camera object
 * records the calls that get through. While sending, the test counts the frames that should reach
 * it and compares the totals at the end. State is carried over from case to case, so the order of
 * messages is part of what is tested.
 */
using System.Text;
using Brannock.Engine;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Online;

/// <summary>Frames and welcome texts are another player's text: anything at all, in any order.</summary>
public sealed class PeerFrameFuzzTests
{
    private const string Sep = Menus.FrameSeparator;

    /// <summary>
    /// The separator is listed twice to be drawn more often. Mixed in are real method names,
    /// numbers beyond int or float range, cut-off escapes and a lone surrogate.
    /// </summary>
    private static readonly string[] Words =
    [
        Sep, Sep, ",", ",,,", ",,,,", "Camera", "OpponentFire", "OpponentScore", "StartMatch", "GameCenterPlayerConnected",
        "RematchRequestedByOpponent", "RematchDeniedByOpponent", "PeerForbidden", "LoadGame", "BeginGame", "0", "-1", "999",
        "-1000", "2147483648", "1e39", "NaN", "-Infinity", "3.5", "%", "%2", "%41", "<b>", "~", "\0", "\u202e", "\ud800", "é", " ",
    ];

    [Fact]
    public void AHundredThousandRandomFramesAndWelcomesCallNothingOutsideThePeerMethods()
    {
        using var f = new GameFixture();
        var spy = HeadlessHost.Find("Camera").AddComponent<PeerSpy>();
        var menu = f.Menu;
        var random = new Random(20261226);
        int expectedScores = 0;
        for (int i = 0; i < 100_000; i++)
        {
            string text = RandomText(random);
            if (i % 2 == 0)
            {
                // A frame counts when its second field is the method name and at least one more
                // field follows; an empty first or third field does not matter.
                var fields = text.Split(Sep);
                if (fields.Length >= 3 && fields[1] == "OpponentScore")
                    expectedScores++;
                menu.GameCenterReceiveMessage(text);
            }
            else
            {
                // Odd cases alternate between 1 and 3 modulo 4, so welcomes are tried equally
                // under both settings.
                menu.NewMultiplayerSystem = i % 4 == 1;
                menu.GameCenterPlayerConnected(text);
            }
            if (i % 500 == 0)
                f.Host.RunFrame();
        }
        f.Host.RunFrames(10);
        Assert.DoesNotContain(spy.Calls, c => c.StartsWith("PeerForbidden", StringComparison.Ordinal));
        // Equality proves two things: no well-formed score frame was lost, and the spy recorded no
        // other call.
        Assert.Equal(expectedScores, spy.Calls.Count);
        Assert.True(Menus.OnlinePlayers.Count <= Menus.GameCenterPlayersToMatch);
    }

    private static string RandomText(Random random)
    {
        var sb = new StringBuilder();
        int pieces = random.Next(0, 12);
        for (int p = 0; p < pieces; p++)
        {
            switch (random.Next(0, 10))
            {
                case 0:
                    for (int n = random.Next(1, 6); n > 0; n--)
                        sb.Append((char)random.Next(0, 0x10000));
                    break;
                case 1:
                    // About one number piece in 200 becomes a run of 3,000 to 69,999 characters,
                    // to cover very long messages without slowing the whole run.
                    if (random.Next(0, 200) == 0)
                        sb.Append('x', random.Next(3000, 70_000));
                    else
                        sb.Append(random.Next(-2000, 2000));
                    break;
                default:
                    sb.Append(Words[random.Next(Words.Length)]);
                    break;
            }
        }
        return sb.ToString();
    }
}
