using Brannock.Server;

namespace Brannock.Desktop;

/// <summary>
/// Where the game's requests go: a game server this process starts for itself on loopback, with its
/// database beside the saves (the default); a shared server named on the command line; or none at all.
/// The embedded server starts in the background while the window opens, so it costs the first frame
/// as little as it can.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    private readonly Task<RunningGameServer>? starting;
    private RunningGameServer? running;
    private bool reported;

    private ServerConnection(Task<RunningGameServer>? starting, string? address)
    {
        this.starting = starting;
        Address = address;
    }

    /// <summary>The base address of the game's requests, or null to play offline.</summary>
    public string? Address { get; }

    /// <summary>Ends once the embedded server listens, or has failed to; at once for any other server.</summary>
    public Task Ready => starting ?? Task.CompletedTask;

    /// <summary>
    /// Starts the embedded server unless the options name a shared one or ask for none. A scenario plays
    /// offline unless it is given a server: replies that arrive when the network pleases would make a
    /// seeded replay differ from run to run.
    /// </summary>
    public static ServerConnection Begin(DesktopOptions options, string dataDirectory)
    {
        if (options.Offline || (options.ScenarioPath is not null && options.ServerAddress is null))
            return new ServerConnection(null, null);
        if (options.ServerAddress is { } address)
            return new ServerConnection(null, address);
        // The port is taken now, so the address is known before the server is up; requests wait for it.
        string local = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var start = Task.Run(() => GameServer.StartAsync(new GameServerOptions { DataDirectory = dataDirectory, Urls = local }));
        return new ServerConnection(start, local);
    }

    /// <summary>Logs, once and on the main thread, how the embedded server's start went, when it has.</summary>
    public void Report()
    {
        if (reported || starting is not { IsCompleted: true })
            return;
        reported = true;
        if (starting.IsCompletedSuccessfully)
            Log.Info($"Game server listening at {Address} with its data in {Application.DataDirectory}");
        else
            Log.Warning("The game server could not start, so the game plays offline: " + starting.Exception?.GetBaseException().Message);
    }

    public void Dispose()
    {
        if (starting is null)
            return;
        // A server still starting is stopped once it is up; one that failed has nothing to stop.
        try
        {
            running ??= starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Report();
            return;
        }
        running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        running = null;
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
