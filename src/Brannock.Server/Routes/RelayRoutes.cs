/*
 * Admits players to the live-duel relay over WebSockets. A request passes from the header checks
 * to the account lookup and only then to the socket upgrade, because a refusal needs an ordinary
 * HTTP status. RelayHub then serves the socket under the account's friend code until its task
 * ends.
 */
using System.Security.Cryptography;
using System.Text;
using Brannock.Server.Relay;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>The live-duel relay: one WebSocket per player, who says who it is with its device and secret.</summary>
internal static class RelayRoutes
{
    public static void MapRelay(this WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Map(RelayWords.Path, async (HttpContext context, IGameStore store, RelayHub hub, IHostApplicationLifetime lifetime) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
                return Results.BadRequest();
            string device = context.Request.Headers[RelayWords.DeviceHeader].ToString();
            string secret = context.Request.Headers[RelayWords.SecretHeader].ToString();
            // A missing secret header reads as an empty string and is refused here, before the
            // store is asked.
            if (!Rules.DeviceIds.IsValid(device) || secret.Length is 0 or > 128)
                return Results.Unauthorized();
            var account = await store.FindAccountAsync(device, context.RequestAborted);
            if (account is null || account.Ban != BanState.None || !SameSecret(account.Secret, secret))
                return Results.Unauthorized();
            // The socket is disposed when this handler returns, so ServeAsync must not complete
            // while the hub still uses it.
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // A stopping server ends its players' sockets at once, so that their peers hear of it.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            await hub.ServeAsync(socket, account.FriendCode, ending.Token);
            return Results.Empty;
        });
    }

    /// <summary>
    /// FixedTimeEquals takes time that depends on the length and not the content; inputs of unequal
    /// length compare as false.
    /// </summary>
    private static bool SameSecret(string stored, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(given));
}
