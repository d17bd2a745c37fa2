using Brannock.Engine;

namespace Brannock.Game;

/// <summary>What the live-duel transport reports; handed over on the main thread, between frames.</summary>
public enum LiveEventKind
{
    /// <summary>A session was formed; the text is the local player's identifier in it.</summary>
    Found,
    /// <summary>A peer's frame.</summary>
    Frame,
    /// <summary>A peer left; the text is its identifier.</summary>
    Left,
    /// <summary>The search or invitation failed; the text says why.</summary>
    Failed,
    /// <summary>Another player invites this one; the text is that player's friend code.</summary>
    Invited,
    /// <summary>The invitation went out; the text is the invited friend code.</summary>
    InviteSent,
}

public readonly record struct LiveEvent(LiveEventKind Kind, string Text);

/// <summary>
/// The transport of live duels: a match-maker, invitations by friend code, and frames to the peers of
/// the session. Calls return at once; what happens arrives through <see cref="Pump"/>.
/// </summary>
public interface ILiveTransport
{
    /// <summary>Asks to be paired with any player who asks too; a running session is left first.</summary>
    void FindMatch();

    /// <summary>Asks to be paired with the player of that friend code, once that player invites back.</summary>
    void Invite(string friendCode);

    /// <summary>Sends a frame to every peer; one that is not important may be dropped under load.</summary>
    void Send(string frame, bool important);

    /// <summary>Leaves the session or the search.</summary>
    void Leave();

    /// <summary>Hands every event received since the last call to <paramref name="handle"/>, in order, on the calling thread.</summary>
    void Pump(Action<LiveEvent> handle);
}

/// <summary>The transport the game uses; none until the host supplies one.</summary>
public static class LiveTransport
{
    private static ILiveTransport current = NoLiveTransport.Instance;

    static LiveTransport() => Runtime.RegisterReset(() => current = NoLiveTransport.Instance);

    public static ILiveTransport Current
    {
        get => current;
        set => current = value ?? NoLiveTransport.Instance;
    }
}

/// <summary>No transport: every search fails at once, and frames go nowhere.</summary>
public sealed class NoLiveTransport : ILiveTransport
{
    public static readonly NoLiveTransport Instance = new();

    private bool failed;

    public void FindMatch() => failed = true;

    public void Invite(string friendCode) => failed = true;

    public void Send(string frame, bool important)
    {
    }

    public void Leave()
    {
    }

    public void Pump(Action<LiveEvent> handle)
    {
        if (!failed)
            return;
        failed = false;
        handle(new LiveEvent(LiveEventKind.Failed, "no live transport"));
    }
}
