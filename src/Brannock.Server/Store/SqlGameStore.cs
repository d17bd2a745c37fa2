using System.Data.Common;
using System.Globalization;
using Brannock.Server.Rules;

namespace Brannock.Server.Store;

/// <summary>
/// The store's SQL, shared by both databases: the statements are written in the subset SQLite and
/// PostgreSQL agree on, and the subclasses supply connections, transactions and locking.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    // Enough for any realistic number of collisions, even with a deliberately tiny code space.
    private const int FriendCodeAttempts = 100;

    private static readonly string[] Tables =
        ["accounts", "grants", "match_records", "prize_claims", "friendships", "board_scores", "achievements"];

    private readonly Func<string> newFriendCode;

    protected SqlGameStore(Func<string>? friendCodeSource) => newFriendCode = friendCodeSource ?? FriendCodes.NewCode;

    protected abstract string Dialect { get; }

    /// <summary>Appended to the account read that starts a check, to hold other writers of that account off.</summary>
    protected virtual string RowLock => "";

    /// <summary>Quiet accounts kept in memory, when the store can hear of every change made elsewhere.</summary>
    protected virtual QuietChecks? QuietChecks => null;

    /// <summary>
    /// Called in every transaction that changes what a device's check answers (a grant, a ban, a reset),
    /// so that no process keeps answering that device from memory once it commits.
    /// </summary>
    protected virtual Task AccountChangedAsync(DbConnection c, DbTransaction tx, string deviceId, CancellationToken t) => Task.CompletedTask;

    /// <summary>Run first in the migration transaction, so that several processes migrate one at a time.</summary>
    protected virtual string? MigrationLock => null;

    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct);

    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException e);

    public abstract ValueTask DisposeAsync();

    public Task MigrateAsync(CancellationToken ct = default) => WriteAsync(async (c, tx, t) =>
    {
        if (MigrationLock is { } lockSql)
            await Exec(c, tx, lockSql, t);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", t);
        long current = await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", t);
        foreach (var (version, sql) in Migrations.For(Dialect))
        {
            if (version <= current)
                continue;
            await Exec(c, tx, sql, t);
            await Exec(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", t,
                ("@v", version), ("@at", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
        return true;
    }, ct);

    public Task<int> SchemaVersionAsync(CancellationToken ct = default) => ReadAsync(async (c, t) =>
        (int)await Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", t), ct);

    public Task<Account?> FindAccountAsync(string deviceId, CancellationToken ct = default) =>
        ReadAsync((c, t) => FindAccount(c, null, deviceId, t), ct);

    public async Task<Account> EnsureAccountAsync(string deviceId, long now, CancellationToken ct = default)
    {
        if (await FindAccountAsync(deviceId, ct) is { } known)
            return known;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // A second first check of the same device meets the device's unique key and does nothing;
                // a friend code already taken fails the insert, and the loop draws another.
                return await WriteAsync(async (c, tx, t) =>
                {
                    await Exec(c, tx,
                        "INSERT INTO accounts (device_id, friend_code, secret, created_at) VALUES (@d, @code, @secret, @now) " +
                        "ON CONFLICT (device_id) DO NOTHING", t,
                        ("@d", deviceId), ("@code", newFriendCode()), ("@secret", Secrets.NewSecret()), ("@now", now));
                    return await FindAccount(c, tx, deviceId, t)
                        ?? throw new InvalidOperationException("An account just written cannot be read back");
                }, ct);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < FriendCodeAttempts)
            {
            }
        }
    }

    // Whether any grant is waiting or sent, and whether the count of players who entered the device's
    // code changed since it was told: either way the check may have to write.
    private const string CheckReadSql =
        "SELECT a.id, a.friend_code, a.secret, a.ban_state, " +
        "CASE WHEN EXISTS (SELECT 1 FROM grants g WHERE g.account_id = a.id AND g.state < 2) THEN 1 ELSE 0 END, " +
        "CASE WHEN a.friends_entered <> a.friends_told THEN 1 ELSE 0 END " +
        "FROM accounts a WHERE a.device_id = @d";

    public async Task<CheckIn> CheckInAsync(string deviceId, long now, long? receipt, bool tellFriends, CancellationToken ct = default)
    {
        var quiet = QuietChecks;
        if (quiet is not null && quiet.TryGet(deviceId, out var remembered))
            return new CheckIn(remembered, CheckOutcome.Normal, 0);
        long seen = quiet?.Generation ?? 0;

        // Most checks change nothing; they are answered from a read and never wait for a writer.
        var state = await ReadAsync(async (c, t) =>
        {
            await using var statement = Frequent(c, CheckReadSql, "@d");
            var cmd = statement.Command;
            cmd.Parameters[0].Value = deviceId;
            await using var reader = await cmd.ExecuteReaderAsync(t);
            if (!await reader.ReadAsync(t))
                return ((Account, bool, bool)?)null;
            var account = new Account(Long(reader, 0), deviceId, reader.GetString(1), reader.GetString(2), (BanState)Long(reader, 3));
            return (account, Long(reader, 4) == 1, Long(reader, 5) == 1);
        }, ct);

        if (state is var (known, grantsPending, friendsNews) && !grantsPending)
        {
            if (known.Ban == BanState.Banned)
                return new CheckIn(known, CheckOutcome.Banned, 0);
            if (known.Ban == BanState.None && !(tellFriends && friendsNews))
            {
                // News of friends waits for a check that may tell it; until it is told, it is not quiet.
                if (!friendsNews)
                    quiet?.Remember(known, seen);
                return new CheckIn(known, CheckOutcome.Normal, 0);
            }
        }

        var account = state?.Item1 ?? await EnsureAccountAsync(deviceId, now, ct);
        return await WriteAsync((c, tx, t) => CheckInWrite(c, tx, account.Id, deviceId, now, receipt, tellFriends, t), ct);
    }

    private async Task<CheckIn> CheckInWrite(DbConnection c, DbTransaction tx, long accountId, string deviceId, long now, long? receipt, bool tellFriends, CancellationToken t)
    {
        Account account;
        await using (var cmd = Command(c, tx, "SELECT friend_code, secret, ban_state FROM accounts WHERE id = @id" + RowLock, ("@id", accountId)))
        await using (var reader = await cmd.ExecuteReaderAsync(t))
        {
            if (!await reader.ReadAsync(t))
                throw new InvalidOperationException("The account was removed during its check");
            account = new Account(accountId, deviceId, reader.GetString(0), reader.GetString(1), (BanState)Long(reader, 2));
        }

        // What the client says it saved is delivered; a client that says nothing saved everything.
        if (receipt is { } saved)
        {
            await Exec(c, tx, "UPDATE grants SET state = 2, delivered_at = @now WHERE account_id = @id AND state = 1 AND id <= @r", t,
                ("@now", now), ("@id", accountId), ("@r", saved));
        }
        else
        {
            await Exec(c, tx, "UPDATE grants SET state = 2, delivered_at = @now WHERE account_id = @id AND state = 1", t,
                ("@now", now), ("@id", accountId));
        }

        switch (account.Ban)
        {
            case BanState.Banned:
                return new CheckIn(account, CheckOutcome.Banned, 0);
            case BanState.UnbanPending:
                await SetBanState(c, tx, accountId, BanState.UnbanSent, t);
                return new CheckIn(account with { Ban = BanState.UnbanSent }, CheckOutcome.Unbanned, 0);
            case BanState.UnbanSent:
                await SetBanState(c, tx, accountId, BanState.None, t);
                account = account with { Ban = BanState.None };
                break;
        }

        var waiting = new List<(long Id, int Coins, bool Sent)>();
        await using (var cmd = Command(c, tx, "SELECT id, coins, state FROM grants WHERE account_id = @id AND state < 2 ORDER BY id", ("@id", accountId)))
        await using (var reader = await cmd.ExecuteReaderAsync(t))
        {
            while (await reader.ReadAsync(t))
                waiting.Add((Long(reader, 0), (int)Long(reader, 1), Long(reader, 2) == 1));
        }

        // The client reads the amount as a 32-bit number: grants beyond that wait for the next reply.
        long total = 0, newest = 0;
        foreach (var (id, coins, sent) in waiting)
        {
            if (total + coins > int.MaxValue)
                break;
            if (sent || await Exec(c, tx, "UPDATE grants SET state = 1, sent_at = @now WHERE id = @g AND state = 0", t, ("@now", now), ("@g", id)) == 1)
            {
                total += coins;
                newest = id;
            }
        }
        if (total > 0)
            return new CheckIn(account, CheckOutcome.Grants, (int)total, newest);
        // The count has a reply code of its own; grants come first, and the count waits for a later check.
        if (tellFriends && await TellFriends(c, tx, accountId, t) is { } entered)
            return new CheckIn(account, CheckOutcome.Friends, 0, FriendsEntered: entered);
        return new CheckIn(account, CheckOutcome.Normal, 0);
    }

    public async Task AddGrantAsync(string deviceId, int coins, long now, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(coins);
        var account = await EnsureAccountAsync(deviceId, now, ct);
        await WriteAsync(async (c, tx, t) =>
        {
            await Exec(c, tx, "INSERT INTO grants (account_id, coins, state, created_at) VALUES (@id, @coins, 0, @now)", t,
                ("@id", account.Id), ("@coins", coins), ("@now", now));
            await AccountChangedAsync(c, tx, deviceId, t);
            return true;
        }, ct);
    }

    public async Task<bool> SetBannedAsync(string deviceId, bool banned, long now, CancellationToken ct = default)
    {
        var account = await EnsureAccountAsync(deviceId, now, ct);
        return await WriteAsync(async (c, tx, t) =>
        {
            var current = (BanState)await Scalar(c, tx, "SELECT ban_state FROM accounts WHERE id = @id" + RowLock, t, ("@id", account.Id));
            BanState next = banned ? BanState.Banned : current == BanState.Banned ? BanState.UnbanPending : current;
            if (next == current)
                return false;
            await SetBanState(c, tx, account.Id, next, t);
            await AccountChangedAsync(c, tx, deviceId, t);
            return true;
        }, ct);
    }

    public Task<bool> ResetAsync(string deviceId, CancellationToken ct = default) => WriteAsync(async (c, tx, t) =>
    {
        int records = await Exec(c, tx, "DELETE FROM match_records WHERE device_id = @d", t, ("@d", deviceId));
        var account = await FindAccount(c, tx, deviceId, t);
        if (account is null)
            return records > 0;
        foreach (var sql in new[]
        {
            "DELETE FROM grants WHERE account_id = @id",
            "DELETE FROM prize_claims WHERE account_id = @id",
            "DELETE FROM friendships WHERE account_id = @id OR friend_id = @id",
            "DELETE FROM board_scores WHERE account_id = @id",
            "DELETE FROM achievements WHERE account_id = @id",
            "DELETE FROM accounts WHERE id = @id",
        })
        {
            await Exec(c, tx, sql, t, ("@id", account.Id));
        }
        await AccountChangedAsync(c, tx, deviceId, t);
        return true;
    }, ct);

    public Task<StoreStats> StatsAsync(long reportsSince, CancellationToken ct = default) => ReadAsync(async (c, t) =>
    {
        long accounts = await Scalar(c, null, "SELECT COUNT(*) FROM accounts", t);
        var perMode = new SortedDictionary<int, long>();
        await using (var cmd = Command(c, null, "SELECT mode, COUNT(*) FROM match_records GROUP BY mode"))
        await using (var reader = await cmd.ExecuteReaderAsync(t))
        {
            while (await reader.ReadAsync(t))
                perMode[(int)Long(reader, 0)] = Long(reader, 1);
        }
        long reports = await Scalar(c, null, "SELECT COUNT(*) FROM match_records WHERE created_at >= @since", t, ("@since", reportsSince));
        return new StoreStats(accounts, perMode, reports);
    }, ct);

    public Task<IReadOnlyDictionary<string, long>> CountRowsAsync(CancellationToken ct = default) => ReadAsync(async (c, t) =>
    {
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var table in Tables)
            counts[table] = await Scalar(c, null, $"SELECT COUNT(*) FROM {table}", t);
        return (IReadOnlyDictionary<string, long>)counts;
    }, ct);

    private static async Task<Account?> FindAccount(DbConnection c, DbTransaction? tx, string deviceId, CancellationToken t)
    {
        await using var cmd = Command(c, tx, "SELECT id, friend_code, secret, ban_state FROM accounts WHERE device_id = @d", ("@d", deviceId));
        await using var reader = await cmd.ExecuteReaderAsync(t);
        if (!await reader.ReadAsync(t))
            return null;
        return new Account(Long(reader, 0), deviceId, reader.GetString(1), reader.GetString(2), (BanState)Long(reader, 3));
    }

    private static Task<int> SetBanState(DbConnection c, DbTransaction tx, long accountId, BanState state, CancellationToken t) =>
        Exec(c, tx, "UPDATE accounts SET ban_state = @s WHERE id = @id", t, ("@s", (int)state), ("@id", accountId));

    /// <summary>A command outside a transaction, and whether its lease ends it.</summary>
    protected readonly struct Statement(DbCommand command, bool kept) : IAsyncDisposable
    {
        public DbCommand Command => command;

        public ValueTask DisposeAsync() => kept ? ValueTask.CompletedTask : command.DisposeAsync();
    }

    /// <summary>
    /// One of the few reads run on nearly every request, with its parameters named and unset. A store
    /// whose connections live long keeps it prepared on the connection instead of preparing it each time.
    /// </summary>
    protected virtual Statement Frequent(DbConnection c, string sql, params string[] parameterNames)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameterNames)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        return new Statement(cmd, kept: false);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken t, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(t);
    }

    private static async Task<long> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken t, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(t), CultureInfo.InvariantCulture);
    }

    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);
}
