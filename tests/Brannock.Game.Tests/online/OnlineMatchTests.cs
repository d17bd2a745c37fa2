/*
 * Drives online play from the search through the round to the rematch, on a headless game scene.
 * Two tests start a real GameServer on a fresh temporary directory and step frames through
 * SettledRequests, which waits for HTTP answers before each frame; one of them also reads the
 * server's database to confirm the report. The other two use a ScriptServer with a NetworkPump to
 * force failures and exact replies. The game's state sits in statics such as Menus, Guns and Game,
 * so each test creates its own host, and server address and request platform are set before the
 * scene boots.
 */
using System.Text;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Services;
using Brannock.Game.Tests.Ui;
using Brannock.Server;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brannock.Game.Tests.Online;

using Guns = Brannock.Game.Guns;

/// <summary>
/// "Play Online" as a player meets it, on the game scene on the headless host: against the real game
/// server started in this process with its seed opponents, and against a server that fails in each way
/// a network can.
/// </summary>
public sealed class OnlineMatchTests
{
    private const float FrameTime = 1f / 60f;

    [Fact]
    public async Task A_seeded_opponent_shoots_from_the_other_lane_the_round_is_reported_and_the_rematch_is_its_next_round()
    {
        // A new directory per run means that the rows counted at the start are the server's own
        // seed rounds, with nothing left from earlier runs.
        string data = Directory.CreateTempSubdirectory("brannock-online-").FullName;
        await using var server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = data, ConfigureLogging = _ => { } });
        using var http = new SettledRequests();
        // Boot runs this callback once the host exists and before the scene boots, so the game's
        // first request already goes to the local server.
        using var host = Boot(seed: 5, () =>
        {
            BuildConfig.Override(Menus.ServerBaseAddressKey, server.Address.ToString().TrimEnd('/'));
            WebRequests.Platform = http;
        });
        // The baseline for the report check further down: nine modes with at least six rounds each
        // make 54 rows or more.
        long seeded = Count(data);
        Assert.True(seeded >= 9 * 6, "the fresh server has no seed opponents");

        Menus.Menu!.StartFindMatch(4);
        // Limits are in frames at 60 per second, so this allows 12 seconds of game time.
        Assert.True(http.RunUntil(host, () => Menus.GameMode == 4 && Game.This!.IsTaskRunning("RunGame"), 60 * 12), "no match started");
        var game = Game.This!;
        Assert.True(Menus.IsSim);
        Assert.NotEqual("", Menus.OpponentName);
        Assert.Equal(Menus.OpponentName, Menus.Menu.GetText("ScoreNameOpp")!.Content);
        // The name is another player's text, so tags in it must be shown as characters and not act
        // as formatting.
        Assert.False(Menus.Menu.GetText("ScoreNameOpp")!.SupportRichText);
        // Kept to prove later that the rematch brings a different round, not this one again.
        int firstOpponent = Menus.OpponentDatabaseID;
        string firstRecord = Menus.MatchActionOpp;
        float opponentX = Guns.OpponentBulletPosition.X;
        // The opponent's lane mirrors the player's across x = 0: with the player at 3, the bullets
        // start at -3.
        Assert.Equal(-game.Transform.Position.X, opponentX);

        // The player fires now and then; the opponent's bullets fly from the other lane meanwhile.
        var hits = HeadlessHost.Find("Camera").AddComponent<OpponentHits>();
        // The counter counts frames, not shots. A shot is tried every 45 frames, or 0.75 seconds,
        // and skipped while the gun does not allow it; the loop ends with the round.
        for (int shot = 0; !Menus.GameEnded; shot++)
        {
            if (shot % 45 == 0 && Guns.AllowFireReload)
            {
                // Keeps at least one round in the gun, so the player's shots do not depend on
                // reloading.
                Guns.AmmoRemaining = Math.Max(Guns.AmmoRemaining, 1);
                Guns.This!.Fire();
            }
            http.RunFrames(host, 1);
        }
        Assert.True(game.ScoreOpp > 0, "the recorded opponent scored nothing");
        Assert.True(hits.Count > 0, "no opponent bullet arrived");
        string record = Menus.MatchAction;
        // The record must exceed the game's reporting minimum, or the wait for a new row below
        // would prove nothing.
        Assert.True(record.Length > Menus.Menu.MinActionForReporting);
        // Exactly one new row is expected, and its text must equal the record the game held when
        // the round ended.
        Assert.True(http.RunUntil(host, () => Count(data) == seeded + 1, 600), "the round was not reported");
        Assert.Equal(record, LastStored(data));

        // The rematch: the player presses at once; the opponent thinks, then asks or declines.
        Assert.True(http.RunUntil(host, () => !Menus.IsFadingOut, 120));
        MenuDriver.Press(host, "GameOverRematch");
        http.RunFrames(host, 2);
        Assert.True(Menus.WaitingForRematch);
        // Three things can end the wait: an answer (1 or -1), a change of mode, or a new round
        // already under way, since a waiting player's rematch may start as soon as the opponent
        // asks.
        Assert.True(http.RunUntil(host, () => Menus.RematchResponse != 0 || Menus.GameMode != 4 || !Menus.GameEnded, 60 * 12));
        // A decline is a valid outcome of the opponent's random decision, so the test checks its
        // text and ends there.
        if (Menus.RematchResponse == -1)
        {
            Assert.Equal(Loc.L("GO_GiveUp"), Menus.Menu.GameOverSpeech!.Content);
            return;
        }
        Assert.True(http.RunUntil(host, () => Menus.IsRematch && Menus.GameMode == 4 && game.IsTaskRunning("RunGame"), 60 * 12), "the rematch never started");
        Assert.NotEqual(firstOpponent, Menus.OpponentDatabaseID);
        Assert.NotEqual(firstRecord, Menus.MatchActionOpp);
        // The seed player has three rounds of the mode: the answer held the other two, one is left for the next rematch.
        Assert.Single(Menus.RematchData);
        // Closes idle pooled connections in this process, which would otherwise keep the database
        // file open.
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task The_online_scenario_plays_a_seeded_opponent_to_game_over_and_presses_rematch()
    {
        string data = Directory.CreateTempSubdirectory("brannock-online-scenario-").FullName;
        await using var server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = data, ConfigureLogging = _ => { } });
        using var http = new SettledRequests();
        var steps = Match.GameRangeEndToEndTests.ScenarioSteps.Load(Path.Combine(RepositoryRoot(), "scenarios", "online-match.json"));
        using var host = new HeadlessHost(frameTime: 0.016666668f, seed: Match.GameRangeEndToEndTests.ScenarioSeed);
        BuildConfig.Override(Menus.ServerBaseAddressKey, server.Address.ToString().TrimEnd('/'));
        WebRequests.Platform = http;
        GameScene.Register();
        host.Boot(GameScene.Index);
        var hits = HeadlessHost.Find("Camera").AddComponent<OpponentHits>();
        // Settle is handed to the player of the steps so that real requests can finish between
        // frames. The limit of 60 * 90 frames is 90 seconds of game time.
        Assert.True(Match.GameRangeEndToEndTests.ScenarioSteps.Play(host, steps, 60 * 90, http.Settle), "the scenario never quit");

        var round = Assert.IsType<Game.RoundResult>(Game.LastRound);
        Assert.InRange(round.Mode, 1, Game.NumberOfModes);
        Assert.True(round.ScoreOpp > 0, "the seeded opponent scored nothing");
        Assert.True(hits.Count > 0);
        Assert.NotEqual("", Menus.OpponentName);
        Assert.True(Menus.WaitingForRematch, "the rematch button was not pressed");
        // The automation summary must tell the same story as the live state: the same opponent
        // name and a score above zero.
        using var summary = System.Text.Json.JsonDocument.Parse(AutomationSummary.ToJson());
        var opponent = summary.RootElement.GetProperty("opponent");
        Assert.Equal(Menus.OpponentName, opponent.GetProperty("name").GetString());
        Assert.True(summary.RootElement.GetProperty("lastRound").GetProperty("scoreOpp").GetInt32() > 0);
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// The compiler fills in the path of this source file. Three steps up from its folder lead
    /// through the test project and the tests folder to the root, so moving the file breaks the
    /// path.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    public static TheoryData<string> Failures => new() { "stopped", "slow", "garbage", "empty", "not an opponent" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void When_match_making_fails_the_popup_says_so_and_the_range_stays_playable(string failure)
    {
        // "stopped" falls to the default arm but never gets here, because its server address is
        // overridden below. "slow" is held without an answer, so there the popup has to come from
        // the game's own time limit.
        using var server = new ScriptServer(r => failure switch
        {
            "slow" => ScriptReply.Hold(),
            "garbage" => ScriptReply.Garbage(Encoding.ASCII.GetBytes("\u0001\u0002 not http at all\r\n\r\n")),
            "empty" => ScriptReply.Answer(""),
            "not an opponent" => ScriptReply.Answer("<html>Service unavailable</html>"),
            _ => ScriptReply.Drop(),
        });
        using var pump = new NetworkPump(server);
        using var host = Boot(seed: 3, () =>
        {
            pump.Install();
            // This has to follow Install, so that the unused address is the one in force when the
            // scene boots.
            if (failure == "stopped")
                BuildConfig.Override(Menus.ServerBaseAddressKey, "http://127.0.0.1:9");
        });
        Menus.Menu!.StartFindMatch(2);
        pump.RunFrames(host, 2);
        Assert.True(Menus.LoadingMenu!.ActiveInHierarchy, "the search does not show");
        // The 22 seconds must outlast the game's wait for an answer in the "slow" case; the other
        // failures arrive sooner.
        Assert.True(pump.RunUntil(host, () => Menus.Menu.PopupOpen, 60 * 22), "no popup");
        Assert.Equal(Loc.L("MatchmakingFailed").ToUpperInvariant(), Menus.Menu.PopupHeadText!.Content);
        Assert.Equal(0, Menus.GameMode);
        Assert.False(Menus.LoadingMenu.ActiveInHierarchy);
        Assert.True(Guns.AllowFireReload, "the range cannot be shot");
        // Nothing is tried again.
        pump.RunFrames(host, 120);
        // The script server sees no request when the game was pointed elsewhere, and otherwise
        // exactly one, which shows that a failed search is not repeated.
        Assert.Equal(failure == "stopped" ? 0 : 1, server.Requests.Count(r => r.Path.EndsWith("GameRetrieve.php", StringComparison.Ordinal)));
        server.ReleaseHeld(_ => ScriptReply.Answer(""));
    }

    [Fact]
    public void The_search_shows_for_its_drawn_minimum_and_an_exit_drops_both_the_match_and_the_popup()
    {
        // Mode 2, id 5, an escaped name, seed -417, gun text "1" and a record of two shots. The
        // checks below trace these values into the game's state.
        string reply = "2,5,Zo%C3%A9,-417,,,,1,,,,1.0,3,1,12,,.5,2,1,12";
        using var server = new ScriptServer(_ => ScriptReply.Answer(reply));
        using var pump = new NetworkPump(server);
        using var host = Boot(seed: 11, pump.Install);
        Menus.Menu!.StartFindMatch(2);
        // The reply is in within a frame, yet the search still shows at 0.3 s (the minimum is at least 0.5 s).
        for (int i = 0; i < 18; i++)
            pump.RunFrames(host, 1);
        Assert.True(Menus.LoadingMenu!.ActiveInHierarchy);
        Assert.Equal(0, Menus.GameMode);
        Assert.True(pump.RunUntil(host, () => Menus.GameMode == 2, 60 * 6));
        Assert.Equal("Zoé", Menus.OpponentName);
        // The minus sign of the seed does not reach RandomSeed: -417 in the reply gives 417 here.
        Assert.Equal(417, Menus.RandomSeed);
        Assert.Equal(3f, Game.This!.Transform.Position.X);
        Assert.Equal(5, Menus.OpponentDatabaseID);

        Menus.Menu.StartLoadGame(0);
        Assert.True(pump.RunUntil(host, () => Menus.GameMode == 0 && !Menus.LoadingGame, 600));
        Menus.Menu.StartFindMatch(2);
        pump.RunFrames(host, 3);
        Assert.True(Menus.LoadingMenu.ActiveInHierarchy);
        // The overlay's backdrop is its exit.
        host.Tap(new System.Numerics.Vector2(Screen.Width * 0.04f, Screen.Height * 0.06f));
        // Six seconds is the same time the first search was given to start its match, so a match
        // or popup still pending would show up by now.
        pump.RunFrames(host, 60 * 6);
        Assert.Equal(0, Menus.GameMode);
        Assert.False(Menus.Menu.PopupOpen);
        Assert.False(Menus.LoadingMenu.ActiveInHierarchy);
    }

    /// <summary>
    /// Returns a host resting in the range, mode 0, with loading and fading finished. The order
    /// matters: the host comes first, then the caller's overrides, then the scene. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static HeadlessHost Boot(int seed, Action beforeBoot)
    {
        var host = new HeadlessHost(frameTime: FrameTime, seed: seed);
        beforeBoot();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Saver.Set("LaunchedBefore", true);
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && !Menus.IsFadingOut, 900));
        return host;
    }

    private static long Count(string data)
    {
        using var c = Open(data);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM match_records";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Ids grow with each insert, so the highest one belongs to the latest report.
    /// </summary>
    private static string LastStored(string data)
    {
        using var c = Open(data);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT record FROM match_records ORDER BY id DESC LIMIT 1";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Opened read-only beside the running server, and without pooling, so disposing the connection
    /// really closes the file.
    /// </summary>
    private static SqliteConnection Open(string data)
    {
        var c = new SqliteConnection("Data Source=" + Path.Combine(data, "server.db") + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>Counts the opponent's bullets as they arrive.</summary>
    public sealed class OpponentHits : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// The component sits on the Camera object to receive the hit messages sent there. Hits by
        /// the player's own bullets are left out.
        /// </summary>
        public void GunsHit(BulletInfo bullet)
        {
            if (!bullet.WasYou)
                Count++;
        }
    }

    /// <summary>The real HTTP client, with frames that wait (in real time, bounded) for the requests in flight.</summary>
    private sealed class SettledRequests : IWebRequestPlatform, IDisposable
    {
        private readonly HttpClientWebRequests inner = new();
        private readonly List<IWebRequest> inFlight = new();

        public IWebRequest Get(string url) => Track(inner.Get(url));

        public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Track(inner.PostForm(url, fields));

        /// <summary>
        /// Both request kinds pass through here, so Settle knows of each one started through this
        /// platform.
        /// </summary>
        private IWebRequest Track(IWebRequest r)
        {
            inFlight.Add(r);
            return r;
        }

        /// <summary>
        /// Waits in real time while game time stands still, because a frame on the headless host
        /// passes much faster than a network answer. After 20 seconds it gives up; requests still
        /// open stay in the list and are waited for again at the next frame.
        /// </summary>
        public void Settle()
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (inFlight.Exists(r => !r.IsDone) && DateTime.UtcNow < until)
                Thread.Sleep(1);
            inFlight.RemoveAll(r => r.IsDone);
        }

        public void RunFrames(HeadlessHost host, int n)
        {
            for (int i = 0; i < n; i++)
            {
                Settle();
                host.RunFrame();
            }
        }

        /// <summary>
        /// The condition is tested before each frame and once more after the last, so a result
        /// reached in the final frame still counts.
        /// </summary>
        public bool RunUntil(HeadlessHost host, Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                Settle();
                if (condition())
                    return true;
                host.RunFrame();
            }
            return condition();
        }

        public void Dispose() => inner.Dispose();
    }
}
