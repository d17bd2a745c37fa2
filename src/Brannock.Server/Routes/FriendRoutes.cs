using Brannock.Server.Http;

namespace Brannock.Server.Routes;

/// <summary>Friend codes entered by players, and the crew script. Until friendships are built, both refuse.</summary>
internal static class FriendRoutes
{
    public static void MapFriendScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapGet("/friends.php", () => Replies.Failure);
        group.MapPost("/CrewAdvance.php", () => Replies.Failure);
    }
}
