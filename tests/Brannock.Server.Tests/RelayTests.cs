/*
 * Plays whole duels over WebSockets against running servers. RelayPeer is the client: it checks in
 * over HTTP for a friend code and a secret, connects with them, and then sends and reads text
 * messages. RelayTests covers pairing, invitations, refused connections and cut-off clients on one
 * server, and RelayAcrossProcessesTests repeats the main path with the players on two servers that
 * share a database. Messages are read strictly in order, so a test shows that something was
 * dropped by finding the next allowed message in its place.
 */
using System.Net.WebSockets;
using System.Text;
using Brannock.Server.Relay;

namespace Brannock.Server.Tests;

/// <summary>The live-duel relay on loopback, spoken to as the game's transport speaks to it.</summary>
[Collection(StoreCollection.Name)]
public sealed class RelayTests(Stores stores)
{
    private const string Sep = RelayWords.FrameSeparator;

    /// <summary>
    /// The settings come from the caller, so that two servers can be started on one database, as
    /// RelayAcrossProcessesTests does.
    /// </summary>
    internal static async Task<RunningGameServer> StartAsync(ServerSettings settings) =>
        await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            ConnectionString = settings.ConnectionString,
            SeedOpponents = false,
            ConfigureLogging = _ => { },
        });

    [Fact]
    public async Task TwoSearchersArePairedAndOnlyAllowedFramesCrossUntilOneLeaves()
    {
        await using var server = await StartAsync(await stores.NewAsync(Stores.Sqlite));
        await using var a = await RelayPeer.ConnectAsync(server.Address, "relay_a");
        await using var b = await RelayPeer.ConnectAsync(server.Address, "relay_b");

        await a.SendAsync(RelayWords.Find);
        await b.SendAsync(RelayWords.Find);
        string foundB = await b.NextAsync();
        string foundA = await a.NextAsync();
        Assert.StartsWith(RelayWords.Found, foundA);
        Assert.StartsWith(RelayWords.Found, foundB);
        // After the prefix comes the receiver's own id, a colon and the opponent's id, so the two
        // players get the same pair in opposite order.
        string idA = foundA[RelayWords.Found.Length..].Split(':')[0];
        string idB = foundB[RelayWords.Found.Length..].Split(':')[0];
        Assert.NotEqual(idA, idB);
        Assert.Equal(RelayWords.Found + idA + ":" + idB, foundA);
        Assert.Equal(RelayWords.Found + idB + ":" + idA, foundB);

        // Not on the allow-list, no method at all, a bad flag: dropped. Then a real one passes, in order.
        await a.SendAsync($"send:1:Camera{Sep}LoadGame{Sep}0");
        await a.SendAsync($"send:1:Camera{Sep}OpponentFire");
        await a.SendAsync("send:Camera");
        await a.SendAsync($"send:1:Camera{Sep}OpponentFire{Sep}1,2,3");
        // The flag may be 0 or 1. It is not passed on: the frame that arrives holds just the
        // target, the method and the argument.
        await a.SendAsync($"send:0:Camera{Sep}OpponentScore{Sep}50");
        // This is the first frame b reads, which shows that the three before it were dropped,
        // without waiting for a silence.
        Assert.Equal($"frame:Camera{Sep}OpponentFire{Sep}1,2,3", await b.NextAsync());
        Assert.Equal($"frame:Camera{Sep}OpponentScore{Sep}50", await b.NextAsync());

        // An empty argument is valid as long as its separator is there; the frame without that
        // separator was dropped above.
        await b.SendAsync($"send:1:Camera{Sep}RematchDeniedByOpponent{Sep}");
        Assert.Equal($"frame:Camera{Sep}RematchDeniedByOpponent{Sep}", await a.NextAsync());

        await a.SendAsync(RelayWords.Leave);
        // The message carries the id of the player who left, not that of the one who is told.
        Assert.Equal(RelayWords.Left + idA, await b.NextAsync());
        // A frame after the session ended reaches nobody.
        await b.SendAsync($"send:1:Camera{Sep}OpponentScore{Sep}5");
        await b.SendAsync(RelayWords.Find);
        await a.SendAsync(RelayWords.Find);
        // The next message a reads is the new pairing, so the late score was not delivered. It
        // also shows that both players can search again on the same socket.
        Assert.StartsWith(RelayWords.Found, await a.NextAsync());
        Assert.StartsWith(RelayWords.Found, await b.NextAsync());

        // A closed socket is a departure too.
        await a.DisposeAsync();
        Assert.StartsWith(RelayWords.Left, await b.NextAsync());
    }

    [Fact]
    public async Task AnInvitationByFriendCodePairsOnlyThePlayersWhoNamedEachOther()
    {
        await using var server = await StartAsync(await stores.NewAsync(Stores.Sqlite));
        await using var a = await RelayPeer.ConnectAsync(server.Address, "invite_a");
        await using var b = await RelayPeer.ConnectAsync(server.Address, "invite_b");
        await using var searcher = await RelayPeer.ConnectAsync(server.Address, "invite_c");

        // The searcher waits throughout the invitation, so pairing an invited player with just
        // anyone who is searching would show up here.
        await searcher.SendAsync(RelayWords.Find);
        // The code is sent in lower case and comes back in the form the check-in gave, so its case
        // does not matter.
        await a.SendAsync(RelayWords.Invite + b.Code.ToLowerInvariant());
        Assert.Equal(RelayWords.InviteSent + b.Code, await a.NextAsync());
        Assert.Equal(RelayWords.Invited + a.Code, await b.NextAsync());
        // There is no separate word for accepting: inviting the inviter back is what makes the
        // pair.
        await b.SendAsync(RelayWords.Invite + a.Code);
        Assert.StartsWith(RelayWords.Found, await b.NextAsync());
        Assert.StartsWith(RelayWords.Found, await a.NextAsync());

        // An empty code, one that is too short and the player's own code. That the searcher reads
        // a failure first also shows it was not paired in the meantime.
        foreach (string bad in new[] { "invite:", "invite:ABC", "invite:" + searcher.Code })
        {
            await searcher.SendAsync(bad);
            Assert.StartsWith(RelayWords.Failed, await searcher.NextAsync());
        }
    }

    [Fact]
    public async Task OnlyADeviceWithItsSecretMayConnect()
    {
        await using var server = await StartAsync(await stores.NewAsync(Stores.Sqlite));
        var (_, secret) = await RelayPeer.CheckInAsync(server.Address, "secret_a");
        // A wrong secret, no secret header at all, and another device's valid secret used for a
        // device that has not checked in.
        foreach (var (device, given) in new[] { ("secret_a", secret + "x"), ("secret_a", ""), ("never_checked", secret) })
        {
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader(RelayWords.DeviceHeader, device);
            if (given.Length > 0)
                socket.Options.SetRequestHeader(RelayWords.SecretHeader, given);
            // The server refuses during the handshake, so the client sees the refusal as an
            // exception from ConnectAsync and not as a close message.
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(RelayPeer.RelayUri(server.Address), CancellationToken.None));
        }
    }

    [Fact]
    public async Task AFlooderOrAnOversizedMessageIsCutOffWhileOtherSessionsCarryOn()
    {
        await using var server = await StartAsync(await stores.NewAsync(Stores.Sqlite));
        await using var a = await RelayPeer.ConnectAsync(server.Address, "flood_a");
        await using var b = await RelayPeer.ConnectAsync(server.Address, "flood_b");
        await using var flooder = await RelayPeer.ConnectAsync(server.Address, "flood_c");
        await using var huge = await RelayPeer.ConnectAsync(server.Address, "flood_d");
        await a.SendAsync(RelayWords.Find);
        await b.SendAsync(RelayWords.Find);
        await a.NextAsync();
        await b.NextAsync();

        // Runs in the background so that the flood overlaps the other session. Being cut off makes
        // a send fail with WebSocketException, which is the expected end; any other exception
        // surfaces where the task is awaited.
        var flooding = Task.Run(async () =>
        {
            try
            {
                for (int i = 0; i < 100_000; i++)
                    await flooder.SendAsync($"send:1:Camera{Sep}OpponentScore{Sep}1");
            }
            catch (WebSocketException)
            {
            }
        });
        // Twice the allowed length, sent as one message.
        await huge.SendAsync("send:1:" + new string('x', RelayWords.MaxMessageChars * 2));
        // Twenty frames have to arrive complete and in order for a and b while the other two
        // clients misbehave.
        for (int i = 0; i < 20; i++)
        {
            await a.SendAsync($"send:1:Camera{Sep}OpponentScore{Sep}{i}");
            Assert.Equal($"frame:Camera{Sep}OpponentScore{Sep}{i}", await b.NextAsync());
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await flooder.ClosedAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await huge.ClosedAsync());
        await flooding;
    }
}

/// <summary>Two server processes on one PostgreSQL database relay the sessions of players on either.</summary>
[Collection(StoreCollection.Name)]
public sealed class RelayAcrossProcessesTests(Stores stores)
{
    private const string Sep = RelayWords.FrameSeparator;

    [SkippableFact]
    public async Task PlayersOnTwoProcessesArePairedTradeFramesInOrderAndHearTheirDepartures()
    {
        // Both servers get the same settings and so the same database, which is what links them.
        var settings = await stores.NewAsync(Stores.Postgres);
        await using var one = await RelayTests.StartAsync(settings);
        await using var two = await RelayTests.StartAsync(settings);
        await using var a = await RelayPeer.ConnectAsync(one.Address, "span_a");
        await using var b = await RelayPeer.ConnectAsync(two.Address, "span_b");

        await a.SendAsync(RelayWords.Find);
        await b.SendAsync(RelayWords.Find);
        string foundB = await b.NextAsync();
        string foundA = await a.NextAsync();
        string idA = foundA[RelayWords.Found.Length..].Split(':')[0];
        // The opponent's id comes last in the message, so b must have been paired with a.
        Assert.EndsWith(":" + idA, foundB);
        // The part of an id before the first dash must differ between players on different
        // servers.
        Assert.NotEqual(idA.Split('-')[0], foundB[RelayWords.Found.Length..].Split('-')[0]);

        // Repeated frames are frames too: ten equal ones arrive ten times.
        for (int i = 0; i < 50; i++)
            await a.SendAsync($"send:1:Camera{Sep}OpponentScore{Sep}{i / 10}");
        await a.SendAsync($"send:1:Camera{Sep}LoadGame{Sep}0");
        // A long frame that ends in a character of two UTF-8 bytes, so its byte length differs
        // from its character count.
        await a.SendAsync($"send:1:Camera{Sep}OpponentFire{Sep}{new string('x', 3000)}é");
        for (int i = 0; i < 50; i++)
            Assert.Equal($"frame:Camera{Sep}OpponentScore{Sep}{i / 10}", await b.NextAsync());
        // Comes directly after the fifty scores, so the LoadGame frame sent between them was
        // dropped on the way.
        Assert.StartsWith($"frame:Camera{Sep}OpponentFire{Sep}xxx", await b.NextAsync());
        await b.SendAsync($"send:1:Camera{Sep}RematchRequestedByOpponent{Sep}");
        Assert.Equal($"frame:Camera{Sep}RematchRequestedByOpponent{Sep}", await a.NextAsync());

        await a.DisposeAsync();
        // The socket closed on the first server, and the player on the second is told with the
        // same message as within one server.
        Assert.Equal(RelayWords.Left + idA, await b.NextAsync());

        // An invitation crosses too: the invited player hears of it on the other process.
        await using var c = await RelayPeer.ConnectAsync(one.Address, "span_c");
        // The departure ended b's session, so b is free to be invited by a new player.
        await c.SendAsync(RelayWords.Invite + b.Code);
        Assert.Equal(RelayWords.InviteSent + b.Code, await c.NextAsync());
        Assert.Equal(RelayWords.Invited + c.Code, await b.NextAsync());
        await b.SendAsync(RelayWords.Invite + c.Code);
        Assert.StartsWith(RelayWords.Found, await b.NextAsync());
        Assert.StartsWith(RelayWords.Found, await c.NextAsync());
    }
}

/// <summary>A player's connection to the relay, after the check-in that gives it a code and a secret.</summary>
internal sealed class RelayPeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    /// <summary>
    /// Shared by NextAsync and ClosedAsync, so a peer must have one read running at a time. A
    /// message has to fit into it whole.
    /// </summary>
    private readonly byte[] buffer = new byte[64 * 1024];

    private RelayPeer(ClientWebSocket socket, string code)
    {
        this.socket = socket;
        Code = code;
    }

    public string Code { get; }

    /// <summary>
    /// The server's address has the http scheme, while a WebSocket client needs ws; host and port
    /// stay the same.
    /// </summary>
    public static Uri RelayUri(Uri server) => new(new Uri(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal)), RelayWords.Path);

    /// <summary>
    /// The reply is a list parted by colons, with the friend code second and the secret third. The
    /// first field must be 3, or the test fails here instead of later with a useless secret.
    /// </summary>
    public static async Task<(string Code, string Secret)> CheckInAsync(Uri server, string device)
    {
        using var http = new HttpClient { BaseAddress = server };
        string reply = await http.GetStringAsync($"/System/Brannock/checkUnlocks.php?tag={device}&DeviceID={device}");
        var fields = reply.Split(':');
        Assert.Equal("3", fields[0]);
        return (fields[1], fields[2]);
    }

    /// <summary>
    /// The check-in has to come first, since the relay refuses a device without its secret. The
    /// caller owns the returned peer and its socket.
    /// </summary>
    public static async Task<RelayPeer> ConnectAsync(Uri server, string device)
    {
        var (code, secret) = await CheckInAsync(server, device);
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader(RelayWords.DeviceHeader, device);
        socket.Options.SetRequestHeader(RelayWords.SecretHeader, secret);
        await socket.ConnectAsync(RelayUri(server), CancellationToken.None);
        return new RelayPeer(socket, code);
    }

    public Task SendAsync(string message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Returns the next whole message. It fails if the relay closes the socket instead, and is
    /// cancelled after ten seconds, so a message that does not arrive cannot hang the run.
    /// </summary>
    public async Task<string> NextAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // A message may come in several pieces, and each is placed behind the one before.
            // Decoding waits for the last piece, because a character's bytes may be split between
            // two.
            result = await socket.ReceiveAsync(buffer.AsMemory(length), limit.Token);
            length += result.Count;
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>Reads until the relay closes the socket, and says why it did.</summary>
    public async Task<WebSocketCloseStatus?> ClosedAsync()
    {
        // One limit for the whole wait, not for each message read on the way.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                // Messages still under way before the close are read and thrown away, each
                // overwriting the last.
                var result = await socket.ReceiveAsync(buffer.AsMemory(), limit.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return socket.CloseStatus;
            }
        }
        catch (WebSocketException)
        {
            // The connection can break without a completed close. A status received before that is
            // still reported; otherwise Empty stands in, which a test expecting a particular
            // status will reject.
            return socket.CloseStatus ?? WebSocketCloseStatus.Empty;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A close handshake is possible only on an open socket. One that the relay has closed, or
        // that a test has already disposed, goes straight to Dispose, so disposing twice does no
        // harm.
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
        }
        socket.Dispose();
    }
}
