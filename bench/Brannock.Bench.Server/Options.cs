/*
 * Turns the command line into a checked BenchOptions and reads facts about the machine for the
 * printed headings. Parse returns null for anything it does not accept, and the callers answer
 * that with a usage text.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brannock.Bench.Server;

/// <summary>
/// Seconds and Warmup are whole seconds. Stores may be empty, which leaves out both databases, and
/// an empty PostgresExtra adds nothing.
/// </summary>
internal sealed record BenchOptions(int Seconds, int Warmup, int Rounds, int Accounts, int Connections, int WrkThreads, IReadOnlySet<string> Stores, string PostgresExtra)
{
    public static BenchOptions? Parse(string[] args)
    {
        int seconds = 10, warmup = 5, rounds = 3, accounts = 10_000, connections = 64, threads = 4;
        string postgresExtra = "";
        var stores = new HashSet<string>(StringComparer.Ordinal) { "sqlite", "postgres" };
        // Reads name and value in pairs. For "--seconds 5 --rounds" the loop stops after the first
        // pair, and the odd length is refused below.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            bool ok = args[i] switch
            {
                "--seconds" => int.TryParse(value, CultureInfo.InvariantCulture, out seconds),
                "--warmup" => int.TryParse(value, CultureInfo.InvariantCulture, out warmup),
                "--rounds" => int.TryParse(value, CultureInfo.InvariantCulture, out rounds),
                "--accounts" => int.TryParse(value, CultureInfo.InvariantCulture, out accounts),
                "--connections" => int.TryParse(value, CultureInfo.InvariantCulture, out connections),
                "--threads" => int.TryParse(value, CultureInfo.InvariantCulture, out threads),
                "--stores" => SetStores(stores, value),
                "--postgres-extra" => Set(out postgresExtra, value),
                _ => false,
            };
            if (!ok)
                return null;
        }
        // Only the warm-up may be zero, which skips it.
        if (args.Length % 2 != 0 || seconds < 1 || warmup < 0 || rounds < 1 || accounts < 1 || connections < 1 || threads < 1)
            return null;
        return new BenchOptions(seconds, warmup, rounds, accounts, connections, threads, stores, postgresExtra);
    }

    /// <summary>
    /// Lets a plain assignment stand as an arm of the switch, which needs a bool.
    /// </summary>
    private static bool Set(out string field, string value)
    {
        field = value;
        return true;
    }

    /// <summary>
    /// Replaces the default set. Names must match exactly, so "sqlite, postgres" with a space is
    /// refused, while a repeated name is harmless in a set.
    /// </summary>
    private static bool SetStores(HashSet<string> stores, string value)
    {
        stores.Clear();
        if (value == "none")
            return true;
        foreach (var store in value.Split(','))
        {
            if (store is not ("sqlite" or "postgres"))
                return false;
            stores.Add(store);
        }
        return true;
    }
}

internal static class Machine
{
    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes.
    /// </summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    public static string Architecture()
    {
        try
        {
            using var uname = Process.Start(new ProcessStartInfo("uname", "-m") { RedirectStandardOutput = true }) ?? throw new InvalidOperationException();
            // Read to the end before waiting, so that the child cannot block on a full pipe.
            string machine = uname.StandardOutput.ReadToEnd().Trim();
            uname.WaitForExit();
            return machine;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Reached when uname cannot be started, as on a system without it.
            return System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
        }
    }
}
