using Brannock.Server.Http;

namespace Brannock.Server.Routes;

/// <summary>Timed prize approval. Until claims are built, every claim is refused.</summary>
internal static class PrizeRoutes
{
    public static void MapPrizeScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapGet("/claiming.php", () => Replies.Failure);
    }
}
