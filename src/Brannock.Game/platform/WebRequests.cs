using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// One HTTP request in flight. It completes in the background; the game polls it once a frame and never
/// waits on it.
/// </summary>
public interface IWebRequest
{
    /// <summary>The request has finished, with a reply or with an error.</summary>
    bool IsDone { get; }

    /// <summary>Why it failed; null or empty when it did not (or is not done yet).</summary>
    string? Error { get; }

    /// <summary>The reply body as text; empty until done.</summary>
    string Text { get; }
}

/// <summary>The platform's HTTP client: GET and form POST, answered as plain text.</summary>
public interface IWebRequestPlatform
{
    IWebRequest Get(string url);

    /// <summary>A POST whose fields are sent as form data (application/x-www-form-urlencoded), in the order given.</summary>
    IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}

/// <summary>
/// The HTTP client the game uses. Until the host supplies one, every request fails at once, so a run
/// without a server plays offline.
/// </summary>
public static class WebRequests
{
    private static IWebRequestPlatform platform = OfflineWebRequests.Instance;

    static WebRequests() => Runtime.RegisterReset(() => platform = OfflineWebRequests.Instance);

    public static IWebRequestPlatform Platform
    {
        get => platform;
        set => platform = value ?? OfflineWebRequests.Instance;
    }
}

/// <summary>No network: every request is done at once with an error.</summary>
public sealed class OfflineWebRequests : IWebRequestPlatform
{
    public static readonly OfflineWebRequests Instance = new();

    private static readonly FinishedWebRequest Failed = new("Offline: no game server is configured", "");

    public IWebRequest Get(string url) => Failed;

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Failed;
}

/// <summary>A request that was over before it began.</summary>
public sealed class FinishedWebRequest : IWebRequest
{
    public FinishedWebRequest(string? error, string text)
    {
        Error = error;
        Text = text;
    }

    public bool IsDone => true;

    public string? Error { get; }

    public string Text { get; }
}
