using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// The real game scene on a headless host, for one player (a data directory and a device), talking over
/// the real HTTP client to a server given as a request handler: the real server forwarded, or one that
/// misbehaves. Boots past the tutorial and the first check-in.
/// </summary>
public sealed class ServicesGame : IDisposable
{
    public ServicesGame(string dataDirectory, string deviceId, Func<ScriptRequest, ScriptReply> handler, string playerName = "Tester")
    {
        Server = new ScriptServer(handler);
        Pump = new NetworkPump(Server);
        Host = new HeadlessHost(dataDirectory: dataDirectory);
        Host.Device.UniqueIdentifier = deviceId;
        Pump.Install();
        GameScene.Register();
        Host.Boot(GameScene.Index);
        Menus.SetPlayerName(playerName);
        Assert.True(RunUntil(() => Game.This is not null && Menus.GameMode == 0 && Menus.FadeMenu?.GetComponent<Image>() is { Color.A: 0f }, 900), "the range never showed");
        RulesDriver.SkipTutorial(Host);
        Assert.True(RunUntil(() => Remotes.FinishedCheckUnlocksProcess), "the first check never completed");
        Pump.RunFrames(Host, 2);
    }

    public ScriptServer Server { get; }

    public NetworkPump Pump { get; }

    public HeadlessHost Host { get; }

    public Menus Menu => Menus.Menu ?? throw new InvalidOperationException("no menu controller");

    public string Text(string name) => Menu.GetText(name)?.Content ?? throw new InvalidOperationException("No text " + name);

    public bool Shown(string name) => Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    /// <summary>A press of a menu button, announced as the touch handling announces it; no frame runs.</summary>
    public void Press(string button) => Menu.ButtonWasPressedBroadcast(button);

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => Pump.RunUntil(Host, condition, maxFrames);

    public void RunSeconds(float seconds) => Pump.RunFrames(Host, (int)MathF.Ceiling(seconds * 60f));

    public int Coins => Game.GetCurrency(Curr.Coins);

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Pump.Dispose();
    }
}
