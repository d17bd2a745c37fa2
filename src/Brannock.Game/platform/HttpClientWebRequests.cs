using System.Net.Http;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The HTTP client of the desktop: each request runs on the thread pool through one shared
/// <see cref="HttpClient"/> and publishes its outcome for the frame that polls it.
/// </summary>
public sealed class HttpClientWebRequests : IWebRequestPlatform, IDisposable
{
    /// <summary>The largest reply read; the game's replies are a few kilobytes.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient client;
    private readonly Task ready;

    /// <param name="timeout">
    /// How long the transport waits before it gives up. The game's own limits are counted in frame time
    /// and leave the request running; this bound only stops a request that would otherwise never end.
    /// </param>
    /// <param name="ready">
    /// Ends when the server can be reached (a server this process is still starting); requests wait for it
    /// off the frame, and go ahead whether it succeeded or not.
    /// </param>
    public HttpClientWebRequests(TimeSpan? timeout = null, Task? ready = null)
    {
        this.ready = ready ?? Task.CompletedTask;
        client = new HttpClient
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(100),
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public IWebRequest Get(string url) => Start(url, null);

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(url, new List<KeyValuePair<string, string>>(fields));

    private IWebRequest Start(string url, List<KeyValuePair<string, string>>? form)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new FinishedWebRequest("Not an http or https address: " + url, "");
        var request = new Pending();
        // Even the first step of a request (proxy and name look-ups) stays off the frame.
        _ = Task.Run(() => RunAsync(request, uri, form));
        return request;
    }

    private async Task RunAsync(Pending request, Uri uri, List<KeyValuePair<string, string>>? form)
    {
        string? error = null;
        string text = "";
        try
        {
            await ready.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            using var message = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (form is not null)
                message.Content = new FormUrlEncodedContent(form);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                error = "HTTP " + ((int)response.StatusCode).ToString(Num.Invariant) + " " + response.ReasonPhrase;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a task may be waiting on it without a limit.
            error = e.Message.Length > 0 ? e.Message : e.GetType().Name;
            text = "";
        }
        request.Finish(error, text);
    }

    public void Dispose() => client.Dispose();

    private sealed class Pending : IWebRequest
    {
        private volatile bool done;
        private string? error;
        private string text = "";

        public bool IsDone => done;

        public string? Error => done ? error : null;

        public string Text => done ? text : "";

        // The outcome is written before the flag, so a frame that sees the flag sees the outcome.
        public void Finish(string? error, string text)
        {
            this.error = error;
            this.text = text;
            done = true;
        }
    }
}
