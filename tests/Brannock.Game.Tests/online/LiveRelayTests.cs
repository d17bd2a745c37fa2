/*
 * Connects the game's RelayTransport to a server running in the test and lets ScriptedPeer speak
 * for the opponent over a WebSocket. A test checks the device in, stores the secret, installs the
 * transport and starts the search; then the peer sends "find" and answers the game's set-up frame
 * with its own. What the peer sends as "send:1:..." is meant for the game, and what the game sends
 * reaches the peer as "frame:...". Since the game advances only when frames are run, waits on the
 * network go through Pump, which runs frames in real time.
 */
using System.Net.WebSockets;
using System.Text;
using Brannock.Engine;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Services;

namespace Brannock.Game.Tests.Online;

/// <summary>
/// The game against the real server's relay, with the other side played by a test client that speaks
/// the relay's words: the search, the set-up exchange, both scores, and the peer leaving mid-match.
/// </summary>
public sealed class LiveRelayTests
{
    private const string Sep = Menus.FrameSeparator;

    [Fact]
    public void AFoundPeerAgreesOnModeAndSeedTradesScoresAndItsDepartureEndsTheMatch()
    {
        using var server = new RealServer();
        using var f = new GameFixture();
        // The check-in yields the secret for the game's own device. It is saved before the search
        // starts, because the transport reads it through the delegate given below.
        var (_, secret) = ScriptedPeer.CheckIn(server.Address, Settings.DeviceID);
        Saver.Set("Secret", secret);
        using var transport = new RelayTransport(() => ScriptedPeer.RelayUri(server.Address), static () => (Settings.DeviceID, Saver.Get("Secret")));
        LiveTransport.Current = transport;
        Menus.GameServicesAuthenticated = true;
        Menus.LivePlay = true;
        Assert.True(f.RunUntilMode(0));

        f.Menu.StartFindLiveMatch(3);
        using var peer = ScriptedPeer.Connect(server.Address, "live_peer_device");
        peer.Send("find");
        Assert.StartsWith("found:", peer.Next(f));

        // The game's set-up data, old system: mode, 0, name, seed, then its prefix.
        string setup = peer.Next(f);
        Assert.StartsWith("frame:Camera" + Sep + "StartMatch" + Sep, setup);
        // Split at the separator, the third part is the payload. Its head before ",,,," reads
        // mode, 0, name, seed, and what follows is the prefix.
        var header = setup.Split(Sep)[2].Split(",,,,")[0].Split(',');
        Assert.Equal(["3", "0", "Tester"], header[..3]);
        int seed = int.Parse(header[3], System.Globalization.CultureInfo.InvariantCulture);
        // The peer takes the opposite sign and a magnitude of 1000 that is to win. If the game
        // drew 250, the peer sends -1000 and the game has to end up with 1000.
        int peerSeed = seed < 0 ? 1000 : -1000;
        peer.Send("send:1:Camera" + Sep + "StartMatch" + Sep + "5,0,Ann," + peerSeed + ",,,,2");

        // The game asked for mode 3 and the peer for 5; the larger one is played on both sides.
        Assert.True(Pump(f, () => Menus.GameMode == 5 && !Menus.LoadingGame), "the match never began");
        Assert.False(Menus.IsSim);
        Assert.Equal(-peerSeed, Menus.RandomSeed);
        Assert.Equal("Ann", Menus.OpponentName);
        Assert.False(f.Shown("Loading"));

        peer.Send("send:1:Camera" + Sep + "OpponentScore" + Sep + "40");
        Assert.True(Pump(f, () => f.Game.ScoreOpp == 40), "the peer's points were not booked");
        // Points booked for the local player have to travel the other way and arrive as a frame
        // with the plain number.
        f.Game.Score(true, 25);
        Assert.Equal("frame:Camera" + Sep + "OpponentScore" + Sep + "25", peer.NextFrame(f, "OpponentScore"));

        // Cleared first, so that the text found afterwards can only come from the peer's
        // departure.
        f.Menu.PopupHeadText!.Content = "";
        // Leaving in the middle of the match is the event under test. The using disposes the peer
        // again at the end, which skips the closing step because the socket is no longer open.
        peer.Dispose();
        Assert.True(Pump(f, () => Menus.GameMode == 0 && !Menus.LoadingGame), "the match did not end when the peer left");
        Assert.Equal(Loc.L("OpponentDisconnected").ToUpperInvariant(), f.Menu.PopupHeadText.Content);
    }

    [Fact]
    public void AtTheGameOverBothAskingStartsARematchThroughTheSetUpExchangeAndAPeersRefusalIsShown()
    {
        using var server = new RealServer();
        using var f = new GameFixture();
        var (_, secret) = ScriptedPeer.CheckIn(server.Address, Settings.DeviceID);
        Saver.Set("Secret", secret);
        using var transport = new RelayTransport(() => ScriptedPeer.RelayUri(server.Address), static () => (Settings.DeviceID, Saver.Get("Secret")));
        LiveTransport.Current = transport;
        Menus.GameServicesAuthenticated = true;
        Menus.LivePlay = true;
        Assert.True(f.RunUntilMode(0));
        f.Menu.StartFindLiveMatch(4);
        using var peer = ScriptedPeer.Connect(server.Address, "rematch_peer_device");
        peer.Send("find");
        // Takes the answer to the search off the line, so that Answer starts with the set-up
        // frame.
        peer.Next(f);
        // The peer's mode 2 is below the game's 4, so 4 is played although the peer's seed wins:
        // mode and seed are settled separately.
        Answer(f, peer, 4, 2);
        Assert.True(Pump(f, () => Menus.GameMode == 4 && !Menus.LoadingGame));

        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 6000), "the round never ended");
        // The payload is empty, but the trailing separator stays, because a frame needs its three
        // fields to be called.
        peer.Send("send:1:Camera" + Sep + "RematchRequestedByOpponent" + Sep);
        Assert.True(Pump(f, () => Menus.RematchResponse == 1));
        // The rematch has the same mode as the round before, so GameMode cannot show that it
        // began. A further set-up beyond this count can.
        int setups = f.Messages.SetupModes.Count;
        f.Menu.SceneObject.SendMessage("RematchWasPressed", "GameOverRematch");
        // The peer has to see the game's own request before the second set-up exchange starts.
        peer.NextFrame(f, "RematchRequestedByOpponent");
        Answer(f, peer, 4, 1);
        Assert.True(Pump(f, () => f.Messages.SetupModes.Count > setups && !Menus.LoadingGame && !Menus.GameEnded), "the rematch never began");
        Assert.True(Menus.IsRematch);
        Assert.Equal(4, Menus.GameMode);

        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 6000), "the rematch never ended");
        // After a second round the peer refuses. The response turns to -1 and the rematch flag is
        // withdrawn.
        peer.Send("send:1:Camera" + Sep + "RematchDeniedByOpponent" + Sep);
        Assert.True(Pump(f, () => Menus.RematchResponse == -1));
        Assert.False(Menus.IsRematch);
        Assert.Equal(Loc.L("GO_GiveUp"), f.Menu.GameOverSpeech!.Content);
    }

    // Reads the game's set-up data and answers it with the peer's, the peer's seed of the larger magnitude and the other sign.
    private static void Answer(GameFixture f, ScriptedPeer peer, int expectedMode, int peerMode)
    {
        var header = peer.NextFrame(f, "StartMatch").Split(Sep)[2].Split(",,,,")[0].Split(',');
        Assert.Equal(expectedMode.ToString(System.Globalization.CultureInfo.InvariantCulture), header[0]);
        int seed = int.Parse(header[3], System.Globalization.CultureInfo.InvariantCulture);
        int peerSeed = seed < 0 ? 1000 : -1000;
        peer.Send("send:1:Camera" + Sep + "StartMatch" + Sep + peerMode + ",0,Ann," + peerSeed + ",,,,2");
        // Waiting for the agreed seed proves that the game has processed the answer before the
        // caller goes on.
        Assert.True(Pump(f, () => Menus.RandomSeed == -peerSeed), "the seeds were not agreed");
    }

    [Fact]
    public void AFailedSearchReturnsToTheRangeWithoutAWord()
    {
        using var f = new GameFixture();
        Assert.True(f.RunUntilMode(0));
        // No server to reach: the transport reports the search failed.
        using var transport = new RelayTransport(static () => null, static () => ("nobody", ""));
        LiveTransport.Current = transport;
        f.Menu.PopupHeadText!.Content = "";
        f.Menu.StartFindLiveMatch(4);
        Assert.True(Pump(f, () => !f.Menu.IsTaskRunning("FindLiveMatch")));
        Assert.True(f.RunUntilMode(0));
        Assert.False(f.Shown("Loading"));
        Assert.Equal("", f.Menu.PopupHeadText.Content);
    }

    /// <summary>Runs frames, in real time, until the condition holds or ten seconds have passed.</summary>
    internal static bool Pump(GameFixture f, Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            f.Host.RunFrame();
            if (condition())
                return true;
            Thread.Sleep(1);
        }
        return false;
    }
}

/// <summary>The other side of a live match: a plain client of the relay, checked in as a device of its own.</summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly ClientWebSocket socket;
    private readonly byte[] buffer = new byte[64 * 1024];
    /// <summary>
    /// A receive that was started and not yet handed out. A WebSocket allows one outstanding
    /// receive at a time, so Next picks this one up again instead of starting a second.
    /// </summary>
    private Task<string>? pending;

    private ScriptedPeer(ClientWebSocket socket) => this.socket = socket;

    /// <summary>
    /// The scheme changes from http to ws, and the trailing slash is trimmed so that the path does
    /// not begin with two.
    /// </summary>
    public static Uri RelayUri(Uri server) => new(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + "/System/Brannock/relay");

    public static (string Code, string Secret) CheckIn(Uri server, string device)
    {
        using var http = new HttpClient { BaseAddress = server };
        var fields = http.GetStringAsync($"/System/Brannock/checkUnlocks.php?tag={device}&DeviceID={device}").GetAwaiter().GetResult().Split(':');
        // The reply is fields parted by colons: "3" for the expected kind, then the code and the
        // secret.
        Assert.Equal("3", fields[0]);
        return (fields[1], fields[2]);
    }

    public static ScriptedPeer Connect(Uri server, string device)
    {
        // The relay handshake carries the device and its secret as headers, so the check-in has to
        // come first.
        var (_, secret) = CheckIn(server, device);
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader(RelayTransport.DeviceHeader, device);
        socket.Options.SetRequestHeader(RelayTransport.SecretHeader, secret);
        socket.ConnectAsync(RelayUri(server), CancellationToken.None).GetAwaiter().GetResult();
        return new ScriptedPeer(socket);
    }

    public void Send(string message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The next message of the relay, while the game runs its frames.</summary>
    public string Next(GameFixture f)
    {
        pending ??= ReceiveAsync();
        Assert.True(LiveRelayTests.Pump(f, () => pending.IsCompleted), "nothing arrived");
        string message = pending.GetAwaiter().GetResult();
        pending = null;
        return message;
    }

    /// <summary>The next frame naming that method; other frames (the game's shots, say) are passed over.</summary>
    public string NextFrame(GameFixture f, string method)
    {
        // Messages passed over are lost to later calls, so frames must be asked for in the order
        // they are expected. The loop ends through the assertion in Next when nothing arrives for
        // ten seconds.
        while (true)
        {
            string message = Next(f);
            if (message.StartsWith("frame:", StringComparison.Ordinal) && message.Split(Sep)[1] == method)
                return message;
        }
    }

    private const string Sep = Menus.FrameSeparator;

    private async Task<string> ReceiveAsync()
    {
        int length = 0;
        ValueWebSocketReceiveResult result;
        // A message may come in several pieces. Each is written behind the last, and the text is
        // decoded only when complete, so a character split between two pieces survives. The whole
        // message has to fit the buffer.
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    public void Dispose()
    {
        // Sends the close without waiting for the server's reply, so the relay sees an orderly
        // departure and Dispose does not hang on the other side.
        if (socket.State == WebSocketState.Open)
            socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).GetAwaiter().GetResult();
        socket.Dispose();
    }
}
