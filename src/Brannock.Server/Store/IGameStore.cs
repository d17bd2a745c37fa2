namespace Brannock.Server.Store;

/// <summary>Where a ban stands between the operator and the device.</summary>
public enum BanState
{
    None = 0,
    Banned = 1,
    /// <summary>Unbanned by the operator; the device has not been told yet.</summary>
    UnbanPending = 2,
    /// <summary>The unban was answered; the next check confirms it.</summary>
    UnbanSent = 3,
}

public sealed record Account(long Id, string DeviceId, string FriendCode, string Secret, BanState Ban);

public enum CheckOutcome
{
    Normal,
    Grants,
    Banned,
    Unbanned,
    /// <summary>The count of players who entered the device's code changed since the device was last told.</summary>
    Friends,
}

/// <summary>
/// What one check-in answers: the account; coins when grants go out with this reply, with the receipt the
/// client hands back once it has saved them (the newest grant in the reply); and with the Friends outcome,
/// the count of players who entered the device's code.
/// </summary>
public sealed record CheckIn(Account Account, CheckOutcome Outcome, int Coins, long Receipt = 0, int FriendsEntered = 0);

public sealed record StoreStats(long Accounts, IReadOnlyDictionary<int, long> RecordsPerMode, long ReportsSince);

/// <summary>All server state. Every operation is one transaction.</summary>
public partial interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema to the newest version.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>The account of a device, created on first sight with a fresh unique friend code.</summary>
    Task<Account> EnsureAccountAsync(string deviceId, long now, CancellationToken ct = default);

    Task<Account?> FindAccountAsync(string deviceId, CancellationToken ct = default);

    /// <summary>A check from a client that hands back no receipt, and is not told of friends: see the full one.</summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, CancellationToken ct = default) => CheckInAsync(deviceId, now, null, false, ct);

    /// <summary>A check that is not told of friends: see the full one.</summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, long? receipt, CancellationToken ct = default) => CheckInAsync(deviceId, now, receipt, false, ct);

    /// <summary>
    /// One check of a device. Grants sent before and covered by <paramref name="receipt"/> (the newest
    /// grant the client has saved) become delivered; sent grants it does not cover went out in a reply
    /// the client never saved, and go out again with the waiting ones, which are marked sent. Without a
    /// receipt every sent grant counts as delivered, so a grant is never paid twice either way. With
    /// <paramref name="tellFriends"/> (the device's clock is known to be synced apart from this reply), a
    /// check with no grants to send tells the device how many players entered its code, when that changed
    /// since it was last told.
    /// </summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, long? receipt, bool tellFriends, CancellationToken ct = default);

    Task AddGrantAsync(string deviceId, int coins, long now, CancellationToken ct = default);

    /// <summary>Returns false when the device already was in that state.</summary>
    Task<bool> SetBannedAsync(string deviceId, bool banned, long now, CancellationToken ct = default);

    /// <summary>Forgets the device and everything it left; false when it was unknown.</summary>
    Task<bool> ResetAsync(string deviceId, CancellationToken ct = default);

    Task<StoreStats> StatsAsync(long reportsSince, CancellationToken ct = default);

    /// <summary>Row counts of every table, for operators and for checking that a request changed nothing.</summary>
    Task<IReadOnlyDictionary<string, long>> CountRowsAsync(CancellationToken ct = default);
}
