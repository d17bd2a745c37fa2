using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// A coin grant made on the real game server reaches the player exactly once, however the client stops:
/// each run is a fresh process state on the same data directory, against one server that remembers
/// what it sent.
/// </summary>
public sealed class GrantDeliveryTests : IDisposable
{
    private const int BareSceneIndex = 131;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "brannock-grant-" + Guid.NewGuid().ToString("N"));
    private readonly RealServer server = new();

    // The identifier the headless device's runs settle on.
    private static string DeviceId => Settings.CleanIdentifier(new HeadlessDevice().UniqueIdentifier);

    private int CoinsInANewRun()
    {
        using var game = new OnlineGame(dataDirectory, handler: server.Forward);
        Assert.Equal(new[] { true }, game.Messages.Completed);
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
        return Game.GetCurrency(Curr.Coins);
    }

    [Fact]
    public void AGrantIsPaidOnceAndNotAgainOnLaterRuns()
    {
        Assert.Equal(0, CoinsInANewRun());
        server.Grant(DeviceId, 100);
        Assert.Equal(100, CoinsInANewRun());
        Assert.Equal((0, 1, 0), server.GrantStates(DeviceId));
        // The run ended without another check; the next runs tell the server it arrived and get nothing more.
        Assert.Equal(100, CoinsInANewRun());
        Assert.Equal((0, 0, 1), server.GrantStates(DeviceId));
        server.Grant(DeviceId, 25);
        Assert.Equal(125, CoinsInANewRun());
        Assert.Equal(125, CoinsInANewRun());
    }

    [Fact]
    public void AGrantWhoseReplyTheClientNeverSavedIsSentAgainAndPaidOnce()
    {
        Assert.Equal(0, CoinsInANewRun());
        server.Grant(DeviceId, 100);
        // The server commits the grant as sent and answers; the client stops before it reads the answer.
        using (var game = new OnlineGame(dataDirectory, completeFirstCheck: false))
        {
            game.Handler = request =>
            {
                var reply = server.Forward(request);
                return reply.Text.StartsWith("10:", StringComparison.Ordinal) ? ScriptReply.Drop() : reply;
            };
            game.ReleaseAndComplete();
            Assert.Equal(new[] { false }, game.Messages.Completed);
            Assert.Equal(0, Game.GetCurrency(Curr.Coins));
        }
        Assert.Equal((0, 1, 0), server.GrantStates(DeviceId));
        Assert.Equal(100, CoinsInANewRun());
        Assert.Equal(100, CoinsInANewRun());
        Assert.Equal((0, 0, 1), server.GrantStates(DeviceId));
    }

    [Fact]
    public void AGrantStoredByAClientThatStoppedBeforePayingIsPaidByTheNextRun()
    {
        Assert.Equal(0, CoinsInANewRun());
        server.Grant(DeviceId, 100);
        // A client that has the reply and its saved grant, but no menu controller yet to pay it, then stops.
        using (var script = new ScriptServer(server.Forward))
        using (var pump = new NetworkPump(script))
        {
            var host = new HeadlessHost(dataDirectory: dataDirectory);
            try
            {
                SceneManager.Register(BareSceneIndex, "Bare", () => new SceneObject("Boot").AddComponent<Settings>());
                host.Boot(BareSceneIndex);
                pump.Install();
                var remote = Remotes.Create();
                remote.StartTask(remote.CheckUnlocks());
                Assert.True(pump.RunUntil(host, () => Remotes.FinishedCheckUnlocksProcess));
                pump.RunFrames(host, 3);
                Assert.Equal(DeviceId, Settings.DeviceID);
                Assert.Equal(0, Game.GetCurrency(Curr.Coins));
            }
            finally
            {
                host.Dispose();
            }
        }
        Assert.Equal((0, 1, 0), server.GrantStates(DeviceId));
        Assert.Equal(100, CoinsInANewRun());
        Assert.Equal((0, 0, 1), server.GrantStates(DeviceId));
        Assert.Equal(100, CoinsInANewRun());
    }

    [Fact]
    public void NoSaveWhilePayingHoldsBothTheCoinsAndTheGrantStillWaiting()
    {
        var snapshots = new List<string>();
        using (var game = new OnlineGame(dataDirectory, handler: server.Forward))
        {
            string file = Path.Combine(dataDirectory, "faults.def");
            void Copy(LogEntry e)
            {
                if (e.Message.StartsWith("Saved ", StringComparison.Ordinal))
                    snapshots.Add(File.ReadAllText(file));
            }
            Saver.Set("PDelivery0", 40);
            Saver.Save();
            Log.AddSink(Copy);
            Saver.ShowDebug = 1;
            try
            {
                game.Fixture.Menu.ProcessRemotePrizes();
            }
            finally
            {
                Saver.ShowDebug = 0;
                Log.RemoveSink(Copy);
            }
        }
        Assert.NotEmpty(snapshots);
        // Each save is a state a run that stopped right after it would start from.
        foreach (string snapshot in snapshots)
        {
            string dir = Path.Combine(dataDirectory, "snapshot");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "faults.def"), snapshot);
            using var probe = new HeadlessHost(dataDirectory: dir);
            Saver.Open();
            int coins = Game.GetCurrency(Curr.Coins), waiting = Saver.GetInt("PDelivery0");
            Assert.True(coins + waiting == 40, $"a save holds {coins} coins and {waiting} waiting");
        }
    }

    public void Dispose()
    {
        server.Dispose();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
