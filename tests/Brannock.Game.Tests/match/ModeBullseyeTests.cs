using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Bullseye rounds: the rings' points and the sliding face whose path the seed decides.</summary>
public sealed class ModeBullseyeTests
{
    [Theory]
    [InlineData(0f, 0f, 5)]
    [InlineData(0.1f, 0.09f, 5)]
    [InlineData(0.2f, 0f, 1)]
    [InlineData(0f, -0.35f, 3)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.6f, 0f, 2)]
    [InlineData(0.6f, 0.6f, 0)]
    [InlineData(0f, 0.83f, 1)]
    [InlineData(0.9f, 0f, 0)]
    public void RingsBookFiveOneThreeOneTwoOne(float x, float y, int points) => Assert.Equal(points, Game.BullseyePoints(new Vector2(x, y)));

    [Fact]
    public void TheFaceStandsInTheMiddleWithRoomForEveryRing()
    {
        using var f = TargetRound.Start(-4);
        var face = f.Game.LateralTarget1!;
        Assert.Same(face, f.Game.InstantiatedTargets[0]);
        Assert.Equal(StandingTargetTemplates.BullseyeLayer, face.Layer);
        Assert.Equal(Game.BullseyePosition.Y, face.Transform.Position.Y);
        Assert.Equal(Game.BullseyePosition.Z, face.Transform.Position.Z);
        // The collider reaches just past the outer ring, so every scoring hit lands on it.
        Assert.True(StandingTargetTemplates.BullseyeRadius > 6 * Game.BullseyeRingWidth);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(2)]
    [InlineData(311)]
    [InlineData(-999)]
    public void TheSeedDecidesTheFirstWayAndTheTurns(int seed)
    {
        using var f = TargetRound.Start(-4, seed);
        int first = Math.Sin(Math.Abs(seed)) < 0 ? -1 : 1;
        var face = f.Game.LateralTarget1!;
        float dt = f.Host.FrameTime;

        // The clock's first frame has already moved the face. Follow it for 20 seconds: every step is the
        // speed's, and every change of way is a wall or one of the turns the seed schedules.
        float x = face.Transform.Position.X;
        Assert.Equal(first * Game.BullseyeSpeed * dt, x, 4);
        var turnsAt = new List<double>();
        double at = 0;
        for (int k = 1; at < 25; k++)
            turnsAt.Add(at += Game.BullseyeTurnWait(k, Math.Abs(seed)));
        int direction = first;
        int turnsInTheOpen = 0;
        for (int frame = 1; frame <= 1200; frame++)
        {
            float before = x;
            f.Host.RunFrame();
            x = face.Transform.Position.X;
            float step = x - before;
            Assert.Equal(Game.BullseyeSpeed * dt, Math.Abs(step), 4);
            Assert.InRange(x, -Game.BullseyeTurnX - 0.1f, Game.BullseyeTurnX + 0.1f);
            if (Math.Sign(step) == direction)
                continue;
            direction = Math.Sign(step);
            bool wall = Math.Abs(before) > Game.BullseyeTurnX;
            // Each wait ends on a frame, so the j-th turn comes up to j frames late.
            double now = frame * dt;
            bool scheduled = turnsAt.Where((t, j) => now - t >= -1.5 * dt && now - t <= (j + 2.5) * dt).Any();
            Assert.True(wall || scheduled, $"an unexplained turn at {frame * dt:0.000} s, x {before:0.000}");
            if (!wall)
                turnsInTheOpen++;
        }
        // Without the seed's turns the face would only bounce between the walls.
        Assert.True(turnsInTheOpen >= 3, $"{turnsInTheOpen} turns away from the walls");
    }

    [Fact]
    public void TheGameScenesBullseyeSlidesAndScores()
    {
        using var host = TargetRound.StartInGameScene(-4, seed: 9);
        var game = Game.This!;
        var face = game.LateralTarget1!;
        float x0 = face.Transform.Position.X;
        host.RunSeconds(0.5f);
        Assert.NotEqual(x0, face.Transform.Position.X);
        TargetRound.Shoot(face.Transform.Position, expected: face);
        Assert.Equal(5, game.ScoreYou);
    }

    [Fact]
    public void TwoRoundsWithOneSeedTakeOnePath()
    {
        float[] Path(int seed)
        {
            using var f = TargetRound.Start(-4, seed);
            var path = new float[300];
            for (int i = 0; i < path.Length; i++)
            {
                f.Host.RunFrame();
                path[i] = f.Game.LateralTarget1!.Transform.Position.X;
            }
            return path;
        }
        var a = Path(-37);
        var b = Path(37);
        var c = Path(38);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void AMovingFaceScoresWhereItIsHit()
    {
        using var f = TargetRound.Start(-4, seed: -5);
        f.Host.RunSeconds(1.3f);
        var face = f.Game.LateralTarget1!;
        var centre = face.Transform.Position;
        TargetRound.Shoot(centre, expected: face);
        TargetRound.Shoot(centre + new Vector3(0.35f, 0f, 0f), expected: face);
        TargetRound.Shoot(centre + new Vector3(0f, 0.6f, 0f), wasYou: false, expected: face);
        Assert.Equal(5 + 3, f.Game.ScoreYou);
        Assert.Equal(2, f.Game.ScoreOpp);
    }
}
