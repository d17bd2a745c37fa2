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

/// <summary>What one check-in answers: the account, and coins when grants go out with this reply.</summary>
public sealed record CheckIn(Account Account, CheckOutcome Outcome, int Coins, int FriendsEntered = 0);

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

    /// <summary>
    /// One check of a device: grants sent with the previous reply become delivered, then waiting grants
    /// are marked sent and returned, so each grant goes out in exactly one reply.
    /// </summary>
    Task<CheckIn> CheckInAsync(string deviceId, long now, CancellationToken ct = default);

    Task AddGrantAsync(string deviceId, int coins, long now, CancellationToken ct = default);

    /// <summary>Returns false when the device already was in that state.</summary>
    Task<bool> SetBannedAsync(string deviceId, bool banned, long now, CancellationToken ct = default);

    /// <summary>Forgets the device and everything it left; false when it was unknown.</summary>
    Task<bool> ResetAsync(string deviceId, CancellationToken ct = default);

    Task<StoreStats> StatsAsync(long reportsSince, CancellationToken ct = default);

    /// <summary>Row counts of every table, for operators and for checking that a request changed nothing.</summary>
    Task<IReadOnlyDictionary<string, long>> CountRowsAsync(CancellationToken ct = default);
}
