using Brannock.Engine;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// The game on a headless host, talking to a local server through the real HTTP client. The server
/// holds every request until the scene has booted, so the first check's frame count starts from a
/// known state; <see cref="Boot"/> then lets it through and runs until that check has completed.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    private bool holding = true;

    public OnlineGame(string? dataDirectory = null, CheckInServer? model = null, bool completeFirstCheck = true, Func<ScriptRequest, ScriptReply>? handler = null)
    {
        Model = model ?? new CheckInServer();
        Handler = handler ?? Model.Handle;
        Server = new ScriptServer(r => holding ? ScriptReply.Hold() : Handler(r));
        Pump = new NetworkPump(Server);
        Fixture = new GameFixture(dataDirectory: dataDirectory, beforeBoot: Pump.Install);
        Messages = HeadlessHost.Find("Camera").AddComponent<RemoteMessages>();
        if (completeFirstCheck)
            ReleaseAndComplete();
    }

    public CheckInServer Model { get; }

    public ScriptServer Server { get; }

    /// <summary>How the server answers once it stops holding; the check-in model unless a test replaces it.</summary>
    public Func<ScriptRequest, ScriptReply> Handler { get; set; }

    public NetworkPump Pump { get; }

    public GameFixture Fixture { get; }

    public HeadlessHost Host => Fixture.Host;

    public RemoteMessages Messages { get; }

    public Remotes Remote => Menus.Remote ?? throw new InvalidOperationException("No poller");

    /// <summary>Answers what was held, stops holding, and runs until the running check has completed.</summary>
    public void ReleaseAndComplete()
    {
        Pump.Settle();
        holding = false;
        Server.ReleaseHeld(r => Handler(r));
        Assert.True(RunUntil(() => Remotes.FinishedCheckUnlocksProcess), "the check never completed");
        // The completion's messages go out in the frame after it is marked finished at the latest.
        Pump.RunFrames(Host, 2);
    }

    /// <summary>Starts a check as a resume or a retry would, and runs until it has completed.</summary>
    public void Check()
    {
        Remote.StartTask(Remote.CheckUnlocks());
        Assert.True(RunUntil(() => Remotes.FinishedCheckUnlocksProcess), "the check never completed");
        Pump.RunFrames(Host, 2);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => Pump.RunUntil(Host, condition, maxFrames);

    public void Dispose()
    {
        Fixture.Dispose();
        Server.Dispose();
        Pump.Dispose();
    }
}

/// <summary>Records what the poller and the clock tell the menu controller's object.</summary>
public sealed class RemoteMessages : Component
{
    public List<bool> Completed { get; } = new();

    public int SyncSucceeded { get; private set; }

    public int SyncFailed { get; private set; }

    public int PopularityRetrievedCount { get; private set; }

    public List<string> GameData { get; } = new();

    public void CheckUnlocksCompleted(bool Is) => Completed.Add(Is);

    public void RemoteServerSyncSucceeded() => SyncSucceeded++;

    public void RemoteServerSyncFailed() => SyncFailed++;

    public void PopularityRetrieved() => PopularityRetrievedCount++;

    public void RemoteGameData(string data) => GameData.Add(data);
}
