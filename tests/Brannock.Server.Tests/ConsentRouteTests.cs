/*
 * Starts a game server on a data directory of its own, once with AskForConsent off and once with
 * it on, and fetches the consent configuration over HTTP.
 */
namespace Brannock.Server.Tests;

/// <summary>The stand-in for the advertising network's consent configuration.</summary>
[Collection(StoreCollection.Name)]
public sealed class ConsentRouteTests(Stores stores)
{
    [Theory]
    [InlineData(false, "{\"is_request_in_eea_or_unknown\":false}")]
    [InlineData(true, "{\"is_request_in_eea_or_unknown\":true}")]
    public async Task The_consent_configuration_says_whether_to_ask(bool ask, string reply)
    {
        var settings = await stores.NewAsync(Stores.Sqlite);
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            AskForConsent = ask,
            ConfigureLogging = _ => { },
        });
        // Declared after the server, so it is disposed first and its connections are gone before
        // the server stops.
        using var http = new HttpClient { BaseAddress = server.Address };
        var response = await http.GetAsync("/Consent/config.json");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        // The body is compared as text, not as parsed JSON, so added spaces or another property
        // would fail here.
        Assert.Equal(reply, await response.Content.ReadAsStringAsync());
        // Only a GET is answered; anything else is refused the way every bad request is.
        var post = await http.PostAsync("/Consent/config.json", new StringContent(""));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, post.StatusCode);
    }
}
