/*
 * Serves two plain-text scripts under the game folder, both of which check the device identifier
 * before they touch the store. AddFriend takes its fields from the query and also demands a
 * matching check number, while CrewAdvance takes a posted form and returns the account's secret.
 * Store calls get no cancellation token, so a client that hangs up does not cancel them.
 */
using System.Globalization;
using Brannock.Server.Http;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>Friend codes entered by players, and the crew script.</summary>
internal static class FriendRoutes
{
    public static void MapFriendScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapGet("/friends.php", AddFriend);
        group.MapPost("/CrewAdvance.php", CrewAdvance);
    }

    private static async Task<IResult> AddFriend(HttpContext context, IGameStore store, TimeProvider clock, ServerSettings settings)
    {
        var query = context.Request.Query;
        // With the default constants, a 10-character identifier and the code "AAAAAA" give s = 6 *
        // 65 = 390, so vcode must be 10 * 7 + 401 * 394 + 13 = 158077.
        if (!RequestFields.TryGetSingle(query, "tag", out var deviceId) || !DeviceIds.IsValid(deviceId)
            || !RequestFields.TryGetSingle(query, "code", out var code) || code.Length != FriendCodes.Length
            || !RequestFields.TryGetSingle(query, "vcode", out var vcode)
            || !CheckNumbers.Matches(vcode, settings.CheckNumbers.ForFriend(deviceId.Length, code)))
        {
            return Replies.Failure;
        }
        // Six characters that no code can have (a 0 or an O, say) name nobody.
        var result = FriendCodes.IsValid(code)
            ? await store.AddFriendAsync(deviceId, code, clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None)
            : FriendResult.UnknownCode;
        // The enum's number is the whole reply, so renumbering FriendResult changes what clients
        // receive.
        return Replies.Text(((int)result).ToString(CultureInfo.InvariantCulture));
    }

    // Minimal by design: the client keeps the secret it is handed and nothing else reads it.
    private static async Task<IResult> CrewAdvance(HttpContext context, IGameStore store, TimeProvider clock)
    {
        if (!context.Request.HasFormContentType)
            return Replies.Failure;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (!RequestFields.TryGetSingle(form, "tag", out var deviceId) || !DeviceIds.IsValid(deviceId))
            return Replies.Failure;
        var account = await store.EnsureAccountAsync(deviceId, clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
        return Replies.Text("1:" + account.Secret);
    }
}
