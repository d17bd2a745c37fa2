/*
 * Creates the accounts for a load run and later proves that the load left them intact. CreateAsync
 * checks in each device once and keeps its friend code; VerifyAsync checks the same devices in
 * again and compares. The count it also needs comes from the caller, for which the two Count
 * methods read the store directly rather than through the server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brannock.Bench.Server;

/// <summary>
/// The accounts the load checks in: created by real first check-ins, and afterwards checked to be the
/// same accounts, none added or lost.
/// </summary>
internal sealed class Accounts
{
    /// <summary>
    /// Entry i belongs to DeviceId(i); VerifyAsync relies on this order.
    /// </summary>
    private readonly string[] friendCodes;

    private Accounts(string[] friendCodes) => this.friendCodes = friendCodes;

    /// <summary>The identifiers wrk's script makes too, shaped like the desktop's own.</summary>
    public static string DeviceId(int i) => string.Create(CultureInfo.InvariantCulture, $"dev{100000000 + i}{999999999 - i}");

    public static async Task<Accounts> CreateAsync(Uri address, BenchOptions options)
    {
        var watch = Stopwatch.StartNew();
        var codes = new string[options.Accounts];
        using var client = Client(address, options.Connections);
        // Check-ins run in parallel, but each writes only its own index, so the array needs no
        // lock.
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Accounts), new ParallelOptions { MaxDegreeOfParallelism = options.Connections },
            async (i, ct) => codes[i] = await CheckAsync(client, i, ct));
        // Two devices with the same code could not be told apart in the later comparison, so the
        // run stops here.
        int distinct = codes.Distinct(StringComparer.Ordinal).Count();
        if (distinct != codes.Length)
            throw new InvalidOperationException($"{codes.Length} accounts got only {distinct} distinct friend codes");
        Console.WriteLine($"{options.Accounts} accounts created by first check-ins in {watch.Elapsed.TotalSeconds:F1} s");
        return new Accounts(codes);
    }

    /// <summary>After the load: every account answers with the friend code it was given, and the store holds exactly these.</summary>
    public async Task<bool> VerifyAsync(Uri address, long storedAccounts)
    {
        using var client = Client(address, 16);
        // Up to 16 checks add to it at once, which a plain list would not allow.
        var wrong = new ConcurrentBag<int>();
        await Parallel.ForEachAsync(Enumerable.Range(0, friendCodes.Length), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            // Only a changed code is collected; a malformed or failed reply throws in CheckAsync
            // and ends the verification.
            if (await CheckAsync(client, i, ct) != friendCodes[i])
                wrong.Add(i);
        });
        // Both tests are needed: a surplus account leaves the known codes unchanged and shows only
        // in the count.
        bool ok = wrong.IsEmpty && storedAccounts == friendCodes.Length;
        Console.WriteLine(ok
            ? $"verified: all {friendCodes.Length} accounts kept their friend codes, {storedAccounts} accounts stored"
            : $"WRONG: {wrong.Count} accounts changed friend code; {storedAccounts} accounts stored, {friendCodes.Length} expected");
        return ok;
    }

    public static async Task<long> CountSqliteAsync(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, "server.db");
        // Read-only mode makes a missing file an error instead of creating an empty database.
        // Without pooling, disposal really closes the file, so no handle outlives the count.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    public static async Task<long> CountPostgresAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM accounts", connection);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The handler's limit matches the callers' parallelism, so each running request can have its
    /// own connection.
    /// </summary>
    private static HttpClient Client(Uri address, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = address };

    // A plain check reply, "3:{code}:{secret}:{unix seconds}"; anything else is a failure of the run.
    private static async Task<string> CheckAsync(HttpClient client, int i, CancellationToken ct)
    {
        // For i = 5 this is dev100000005999999994, sent as both tag and DeviceID.
        string id = DeviceId(i);
        using var response = await client.GetAsync(new Uri($"{Wrk.CheckPath}?tag={id}&DeviceID={id}", UriKind.Relative), ct);
        string reply = await response.Content.ReadAsStringAsync(ct);
        string[] fields = reply.Split(':');
        // The code must have exactly six characters, so "3:ABCDEF:{secret}:{time}" passes and a
        // five-character code fails. The exception quotes the reply to show what came back.
        if (!response.IsSuccessStatusCode || fields.Length != 4 || fields[0] != "3" || fields[1].Length != 6)
            throw new InvalidOperationException($"check-in of {id} answered {(int)response.StatusCode} \"{reply}\"");
        return fields[1];
    }
}
