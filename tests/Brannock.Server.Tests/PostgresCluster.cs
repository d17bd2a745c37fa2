/*
 * Provides the PostgreSQL server that the tests create their databases in. StartAsync either
 * connects to a server named by an environment variable or runs initdb and pg_ctl in a temporary
 * directory; CreateDatabaseAsync then makes one database per call. DisposeAsync stops the server
 * and deletes the directory, but only for a cluster started here, which it recognises by root
 * being set. The programs run through RunPgAsync, which switches user when needed, and RunAsync,
 * which turns a failing exit code into an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Brannock.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL for the tests: the server named by BRANNOCK_TEST_POSTGRES, or else a cluster
/// of our own in a temporary directory on a free port, run as the "postgres" user when we are root
/// (PostgreSQL refuses to run as root). Every test gets a database of its own in it.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    public const string Variable = "BRANNOCK_TEST_POSTGRES";

    private readonly string? dataDirectory;
    /// <summary>
    /// Null for an external server, and then dataDirectory and bin are null as well. Code that uses
    /// those two must only run for our own cluster.
    /// </summary>
    private readonly string? root;
    private readonly string? bin;
    private readonly bool asPostgresUser;
    /// <summary>
    /// Raised with Interlocked, so that tests asking at the same time get different numbers.
    /// </summary>
    private int databases;

    private PostgresCluster(string adminConnectionString, string? root = null, string? bin = null, bool asPostgresUser = false)
    {
        AdminConnectionString = adminConnectionString;
        this.root = root;
        this.bin = bin;
        this.asPostgresUser = asPostgresUser;
        dataDirectory = root is null ? null : Path.Combine(root, "data");
    }

    public string AdminConnectionString { get; }

    /// <summary>Where our own cluster's Unix socket is; null for a server named by the variable.</summary>
    public string? SocketDirectory => root;

    public static async Task<PostgresCluster> StartAsync()
    {
        // A variable that is set but empty counts as not set.
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } external)
        {
            // Opened once so that a wrong connection string fails here and not in the first test
            // that uses it.
            await using var probe = new NpgsqlConnection(external);
            await probe.OpenAsync();
            return new PostgresCluster(external);
        }

        string bin = FindBinaries() ?? throw new InvalidOperationException(
            "no PostgreSQL binaries under /usr/lib/postgresql/*/bin (Debian's postgresql package installs them)");
        bool asPostgres = Environment.UserName == "root";
        string root = Directory.CreateTempSubdirectory("brannock-pg-").FullName;
        // The port is not known yet, so this instance has no connection string. It serves to run
        // the programs and to clean up after a failure; the instance returned below takes over the
        // same directory.
        var cluster = new PostgresCluster("", root, bin, asPostgres);
        try
        {
            // The directory was created by root and is open to its owner alone, so it has to
            // change hands before initdb runs as postgres.
            if (asPostgres)
                await RunAsync("chown", ["postgres:postgres", root]);
            await cluster.RunPgAsync("initdb", ["-D", cluster.dataDirectory!, "-U", "brannock", "-A", "trust", "-E", "UTF8", "--no-sync"]);
            int port = FreePort();
            // Durability is of no use to a throw-away cluster; speed is.
            string serverOptions = string.Create(CultureInfo.InvariantCulture,
                $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            // With -w pg_ctl returns once the server accepts connections, or fails after 60
            // seconds, so the connection string returned next can be used at once.
            await cluster.RunPgAsync("pg_ctl", ["-D", cluster.dataDirectory!, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "-o", serverOptions, "start"]);
            return new PostgresCluster($"Host=127.0.0.1;Port={port};Username=brannock;Database=postgres;Pooling=true", root, bin, asPostgres);
        }
        catch
        {
            // Stops the server if it got as far as starting and removes the directory; the
            // original exception then goes on to the caller.
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The parts before the GUID take at least 18 characters and the GUID 32, so the name has
        // at least 50 and the cut cannot go out of range. With process 12345 and database 7 it has
        // 54, and the GUID keeps 28 of its digits. PostgreSQL would shorten names over 63 bytes.
        string name = $"brannock_test_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}"[..50];
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var cmd = connection.CreateCommand();
            // The name is made here, of letters, digits and underscores only.
            cmd.CommandText = $"CREATE DATABASE {name}";
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, MaxPoolSize = 100 }.ConnectionString;
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections first, for an external server too, as they would outlive
        // the tests or break when the server stops.
        NpgsqlConnection.ClearAllPools();
        if (root is null)
            return;
        if (File.Exists(Path.Combine(dataDirectory!, "postmaster.pid")))
        {
            try
            {
                // An immediate stop skips the orderly shutdown, which is acceptable because the
                // data is deleted next. If pg_ctl fails, the exception is dropped so that the
                // deletion is still tried.
                await RunPgAsync("pg_ctl", ["-D", dataDirectory!, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
            }
        }
        Directory.Delete(root, recursive: true);
    }

    private static string? FindBinaries()
    {
        const string installs = "/usr/lib/postgresql";
        if (!Directory.Exists(installs))
            return null;
        // Compares versions as numbers, so 10 ranks above 9. A directory name that is not a whole
        // number counts as 0 and comes last. The result is null if no installation has both
        // programs.
        return Directory.GetDirectories(installs)
            .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), CultureInfo.InvariantCulture, out int v) ? v : 0))
            .OrderByDescending(d => d.Version)
            .Select(d => Path.Combine(d.Dir, "bin"))
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which must be read while the listener is
        // still open.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task RunPgAsync(string program, string[] arguments)
    {
        string path = Path.Combine(bin!, program);
        // The double dash ends runuser's own options, so that -D and the like reach the PostgreSQL
        // program.
        return asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", path, .. arguments]) : RunAsync(path, arguments);
    }

    private static async Task RunAsync(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are read from the start: a program that fills a pipe nobody reads would
        // block, and the wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {await output}{await error}");
    }
}
