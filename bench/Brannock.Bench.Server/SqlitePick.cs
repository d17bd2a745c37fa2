/*
 * Measures how fast SQLite alone can look up accounts, without a server in between. CopyAsync
 * makes a private copy of the server's database, and RunAll runs two statements on it, first with
 * one thread and then with one per processor. In Run the threads loop over random picks and count
 * them in a shared array, which is sampled twice while they work; the difference gives the rate.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Brannock.Bench.Server;

/// <summary>
/// PerSecond is the total of all threads, not the rate of one.
/// </summary>
internal sealed record PickResult(string Name, int Threads, double PerSecond);

/// <summary>
/// The floor under a check-in on SQLite: index-seek picks of random accounts from a copy of the server's
/// file, threads side by side with nothing else running.
/// </summary>
internal static class SqlitePick
{
    /// <summary>
    /// Both statements begin with the same four columns and take $d, so Prepare and Pick serve
    /// either. Pick reads the columns by position.
    /// </summary>
    private const string AccountPick = "SELECT id, friend_code, secret, ban_state FROM accounts WHERE device_id = $d";

    // The statement the server's check-in reads with, to show what its look at the grants adds.
    private const string CheckRead =
        "SELECT a.id, a.friend_code, a.secret, a.ban_state, " +
        "CASE WHEN EXISTS (SELECT 1 FROM grants g WHERE g.account_id = a.id AND g.state < 2) THEN 1 ELSE 0 END " +
        "FROM accounts a WHERE a.device_id = $d";

    public static async Task<string> CopyAsync(string dataDirectory, string root)
    {
        string copy = Path.Combine(root, "pick.db");
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "server.db")};Pooling=False");
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        // Writes a consistent, compacted copy even while the server has the file open. The target
        // must not exist yet, which holds because root is a new directory for each run.
        cmd.CommandText = "VACUUM INTO $copy";
        cmd.Parameters.AddWithValue("$copy", copy);
        await cmd.ExecuteNonQueryAsync();
        return copy;
    }

    /// <summary>
    /// An iterator: each measurement starts only when the caller asks for the next result, so no
    /// two overlap.
    /// </summary>
    public static IEnumerable<PickResult> RunAll(string file, BenchOptions options)
    {
        var ids = Enumerable.Range(0, options.Accounts).Select(Accounts.DeviceId).ToArray();
        foreach (int threads in new[] { 1, Environment.ProcessorCount })
        {
            yield return Run("account row by device id", file, ids, threads, AccountPick, options);
            yield return Run("the check's read", file, ids, threads, CheckRead, options);
        }
    }

    private static PickResult Run(string name, string file, string[] ids, int threads, string sql, BenchOptions options)
    {
        string connectionString = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        // One slot per thread, a cache line apart.
        const int Stride = 16;
        // With a stride of 16 longs, or 128 bytes, thread 3 counts in element 48; the elements
        // between stay unused and keep threads off each other's cache lines.
        var counts = new long[threads * Stride];
        using var stop = new CancellationTokenSource();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int slot = t * Stride;
            // Seeds 1, 17, 33 and so on give each thread its own sequence, the same in every run.
            workers[t] = new Thread(() => Loop(connectionString, sql, ids, new Random(slot + 1), counts, slot, stop.Token)) { IsBackground = true };
            workers[t].Start();
        }
        // Gives the threads up to two seconds to connect and fill their caches; a warm-up of 5
        // still waits 2, and 0 waits not at all.
        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(options.Warmup, 2)));
        long before = Sum(counts, Stride);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        long after = Sum(counts, Stride);
        // Sleep can last longer than asked, so the rate uses the measured time. The threads are
        // stopped only after both samples, so the counting window holds no start or stop.
        double seconds = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        // The threads must end before the token source is disposed.
        foreach (var worker in workers)
            worker.Join();
        var result = new PickResult(name, threads, (after - before) / seconds);
        Console.WriteLine($"SQLite pick, {name}, {threads} threads: {result.PerSecond:N0} picks/s");
        return result;
    }

    private static void Loop(string connectionString, string sql, string[] ids, Random random, long[] counts, int slot, CancellationToken stop)
    {
        using var connection = Open(connectionString);
        using var command = Prepare(connection, sql);
        command.Prepare();
        while (!stop.IsCancellationRequested)
        {
            Pick(command, ids[random.Next(ids.Length)]);
            // Each slot has only one writer, so no interlocked add is needed; the volatile write
            // lets Sum see the progress from another thread.
            Volatile.Write(ref counts[slot], counts[slot] + 1);
        }
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$d", SqliteType.Text);
        return command;
    }

    private static void Pick(SqliteCommand command, string id)
    {
        command.Parameters[0].Value = id;
        using var reader = command.ExecuteReader();
        // A missing account or a friend code that is not six characters long ends the run with an
        // exception, so a lookup that finds nothing cannot pass for a fast pick.
        if (!reader.Read() || reader.GetString(1).Length != 6)
            throw new InvalidOperationException($"no account {id} in the copy");
        // Reads the other columns too, so that fetching them is part of the cost.
        _ = reader.GetInt64(0) + reader.GetString(2).Length + reader.GetInt64(3);
    }

    /// <summary>
    /// Adds up the used slots while the threads go on counting, so the total is a close sample and
    /// not an exact instant.
    /// </summary>
    private static long Sum(long[] counts, int stride)
    {
        long sum = 0;
        for (int i = 0; i < counts.Length; i += stride)
            sum += Volatile.Read(ref counts[i]);
        return sum;
    }
}
