using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Brannock.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Reads use pooled connections side by side; every
/// write goes through one queue to one connection, so writers never contend for SQLite's lock.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int SqliteConstraint = 19;
    private const int SqliteConstraintUnique = 2067;

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly Channel<Write> queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writerLoop;

    // Open reading connections, handed out one request at a time: opening one, even from the pool, costs
    // about as much as the read itself.
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> readers = new();
    private volatile bool disposed;

    public SqliteGameStore(string path, Func<string>? friendCodeSource = null)
        : base(friendCodeSource)
    {
        Path = path;
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { } directory)
            Directory.CreateDirectory(directory);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Another process on the same file (the admin command) waits for the lock instead of failing.
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        using (var cmd = writer.CreateCommand())
        {
            // WAL lets readers run beside the writer; NORMAL keeps every commit across a crash of the process.
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            cmd.ExecuteNonQuery();
        }
        writerLoop = Task.Run(RunWritesAsync);
    }

    public string Path { get; }

    // A reading connection serves one request at a time, so its commands do too.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> prepared = new();

    protected override Statement Frequent(DbConnection c, string sql, params string[] parameterNames)
    {
        if (ReferenceEquals(c, writer))
            return base.Frequent(c, sql, parameterNames);
        var commands = prepared.GetOrCreateValue(c);
        if (!commands.TryGetValue(sql, out var cmd))
        {
            cmd = base.Frequent(c, sql, parameterNames).Command;
            cmd.Prepare();
            commands[sql] = cmd;
        }
        return new Statement(cmd, kept: true);
    }

    protected override string Dialect => "sqlite";

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        if (!readers.TryTake(out var connection))
        {
            connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(ct);
        }
        try
        {
            return await work(connection, ct);
        }
        finally
        {
            if (disposed || connection.State != System.Data.ConnectionState.Open)
                await connection.DisposeAsync();
            else
                readers.Add(connection);
        }
    }

    /// <summary>Most writes that wait together share one commit.</summary>
    private const int WritesPerCommit = 64;

    /// <summary>One write in the queue: run inside the shared transaction, then answered once that has committed.</summary>
    private abstract class Write
    {
        public abstract Task RunAsync(SqliteConnection connection, DbTransaction tx);

        public abstract void Commit();

        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) : Write
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private bool succeeded;

        public Task<T> Task => done.Task;

        public override async Task RunAsync(SqliteConnection connection, DbTransaction tx)
        {
            if (ct.IsCancellationRequested)
            {
                done.TrySetCanceled(ct);
                return;
            }
            // Each write is its own savepoint: one that fails is undone alone, and the others commit.
            await tx.SaveAsync("w", CancellationToken.None);
            try
            {
                result = await work(connection, tx, ct);
                await tx.ReleaseAsync("w", CancellationToken.None);
                succeeded = true;
            }
            catch (Exception e)
            {
                await tx.RollbackAsync("w", CancellationToken.None);
                done.TrySetException(e);
            }
        }

        public override void Commit()
        {
            if (succeeded)
                done.TrySetResult(result!);
        }

        public override void Fail(Exception e) => done.TrySetException(e);
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var write = new Write<T>(work, ct);
        if (!queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        return write.Task;
    }

    // The writes waiting in the queue run one after another in one transaction, and are answered once it
    // has committed: a commit costs as much as many writes, so under load they share it.
    private async Task RunWritesAsync()
    {
        var batch = new List<Write>(WritesPerCommit);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < WritesPerCommit && queue.Reader.TryRead(out var write))
                batch.Add(write);
            try
            {
                // Not deferred: the write lock is taken at the start, so a second process never
                // deadlocks us while upgrading a read.
                await using var tx = writer.BeginTransaction(deferred: false);
                foreach (var write in batch)
                    await write.RunAsync(writer, tx);
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed: every write of it fails (one already answered keeps its answer).
                foreach (var write in batch)
                    write.Fail(e);
                continue;
            }
            foreach (var write in batch)
                write.Commit();
        }
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: SqliteConstraint, SqliteExtendedErrorCode: SqliteConstraintUnique };

    public override async ValueTask DisposeAsync()
    {
        disposed = true;
        queue.Writer.TryComplete();
        await writerLoop;
        while (readers.TryTake(out var reader))
            await reader.DisposeAsync();
        SqliteConnection.ClearPool(writer);
        await writer.DisposeAsync();
    }
}
