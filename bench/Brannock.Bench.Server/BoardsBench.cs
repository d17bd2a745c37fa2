/*
 * Measures leaderboard requests per second against each chosen store, next to a constant reply as
 * the yardstick. RunAsync starts the servers, has FillAsync write the players straight into each
 * database, and checks sample replies with VerifyAsync before adding the server to the target
 * list. Each target is then warmed up and measured in rounds, and the table sets its rate against
 * the bare endpoint's in the same round. A wrong reply or a request error does not stop the run
 * but makes the exit code 1.
 */
using System.Data.Common;
using System.Globalization;
using Brannock.Server;
using Brannock.Server.Tests;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brannock.Bench.Server;

/// <summary>
/// Boards.php per second under wrk: one board of <c>--accounts</c> players (each asking for the board as
/// it is shown to them: the top and their neighbourhood), on SQLite and on PostgreSQL, beside the bare
/// endpoint, round after round. The board is filled straight into the store before the run.
///   boards [--seconds 10] [--warmup 5] [--rounds 3] [--accounts 100000] [--connections 64] [--threads 4] [--stores sqlite,postgres]
/// </summary>
internal static class BoardsBench
{
    private const string BoardsPath = "/System/Boards.php";
    /// <summary>
    /// Used both to fill the store and to ask for the board, so the two cannot drift apart.
    /// </summary>
    private const int Board = 5;

    public static async Task<int> RunAsync(string[] args)
    {
        // The larger default is appended only when the caller gave no --accounts of their own.
        var options = BenchOptions.Parse(args.Contains("--accounts") ? args : [.. args, "--accounts", "100000"]);
        if (options is null)
        {
            Console.Error.WriteLine("usage: Brannock.Bench.Server boards [--seconds N] [--warmup N] [--rounds N] [--accounts N] [--connections N] [--threads N] [--stores sqlite,postgres]");
            return 2;
        }
        Console.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm} UTC; nproc {Environment.ProcessorCount}; .NET {Environment.Version}; load average {Machine.LoadAverage()}");
        Console.WriteLine($"Boards.php: {options.Accounts} players on one board; wrk {options.Connections} connections, {options.WrkThreads} threads, {options.Warmup} s warm-up, {options.Rounds} rounds of {options.Seconds} s");

        string root = Directory.CreateTempSubdirectory("brannock-bench-boards-").FullName;
        var results = new List<(int Round, string Name, WrkResult Result)>();
        bool failed = false;
        try
        {
            // The order here is the order of measurement within each round.
            var targets = new List<(string Name, Uri Address, string Script, string Path)>();
            await using var bare = await BareEndpoint.StartAsync();
            targets.Add(("bare endpoint", bare.Address, "checkins.lua", Wrk.CheckPath));

            string sqliteDirectory = Path.Combine(root, "sqlite");
            // The server starts before the fill because FillAsync creates no tables, only rows.
            // With the store not chosen the variable is null, and await using accepts that.
            await using var sqlite = options.Stores.Contains("sqlite") ? await GameServer.StartAsync(new GameServerOptions { DataDirectory = sqliteDirectory }) : null;
            if (sqlite is not null)
            {
                // The recursive query stands in for a number series: it starts at 0 and adds rows
                // while i is below count - 1, so a count of 3 yields 0, 1 and 2. The timeout lets
                // the fill wait for a lock held by the running server.
                await using (var c = new SqliteConnection($"Data Source={Path.Combine(sqliteDirectory, "server.db")};Default Timeout=30"))
                    await FillAsync(c, options.Accounts, "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @count - 1)", "n");
                failed |= !await VerifyAsync(sqlite.Address, options.Accounts);
                targets.Add(("Boards.php, SQLite", sqlite.Address, "boards.lua", BoardsPath));
            }

            // Declared before the server that uses it, so it is disposed after that server.
            await using var cluster = options.Stores.Contains("postgres") ? await PostgresCluster.StartAsync() : null;
            string connectionString = cluster is null ? "" : await cluster.CreateDatabaseAsync();
            await using var postgres = cluster is null ? null : await GameServer.StartAsync(new GameServerOptions { ConnectionString = connectionString });
            if (postgres is not null)
            {
                // PostgreSQL has generate_series, inclusive at both ends, so no WITH clause is
                // needed for the same 0 to count - 1.
                await using (var c = new NpgsqlConnection(connectionString))
                    await FillAsync(c, options.Accounts, "", "generate_series(0, @count - 1) AS n(i)");
                await using (var c = new NpgsqlConnection(connectionString))
                {
                    await c.OpenAsync();
                    // Refreshes the planner's statistics after the bulk insert, so that queries
                    // are not planned for the table sizes from before it.
                    await using var analyze = new NpgsqlCommand("ANALYZE", c);
                    await analyze.ExecuteNonQueryAsync();
                }
                failed |= !await VerifyAsync(postgres.Address, options.Accounts);
                targets.Add(("Boards.php, PostgreSQL", postgres.Address, "boards.lua", BoardsPath));
            }

            // A warm-up of 0 filters out all targets and skips this step. The results are
            // discarded.
            foreach (var t in targets.Where(_ => options.Warmup > 0))
                await Wrk.RunAsync(t.Address, t.Script, options.WrkThreads, options.Connections, options.Warmup, false, options.Accounts.ToString(CultureInfo.InvariantCulture), t.Path);
            for (int round = 1; round <= options.Rounds; round++)
            {
                // Targets take turns within a round instead of running all their rounds in a row,
                // so a slow spell of the machine is less likely to fall on one target alone.
                foreach (var t in targets)
                {
                    Console.WriteLine($"round {round}: {t.Name}; load average {Machine.LoadAverage()}");
                    results.Add((round, t.Name, await Wrk.RunAsync(t.Address, t.Script, options.WrkThreads, options.Connections, options.Seconds, true, options.Accounts.ToString(CultureInfo.InvariantCulture), t.Path)));
                }
            }
        }
        finally
        {
            // The servers are declared inside the try, so they are disposed before this deletes
            // their files.
            Directory.Delete(root, recursive: true);
        }

        Console.WriteLine();
        Console.WriteLine("| Round | Target | Requests/s | × bare | p50 (ms) | p99 (ms) | max (ms) | Errors |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (round, name, r) in results)
        {
            // Single relies on the bare endpoint having exactly one result per round; a second
            // target of that name would make it throw.
            double bareRate = results.Single(b => b.Round == round && b.Name == "bare endpoint").Result.PerSecond;
            Console.WriteLine($"| {round} | {name} | {r.PerSecond:N0} | {r.PerSecond / bareRate:F2} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.MaxMs:F1} | {r.Errors} |");
            // Errors found here add to any failed verification from before the rounds.
            failed |= r.Errors != 0;
        }
        Console.WriteLine($"load average at the end {Machine.LoadAverage()}");
        if (failed)
            Console.WriteLine("FAILED: errors above");
        return failed ? 1 : 0;
    }

    // Players i = 0 … count − 1 with the identifiers of boards.lua, spread over the values with ties.
    private static async Task FillAsync(DbConnection c, int count, string with, string from)
    {
        await c.OpenAsync();
        // One transaction covers both inserts, so accounts and scores appear together or not at
        // all, and the rows are not committed one by one.
        await using var tx = await c.BeginTransactionAsync();
        // Accounts must come first, since the scores are selected from them. The score (id * 7919)
        // % 50000 scatters neighbouring ids: id 1 gets 7919 and id 7 gets 5433. Ids 50000 apart
        // get the same score, which makes the ties.
        foreach (var sql in new[]
        {
            $"INSERT INTO accounts (device_id, friend_code, secret, created_at) {with} " +
            $"SELECT 'dev' || (100000000 + i) || (999999999 - i), 'B' || i, 'benchsecret', 0 FROM {from}",
            $"INSERT INTO board_scores (game, board, account_id, name, score, updated_at) " +
            $"SELECT 'Brannock', {Board}, id, 'Player ' || id, (id * 7919) % 50000, 0 FROM accounts",
        })
        {
            await using var cmd = c.CreateCommand();
            // Set by hand, because the shared DbConnection code serves both providers and a
            // command has to name the transaction it runs in.
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            var p = cmd.CreateParameter();
            p.ParameterName = "@count";
            p.Value = count;
            cmd.Parameters.Add(p);
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    // A player in the middle, at the top and at the bottom: the replies have the board's shape.
    private static async Task<bool> VerifyAsync(Uri address, int count)
    {
        using var http = new HttpClient { BaseAddress = address };
        // With 100000 players these are 0, 50000 and 99999, counted in order of creation; the rank
        // on the board comes from the score.
        foreach (int i in new[] { 0, count / 2, count - 1 })
        {
            // Must match the device_id built in FillAsync, or the player asked for would not be
            // one of those on the board.
            string id = string.Create(CultureInfo.InvariantCulture, $"dev{100000000 + i}{999999999 - i}");
            var fields = (await http.GetStringAsync($"{BoardsPath}?game=Brannock&uID={id}&cat={Board}")).Split(':');
            // Expects three parts split by colons: 10 comma-separated entries, then 13, then a
            // whole number. The first mismatch prints the reply and ends the check.
            if (fields.Length != 3 || fields[0].Split(',').Length != 10 || fields[1].Split(',').Length != 13 || !long.TryParse(fields[2], CultureInfo.InvariantCulture, out _))
            {
                Console.WriteLine($"WRONG reply for player {i}: {string.Join(':', fields)}");
                return false;
            }
        }
        Console.WriteLine($"verified: {count} players on the board, replies of 10 and 13 entries");
        return true;
    }
}
