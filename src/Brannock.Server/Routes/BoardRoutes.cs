using Brannock.Server.Http;

namespace Brannock.Server.Routes;

/// <summary>Leaderboards, directly under "/System/". Until boards are built, both scripts refuse.</summary>
internal static class BoardRoutes
{
    public static void MapBoardScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.System);
        group.MapGet("/Boards.php", () => Replies.Failure);
        group.MapPost("/Soards.php", () => Replies.Failure);
    }
}
