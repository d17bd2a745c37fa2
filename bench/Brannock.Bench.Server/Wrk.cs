/*
 * Runs the wrk load generator as a child process and turns its output into a WrkResult.
 * Wrk.RunAsync passes the load settings on the command line and the account count and path to the
 * Lua script, waits for the exit, then parses the one line starting with "RESULT " that the script
 * must print.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brannock.Bench.Server;

internal sealed record WrkResult(long Requests, double Seconds, double P50Ms, double P99Ms, double MaxMs,
    long Connect, long Read, long Write, long Status, long Timeout)
{
    /// <summary>
    /// Divides by the duration wrk reported, not the seconds asked for.
    /// </summary>
    public double PerSecond => Requests / Seconds;

    public long Errors => Connect + Read + Write + Status + Timeout;
}

/// <summary>Runs wrk with the check-in script against one address and reads its result line.</summary>
internal static class Wrk
{
    public const string CheckPath = "/System/Brannock/checkUnlocks.php";

    public static async Task<WrkResult> RunAsync(Uri address, BenchOptions options, int seconds, bool echo, string scriptFile = "checkins.lua", string path = CheckPath)
    {
        string script = Path.Combine(AppContext.BaseDirectory, scriptFile);
        // Only scheme, host and port of the address are used; what follows "--" goes to the
        // script, which gets the path there. wrk refuses fewer connections than threads.
        string[] arguments =
        [
            $"-t{options.WrkThreads}", $"-c{options.Connections}", $"-d{seconds}s", "--timeout", "2s", "-s", script,
            address.GetLeftPart(UriPartial.Authority) + "/", "--", options.Accounts.ToString(CultureInfo.InvariantCulture), path,
        ];
        if (echo)
            Console.WriteLine("wrk " + string.Join(' ', arguments));
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start (apt-get install -y wrk)");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        string text = await output;
        if (echo)
            Console.Write(text);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"wrk exited with {process.ExitCode}: {text}{await error}");
        string line = text.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("wrk printed no result line: " + text);
        // Fields are name=whole number, in any order: "p50_us=1500" becomes 1500 here and 1.5 ms
        // below. A repeated name or a value that is not a whole number throws.
        var fields = line["RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('='))
            .ToDictionary(f => f[0], f => long.Parse(f[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        // Microseconds become seconds (divided by 1e6) or milliseconds (by 1e3); a missing field
        // throws KeyNotFoundException.
        return new WrkResult(fields["requests"], fields["duration_us"] / 1e6, fields["p50_us"] / 1e3, fields["p99_us"] / 1e3, fields["max_us"] / 1e3,
            fields["connect"], fields["read"], fields["write"], fields["status"], fields["timeout"]);
    }
}
