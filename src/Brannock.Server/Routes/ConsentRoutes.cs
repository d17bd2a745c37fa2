using Brannock.Server.Http;

namespace Brannock.Server.Routes;

/// <summary>
/// A stand-in for the advertising network's consent configuration, so that a game pointed at this
/// server learns at once whether to ask for data consent instead of waiting out a time-out. It says
/// the player is outside the consent region unless the server is configured to ask.
/// </summary>
internal static class ConsentRoutes
{
    public const string Path = "/Consent/config.json";

    public static void MapConsentConfiguration(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, (ServerSettings settings) => Results.Text(
            "{\"is_request_in_eea_or_unknown\":" + (settings.AskForConsent ? "true" : "false") + "}",
            "application/json; charset=utf-8"));
    }
}
