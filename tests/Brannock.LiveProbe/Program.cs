using System.Globalization;
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.ScenarioGen;
using Game = Brannock.Game.Game;
using Guns = Brannock.Game.Guns;

// Usage: Brannock.LiveProbe <server address> <data directory> <device id> <seed> <mode>
// Boots the game headless on its data directory, checks in with the server, looks for a live opponent
// and plays the match with a steady aim. From the moment the match begins it prints one line every
// quarter of a second, "status {ended} {mode} {seed} {own score} {opponent's score} {opponent's name}",
// and it goes on running frames after the game over until the file "stop" appears in its data directory.
if (args.Length < 5)
{
    Console.Error.WriteLine("usage: Brannock.LiveProbe <server address> <data directory> <device id> <seed> <mode>");
    return 2;
}
string address = args[0].TrimEnd('/');
string dataDirectory = args[1];
string device = args[2];
int seed = int.Parse(args[3], CultureInfo.InvariantCulture);
int wanted = int.Parse(args[4], CultureInfo.InvariantCulture);
string stopFile = Path.Combine(dataDirectory, "stop");
var deadline = DateTime.UtcNow.AddSeconds(args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 150);

using var host = new HeadlessHost(seed: seed, dataDirectory: dataDirectory);
// The device this process is: its account, friend code and secret on the server.
host.Device.UniqueIdentifier = device;
using var http = new HttpClientWebRequests();
WebRequests.Platform = http;
BuildConfig.Override(Menus.ServerBaseAddressKey, address);
using var relay = RelayTransport.ForGameServer();
LiveTransport.Current = relay;
GameScene.Register();
host.Boot(GameScene.Index);
Menus.SetPlayerName("Probe" + device[^1..].ToUpperInvariant());
// The games service's sign-in is the platform's; this process stands in for a signed-in player.
Menus.GameServicesAuthenticated = true;
Menus.LivePlay = true;

// Frames at four times the speed of a window: the match takes ten seconds, and the shots and points
// go out at a rate a fast player could reach, which is what the relay allows.
new SceneObject("Pace").AddComponent<Pace>();

var rec = new Recorder(host);
var player = new Player(rec);

// Until the match runs, frames go at the pace of the network.
bool Paced(Func<bool> condition)
{
    while (DateTime.UtcNow < deadline)
    {
        if (condition())
            return true;
        host.RunFrame();
        Thread.Sleep(4);
    }
    return false;
}

if (!Paced(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && Player.ScreenClear() && Saver.Get("Secret").Length > 0))
{
    Console.WriteLine($"error the range or the check-in never came: mode {Menus.GameMode}, loading {Menus.LoadingGame}, secret {Saver.Get("Secret").Length > 0}");
    return 1;
}
Console.WriteLine("range");
var menu = Menus.Menu!;
menu.StartFindLiveMatch(wanted);
if (!Paced(() => Menus.GameMode > 0 && Game.This!.IsTaskRunning("RunGame")))
{
    Console.WriteLine($"error the live match never began: mode {Menus.GameMode}, found {Menus.FoundOpponent}");
    return 1;
}
Console.WriteLine("began");
var game = Game.This!;
int mode = Menus.GameMode;
var lastStatus = DateTime.MinValue;
void Status()
{
    if (DateTime.UtcNow - lastStatus < TimeSpan.FromMilliseconds(250))
        return;
    lastStatus = DateTime.UtcNow;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"status {(Menus.GameEnded ? 1 : 0)} {Menus.GameMode} {Menus.RandomSeed} {game.ScoreYou} {game.ScoreOpp} {Menus.OpponentName}"));
}

// The match at the pace of the frames: the other process's frames arrive whenever they do.
var rng = new Random(seed);
var spent = new HashSet<SceneObject>();
while (!Menus.GameEnded && DateTime.UtcNow < deadline)
{
    Status();
    if (player.ClosePage())
        continue;
    if (Guns.AmmoRemaining == 0)
    {
        player.Reload();
        continue;
    }
    var candidates = Player.Candidates(game, mode).Where(c => !spent.Contains(c)).ToList();
    if (candidates.Count == 0)
    {
        spent.Clear();
        rec.Frames(10);
        continue;
    }
    var target = Player.Nearest(candidates);
    var error = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0f) * 0.1f;
    player.ShootWithError(target, _ => mode != 5 || game.ReflexTargetState == Game.ReflexGreen, error, 8, 120);
    spent.Add(target);
}
player.ReleaseAim();
while (!File.Exists(stopFile) && DateTime.UtcNow < deadline)
{
    Status();
    host.RunFrame();
    Thread.Sleep(4);
}
lastStatus = DateTime.MinValue;
Status();
return File.Exists(stopFile) ? 0 : 1;

/// <summary>Holds every frame to at least a quarter of a window's frame time, in real time.</summary>
internal sealed class Pace : Component
{
    private static readonly long FrameTicks = System.Diagnostics.Stopwatch.Frequency / 240;
    private long last = System.Diagnostics.Stopwatch.GetTimestamp();

    protected override void Update()
    {
        long due = last + FrameTicks;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < due)
            Thread.Sleep(1);
        last = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
