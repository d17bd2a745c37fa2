using System.Runtime.CompilerServices;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Online;

/// <summary>
/// The server's seed opponents, each played as the game meets one: started from its match-making reply
/// in the range menu and replayed from the other lane through the same bullet flight, scoring for the
/// opponent what the round scored when it was played.
/// </summary>
public sealed class SeedReplayTests
{
    public const float FrameTime = 0.016666668f;

    // The chain swings in the physics engine, whose joints do not play out the same from one process to
    // the next: its replays are held to the recorded score within a half, every other mode exactly.
    private const int ChainMode = 9;

    /// <summary>The seed rounds by mode: the reply the server would send, and the score.</summary>
    public static IEnumerable<(int Mode, string Reply, int Score, string Device)> SeedRounds()
    {
        foreach (var line in File.ReadAllLines(SeedFile()))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var f = line.Split('\t');
            yield return (int.Parse(f[1], Num.Invariant), $"{f[1]},1,{f[4]},{f[3]},,,,{f[5]},,,,{f[6]}", int.Parse(f[7], Num.Invariant), f[0]);
        }
    }

    public static TheoryData<int> Modes => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_seed_round_of_a_mode_replays_to_the_score_it_made(int mode)
    {
        var rounds = SeedRounds().Where(r => r.Mode == mode).ToList();
        Assert.True(rounds.Count >= 6, $"mode {mode}: only {rounds.Count} seed rounds");
        Assert.True(rounds.GroupBy(r => r.Device).All(g => g.Count() >= 3), "a seed player with fewer than three rounds has nothing to rematch with");
        var wrong = new List<string>();
        foreach (var (_, reply, score, device) in rounds)
        {
            int replayed = Replay(reply);
            if (mode == ChainMode ? Math.Abs(replayed - score) > Math.Max(4, score / 2) : replayed != score)
                wrong.Add($"{device}: recorded {score}, replayed {replayed}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Starts the match from the reply in the range menu and plays it to game over without a shot of the player's.</summary>
    public static int Replay(string reply)
    {
        using var host = new HeadlessHost(frameTime: FrameTime);
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Replayer");
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame, 900));
        Menus.Menu!.StartMatch(reply);
        var game = Game.This!;
        Assert.True(host.RunUntil(() => Menus.GameMode > 0 && game.IsTaskRunning("RunGame"), 900), "the match never started");
        Assert.True(Menus.IsSim);
        Assert.True(host.RunUntil(() => Menus.GameEnded, 60 * 45), "the match never ended");
        return Game.LastRound!.Value.ScoreOpp;
    }

    private static string SeedFile([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Brannock.Server", "Store", "Seed", "opponents.tsv"));
}
