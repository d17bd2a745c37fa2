using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// The real HTTP client, watched: before each frame it waits (in real time, bounded) until every request
/// in flight has either finished or is one the server holds on purpose, so that frames and replies meet
/// in the same order on every run however fast the machine is.
/// </summary>
public sealed class NetworkPump : IWebRequestPlatform, IDisposable
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(20);
    private readonly HttpClientWebRequests inner = new();
    private readonly List<IWebRequest> inFlight = new();

    public NetworkPump(ScriptServer server)
    {
        Server = server;
    }

    public ScriptServer Server { get; }

    /// <summary>Points the game at the server through this client.</summary>
    public void Install()
    {
        BuildConfig.Override(Menus.ServerBaseAddressKey, Server.BaseAddress);
        WebRequests.Platform = this;
    }

    public IWebRequest Get(string url) => Track(inner.Get(url));

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Track(inner.PostForm(url, fields));

    private IWebRequest Track(IWebRequest request)
    {
        lock (inFlight)
            inFlight.Add(request);
        return request;
    }

    /// <summary>Waits until no request is in flight except those the server holds.</summary>
    public void Settle()
    {
        var until = DateTime.UtcNow + SettleLimit;
        while (true)
        {
            int open;
            lock (inFlight)
            {
                inFlight.RemoveAll(r => r.IsDone);
                open = inFlight.Count;
            }
            if (open <= Server.HeldCount)
                return;
            if (DateTime.UtcNow > until)
                throw new TimeoutException("A request to the local server did not finish within " + SettleLimit);
            Thread.Sleep(1);
        }
    }

    public void RunFrames(HeadlessHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Settle();
            host.RunFrame();
        }
        Settle();
    }

    /// <summary>Runs settled frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Settle();
            if (condition())
                return true;
            host.RunFrame();
        }
        Settle();
        return condition();
    }

    public void Dispose() => inner.Dispose();
}
