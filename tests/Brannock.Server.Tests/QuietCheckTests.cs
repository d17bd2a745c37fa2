using Brannock.Server.Store;
using Npgsql;

namespace Brannock.Server.Tests;

/// <summary>
/// On PostgreSQL a server answers the check of a device with nothing pending from memory. Two stores on
/// one database stand for two server processes (or a server and the admin command): a change made by
/// one reaches the other's answers, also after the other lost its connection and missed the news.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class QuietCheckTests(Stores stores)
{
    private const long Now = 1_800_000_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static async Task Eventually(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            await Task.Delay(20);
        }
    }

    private static async Task Sql(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task Changes_made_by_another_process_reach_the_answers_kept_in_memory()
    {
        var settings = await stores.NewAsync(Stores.Postgres);
        await using var server = await GameStores.OpenAsync(settings);
        var hears = () => Task.FromResult(((PostgresGameStore)server).HearsChanges);
        await using var other = await GameStores.OpenAsync(settings);

        var account = (await server.CheckInAsync("dev_1", Now)).Account;
        await Eventually(hears, "the server never listened");
        Assert.Equal(CheckOutcome.Normal, (await server.CheckInAsync("dev_1", Now)).Outcome);
        // Kept in memory: a row changed behind the store's back goes unseen.
        await Sql(settings.ConnectionString!, "UPDATE accounts SET friend_code = 'ZZZZZZ'");
        Assert.Equal(account, (await server.CheckInAsync("dev_1", Now)).Account);

        await other.AddGrantAsync("dev_1", 30, Now);
        await Eventually(async () => (await server.CheckInAsync("dev_1", Now)).Outcome == CheckOutcome.Grants, "the grant never went out");
        Assert.Equal("ZZZZZZ", (await server.CheckInAsync("dev_1", Now)).Account.FriendCode);

        await server.CheckInAsync("dev_1", Now);
        await other.SetBannedAsync("dev_1", true, Now);
        await Eventually(async () => (await server.CheckInAsync("dev_1", Now)).Outcome == CheckOutcome.Banned, "the ban never arrived");

        await server.CheckInAsync("dev_2", Now);
        await server.CheckInAsync("dev_2", Now);
        await other.ResetAsync("dev_2");
        await Eventually(async () => (await server.CheckInAsync("dev_2", Now)).Account.Id != 0
            && (await server.FindAccountAsync("dev_2"))?.FriendCode == (await server.CheckInAsync("dev_2", Now)).Account.FriendCode,
            "the reset device kept its old account");
    }

    [SkippableFact]
    public async Task A_server_that_lost_its_listening_connection_forgets_what_it_kept()
    {
        var settings = await stores.NewAsync(Stores.Postgres);
        await using var server = await GameStores.OpenAsync(settings);
        var hears = () => Task.FromResult(((PostgresGameStore)server).HearsChanges);
        await server.CheckInAsync("dev_1", Now);
        await Eventually(hears, "the server never listened");
        await server.CheckInAsync("dev_1", Now);

        // The listening connection dies, and a grant is made that no one announces.
        await Sql(settings.ConnectionString!, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE query LIKE 'LISTEN {PostgresGameStore.ChangesChannel}%'");
        await Sql(settings.ConnectionString!, "INSERT INTO grants (account_id, coins, state, created_at) SELECT id, 5, 0, 0 FROM accounts");
        await Eventually(() => Task.FromResult(((PostgresGameStore)server).TimesListening == 2 && ((PostgresGameStore)server).HearsChanges),
            "the server never listened again");
        Assert.Equal(CheckOutcome.Grants, (await server.CheckInAsync("dev_1", Now)).Outcome);
    }
}
