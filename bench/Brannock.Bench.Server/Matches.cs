/*
 * Compares the game server's match picks and reports with the plainest equivalent statements on
 * the same table. For each chosen store, RunAsync starts the server once to create the schema,
 * fills match_records directly, and hands MeasureAsync three delegates: a row count, a bare pick
 * and a bare insert. MeasureAsync drives a newly started server with wrk, stops it, runs the bare
 * loops through RunLoops and adds four rows to a shared list, which RunAsync prints as one table
 * at the end. The order matters: the two row counts must enclose the reports and nothing else that
 * writes to the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brannock.Server;
using Brannock.Server.Store;
using Brannock.Server.Tests;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brannock.Bench.Server;

/// <summary>
/// Match-making picks and match reports of the game server under wrk, on a store of a million recorded
/// rounds, beside a bare index-seek pick and a bare serialised insert over the same schema, on SQLite
/// and on PostgreSQL, in one run.
///   matches [--records 1000000] [--seconds 10] [--connections 64] [--threads 4] [--stores sqlite,postgres]
/// Exits with 1 if a request failed or a report that was answered is not stored.
/// </summary>
internal static class MatchBench
{
    /// <summary>
    /// The fills and the bare inserts share this list and supply their values by position, so a
    /// change of order here must be made in Synthetic and in each VALUES list too.
    /// </summary>
    private const string Columns = "device_id, mode, level, seed, name, prefix, record, pick_key, created_at";

    /// <summary>
    /// Returns 2 for a bad command line, 1 if a store's measurement failed and 0 otherwise. A
    /// failure in one store does not stop the next from being measured.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int records = 1_000_000;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Only a well-formed pair is taken out here. With "--records abc" both words go on to
            // BenchOptions.Parse, which does not know the option and returns null, so the usage
            // text appears and the zero that TryParse left in records is not used.
            if (args[i] == "--records" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out records))
                i++;
            else
                rest.Add(args[i]);
        }
        var options = BenchOptions.Parse([.. rest]);
        if (options is null)
        {
            Console.Error.WriteLine("usage: Brannock.Bench.Server matches [--records N] [--seconds N] [--connections N] [--threads N] [--stores sqlite,postgres]");
            return 2;
        }
        Console.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm} UTC; nproc {Environment.ProcessorCount}; .NET {Environment.Version}; load average {Machine.LoadAverage()}");
        Console.WriteLine($"{records:N0} stored rounds; wrk {options.Connections} connections, {options.WrkThreads} threads, {options.Seconds} s per target; bare loops on {options.Connections} threads");

        // The seed rounds serve twice: one of them becomes the body of every report, and all are
        // templates for the stored rows in Synthetic.
        var seeds = SeedOpponents.Load();
        // A report of a typical length: the median of the seed rounds.
        string report = seeds.Select(s => s.Record.Record).OrderBy(r => r.Length).ElementAt(seeds.Count / 2);
        var rows = new List<Row>();
        bool failed = false;
        string root = Directory.CreateTempSubdirectory("brannock-bench-matches-").FullName;
        try
        {
            if (options.Stores.Contains("sqlite"))
            {
                string dir = Path.Combine(root, "sqlite");
                // Started once for its schema.
                await (await GameServer.StartAsync(new GameServerOptions { DataDirectory = dir, SeedOpponents = false, ConfigureLogging = _ => { } })).DisposeAsync();
                // The database the server has just created in its data directory; the fill writes
                // to it while no server is running.
                string file = Path.Combine(dir, "server.db");
                var fill = Stopwatch.StartNew();
                FillSqlite(file, records, seeds);
                Console.WriteLine($"SQLite: {records:N0} rounds stored in {fill.Elapsed.TotalSeconds:F1} s, {new FileInfo(file).Length / 1e6:F0} MB");
                // The SQLite helpers are synchronous, so they do their work inside the delegate
                // call and only wrap the result in a finished task to fit the signature shared
                // with PostgreSQL.
                bool sqliteGood = await MeasureAsync("SQLite", new GameServerOptions { DataDirectory = dir, ConfigureLogging = _ => { } }, options, report, rows,
                    () => Task.FromResult(CountSqlite(file)),
                    seconds => Task.FromResult(BareSqlitePick(file, options.Connections, seconds)),
                    seconds => Task.FromResult(BareSqliteInsert(file, report, seconds)));
                failed |= !sqliteGood;
                // Pooled connections keep the database file open after they are disposed. Closing
                // them here lets the directory be deleted on systems that refuse to remove open
                // files.
                SqliteConnection.ClearAllPools();
            }
            if (options.Stores.Contains("postgres"))
            {
                // Disposed at the end of this block, after the measurements that need it.
                await using var cluster = await PostgresCluster.StartAsync();
                string connection = await cluster.CreateDatabaseAsync();
                await (await GameServer.StartAsync(new GameServerOptions { ConnectionString = connection, SeedOpponents = false, ConfigureLogging = _ => { } })).DisposeAsync();
                var fill = Stopwatch.StartNew();
                await FillPostgresAsync(connection, records, seeds);
                Console.WriteLine($"PostgreSQL: {records:N0} rounds stored in {fill.Elapsed.TotalSeconds:F1} s");
                // The same measurement as for SQLite, with the connection string in place of the
                // file, so both stores give the same four rows.
                bool postgresGood = await MeasureAsync("PostgreSQL", new GameServerOptions { ConnectionString = connection, ConfigureLogging = _ => { } }, options, report, rows,
                    () => CountPostgresAsync(connection),
                    seconds => BarePostgresPickAsync(connection, options.Connections, seconds),
                    seconds => BarePostgresInsertAsync(connection, report, seconds));
                failed |= !postgresGood;
            }
        }
        finally
        {
            // Runs after an exception too, so a broken run does not leave a large database behind.
            Directory.Delete(root, recursive: true);
        }

        Console.WriteLine();
        Console.WriteLine("| Store | What | Per second | p99 (ms) | × bare | Sent | Answered | Stored | Errors |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
        // The ratio column is a row's rate over its bare rate: 5,000 reports against 20,000 bare
        // inserts a second print 0.25. Bare rows carry 0 there and get an empty cell, which also
        // avoids a division by zero.
        foreach (var r in rows)
            Console.WriteLine($"| {r.Store} | {r.What} | {r.PerSecond:N0} | {r.P99Ms:F2} | {(r.Bare > 0 ? (r.PerSecond / r.Bare).ToString("F2", CultureInfo.InvariantCulture) : "")} | {r.Sent} | {r.Answered} | {r.Stored} | {r.Errors} |");
        Console.WriteLine($"load average at the end {Machine.LoadAverage()}");
        if (failed)
            Console.WriteLine("FAILED: errors or lost reports above");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Sent, Answered and Stored are ready-made text, so that rows for which they mean nothing
    /// print empty cells rather than zeros. P99Ms is in milliseconds.
    /// </summary>
    private sealed record Row(string Store, string What, double PerSecond, double P99Ms, double Bare, string Sent = "", string Answered = "", string Stored = "", long Errors = 0);

    /// <summary>
    /// Measures one store and returns false if the warm-up found no opponent, a request failed or
    /// an answered report is missing from the table. The rows are added in either case, so the
    /// figures of a failed run can still be read.
    /// </summary>
    private static async Task<bool> MeasureAsync(string store, GameServerOptions serverOptions, BenchOptions options, string report, List<Row> rows,
        Func<Task<long>> count, Func<int, Task<(double PerSecond, double P99Ms)>> barePick, Func<int, Task<(double PerSecond, double P99Ms)>> bareInsert)
    {
        bool ok = true;
        WrkResult picks, reports;
        long before, after;
        // The server lives only for this block. The bare loops come after it, so they compete with
        // it neither for processors nor for the database.
        await using (var server = await GameServer.StartAsync(serverOptions))
        {
            ok &= await WarmAsync(server.Address);
            Console.WriteLine($"{store}: picks; load average {Machine.LoadAverage()}");
            picks = await Wrk.RunAsync(server.Address, "matches.lua", options.WrkThreads, options.Connections, options.Seconds, true, "pick", "/System/Brannock/GameRetrieve.php");
            // Taken with the server already up and the picks done, so rows added before this point
            // are not credited to the reports.
            before = await count();
            Console.WriteLine($"{store}: reports; load average {Machine.LoadAverage()}");
            reports = await Wrk.RunAsync(server.Address, "matches.lua", options.WrkThreads, options.Connections, options.Seconds, true, "report", "/System/Brannock/GameReport.php", WebUtility.UrlEncode(report));
        }
        // Must come before the bare insert, which writes to the same table and would hide lost
        // reports behind its own rows.
        after = await count();
        Console.WriteLine($"{store}: bare pick and bare insert; load average {Machine.LoadAverage()}");
        // The pick runs before the insert, so it reads a table that is not being written to.
        var pick = await barePick(options.Seconds);
        var insert = await bareInsert(options.Seconds);
        // With 10,000 requests and no errors, 10,040 new rows pass, because the surplus was in
        // flight when wrk stopped, while 9,999 new rows mean an answered report was lost.
        long answered = reports.Requests - reports.Errors;
        long stored = after - before;
        // wrk stops with requests in flight: those may be stored without an answer, never the other way round.
        ok &= picks.Errors == 0 && reports.Errors == 0 && stored >= answered;
        rows.Add(new Row(store, "bare index-seek pick", pick.PerSecond, pick.P99Ms, 0));
        // The picks are set against the bare pick and the reports against the bare insert, each
        // measured on the same store.
        rows.Add(new Row(store, "GameRetrieve.php picks", picks.PerSecond, picks.P99Ms, pick.PerSecond, Errors: picks.Errors));
        rows.Add(new Row(store, "bare serialised insert", insert.PerSecond, insert.P99Ms, 0));
        rows.Add(new Row(store, "GameReport.php reports", reports.PerSecond, reports.P99Ms, insert.PerSecond, reports.Requests.ToString("N0", CultureInfo.InvariantCulture),
            answered.ToString("N0", CultureInfo.InvariantCulture), stored.ToString("N0", CultureInfo.InvariantCulture), reports.Errors));
        return ok;
    }

    // The first requests open connections and compile the statements; they are not what is measured.
    // Every one of them must find an opponent in so full a store.
    private static async Task<bool> WarmAsync(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address };
        int empty = 0;
        // Requests go out one after another. The mode is i % 9 + 1, so it runs through 1 to 9 in
        // turn; 200 requests make 22 full cycles and then modes 1 and 2 once more.
        for (int i = 0; i < 200; i++)
        {
            using var body = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["SystemName"] = "Brannock",
                ["DeviceID"] = "warm",
                ["GameMode"] = (i % 9 + 1).ToString(CultureInfo.InvariantCulture),
                ["OpponentDatabaseID"] = "0",
                ["Advantage"] = "0",
                ["Level"] = "10",
                ["Wins"] = "0",
                ["Losses"] = "0",
            });
            using var response = await http.PostAsync("/System/Brannock/GameRetrieve.php", body);
            // An empty body counts as no opponent found, and a single one makes the store's result
            // a failure.
            if ((await response.Content.ReadAsStringAsync()).Length == 0)
                empty++;
        }
        if (empty > 0)
            Console.WriteLine($"FAULT: {empty} of 200 warm-up picks found no opponent");
        return empty == 0;
    }

    /// <summary>
    /// Builds stored round i from a seed round, in the order of Columns without created_at. Device
    /// names repeat after 100,000, so row 250,000 belongs to player50000 and a million rows give
    /// each player ten. Levels run from 1 to 100, since the upper bound of Next is exclusive. Keys
    /// are spread over the non-negative longs, the range the bare picks draw from.
    /// </summary>
    private static (string Device, int Mode, int Level, int Seed, string Name, string Prefix, string Record, long Key) Synthetic(int i, IReadOnlyList<SeedRound> seeds, Random random)
    {
        var s = seeds[i % seeds.Count].Record;
        return ($"player{i % 100_000}", s.Mode, random.Next(1, 101), s.Seed, s.Name, s.Prefix, s.Record, random.NextInt64());
    }

    private static void FillSqlite(string file, int records, IReadOnlyList<SeedRound> seeds)
    {
        // A fixed seed, the same as in the PostgreSQL fill. Synthetic draws in the same order
        // there, so both stores hold the same levels and keys.
        var random = new Random(1);
        using var c = new SqliteConnection($"Data Source={file}");
        c.Open();
        // One transaction around all the rows; a commit for each row would make the fill far
        // slower.
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"INSERT INTO match_records ({Columns}) VALUES ($d, $m, $l, $s, $n, $p, $r, $k, 0)";
        // The parameters are made once and only their values change per row, so the statement is
        // not rebuilt. The array order must match the assignments in the loop.
        var ps = new[] { "$d", "$m", "$l", "$s", "$n", "$p", "$r", "$k" }.Select(n => cmd.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
        for (int i = 0; i < records; i++)
        {
            var (d, m, l, s, n, p, r, k) = Synthetic(i, seeds, random);
            ps[0].Value = d;
            ps[1].Value = m;
            ps[2].Value = l;
            ps[3].Value = s;
            ps[4].Value = n;
            ps[5].Value = p;
            ps[6].Value = r;
            ps[7].Value = k;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        using var analyze = c.CreateCommand();
        // Gathers planner statistics once the table is full, so that they describe the data the
        // measurements run on.
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }

    private static async Task FillPostgresAsync(string connection, int records, IReadOnlyList<SeedRound> seeds)
    {
        var random = new Random(1);
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        // Binary COPY does no conversion on the server: each value's type must match its column,
        // which is why the created_at value is written as 0L and not as an int. The import
        // occupies the connection, so it has to be closed by this block before ANALYZE can run.
        await using (var copy = await c.BeginBinaryImportAsync($"COPY match_records ({Columns}) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < records; i++)
            {
                var (d, m, l, s, n, p, r, k) = Synthetic(i, seeds, random);
                await copy.StartRowAsync();
                await copy.WriteAsync(d);
                await copy.WriteAsync(m);
                await copy.WriteAsync(l);
                await copy.WriteAsync(s);
                await copy.WriteAsync(n);
                await copy.WriteAsync(p);
                await copy.WriteAsync(r);
                await copy.WriteAsync(k);
                await copy.WriteAsync(0L);
            }
            // Without this call, disposing the importer cancels the copy and the table stays
            // empty.
            await copy.CompleteAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE match_records", c);
        await analyze.ExecuteNonQueryAsync();
    }

    private static long CountSqlite(string file)
    {
        // Opened read-only and unpooled, so the count can run beside the live server and leaves no
        // open handle behind.
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM match_records";
        // SQLite returns integers as 64-bit values, and COUNT(*) yields one row even for an empty
        // table, so the cast holds.
        return (long)cmd.ExecuteScalar()!;
    }

    private static async Task<long> CountPostgresAsync(string connection)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM match_records", c);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Finds the round of a mode with the first key at or after a random point. With keys 10, 40
    /// and 90 a draw of 50 gives 90, and a draw of 95 gives no row. The record text is column 5,
    /// which both pick loops read by that number.
    /// </summary>
    private const string BarePick = "SELECT id, mode, seed, name, prefix, record FROM match_records WHERE mode = @m AND pick_key >= @k ORDER BY pick_key LIMIT 1";

    // Index seeks on one connection per thread, all threads at once, for the given seconds.
    private static (double, double) BareSqlitePick(string file, int threads, int seconds) => RunLoops(threads, seconds, () =>
    {
        // Runs on the worker thread that will use the connection. There is no using here because
        // the returned step outlives this lambda; the second delegate disposes the connection when
        // the loop ends.
        var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly");
        c.Open();
        var cmd = c.CreateCommand();
        cmd.CommandText = BarePick;
        var m = cmd.Parameters.Add(new SqliteParameter { ParameterName = "@m" });
        var k = cmd.Parameters.Add(new SqliteParameter { ParameterName = "@k" });
        cmd.Prepare();
        var random = new Random();
        return (() =>
        {
            // The upper bound is exclusive, so modes 1 to 9 are drawn, the same ones the warm-up
            // asks for.
            m.Value = random.Next(1, 10);
            k.Value = random.NextInt64();
            // No row is a valid outcome, for a draw above the mode's highest key. When there is
            // one, the record is read so that fetching the text is part of the measured time.
            using var reader = cmd.ExecuteReader();
            if (reader.Read())
                _ = reader.GetString(5);
        }, () => c.Dispose());
    });

    // One connection, one transaction per insert, as a serial writer commits them.
    private static (double, double) BareSqliteInsert(string file, string record, int seconds)
    {
        using var c = new SqliteConnection($"Data Source={file}");
        c.Open();
        using (var pragma = c.CreateCommand())
        {
            // In WAL mode with synchronous NORMAL a commit appends to the log without a sync each
            // time. The synchronous setting belongs to the connection, so it must be set on the
            // one that inserts.
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
        }
        var random = new Random(2);
        return RunLoop(seconds, () =>
        {
            // Not deferred, so the write lock is taken at BEGIN and not at the first write.
            using var tx = c.BeginTransaction(deferred: false);
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"INSERT INTO match_records ({Columns}) VALUES ('bare', 3, 10, 5, 'Bare', '1', $r, $k, 0)";
            cmd.Parameters.AddWithValue("$r", record);
            // A new random key for each row spreads the inserts over an index on pick_key, as the
            // filled rows are spread, instead of adding them at its end.
            cmd.Parameters.AddWithValue("$k", random.NextInt64());
            cmd.ExecuteNonQuery();
            tx.Commit();
        });
    }

    private static async Task<(double, double)> BarePostgresPickAsync(string connection, int threads, int seconds)
    {
        // Each thread holds one connection for the whole loop, so the pool must be at least as
        // large as the thread count: 64 threads get a limit of 68. With too few, a thread would
        // wait in OpenConnection while the others stand at the barrier in RunLoops.
        await using var source = NpgsqlDataSource.Create(connection + ";Max Auto Prepare=8;Maximum Pool Size=" + (threads + 4));
        // Blocks until the threads have finished, so the data source is not disposed under a
        // running loop.
        return RunLoops(threads, seconds, () =>
        {
            var c = source.OpenConnection();
            var cmd = new NpgsqlCommand(BarePick, c);
            // The starting value is a placeholder; the generic type fixes the parameter's type,
            // which Prepare needs, and TypedValue then changes it without boxing.
            var m = new NpgsqlParameter<int>("m", 1);
            cmd.Parameters.Add(m);
            var k = new NpgsqlParameter<long>("k", 1L);
            cmd.Parameters.Add(k);
            cmd.Prepare();
            var random = new Random();
            return (() =>
            {
                m.TypedValue = random.Next(1, 10);
                k.TypedValue = random.NextInt64();
                using var reader = cmd.ExecuteReader();
                if (reader.Read())
                    _ = reader.GetString(5);
            }, () => c.Dispose());
        });
    }

    private static async Task<(double, double)> BarePostgresInsertAsync(string connection, string record, int seconds)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        // No explicit transaction is opened, so PostgreSQL commits each insert by itself, the
        // counterpart of the one transaction per insert on SQLite.
        await using var cmd = new NpgsqlCommand($"INSERT INTO match_records ({Columns}) VALUES ('bare', 3, 10, 5, 'Bare', '1', @r, @k, 0)", c);
        var r = cmd.Parameters.Add(new NpgsqlParameter<string>("r", record));
        var k = new NpgsqlParameter<long>("k", 1L);
        cmd.Parameters.Add(k);
        cmd.Prepare();
        var random = new Random(2);
        return RunLoop(seconds, () =>
        {
            k.TypedValue = random.NextInt64();
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// One thread and nothing to clean up, since the callers own their connection and dispose it
    /// after this returns.
    /// </summary>
    private static (double PerSecond, double P99Ms) RunLoop(int seconds, Action step) =>
        RunLoops(1, seconds, () => (step, () => { }));

    // Each thread makes its own step, then runs it until the time is up; every step's time is kept.
    private static (double PerSecond, double P99Ms) RunLoops(int threads, int seconds, Func<(Action Step, Action Done)> make)
    {
        var times = new List<double>[threads];
        // One deadline for all threads, in Stopwatch ticks.
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        var workers = new Thread[threads];
        // Holds each thread after its setup until the last one is ready, so no step runs while
        // others are still connecting.
        using var ready = new Barrier(threads);
        for (int t = 0; t < threads; t++)
        {
            // The lambda would capture the loop variable itself and see later values of it; the
            // copy gives each thread its own index.
            int index = t;
            // Each thread appends to its own list, so no lock disturbs the timing. Room for 65,536
            // entries puts off the first regrowth.
            times[index] = new List<double>(1 << 16);
            workers[t] = new Thread(() =>
            {
                var (step, done) = make();
                ready.SignalAndWait();
                while (true)
                {
                    long begin = Stopwatch.GetTimestamp();
                    // Tested before each step, so a step begun in time runs to its end and is
                    // counted.
                    if (begin >= until)
                        break;
                    step();
                    times[index].Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                }
                done();
            });
            workers[t].Start();
        }
        // The lists may be read only after the threads have ended.
        foreach (var w in workers)
            w.Join();
        var all = times.SelectMany(x => x).Order().ToArray();
        // For 1,000 steps in 10 s the rate is 100 and the p99 is element 990 of the sorted times.
        // The index stays below the length for any non-empty array; with no steps at all the p99
        // is given as 0.
        return (all.Length / (double)seconds, all.Length == 0 ? 0 : all[(int)(all.Length * 0.99)]);
    }
}
