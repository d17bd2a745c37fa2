using System.Data.Common;
using Npgsql;

namespace Brannock.Server.Store;

/// <summary>The shared store: one PostgreSQL database that several server processes may use at once.</summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>The channel on which every process of this database hears which device changed.</summary>
    public const string ChangesChannel = "brannock_account_changes";

    private static readonly TimeSpan LongestListenRetry = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource source;
    private readonly string listenerConnectionString;
    private readonly QuietChecks quiet = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly AsyncLocal<List<string>?> changedInWrite = new();
    private Task? listener;
    private int listenerStarted;

    public PostgresGameStore(string connectionString, Func<string>? friendCodeSource = null)
        : base(friendCodeSource)
    {
        source = NpgsqlDataSource.Create(Tuned(connectionString));
        // Its own connection, outside the pool, so no other statement ever runs where it listens; kept
        // alive so that a dead one is noticed while it waits.
        listenerConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 10 }.ConnectionString;
    }

    /// <summary>Whether this process hears of changes made by others, and so answers quiet checks from memory.</summary>
    internal bool HearsChanges => quiet.Live;

    internal int TimesListening => quiet.Starts;

    // Started by the first check, so that the admin command, which never checks, never listens.
    protected override QuietChecks? QuietChecks
    {
        get
        {
            if (Interlocked.Exchange(ref listenerStarted, 1) == 0)
                listener = Task.Run(ListenAsync);
            return quiet;
        }
    }

    protected override async Task AccountChangedAsync(DbConnection c, DbTransaction tx, string deviceId, CancellationToken t)
    {
        // Delivered to every listening process when the transaction commits, and not at all if it does not.
        await Exec(c, tx, "SELECT pg_notify(@channel, @d)", t, ("@channel", ChangesChannel), ("@d", deviceId));
        changedInWrite.Value?.Add(deviceId);
    }

    private async Task ListenAsync()
    {
        var retry = TimeSpan.FromMilliseconds(100);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenerConnectionString);
                connection.Notification += (_, e) => quiet.Forget(e.Payload);
                await connection.OpenAsync(stopping.Token);
                await using (var cmd = new NpgsqlCommand("LISTEN " + ChangesChannel, connection))
                    await cmd.ExecuteNonQueryAsync(stopping.Token);
                quiet.GoLive();
                retry = TimeSpan.FromMilliseconds(100);
                while (true)
                    await connection.WaitAsync(stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or OperationCanceledException)
            {
                // The database is away; checks read it (or fail) until it is heard again.
            }
            finally
            {
                quiet.GoDeaf();
            }
            try
            {
                await Task.Delay(retry, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestListenRetry.Ticks));
        }
    }

    // The same few statements run all day: prepared once per connection, and a pooled connection
    // handed back without resetting session state the store never sets. A connection string that
    // names these itself keeps its values.
    private static string Tuned(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
            builder.MaxAutoPrepare = 32;
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
            builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    protected override string Dialect => "postgres";

    protected override string RowLock => " FOR UPDATE";

    // Any fixed number works; it only has to be the same in every process of this server.
    protected override string MigrationLock => "SELECT pg_advisory_xact_lock(480117)";

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct);
        return await work(connection, ct);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var changed = new List<string>();
        changedInWrite.Value = changed;
        await using var connection = await source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var result = await work(connection, tx, ct);
        await tx.CommitAsync(ct);
        // This process need not wait for its own news.
        foreach (var deviceId in changed)
            quiet.Forget(deviceId);
        return result;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (listener is not null)
            await listener;
        stopping.Dispose();
        await source.DisposeAsync();
    }
}
