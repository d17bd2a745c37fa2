/*
 * Runs the check-in benchmark, or hands over to another one named by the first argument. It starts
 * a bare endpoint and a server for each chosen store, creates accounts, and lets wrk load the
 * targets in turn for several rounds. Then each target verifies its accounts, and the SQLite file
 * is copied for the bare picks. Results gather in lists declared outside the try block, because
 * the tables are printed after the servers are down and the temporary directory is gone.
 */
using System.Diagnostics;
using System.Globalization;
using Brannock.Bench.Server;
using Brannock.Server;
using Brannock.Server.Tests;
using Npgsql;

// Check-ins per second of the game server under wrk on loopback, on SQLite and on PostgreSQL, beside a
// bare ASP.NET Core endpoint (before and after) and bare SQLite picks of the same accounts, in one run.
//   [--seconds 10] [--warmup 5] [--rounds 3] [--accounts 10000] [--connections 64] [--threads 4] [--stores sqlite,postgres|none]
//   [--postgres-extra "Key=Value;..."]: appended to the server's PostgreSQL connection string
// Exits with 1 if any request failed, any reply was wrong or an account appeared or vanished.
// "matches" or "boards" first: match-making and reports (Matches.cs), or the boards script (BoardsBench.cs), instead.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Comes after the culture is set, so numbers are printed in the same form by the other benchmarks
// too, whatever the machine's locale.
if (args.Length > 0 && args[0] == "matches")
    return await MatchBench.RunAsync(args[1..]);
// FirstOrDefault gives null for an empty command line, so no length check is needed.
if (args.FirstOrDefault() == "boards")
    return await BoardsBench.RunAsync(args[1..]);
var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Brannock.Bench.Server [--seconds N] [--warmup N] [--rounds N] [--accounts N] [--connections N] [--threads N] [--stores sqlite,postgres|none] [--postgres-extra \"Key=Value;...\"]");
    return 2;
}

Console.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm} UTC; nproc {Environment.ProcessorCount}; {Machine.Architecture()}; .NET {Environment.Version}; "
    + $"server GC {System.Runtime.GCSettings.IsServerGC}; load average {Machine.LoadAverage()}");
Console.WriteLine($"wrk: {options.Connections} connections, {options.WrkThreads} threads, {options.Warmup} s warm-up of each target, then {options.Rounds} rounds of {options.Seconds} s each; {options.Accounts} accounts");

string root = Directory.CreateTempSubdirectory("brannock-bench-").FullName;
var results = new List<(int Round, string Name, WrkResult Result)>();
var picks = new List<PickResult>();
bool failed = false;
try
{
    // Every target is up for the whole run and measured in turn, round after round, so that a change in
    // the machine's load falls on all of them.
    var targets = new List<(string Name, Uri Address, Func<Task<bool>> Verify)>();
    // Declared inside the try, so this and the servers below are disposed before the finally block
    // deletes their files.
    await using var bare = await BareEndpoint.StartAsync();
    // Has no accounts to verify. The tables look this target up by its exact name to work out the
    // ratios.
    targets.Add(("bare endpoint", bare.Address, () => Task.FromResult(true)));

    string sqliteDirectory = Path.Combine(root, "sqlite");
    // Null when the store was not chosen; await using accepts that and disposes nothing.
    await using var sqlite = options.Stores.Contains("sqlite") ? await GameServer.StartAsync(new GameServerOptions { DataDirectory = sqliteDirectory }) : null;
    if (sqlite is not null)
    {
        var accounts = await Accounts.CreateAsync(sqlite.Address, options);
        // The count is taken when the delegate runs, so accounts that appeared or vanished under
        // load show up.
        targets.Add(("checkUnlocks, SQLite", sqlite.Address, async () => await accounts.VerifyAsync(sqlite.Address, await Accounts.CountSqliteAsync(sqliteDirectory))));
    }

    // Declared before the server that uses it: disposal goes in reverse order, so the server stops
    // before its database does.
    await using var cluster = options.Stores.Contains("postgres") ? await PostgresCluster.StartAsync() : null;
    // In the extra settings {socket} stands for the cluster's socket directory, which is known
    // only once the cluster is up; "Host={socket}" would connect through it.
    string connectionString = cluster is null ? "" : await cluster.CreateDatabaseAsync() + (options.PostgresExtra.Length > 0 ? ";" + options.PostgresExtra.Replace("{socket}", cluster.SocketDirectory, StringComparison.Ordinal) : "");
    await using var postgres = cluster is null ? null : await GameServer.StartAsync(new GameServerOptions { ConnectionString = connectionString });
    if (cluster is not null && postgres is not null)
    {
        Console.WriteLine($"PostgreSQL {await PostgresVersion(cluster.AdminConnectionString)}; the server's connection string: {connectionString}");
        var accounts = await Accounts.CreateAsync(postgres.Address, options);
        targets.Add(("checkUnlocks, PostgreSQL", postgres.Address, async () => await accounts.VerifyAsync(postgres.Address, await Accounts.CountPostgresAsync(connectionString))));
    }

    // The condition does not depend on the target: with a warm-up of 0 it empties the whole
    // sequence.
    foreach (var target in targets.Where(_ => options.Warmup > 0))
    {
        Console.WriteLine($"warm-up: {target.Name}");
        await Wrk.RunAsync(target.Address, options, options.Warmup, echo: false);
    }
    for (int round = 1; round <= options.Rounds; round++)
    {
        foreach (var target in targets)
        {
            Console.WriteLine($"round {round}: {target.Name}; load average {Machine.LoadAverage()}");
            results.Add((round, target.Name, await Wrk.RunAsync(target.Address, options, options.Seconds, echo: true)));
        }
    }
    // The |= operator does not short-circuit, so the remaining targets are verified even after one
    // has failed.
    foreach (var target in targets)
        failed |= !await target.Verify();

    // Copied after the load, when the accounts exist. RunAll is a lazy iterator, and AddRange is
    // what makes it run.
    if (sqlite is not null)
        picks.AddRange(SqlitePick.RunAll(await SqlitePick.CopyAsync(sqliteDirectory, root), options));
}
finally
{
    Directory.Delete(root, recursive: true);
}

Console.WriteLine();
Console.WriteLine("| Round | Target | Requests/s | × bare | p50 (ms) | p99 (ms) | max (ms) | Requests | Errors (connect/read/write/status/timeout) |");
Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---|");
foreach (var (round, name, r) in results)
{
    // Single relies on each round holding exactly one bare result. A target at 30,000 requests/s
    // beside 120,000 bare gives 0.25.
    double bareRate = results.Single(b => b.Round == round && b.Name == "bare endpoint").Result.PerSecond;
    Console.WriteLine($"| {round} | {name} | {r.PerSecond:N0} | {r.PerSecond / bareRate:F2} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.MaxMs:F1} | {r.Requests:N0} | "
        + $"{r.Connect}/{r.Read}/{r.Write}/{r.Status}/{r.Timeout} |");
    // Request errors are added to the verdict while the table is printed, so this loop must run
    // before the exit code is chosen.
    failed |= r.Errors != 0;
}
Console.WriteLine();
Console.WriteLine("Medians over the rounds (× bare: the median of each round's ratio to that round's bare endpoint)");
Console.WriteLine("| Target | Requests/s | × bare | p99 (ms) | Errors |");
Console.WriteLine("|---|---:|---:|---:|---:|");
foreach (var name in results.Select(r => r.Name).Distinct())
{
    var mine = results.Where(r => r.Name == name).ToList();
    // Each round is compared with its own bare run before the median is taken, so a slow spell
    // that hits a whole round largely cancels out. Ratios of 0.20, 0.25 and 0.40 give 0.25.
    double ratio = Median(mine.Select(r => r.Result.PerSecond / results.Single(b => b.Round == r.Round && b.Name == "bare endpoint").Result.PerSecond));
    Console.WriteLine($"| {name} | {Median(mine.Select(r => r.Result.PerSecond)):N0} | {ratio:F2} | {Median(mine.Select(r => r.Result.P99Ms)):F2} | {mine.Sum(r => r.Result.Errors)} |");
}
Console.WriteLine();
Console.WriteLine("| Bare SQLite pick | Threads | Picks/s |");
Console.WriteLine("|---|---:|---:|");
foreach (var p in picks)
    Console.WriteLine($"| {p.Name} | {p.Threads} | {p.PerSecond:N0} |");
Console.WriteLine($"load average at the end {Machine.LoadAverage()}");
if (failed)
    Console.WriteLine("FAILED: errors above");
return failed ? 1 : 0;

// The middle value, or the mean of the two middle ones: 3, 1, 2 gives 2 and 1, 2, 3, 4 gives 2.5.
// It needs at least one value, which holds because Parse refuses fewer than one round.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// Opens a connection of its own, since the version is known only after connecting.
static async Task<string> PostgresVersion(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    return connection.PostgreSqlVersion.ToString();
}
