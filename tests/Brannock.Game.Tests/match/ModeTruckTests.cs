/*
 * Drives truck rounds in mode -7 (practice) and mode 7 (with an opponent) by real ray casts.
 * LaneRound.Start boots the range and runs up to the clock; a hit then raises a truck's target
 * position by 2, and the truck and its score catch up over later frames. So the tests shoot, let
 * frames or seconds pass, and only then check position, score and saved counters. Menus and Saver
 * are static, and each test disposes its fixture when it ends.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Truck rounds: the pushes, the score that follows the truck, the fall off the end, and both early ends.</summary>
public sealed class ModeTruckTests
{
    /// <summary>
    /// Aims 0.9 above the truck's pivot. The position is read anew at each call, so repeated shots
    /// follow a truck that is already rolling.
    /// </summary>
    private static Vector3 Body(SceneObject truck) => truck.Transform.Position + new Vector3(0f, 0.9f, 0f);

    [Fact]
    public void SetUpPutsATruckOnEachLanesTrack()
    {
        using var f = LaneRound.Start(-7);
        var game = f.Game;
        Assert.Equal(new Vector3(-4f, -1.2f, 9f), game.InstantiatedTargets[0]!.Transform.Position);
        Assert.Equal(new Vector3(4f, -1.2f, 9f), game.InstantiatedTargets[1]!.Transform.Position);
        Assert.Same(game.InstantiatedTargets[0]!.Transform.Find("Truck")!.SceneObject, game.TruckTarget1);
        Assert.Same(game.InstantiatedTargets[1]!.Transform.Find("Truck")!.SceneObject, game.TruckTarget2);
        Assert.Equal(16, game.TruckTarget1!.Layer);
        Assert.True(game.TruckTarget1.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// Each push adds 2, so n hits end at depth 9 + 2n with a score of 2n - 1: five hits give 19
    /// and 9.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 11f)]
    [InlineData(2, 3, 13f)]
    [InlineData(5, 9, 19f)]
    public void TheScoreSettlesOneBelowThePushDistance(int hits, int score, float depth)
    {
        using var f = LaneRound.Start(-7);
        var truck = f.Game.TruckTarget1!;
        for (int i = 0; i < hits; i++)
        {
            // Three frames are too few for the truck to arrive, so later hits land while it moves.
            // The pushes must add to the target position, not to where the truck happens to be.
            LaneRound.Shoot(Body(truck), expected: truck);
            f.Host.RunFrames(3);
        }
        f.Host.RunSeconds(5f);
        Assert.Equal(2f * hits, f.Game.Truck1TargetPosition);
        Assert.Equal(score, f.Game.ScoreYou);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf("ScoreFontYou").Content);
        // The truck closes in on its depth from the near side, so it may stop up to 0.021 short
        // but must not overshoot.
        Assert.InRange(truck.Transform.Position.Z, depth - 0.021f, depth);
        Assert.Equal(0f, f.Game.Truck2TargetPosition);
        // The shadow lies on the floor beside the truck.
        var shadow = f.Game.InstantiatedTargets[0]!.Transform.Find("Shadow")!;
        LaneRound.Near(new Vector3(-2.4f, -5.249949f, truck.Transform.Position.Z + 0.8f), shadow.Position);
    }

    [Fact]
    public void The25thPushSendsTheTruckOffTheEndAndEndsTheRoundOnce()
    {
        using var f = LaneRound.Start(-7);
        // The slab gives the falling truck something to land on and must be in place before the
        // last push.
        LaneRound.AddRangeFloor();
        var truck = f.Game.TruckTarget1!;
        for (int i = 0; i < 24; i++)
        {
            LaneRound.Shoot(Body(truck), expected: truck);
            f.Host.RunFrames(2);
        }
        // 24 pushes make 48, which puts the truck at 9 + 48 = 57, the last depth at which the
        // round still goes on.
        f.Host.RunSeconds(4f);
        Assert.False(Menus.GameEnded);
        Assert.InRange(truck.Transform.Position.Z, 56.9f, 57f);

        LaneRound.Shoot(Body(truck), expected: truck);
        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 600));
        Assert.False(f.Game.IsTaskRunning("RunGame"));
        var body = truck.GetComponent<RigidBody>()!;
        // The truck is kinematic while the round moves it; past the end it is handed to physics,
        // which needs both flags switched.
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);

        // It tips off the track and comes to rest on the range floor beyond it.
        f.Host.RunSeconds(4f);
        var p = truck.Transform.Position;
        // The lower bound is the end of the track and the upper one the face of the back wall at
        // 64.
        Assert.InRange(p.Z, 57f, 64f);
        Assert.InRange(p.Y, MovingTargetTemplates.FloorHeight - 0.3f, MovingTargetTemplates.FloorHeight + 2f);

        // Later hits neither move the fallen truck by hand nor end the round again.
        LaneRound.Shoot(Body(truck));
        f.Host.RunSeconds(1f);
        // The practice counter would read 2 if the later hit had ended the round a second time.
        Assert.Equal(1, Saver.GetInt("totalPractices"));
        // The score had settled at 47 after 24 pushes, so the last push may only add a little to
        // that.
        Assert.InRange(f.Game.ScoreYou, 47, 51);
    }

    [Fact]
    public void AReplayedOpponentsHitPushesItsTruckOnceAsThePlayersDoesAndThePlayerCannotPushIt()
    {
        // Seed -5 puts the player left and the opponent right, so the opponent's truck is
        // TruckTarget2.
        using var f = LaneRound.Start(7, seed: -5, isSim: true);
        var opponents = f.Game.TruckTarget2!;
        LaneRound.Shoot(Body(opponents), wasYou: false, expected: opponents);
        f.Host.RunSeconds(4f);
        Assert.Equal(2f, f.Game.Truck2TargetPosition);
        Assert.Equal(1, f.Game.ScoreOpp);
        Assert.Equal(0, f.Game.ScoreYou);

        // The player's shot at the other lane's truck does nothing.
        LaneRound.Shoot(Body(opponents), expected: opponents);
        f.Host.RunSeconds(1f);
        Assert.Equal(2f, f.Game.Truck2TargetPosition);
        Assert.Equal(0, f.Game.ScoreYou);
    }

    /// <summary>
    /// With isSim false, the locally seen shot must not push the truck; otherwise the hit would
    /// count twice once the report arrives.
    /// </summary>
    [Fact]
    public void ALivePeersHitIsLeftToThePeersOwnReport()
    {
        using var f = LaneRound.Start(7, seed: -5, isSim: false);
        var opponents = f.Game.TruckTarget2!;
        LaneRound.Shoot(Body(opponents), wasYou: false, expected: opponents);
        f.Host.RunSeconds(1f);
        Assert.Equal(0f, f.Game.Truck2TargetPosition);

        // The peer's own report moves its truck by one push.
        f.Game.OpponentScore("2");
        f.Host.RunSeconds(3f);
        Assert.Equal(2f, f.Game.Truck2TargetPosition);
        Assert.Equal(1, f.Game.ScoreOpp);
    }

    [Fact]
    public void AnOpponentTruckScoreOfAHundredEndsTheRoundOnce()
    {
        using var f = LaneRound.Start(7, seed: 5, isSim: true);
        // With a positive seed the opponent's truck is the left one.
        f.Game.Truck1TargetPosition = 150f;
        // Setting the position by hand and starting the task by name spares 75 hits. The score
        // climbs towards 149, one below 150, and must end the round on the way, from 100 up.
        f.Game.StartTask("RampOppScore");
        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 120));
        Assert.InRange(f.Game.ScoreOpp, 100, 149);
        // Read right after the end and again two seconds later, so a repeated end by the still
        // climbing score would show.
        int games = Saver.GetInt("games");
        f.Host.RunSeconds(2f);
        Assert.Equal(games, Saver.GetInt("games"));
        Assert.Equal(1, Saver.GetInt("games"));
        Assert.Equal(1, Saver.GetInt("totalLosses"));
    }
}
