using System.Data.Common;
using Npgsql;

namespace Brannock.Server.Store;

/// <summary>The shared store: one PostgreSQL database that several server processes may use at once.</summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private readonly NpgsqlDataSource source;

    public PostgresGameStore(string connectionString, Func<string>? friendCodeSource = null)
        : base(friendCodeSource) => source = NpgsqlDataSource.Create(connectionString);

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
