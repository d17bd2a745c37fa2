using System.Data.Common;
using Npgsql;

namespace Brannock.Server.Store;

/// <summary>The shared store: one PostgreSQL database that several server processes may use at once.</summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private readonly NpgsqlDataSource source;

    public PostgresGameStore(string connectionString, Func<string>? friendCodeSource = null)
        : base(friendCodeSource) => source = NpgsqlDataSource.Create(Tuned(connectionString));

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
        await using var connection = await source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var result = await work(connection, tx, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
