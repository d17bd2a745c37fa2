/*
 * Chooses the store from the settings and hands it out only once its schema is migrated, so a
 * caller never holds a store with an old schema.
 */
namespace Brannock.Server.Store;

/// <summary>Opens the store the configuration names: PostgreSQL with a connection string, else the SQLite file.</summary>
internal static class GameStores
{
    public const string SqliteFileName = "server.db";

    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brannock");

    public static async Task<IGameStore> OpenAsync(ServerSettings settings, CancellationToken ct = default)
    {
        IGameStore store = string.IsNullOrWhiteSpace(settings.ConnectionString)
            ? new SqliteGameStore(Path.Combine(settings.DataDirectory ?? DefaultDataDirectory, SqliteFileName), settings.FriendCodeSource)
            : new PostgresGameStore(settings.ConnectionString, settings.FriendCodeSource);
        try
        {
            await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            // The caller gets no reference when migration fails, so the store is disposed here
            // before the same exception goes on.
            await store.DisposeAsync();
            throw;
        }
    }
}
