namespace Brannock.Server.Store;

/// <summary>The answer to a friend code, numbered as the friends script replies.</summary>
public enum FriendResult
{
    Added = 1,
    UnknownCode = 2,
    AlreadyFriends = 3,
    OwnCode = 4,
}

public partial interface IGameStore
{
    /// <summary>
    /// The device enters another player's code: the pair is recorded once, whoever entered first, and the
    /// owner's count of players who entered the code grows.
    /// </summary>
    Task<FriendResult> AddFriendAsync(string deviceId, string code, long now, CancellationToken ct = default);

    /// <summary>A check from a client that hands back no receipt: see the full one.</summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, bool tellFriends, CancellationToken ct = default) => CheckInAsync(deviceId, now, null, tellFriends, ct);
}
