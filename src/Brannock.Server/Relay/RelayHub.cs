/*
 * Runs one relay connection from start to end and routes everything said between players.
 * ServeAsync registers a client under a fresh id, starts its write loop and stays in the read
 * loop; each text message goes through HandleAsync, which pairs, forwards or ends a session.
 * Nothing is sent to a partner directly: it goes to the Exchange as a notice, and Receive in the
 * process that holds the target turns it into a message in that client's queue. Sessions are kept
 * separately on both sides, so every join or departure is matched by a Found or Left notice.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Brannock.Server.Relay;

/// <summary>
/// The live-duel relay of this process: it pairs players, carries their frames to their session's peers
/// and tells each of them when a peer has left. Peers may be connected to other processes of the same
/// database; the exchange carries what is meant for them.
/// </summary>
internal sealed partial class RelayHub : IAsyncDisposable
{
    /// <summary>Messages a client may send in a burst, and per second after it; far above what a match sends.</summary>
    public const int BurstMessages = 200;
    public const int MessagesPerSecond = 100;

    /// <summary>
    /// Shared by all connections and by Receive and TellInvited. A client is in it only while its
    /// ServeAsync runs, so a missing id means the player is gone.
    /// </summary>
    private readonly ConcurrentDictionary<string, RelayClient> clients = new(StringComparer.Ordinal);
    private readonly ILogger<RelayHub> log;
    private readonly TimeProvider time;

    /// <summary>
    /// Without a factory, or when it returns null, the hub works alone in this process. The factory
    /// runs last because it is handed this hub, whose ProcessId, log and clock must be set by then.
    /// </summary>
    public RelayHub(ILogger<RelayHub> log, TimeProvider time, Func<RelayHub, IRelayExchange>? exchange = null)
    {
        this.log = log;
        this.time = time;
        ProcessId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        Exchange = exchange?.Invoke(this) ?? new LocalRelayExchange(this);
    }

    /// <summary>The first part of every client id made here, so that any process can tell where a client is.</summary>
    public string ProcessId { get; }

    public IRelayExchange Exchange { get; }

    public int Clients => clients.Count;

    /// <summary>Serves one player's socket until it closes or is cut off.</summary>
    public async Task ServeAsync(WebSocket socket, string code, CancellationToken ct)
    {
        // The id is 8 hex digits of the process, a dash and 16 random hex digits, 25 characters in
        // all.
        var client = new RelayClient(ProcessId + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), code, socket);
        clients[client.Id] = client;
        // Started but not awaited, so writing runs alongside reading; the finally block waits for
        // it.
        var writing = client.WriteAsync(ct);
        try
        {
            await ReadAsync(client, socket, ct);
        }
        finally
        {
            // The order matters. Once the client is out of the table, a late Found notice is
            // answered with Left instead of joining a dead session. The notices that follow use no
            // cancellation token, because ct may be what ended the read loop and the peers must
            // still hear.
            clients.TryRemove(client.Id, out _);
            client.Complete();
            await EndSessionAsync(client, CancellationToken.None);
            await Exchange.StopWaitingAsync(client.Id, CancellationToken.None);
            // Complete lets the write loop drain what is queued and finish. The close frame must
            // wait for that, since a WebSocket permits only one send at a time.
            await writing;
            await CloseAsync(socket, client.CutOff);
        }
    }

    /// <summary>
    /// Returns when the player closes, vanishes or is cut off; ServeAsync cleans up in each case.
    /// Messages are handled one after another, so a client's frames keep their order.
    /// </summary>
    private async Task ReadAsync(RelayClient client, WebSocket socket, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(RelayWords.MaxMessageChars));
        double tokens = BurstMessages;
        long last = time.GetTimestamp();
        try
        {
            while (client.CutOff is null && socket.State == WebSocketState.Open)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A full buffer before the end of the message means it is over the limit;
                    // receiving into zero remaining bytes would make no progress.
                    if (length == buffer.Length)
                    {
                        client.Cut("message too long");
                        return;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), ct);
                    length += result.Count;
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                }
                while (!result.EndOfMessage);

                long now = time.GetTimestamp();
                // A token bucket: it starts at 200 and regains 100 a second, never passing 200.
                // After a full burst, half a second of quiet gives back 50 messages.
                tokens = Math.Min(BurstMessages, tokens + time.GetElapsedTime(last, now).TotalSeconds * MessagesPerSecond);
                last = now;
                if (tokens < 1)
                {
                    LogFlood(log, client.Id);
                    client.Cut("flood");
                    return;
                }
                // Charged per whole message, before its type or text is checked, so binary and
                // undecodable messages count towards the flood limit as well.
                tokens -= 1;
                if (result.MessageType != WebSocketMessageType.Text)
                    continue;
                string message;
                try
                {
                    message = StrictUtf8.GetString(buffer, 0, length);
                }
                catch (DecoderFallbackException)
                {
                    continue;
                }
                // The buffer is sized for the worst case of three bytes per character, so plain
                // ASCII beyond 4096 characters still fits in it and has to be refused here.
                if (message.Length > RelayWords.MaxMessageChars)
                {
                    client.Cut("message too long");
                    return;
                }
                await HandleAsync(client, message, ct);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The player went away without closing.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would quietly put replacement characters into
    /// the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Text that matches no known word is ignored without a reply.
    /// </summary>
    private async Task HandleAsync(RelayClient client, string message, CancellationToken ct)
    {
        if (message.StartsWith(RelayWords.Send, StringComparison.Ordinal))
        {
            // "send:1:{frame}"
            if (message.Length < RelayWords.Send.Length + 2 || message[RelayWords.Send.Length + 1] != ':')
                return;
            // In "send:1:abc" the flag is at index 5, the second colon at 6 and the frame starts
            // at 7. Any flag but '0' counts as important.
            bool important = message[RelayWords.Send.Length] != '0';
            string frame = message[(RelayWords.Send.Length + 2)..];
            if (!RelayWords.IsAllowed(frame))
            {
                LogDropped(log, client.Id, Printable(RelayWords.MethodOf(frame) ?? "(none)"));
                return;
            }
            // The flag travels as the first character of Data, and Receive takes it off again.
            // Peers is an array that is replaced, never altered, so a peer leaving meanwhile does
            // not disturb the loop.
            foreach (var peer in client.Peers)
                await Exchange.DeliverAsync(new RelayNotice(NoticeKind.Frame, peer, client.Id, important ? "1" + frame : "0" + frame), ct);
        }
        else if (message == RelayWords.Find)
        {
            await PairAsync(client, null, ct);
        }
        else if (message.StartsWith(RelayWords.Invite, StringComparison.Ordinal))
        {
            // Normalised before the comparison with the client's own code, so " abc " and "ABC"
            // are the same invitation.
            string code = message[RelayWords.Invite.Length..].Trim().ToUpperInvariant();
            if (!Rules.FriendCodes.IsValid(code) || code == client.Code)
            {
                client.Post(RelayWords.Failed + "bad code");
                return;
            }
            await PairAsync(client, code, ct);
        }
        else if (message == RelayWords.Leave)
        {
            client.Searching = false;
            await Exchange.StopWaitingAsync(client.Id, ct);
            await EndSessionAsync(client, ct);
        }
    }

    /// <summary>
    /// Joins the client to a waiting partner or leaves it waiting; a null wanted means anybody.
    /// </summary>
    private async Task PairAsync(RelayClient client, string? wanted, CancellationToken ct)
    {
        // A new search leaves whatever session the client was in.
        client.Searching = false;
        await EndSessionAsync(client, ct);
        string? partner;
        try
        {
            partner = await Exchange.PairAsync(client.Id, client.Code, wanted, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogPairingFailed(log, e);
            client.Post(RelayWords.Failed + "unavailable");
            return;
        }
        if (partner is null)
        {
            // From here on Receive accepts a Found notice for this client.
            client.Searching = true;
            if (wanted is not null)
            {
                // Told only after the inviter is on the waiting list, so that an invitation sent
                // back at once finds it there and pairs the two.
                await Exchange.TellInvitedAsync(wanted, client.Code, ct);
                client.Post(RelayWords.InviteSent + wanted);
            }
            return;
        }
        // Joined before the partner is notified: if the partner has gone, the Left that comes back
        // must find it among the peers to be passed on.
        client.JoinSession(partner);
        client.Post(RelayWords.Found + client.Id + ":" + partner);
        await Exchange.DeliverAsync(new RelayNotice(NoticeKind.Found, partner, client.Id), ct);
    }

    /// <summary>
    /// LeaveSession empties the peers as it returns them, so a second call, such as a disconnect
    /// after "leave", notifies nobody twice.
    /// </summary>
    private async Task EndSessionAsync(RelayClient client, CancellationToken ct)
    {
        foreach (var peer in client.LeaveSession())
            await Exchange.DeliverAsync(new RelayNotice(NoticeKind.Left, peer, client.Id), ct);
    }

    /// <summary>A notice for a client of this process, from this process or another.</summary>
    public void Receive(RelayNotice notice)
    {
        // Only Found is answered when it cannot be delivered; a stray Frame or Left is dropped, so
        // refusals cannot bounce back and forth.
        if (!clients.TryGetValue(notice.Target, out var target) || (notice.Kind == NoticeKind.Found && !target.Searching))
        {
            // Paired with a client that left or stopped searching in the meantime: the partner hears
            // at once that its session is over.
            if (notice.Kind == NoticeKind.Found)
                _ = Exchange.DeliverAsync(new RelayNotice(NoticeKind.Left, notice.Sender, notice.Target), CancellationToken.None);
            return;
        }
        switch (notice.Kind)
        {
            case NoticeKind.Found:
                // Cleared so that a second Found is refused while this session lasts.
                target.Searching = false;
                target.JoinSession(notice.Sender);
                target.Post(RelayWords.Found + target.Id + ":" + notice.Sender);
                break;
            // Data "0abc" is posted as "frame:abc" and may be dropped once 256 messages are
            // queued.
            case NoticeKind.Frame:
                // Only from a peer of the target's session: a frame of an old session is dropped.
                if (notice.Data.Length > 0 && target.HasPeer(notice.Sender))
                    target.Post(RelayWords.Frame + notice.Data[1..], important: notice.Data[0] != '0');
                break;
            case NoticeKind.Left:
                // False for a peer already removed, so a late or repeated notice stays silent.
                if (target.RemovePeer(notice.Sender))
                    target.Post(RelayWords.Left + notice.Sender);
                break;
        }
    }

    /// <summary>
    /// A device may hold several connections, and each one hears of the invitation.
    /// </summary>
    public void TellInvited(string invitedCode, string fromCode)
    {
        foreach (var client in clients.Values)
        {
            if (client.Code == invitedCode)
                client.Post(RelayWords.Invited + fromCode);
        }
    }

    private static async Task CloseAsync(WebSocket socket, string? cutOff)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // Sends the close frame without waiting for the player's answer, and gives up
                // after two seconds so that a stalled socket cannot hold ServeAsync.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(cutOff is null ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.PolicyViolation, cutOff, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync() => Exchange.DisposeAsync();

    // A method name is a peer's text: short, and on one line, before it reaches the log.
    private static string Printable(string text)
    {
        // At most 40 characters are kept, and control characters such as line breaks become '?'.
        var chars = (text.Length > 40 ? text[..40] : text).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay client {Client} flooded and was cut off")]
    private static partial void LogFlood(ILogger log, string client);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay client {Client} sent a frame for {Method}, which peers may not call; dropped")]
    private static partial void LogDropped(ILogger log, string client, string method);

    [LoggerMessage(Level = LogLevel.Error, Message = "Relay pairing failed")]
    private static partial void LogPairingFailed(ILogger log, Exception e);
}
