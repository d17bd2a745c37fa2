/*
 * Tests what a recorded opponent does after game over: ask for a rematch, decline or lose
 * patience. Round boots the game against a scripted server and brings it to the game-over screen.
 * There it restarts the opponent's answer from a chosen random seed, so each test knows whether an
 * immediate decline comes. The tests then press the rematch button or wait, and read the outcome
 * from the static Menus state.
 */
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Services;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Online;

/// <summary>The recorded opponent's answer on the game-over screen, played by the game itself.</summary>
public sealed class RematchTests
{
    /// <summary>
    /// Id 11 gives "4,11,Opp,111,,,,2,,,,1.0,3,1,250": mode 4, seed 111 and a record of a single
    /// shot after one second.
    /// </summary>
    private static string Reply(int id) => $"4,{id},Opp,{100 + id},,,,2,,,,1.0,3,1,250";

    private sealed class Round : IDisposable
    {
        private readonly ScriptServer server;

        public Round(Func<ScriptRequest, ScriptReply> answer)
        {
            server = new ScriptServer(answer);
            Pump = new NetworkPump(server);
            Host = new HeadlessHost(frameTime: 1f / 60f, seed: 4);
            Pump.Install();
            GameScene.Register();
            Host.Boot(GameScene.Index);
            Menus.SetPlayerName("Tester");
            Saver.Set("LaunchedBefore", true);
            Assert.True(Host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && !Menus.IsFadingOut, 900));
        }

        public HeadlessHost Host { get; }

        public NetworkPump Pump { get; }

        /// <summary>
        /// Counts match-making requests that reached the server, which shows whether a rematch used
        /// a stored reply or asked again.
        /// </summary>
        public int Retrieves => server.Requests.Count(r => r.Path.EndsWith("GameRetrieve.php", StringComparison.Ordinal));

        /// <summary>Plays a match from the reply up to its game over, then starts the opponent's answer with the decision drawn as asked.</summary>
        public void ToGameOver(string reply, bool declinesAtOnce)
        {
            // The rematch loop passes an empty reply, since the round it wants to end is already
            // running.
            Menus.Menu!.StartMatch(reply);
            var game = Game.This!;
            Assert.True(Pump.RunUntil(Host, () => Menus.GameMode == 4 && game.IsTaskRunning("RunGame"), 900));
            // The round's own task is stopped first, so the round ends here without being played
            // out.
            game.StopTask("RunGame");
            game.GameOver();
            // Game over started the answer with its own draws; it is started again from draws that decide as the test asks.
            game.StopAllTasks();
            int seed = SeedWhere(declinesAtOnce);
            // The search below has used up draws of the shared generator, so the seed is set again
            // right before the answer starts.
            EngineRandom.SetSeed(seed);
            game.StartTask(Menus.Menu.RematchProcessBegan());
            Assert.True(Pump.RunUntil(Host, () => !Menus.IsFadingOut, 120));
        }

        // The third draw of the answer decides: below 0.2 the opponent declines at once.
        private static int SeedWhere(bool declines)
        {
            // The two throwaway draws stand for the answer's first two, so their number and order
            // must match RematchProcessBegan. The loop has no limit, but about one seed in five
            // declines and the rest do not, so it ends after a few tries.
            for (int s = 1; ; s++)
            {
                EngineRandom.SetSeed(s);
                EngineRandom.Range(0.5f, 10f);
                EngineRandom.Range(6f, 25f);
                if (EngineRandom.Range(0f, 1f) < 0.2f == declines)
                    return s;
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            server.Dispose();
            Pump.Dispose();
        }
    }

    [Fact]
    public void The_replies_of_one_request_serve_the_next_rematches_first_in_first_out()
    {
        // The server gives the same three replies to each request; a second request would
        // therefore show in the count, not in the ids.
        using var round = new Round(_ => ScriptReply.Answer(string.Join(",,,,,,,,", Reply(11), Reply(12), Reply(13))));
        round.ToGameOver(Reply(10), declinesAtOnce: false);
        int asked = round.Retrieves;
        Assert.True(asked > 0);
        // Pressed before the opponent has answered: the rematch waits, then starts the moment it asks.
        MenuDriver.Press(round.Host, "GameOverRematch");
        Assert.True(round.Pump.RunUntil(round.Host, () => Menus.IsRematch && Menus.GameMode == 4 && Game.This!.IsTaskRunning("RunGame"), 60 * 14));
        Assert.Equal(11, Menus.OpponentDatabaseID);
        // Reply 11 was taken for this rematch, which leaves 12 and 13 in the queue.
        Assert.Equal(2, Menus.RematchData.Count);

        foreach (int next in new[] { 12, 13 })
        {
            round.ToGameOver("", declinesAtOnce: false);
            MenuDriver.Press(round.Host, "GameOverRematch");
            Assert.True(round.Pump.RunUntil(round.Host, () => Menus.OpponentDatabaseID == next && Game.This!.IsTaskRunning("RunGame"), 60 * 14));
        }
        // The count has not moved since the first game over, so stored replies were used up before
        // the server was asked again.
        Assert.Equal(asked, round.Retrieves);
        Assert.Empty(Menus.RematchData);
    }

    public static TheoryData<string> Declines => new() { "one in five", "empty reply", "failed request", "patience" };

    [Theory]
    [MemberData(nameof(Declines))]
    public void The_opponent_declines_and_the_button_goes_dark(string why)
    {
        // "one in five" and "patience" both get a good reply; they differ in the drawn decision
        // and in nobody pressing the button.
        using var round = new Round(_ => why switch
        {
            "empty reply" => ScriptReply.Answer(""),
            "failed request" => ScriptReply.Drop(),
            _ => ScriptReply.Answer(Reply(21)),
        });
        round.ToGameOver(Reply(20), declinesAtOnce: why == "one in five");
        var speech = Menus.Menu!.GameOverSpeech!;
        Assert.Equal("...", speech.Content);
        // Here the opponent first asks for a rematch, response 1, and the button is left alone
        // until the offer lapses to -1.
        if (why == "patience")
        {
            Assert.True(round.Pump.RunUntil(round.Host, () => Menus.RematchResponse == 1, 60 * 11));
            Assert.Equal(Loc.L("GO_PlayAgain"), speech.Content);
        }
        // Thinking takes at most 10 s, patience at most 25 s more.
        Assert.True(round.Pump.RunUntil(round.Host, () => Menus.RematchResponse == -1, 60 * 36));
        Assert.Equal(Loc.L("GO_GiveUp"), speech.Content);
        Assert.Equal(Menus.RematchDisabledColor, Menus.Menu.GetTexture("GameOverRematch")!.Color);
        Assert.False(Menus.IsRematch);

        // A press now starts nothing.
        MenuDriver.Press(round.Host, "GameOverRematch");
        // Two seconds pass, after which mode, ended state and opponent id 20 must be unchanged; id
        // 21 would mean the rematch had started.
        round.Pump.RunFrames(round.Host, 120);
        Assert.Equal(4, Menus.GameMode);
        Assert.True(Menus.GameEnded);
        Assert.Equal(20, Menus.OpponentDatabaseID);
    }
}
