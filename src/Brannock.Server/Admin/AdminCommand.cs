/*
 * Carries out one administrative command against the game's store and returns a process exit code.
 * RunAsync checks the words first, then builds the settings from the arguments after them, and
 * only then opens the store, so mistyped input never touches data. RunOnStoreAsync does the work
 * and prints the result to the output writer, while refusals and failures go to the error writer.
 * Unlike a starting server, it does not call GameServer.PrepareAsync, so an empty store gets no
 * seeded opponents here.
 */
using System.Globalization;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Admin;

/// <summary>
/// The operator's command, run in its own process on the store the server's configuration names:
/// "admin grant DEVICEID COINS", "admin ban DEVICEID", "admin unban DEVICEID", "admin reset DEVICEID",
/// "admin stats". Options after the words are configuration, as for the server (--Brannock:DataDirectory=…).
/// </summary>
internal static class AdminCommand
{
    /// <summary>
    /// Program returns these as the process exit code. A ban or reset that changed nothing still
    /// counts as Ok.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    private const string UsageText =
        "usage: admin grant DEVICEID COINS | admin ban DEVICEID | admin unban DEVICEID | admin reset DEVICEID | admin stats\n" +
        "       followed by configuration options such as --Brannock:DataDirectory=PATH or --ConnectionStrings:Brannock=CONNECTION";

    /// <summary>
    /// Expects args without the leading "admin", which Program has already cut off.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        string verb = args.Length > 0 ? args[0] : "";
        // Counts the verb itself, so it is also the index where options begin: in "grant ID 50
        // --x=y" it is 3 and args[3..] holds the option.
        int words = verb switch
        {
            "grant" => 3,
            "ban" or "unban" or "reset" => 2,
            "stats" => 1,
            _ => -1,
        };
        // An option standing where a word belongs is refused, so "ban --x=y" prints the usage
        // instead of taking "--x=y" as a device.
        if (words < 0 || args.Length < words || args.Skip(1).Take(words - 1).Any(a => a.StartsWith('-')))
        {
            await error.WriteLineAsync(UsageText);
            return Usage;
        }
        string deviceId = words > 1 ? args[1] : "";
        if (words > 1 && !DeviceIds.IsValid(deviceId))
        {
            await error.WriteLineAsync($"not a device identifier (letters, digits, '.' and '_', at most {DeviceIds.MaxLength}): {deviceId}");
            return Usage;
        }
        int coins = 0;
        // NumberStyles.None allows digits only, so "+5", "1,000" and " 5" fail, as does a number
        // above int.MaxValue. args[2] exists here because grant requires three words.
        if (verb == "grant" && (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out coins) || coins <= 0))
        {
            await error.WriteLineAsync($"COINS must be a whole number from 1 to {int.MaxValue}: {args[2]}");
            return Usage;
        }

        ServerSettings settings;
        try
        {
            settings = ServerSettings.From(Configuration(args[words..]));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            await error.WriteLineAsync($"configuration: {e.Message}");
            return Failed;
        }

        try
        {
            await RunOnStoreAsync(verb, deviceId, coins, settings, output, clock);
            // Reached only after the store is closed, so a listed exception while closing still
            // yields Failed, even if the result was already printed.
            return Ok;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            await error.WriteLineAsync($"the store could not be used: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// Relies on RunAsync's checks: an unknown verb would match no case and end silently. deviceId
    /// is empty for stats, and coins is 0 except for grant.
    /// </summary>
    private static async Task RunOnStoreAsync(string verb, string deviceId, int coins, ServerSettings settings, TextWriter output, TimeProvider clock)
    {
        await using var store = await GameStores.OpenAsync(settings);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        switch (verb)
        {
            case "grant":
                await store.AddGrantAsync(deviceId, coins, now);
                await output.WriteLineAsync($"granted {coins} coins to {deviceId}; they are sent with its next check");
                break;
            case "ban":
            case "unban":
                bool changed = await store.SetBannedAsync(deviceId, verb == "ban", now);
                // The verb plus "ned" gives "banned" or "unbanned".
                await output.WriteLineAsync(changed ? $"{verb}ned {deviceId}" : $"{deviceId} was not {(verb == "ban" ? "unbanned" : "banned")}; nothing changed");
                break;
            case "reset":
                bool known = await store.ResetAsync(deviceId);
                await output.WriteLineAsync(known ? $"reset {deviceId}: its account and everything it left are gone" : $"{deviceId} is unknown; nothing changed");
                break;
            case "stats":
                // Midnight UTC of the current day in Unix seconds: a clock at 100000 gives 86400.
                var today = new DateTimeOffset(clock.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeSeconds();
                var stats = await store.StatsAsync(today);
                await output.WriteLineAsync($"accounts: {stats.Accounts}");
                // A mode missing from the result still gets its line, with the default value.
                for (int mode = 1; mode <= 9; mode++)
                    await output.WriteLineAsync($"records mode {mode}: {stats.RecordsPerMode.GetValueOrDefault(mode)}");
                await output.WriteLineAsync($"reports today (UTC): {stats.ReportsSince}");
                break;
        }
    }

    // The server's sources in the server's order, so that the command and the server find the same store.
    private static IConfiguration Configuration(string[] options)
    {
        string environment = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        // Later sources override earlier ones, so an option on the command line wins over the
        // environment and both JSON files. The files are looked up beside the program, whatever
        // the working directory.
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(options)
            .Build();
    }
}
