using Brannock.Server.Http;

namespace Brannock.Server.Routes;

/// <summary>Match-making and match reports. Until the match store is built, both refuse every request.</summary>
internal static class MatchRoutes
{
    public static void MapMatchScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapPost("/GameRetrieve.php", () => Replies.Failure);
        group.MapPost("/GameReport.php", () => Replies.Failure);
    }
}
