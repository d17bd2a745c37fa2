using Brannock.Server.Http;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>Timed prize approval: one approved claim per device in any prize period, whatever the client believes.</summary>
internal static class PrizeRoutes
{
    private static readonly IResult Approved = Replies.Text("1");
    private static readonly IResult Refused = Replies.Text("0");

    public static void MapPrizeScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapGet("/claiming.php", Claim);
    }

    private static async Task<IResult> Claim(HttpContext context, IGameStore store, TimeProvider clock, ServerSettings settings)
    {
        var query = context.Request.Query;
        if (!RequestFields.TryGetSingle(query, "tag", out var deviceId) || !DeviceIds.IsValid(deviceId)
            || !RequestFields.TryGetSingle(query, "vcode", out var vcode))
        {
            return Replies.Failure;
        }
        // The client counts the escaped identifier; a valid identifier escapes to itself.
        if (!CheckNumbers.Matches(vcode, settings.CheckNumbers.ForPrize(deviceId.Length)))
            return Replies.Failure;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        return await store.ClaimPrizeAsync(deviceId, settings.PrizePeriodSeconds, now, CancellationToken.None) ? Approved : Refused;
    }
}
