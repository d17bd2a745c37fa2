/*
 * Creates the databases that the store tests run on and removes the SQLite ones at the end.
 * NewAsync makes a temporary directory or a PostgreSQL database and returns its settings, and
 * OpenAsync opens a store on them. The PostgreSQL cluster is started by the first case that needs
 * it and then shared through ClusterAsync.
 */
using Brannock.Server.Store;

namespace Brannock.Server.Tests;

/// <summary>
/// Test classes that name this collection share one Stores instance and do not run in parallel with
/// each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StoreCollection : ICollectionFixture<Stores>
{
    public const string Name = "stores";
}

/// <summary>
/// Hands each test a fresh store of the kind it asks for. SQLite always works; PostgreSQL needs a cluster,
/// which is started once for the whole run. Without one its cases skip, except in CI, where they fail.
/// </summary>
public sealed class Stores : IAsyncLifetime
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static readonly TheoryData<string> Kinds = new() { Sqlite, Postgres };

    private readonly List<string> directories = [];
    /// <summary>
    /// A semaphore and not a lock, because the cluster start is awaited while it is held.
    /// </summary>
    private readonly SemaphoreSlim starting = new(1, 1);
    private PostgresCluster? cluster;
    /// <summary>
    /// Message of a failed start. Once set, later cases skip or fail at once instead of trying
    /// again.
    /// </summary>
    private string? unavailable;

    /// <summary>Settings of a new, empty store of that kind: a data directory or a database.</summary>
    internal async Task<ServerSettings> NewAsync(string kind, Func<string>? friendCodeSource = null)
    {
        // Any kind other than Sqlite is treated as PostgreSQL.
        if (kind == Sqlite)
        {
            string directory = Directory.CreateTempSubdirectory("brannock-server-").FullName;
            lock (directories)
                directories.Add(directory);
            return new ServerSettings { DataDirectory = directory, FriendCodeSource = friendCodeSource };
        }
        var postgres = await ClusterAsync();
        return new ServerSettings { ConnectionString = await postgres.CreateDatabaseAsync(), FriendCodeSource = friendCodeSource };
    }

    internal async Task<IGameStore> OpenAsync(string kind, Func<string>? friendCodeSource = null) =>
        await GameStores.OpenAsync(await NewAsync(kind, friendCodeSource));

    private async Task<PostgresCluster> ClusterAsync()
    {
        await starting.WaitAsync();
        try
        {
            if (cluster is null && unavailable is null)
            {
                try
                {
                    cluster = await PostgresCluster.StartAsync();
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or Npgsql.NpgsqlException)
                {
                    unavailable = e.Message;
                }
            }
        }
        finally
        {
            starting.Release();
        }
        if (cluster is not null)
            return cluster;
        string message = $"PostgreSQL cases need a cluster, and none could be started ({unavailable}). Install the postgresql package, " +
            $"or set {PostgresCluster.Variable} to the connection string of a server where the user may create databases.";
        // Must come before the skip, which would otherwise hide a missing database in CI.
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail(message);
        Skip.If(true, message);
        // Not reached, since Skip.If(true) throws, but the compiler cannot know that and wants a
        // result or an exception here.
        throw new InvalidOperationException("unreachable");
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Pooled connections keep database files open after a store is closed, and on Windows an
        // open file cannot be deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (cluster is not null)
            await cluster.DisposeAsync();
        foreach (var directory in directories)
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
        starting.Dispose();
    }
}
