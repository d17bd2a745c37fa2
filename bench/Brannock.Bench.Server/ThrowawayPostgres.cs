/*
 * Sets up a private database server for a benchmark and removes it afterwards. StartAsync finds
 * the installed binaries, creates a temporary root, runs initdb and then pg_ctl, and returns the
 * object once the server accepts connections. Callers then use VersionAsync and
 * CreateDatabaseAsync, and finish with DisposeAsync, which stops the server and deletes the root.
 * External programs go through RunAsync, which turns a nonzero exit code into an
 * InvalidOperationException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Brannock.Bench.Server;

/// <summary>
/// A PostgreSQL cluster of our own in a temporary directory on a free port, as the server tests start
/// one: run as the "postgres" user when we are root, since PostgreSQL refuses to run as root.
/// </summary>
internal sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string root;
    private readonly string bin;
    private readonly bool asPostgresUser;
    /// <summary>
    /// Stays empty until pg_ctl reports the server up; StartAsync fills it before any caller gets
    /// the object.
    /// </summary>
    private string adminConnectionString = "";

    private ThrowawayPostgres(string root, string bin, bool asPostgresUser)
    {
        this.root = root;
        this.bin = bin;
        this.asPostgresUser = asPostgresUser;
    }

    private string DataDirectory => Path.Combine(root, "data");

    public static async Task<ThrowawayPostgres> StartAsync()
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException(
            "no PostgreSQL binaries under /usr/lib/postgresql/*/bin (Debian's postgresql package installs them)");
        bool asPostgres = Environment.UserName == "root";
        var cluster = new ThrowawayPostgres(Directory.CreateTempSubdirectory("brannock-bench-pg-").FullName, bin, asPostgres);
        try
        {
            // The temporary directory belongs to root at first, so initdb, run as postgres, could
            // not write in it without this.
            if (asPostgres)
                await RunAsync("chown", ["postgres:postgres", cluster.root]);
            await cluster.RunPgAsync("initdb", ["-D", cluster.DataDirectory, "-U", "brannock", "-A", "trust", "-E", "UTF8", "--no-sync"]);
            int port = FreePort();
            // The settings of the tests' cluster: they only change writes, and the measured load only reads.
            string serverOptions = string.Create(CultureInfo.InvariantCulture,
                $"-p {port} -k {cluster.root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            // With -w and -t 60, pg_ctl returns only when the server accepts connections, or fails
            // after 60 seconds, so callers need no retry loop. The server options travel as one
            // argument, which pg_ctl passes on to the server.
            await cluster.RunPgAsync("pg_ctl", ["-D", cluster.DataDirectory, "-l", Path.Combine(cluster.root, "server.log"), "-w", "-t", "60", "-o", serverOptions, "start"]);
            cluster.adminConnectionString = $"Host=127.0.0.1;Port={port};Username=brannock;Database=postgres;Pooling=false";
            return cluster;
        }
        catch
        {
            // Works on a half-built cluster too: with no postmaster.pid it only deletes the
            // directory.
            await cluster.DisposeAsync();
            throw;
        }
    }

    public async Task<string> VersionAsync()
    {
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        return connection.PostgreSqlVersion.ToString();
    }

    /// <summary>A new empty database (the name is ours: letters and underscores); its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using (var connection = new NpgsqlConnection(adminConnectionString))
        {
            await connection.OpenAsync();
            // CREATE DATABASE takes no parameters, so the name goes into the text unquoted and
            // PostgreSQL folds it to lower case; pass it in lower case to match the connection
            // string below.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name, Pooling = true, MaxPoolSize = 100 }.ConnectionString;
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the idle pooled connections of the whole process, not just those to this cluster.
        NpgsqlConnection.ClearAllPools();
        if (File.Exists(Path.Combine(DataDirectory, "postmaster.pid")))
        {
            try
            {
                // Immediate mode skips the shutdown checkpoint, which is wasted work on data about
                // to be deleted.
                await RunPgAsync("pg_ctl", ["-D", DataDirectory, "-m", "immediate", "-w", "stop"]);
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
        // Versions compare as numbers, so 16 comes before 9; a directory whose name is not a
        // number counts as 0 and comes last. The first with both programs wins.
        return Directory.GetDirectories(installs)
            .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), CultureInfo.InvariantCulture, out int v) ? v : 0))
            .OrderByDescending(d => d.Version)
            .Select(d => Path.Combine(d.Dir, "bin"))
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the listener on return frees it
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task RunPgAsync(string program, string[] arguments)
    {
        string path = Path.Combine(bin, program);
        // The "--" keeps runuser from taking the program's own options, such as -D, as its own.
        return asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", path, .. arguments]) : RunAsync(path, arguments);
    }

    private static async Task RunAsync(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both pipes are read while the process runs, since a full one would block it and the wait
        // would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {await output}{await error}");
    }
}
