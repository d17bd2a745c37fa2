using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Brannock.Server.Relay;

/// <summary>
/// One connected player: its socket, the messages waiting to be written to it, and its session's peers.
/// Writing has its own loop and a bounded queue, so a slow reader holds up nobody but itself.
/// </summary>
internal sealed class RelayClient
{
    /// <summary>Messages queued for the client beyond which it is cut off; frames that may be lost go at half.</summary>
    public const int OutboxLimit = 512;

    private readonly WebSocket socket;
    private readonly Channel<string> outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(OutboxLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Lock gate = new();
    private string[] peers = [];
    private int queued;

    public RelayClient(string id, string code, WebSocket socket)
    {
        Id = id;
        Code = code;
        this.socket = socket;
    }

    public string Id { get; }

    /// <summary>The friend code of the client's device.</summary>
    public string Code { get; }

    /// <summary>Waiting for a partner: only then may another client's pairing take this one.</summary>
    public bool Searching
    {
        get => Volatile.Read(ref searching);
        set => Volatile.Write(ref searching, value);
    }

    private bool searching;

    /// <summary>Set when the client is to be disconnected: it flooded, or could not keep up.</summary>
    public string? CutOff { get; private set; }

    public string[] Peers
    {
        get
        {
            lock (gate)
                return peers;
        }
    }

    public void JoinSession(string peer)
    {
        lock (gate)
            peers = [peer];
    }

    /// <summary>Ends the session; the peers it had.</summary>
    public string[] LeaveSession()
    {
        lock (gate)
        {
            var had = peers;
            peers = [];
            return had;
        }
    }

    public bool RemovePeer(string peer)
    {
        lock (gate)
        {
            if (Array.IndexOf(peers, peer) < 0)
                return false;
            peers = Array.FindAll(peers, p => p != peer);
            return true;
        }
    }

    public bool HasPeer(string peer)
    {
        lock (gate)
            return Array.IndexOf(peers, peer) >= 0;
    }

    /// <summary>Queues a message; one that may be lost is dropped when the queue is half full.</summary>
    public void Post(string message, bool important = true)
    {
        if (CutOff is not null)
            return;
        if (!important && Volatile.Read(ref queued) >= OutboxLimit / 2)
            return;
        if (outbox.Writer.TryWrite(message))
        {
            Interlocked.Increment(ref queued);
            return;
        }
        Cut("too slow");
    }

    public void Cut(string reason)
    {
        if (CutOff is not null)
            return;
        CutOff = reason;
        outbox.Writer.TryComplete();
    }

    /// <summary>Writes queued messages until the client is done with or cut off.</summary>
    public async Task WriteAsync(CancellationToken ct)
    {
        var buffer = new byte[Encoding.UTF8.GetMaxByteCount(RelayWords.MaxMessageChars * 2)];
        try
        {
            await foreach (var message in outbox.Reader.ReadAllAsync(ct))
            {
                Interlocked.Decrement(ref queued);
                byte[] bytes = Encoding.UTF8.GetMaxByteCount(message.Length) <= buffer.Length ? buffer : new byte[Encoding.UTF8.GetMaxByteCount(message.Length)];
                int n = Encoding.UTF8.GetBytes(message, bytes);
                await socket.SendAsync(bytes.AsMemory(0, n), WebSocketMessageType.Text, true, ct);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The socket is gone; the read loop notices and ends the client.
        }
    }

    public void Complete() => outbox.Writer.TryComplete();
}
