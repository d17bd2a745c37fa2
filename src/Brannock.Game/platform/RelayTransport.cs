/*
 * Carries live-duel messages as text over a WebSocket to a relay. A search reuses the current
 * Connection or, once that has ended, starts a new one; the outer class only posts text into its
 * outgoing channel. On the thread pool, one task connects, then a writer drains the channel while
 * a reader turns prefixed messages into LiveEvents on a queue that outlives the connection. Pump
 * hands those events to the game on the caller's thread. When the socket ends, End queues at most
 * one closing event, so the game learns of a lost peer or a failed search the same way as of any
 * other event.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The desktop's live-duel transport: one WebSocket to the game server's relay, opened at the first
/// search and kept while it lasts. Sending and receiving run on the thread pool; what is received waits
/// in a queue until the main thread pumps it between frames.
/// </summary>
public sealed class RelayTransport : ILiveTransport, IDisposable
{
    public const string DeviceHeader = "X-Brannock-Device";
    public const string SecretHeader = "X-Brannock-Secret";

    /// <summary>The longest message the relay sends; the relay's own limit on a peer's is smaller.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly Func<Uri?> address;
    private readonly Func<(string Device, string Secret)> identity;
    private readonly ConcurrentQueue<LiveEvent> received = new();
    /// <summary>
    /// One token serves every connection and is never renewed, so a connection started with an
    /// address after Dispose is cancelled while it connects.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    private Connection? connection;

    /// <param name="address">The relay's ws:// or wss:// address, or null when there is no server; read at each connect.</param>
    /// <param name="identity">The device and the secret its check-in gave it; read on the main thread at each connect.</param>
    public RelayTransport(Func<Uri?> address, Func<(string Device, string Secret)> identity)
    {
        this.address = address;
        this.identity = identity;
    }

    /// <summary>The relay of the configured game server, with the game's own device and secret.</summary>
    public static RelayTransport ForGameServer() => new(RelayAddress, static () => (Settings.DeviceID, Saver.Get("Secret")));

    /// <summary>The relay's address beside the game's scripts, its scheme made ws:// or wss://.</summary>
    public static Uri? RelayAddress()
    {
        string script = Menus.ScriptAddress(App.SystemName + "/relay");
        // Anything but an absolute http or https address gives null, which Start turns into a
        // failed search instead of an exception.
        if (!Uri.TryCreate(script, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        // Only the scheme changes; host, port and path are carried over, so https on port 443
        // becomes wss on port 443.
        return new UriBuilder(uri) { Scheme = uri.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
    }

    public void FindMatch() => Open().Search("find");

    public void Invite(string friendCode) => Open().Search("invite:" + friendCode);

    /// <summary>
    /// Dropped when no search has opened a connection yet, or when it has ended. Send("a:b", true)
    /// posts "send:1:a:b".
    /// </summary>
    public void Send(string frame, bool important) => connection?.Post((important ? "send:1:" : "send:0:") + frame);

    /// <summary>
    /// Leaves the duel but not the relay: the socket stays open, and the next search goes out on
    /// it.
    /// </summary>
    public void Leave() => connection?.Stop();

    public void Pump(Action<LiveEvent> handle)
    {
        // Events that arrive while the loop runs, even ones caused by the handler, are handled in
        // the same call.
        while (received.TryDequeue(out var e))
            handle(e);
    }

    public void Dispose()
    {
        // Cancelling breaks off a connect, send or receive in progress, so messages still in the
        // channel may never go out. The background task disposes the socket itself.
        stopping.Cancel();
        connection?.Close();
    }

    private Connection Open()
    {
        // A connection that is still connecting counts as usable: what is posted to it waits in
        // the channel until the socket is open.
        if (connection is { Ended: false })
            return connection;
        var target = address();
        var (device, secret) = identity();
        connection = new Connection(received);
        connection.Start(target, device, secret, stopping.Token);
        return connection;
    }

    private sealed class Connection(ConcurrentQueue<LiveEvent> received)
    {
        /// <summary>
        /// Unbounded, so posting from the main thread never blocks. WriteAsync is the single reader
        /// that the option promises.
        /// </summary>
        private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        private readonly ClientWebSocket socket = new();
        private volatile bool ended;
        /// <summary>
        /// Together with peer this decides what End reports: a peer means Left, a search without
        /// one means Failed, neither means silence. Both are written by the main thread and the
        /// reading task, hence volatile.
        /// </summary>
        private volatile bool searching;
        private volatile string? peer;

        public bool Ended => ended;

        public void Post(string message)
        {
            if (!ended)
                outgoing.Writer.TryWrite(message);
        }

        public void Search(string message)
        {
            // The state is set before the message is posted; the other way round, a quick "found"
            // reply could be overwritten and its peer forgotten.
            searching = true;
            peer = null;
            Post(message);
        }

        public void Stop()
        {
            // With both cleared, a connection lost after leaving raises no event.
            searching = false;
            peer = null;
            Post("leave");
        }

        public void Close() => outgoing.Writer.TryComplete();

        public void Start(Uri? target, string device, string secret, CancellationToken stop)
        {
            if (target is null)
            {
                // Open runs Start before Search has set this flag, so it is set here; otherwise
                // End would queue nothing and the search would never be answered. The connection
                // is then ended, so the next search reads the address afresh.
                searching = true;
                End("no game server");
                return;
            }
            socket.Options.SetRequestHeader(DeviceHeader, device);
            socket.Options.SetRequestHeader(SecretHeader, secret);
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            _ = Task.Run(() => RunAsync(target, stop));
        }

        private async Task RunAsync(Uri target, CancellationToken stop)
        {
            string why = "the connection to the game server was lost";
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                // The 15 seconds limit the connect alone. Reading and writing use the outer token,
                // so an open connection is not cut off by it.
                limit.CancelAfter(TimeSpan.FromSeconds(15));
                await socket.ConnectAsync(target, limit.Token).ConfigureAwait(false);
                var writing = WriteAsync(stop);
                await ReadAsync(stop).ConfigureAwait(false);
                // Completing the channel lets the writer's loop finish; without it, the await
                // below would wait for messages forever.
                outgoing.Writer.TryComplete();
                await writing.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
            {
                why = e.Message;
            }
            finally
            {
                socket.Dispose();
            }
            End(why);
        }

        private async Task WriteAsync(CancellationToken stop)
        {
            // If reading fails first, the socket is disposed while this still runs. Its errors are
            // swallowed because RunAsync reports how the connection ended.
            try
            {
                await foreach (var message in outgoing.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                    await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
                // Sends a close frame only when this side ends first. After the relay's own close
                // the state is no longer Open, and nothing is sent.
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        private async Task ReadAsync(CancellationToken stop)
        {
            var buffer = new byte[MaxMessageBytes];
            while (socket.State == WebSocketState.Open)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A full buffer here means the message goes on past the limit, which ends the
                    // connection. A message of exactly 65536 bytes still passes, because its end
                    // leaves the loop before this check.
                    if (length == buffer.Length)
                        return;
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                // Decoded only once whole, so a character split between two fragments comes out
                // right.
                Read(Encoding.UTF8.GetString(buffer, 0, length));
            }
        }

        private void Read(string message)
        {
            // Only the first colon separates kind from text: "frame:a:b" gives the text "a:b".
            // Messages without a colon or of an unlisted kind are ignored.
            int colon = message.IndexOf(':');
            if (colon < 0)
                return;
            string text = message[(colon + 1)..];
            switch (message[..colon])
            {
                case "found":
                    // "found:A:B" raises Found with "A" and keeps "B" as the peer. Without a
                    // second colon the peer is still non-null, so a lost connection is reported as
                    // Left.
                    int split = text.IndexOf(':');
                    peer = split < 0 ? "" : text[(split + 1)..];
                    searching = false;
                    received.Enqueue(new LiveEvent(LiveEventKind.Found, split < 0 ? text : text[..split]));
                    break;
                case "frame":
                    received.Enqueue(new LiveEvent(LiveEventKind.Frame, text));
                    break;
                case "left":
                    // Forgetting the peer that left keeps End from reporting it a second time;
                    // another name leaves the current peer in place.
                    if (text == peer)
                        peer = null;
                    received.Enqueue(new LiveEvent(LiveEventKind.Left, text));
                    break;
                case "failed":
                    received.Enqueue(new LiveEvent(LiveEventKind.Failed, text));
                    break;
                case "invited":
                    received.Enqueue(new LiveEvent(LiveEventKind.Invited, text));
                    break;
                case "invite-sent":
                    received.Enqueue(new LiveEvent(LiveEventKind.InviteSent, text));
                    break;
            }
        }

        // A lost connection ends the session: the peer is reported gone, or the search failed; otherwise
        // nobody needs to hear of it, and the next search connects again.
        private void End(string why)
        {
            if (ended)
                return;
            // Set before the closing event is queued, so a handler that searches again on that
            // event gets a new connection.
            ended = true;
            outgoing.Writer.TryComplete();
            // Copied to a local, since the main thread may clear the field between the test and
            // the use.
            if (peer is { } gone)
                received.Enqueue(new LiveEvent(LiveEventKind.Left, gone));
            else if (searching)
                received.Enqueue(new LiveEvent(LiveEventKind.Failed, why));
        }
    }
}
