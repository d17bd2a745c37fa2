using System.Globalization;
using Brannock.Server.Http;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>The clock and the check-in: accounts, grants, bans and tunes.</summary>
internal static class ClockAndAccountRoutes
{
    public const string GotField = "Got";

    public static void MapClockAndAccountScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapGet("/firstScript.php", FirstScript);
        group.MapGet("/checkUnlocks.php", CheckUnlocks);
    }

    // The whole query is the device identifier: "firstScript.php?{DeviceID}".
    private static IResult FirstScript(HttpContext context, TimeProvider clock, RecentClocks clocks)
    {
        string query = context.Request.QueryString.Value ?? "";
        if (query.Length < 2 || !DeviceIds.IsValid(query[1..]))
            return Replies.Failure;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        clocks.Asked(query[1..], now);
        return Replies.Text(string.Create(CultureInfo.InvariantCulture, $"1:{now}"));
    }

    private static async Task<IResult> CheckUnlocks(HttpContext context, IGameStore store, TimeProvider clock, ServerSettings settings, ServerMetrics metrics, RecentClocks clocks)
    {
        var query = context.Request.Query;
        if (!RequestFields.TryGetSingle(query, "tag", out var tag) || !RequestFields.TryGetSingle(query, "DeviceID", out var deviceId)
            || tag != deviceId || !DeviceIds.IsValid(deviceId))
        {
            return Replies.Failure;
        }
        // "Got": the receipt of the newest grant the client has saved; older clients send none.
        long? receipt = null;
        if (query.ContainsKey(GotField))
        {
            if (!RequestFields.TryGetSingle(query, GotField, out var got)
                || !long.TryParse(got, NumberStyles.None, CultureInfo.InvariantCulture, out long saved))
            {
                return Replies.Failure;
            }
            receipt = saved;
        }
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Not cancelled with the request: once grants are marked sent, the reply is written whether or
        // not the client is still there, exactly as if it had timed out on its side.
        var checkIn = await store.CheckInAsync(deviceId, now, receipt, clocks.AskedLately(deviceId, now), CancellationToken.None);
        metrics.Checked(checkIn);
        return Replies.Text(CheckReply.Format(checkIn, now, settings.Tunes));
    }
}
