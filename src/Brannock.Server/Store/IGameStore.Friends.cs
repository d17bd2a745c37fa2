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

    /// <summary>
    /// A check that may also tell the device how many players entered its code, when that changed since it
    /// was last told (<paramref name="tellFriends"/>: the device's clock is known to be synced apart from this reply).
    /// </summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, bool tellFriends, CancellationToken ct = default);
}
