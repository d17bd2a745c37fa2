namespace Brannock.Server.Relay;

/// <summary>What one relay client tells another, possibly on another server process.</summary>
internal enum NoticeKind
{
    /// <summary>The target was paired with the sender.</summary>
    Found,
    /// <summary>A frame of the sender for the target.</summary>
    Frame,
    /// <summary>The sender left the target's session.</summary>
    Left,
}

internal readonly record struct RelayNotice(NoticeKind Kind, string Target, string Sender, string Data = "");

/// <summary>
/// Where relay clients wait for a partner and how a notice reaches a client: in this process alone, or
/// across every process of one database.
/// </summary>
internal interface IRelayExchange : IAsyncDisposable
{
    /// <summary>
    /// Pairs the client with one that waits for the same thing and returns that one's id, or else makes the
    /// client wait and returns null. <paramref name="wanted"/> null asks for anybody who asked for anybody;
    /// a friend code asks for that device, when it has invited this one back.
    /// </summary>
    Task<string?> PairAsync(string clientId, string ownCode, string? wanted, CancellationToken ct);

    /// <summary>The client no longer waits; nothing happens when it did not.</summary>
    Task StopWaitingAsync(string clientId, CancellationToken ct);

    /// <summary>Hands a notice to its target's process.</summary>
    Task DeliverAsync(RelayNotice notice, CancellationToken ct);

    /// <summary>Tells every connection of the device with code <paramref name="invitedCode"/> that another invites it.</summary>
    Task TellInvitedAsync(string invitedCode, string fromCode, CancellationToken ct);
}

/// <summary>The exchange of a server that runs alone: everything is in this process.</summary>
internal sealed class LocalRelayExchange(RelayHub hub) : IRelayExchange
{
    private readonly WaitingList waiting = new();

    public Task<string?> PairAsync(string clientId, string ownCode, string? wanted, CancellationToken ct) =>
        Task.FromResult(waiting.Pair(clientId, ownCode, wanted));

    public Task StopWaitingAsync(string clientId, CancellationToken ct)
    {
        waiting.Remove(clientId);
        return Task.CompletedTask;
    }

    public Task DeliverAsync(RelayNotice notice, CancellationToken ct)
    {
        hub.Receive(notice);
        return Task.CompletedTask;
    }

    public Task TellInvitedAsync(string invitedCode, string fromCode, CancellationToken ct)
    {
        hub.TellInvited(invitedCode, fromCode);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>The clients that wait for a partner, oldest first.</summary>
internal sealed class WaitingList
{
    private readonly List<(string Id, string Code, string? Wanted)> entries = [];
    private readonly Lock gate = new();

    public string? Pair(string clientId, string ownCode, string? wanted)
    {
        lock (gate)
        {
            entries.RemoveAll(e => e.Id == clientId);
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (Matches(e.Code, e.Wanted, ownCode, wanted))
                {
                    entries.RemoveAt(i);
                    return e.Id;
                }
            }
            entries.Add((clientId, ownCode, wanted));
            return null;
        }
    }

    public void Remove(string clientId)
    {
        lock (gate)
            entries.RemoveAll(e => e.Id == clientId);
    }

    /// <summary>
    /// A waiting entry suits a newcomer when both ask for anybody, or each names the other; a device
    /// is never its own partner.
    /// </summary>
    public static bool Matches(string waitingCode, string? waitingWants, string ownCode, string? wanted) =>
        waitingCode != ownCode && (wanted is null
            ? waitingWants is null
            : waitingWants == ownCode && waitingCode == wanted);
}
