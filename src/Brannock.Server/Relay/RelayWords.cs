using System.Collections.Frozen;

namespace Brannock.Server.Relay;

/// <summary>
/// What the relay and its clients say to each other, one WebSocket text message each, a word, a colon
/// and its argument. Client to relay: "find", "invite:{friend code}", "send:1:{frame}" (0 when the frame
/// may be dropped under load), "leave". Relay to client: "found:{your id}:{peer id}", "frame:{frame}",
/// "left:{peer id}", "failed:{reason}", "invited:{friend code}", "invite-sent:{friend code}".
/// </summary>
public static class RelayWords
{
    public const string Path = "/System/Brannock/relay";

    /// <summary>The request headers that say who connects: the device and the secret its check-in gave it.</summary>
    public const string DeviceHeader = "X-Brannock-Device";
    public const string SecretHeader = "X-Brannock-Secret";

    public const string Find = "find";
    public const string Invite = "invite:";
    public const string Send = "send:";
    public const string Leave = "leave";

    public const string Found = "found:";
    public const string Frame = "frame:";
    public const string Left = "left:";
    public const string Failed = "failed:";
    public const string Invited = "invited:";
    public const string InviteSent = "invite-sent:";

    /// <summary>The separator of a peer frame's three fields: object, method, data.</summary>
    public const string FrameSeparator = "~~_~~_~~";

    /// <summary>The longest message a client may send, in characters; set-up data is a few hundred.</summary>
    public const int MaxMessageChars = 4096;

    /// <summary>The only methods a peer's frame may name.</summary>
    public static readonly FrozenSet<string> AllowedMethods = FrozenSet.ToFrozenSet(
    [
        "OpponentFire", "OpponentScore", "StartMatch", "GameCenterPlayerConnected",
        "RematchRequestedByOpponent", "RematchDeniedByOpponent",
    ], StringComparer.Ordinal);

    /// <summary>The method a frame names, or null when it has fewer than three fields.</summary>
    public static string? MethodOf(string frame)
    {
        int first = frame.IndexOf(FrameSeparator, StringComparison.Ordinal);
        if (first < 0)
            return null;
        int start = first + FrameSeparator.Length;
        int second = frame.IndexOf(FrameSeparator, start, StringComparison.Ordinal);
        return second < 0 ? null : frame[start..second];
    }

    /// <summary>Whether a peer may send this frame at all.</summary>
    public static bool IsAllowed(string frame) => MethodOf(frame) is { } method && AllowedMethods.Contains(method);
}
