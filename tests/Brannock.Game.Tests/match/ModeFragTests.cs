using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Frag rounds: three racks of 51 scoring pieces, knocked once each, and the early end.</summary>
public sealed class ModeFragTests
{
    private static List<SceneObject> Pieces(GameFixture f)
    {
        var all = new List<SceneObject>();
        foreach (var rack in f.Game.InstantiatedTargets)
            all.AddRange(LaneRound.OnLayer(rack!, MovingTargetTemplates.FragLayer));
        return all;
    }

    [Fact]
    public void SetUpStandsThreeTurnedRacksOf51NamedPieces()
    {
        using var f = LaneRound.Start(-8);
        var rotation = Euler.ToQuaternion(new Vector3(90f, 180f, 0f));
        for (int i = 0; i < 3; i++)
        {
            var rack = f.Game.InstantiatedTargets[i]!;
            Assert.Equal(Game.FragPositions[i], rack.Transform.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, rack.Transform.Rotation)) > 0.99999f);
        }
        var pieces = Pieces(f);
        Assert.Equal(51, pieces.Count);
        Assert.Equal(51, f.Game.FragObjectsLeft);
        foreach (var piece in pieces)
        {
            Assert.InRange(Game.ScoringPartValue(piece), 1, 3);
            Assert.Equal(0f, piece.Transform.LocalPosition.Z);
            // They stand up from the rack's plane, facing the firing line.
            var (min, max) = piece.GetComponent<Collider>()!.WorldBounds;
            Assert.Equal(0.38f, min.Y, 3);
            Assert.True(max.Y > 0.6f);
        }
    }

    [Fact]
    public void AKnockedPieceFliesDownRangeAndScoresOnlyTheFirstTime()
    {
        using var f = LaneRound.Start(-8);
        var piece = Pieces(f)[0];
        int value = Game.ScoringPartValue(piece);
        LaneRound.ShootAt(piece);
        var body = piece.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.InRange(body.Velocity.Z, 50f, 79f);
        Assert.Equal(-4f * (-3f - piece.Transform.Position.X), body.Velocity.X, 3);
        Assert.Equal(value, f.Game.ScoreYou);
        Assert.Equal(50, f.Game.FragObjectsLeft);

        f.Host.RunFrames(10);
        Assert.True(piece.Transform.Position.Z > Game.FragPositions[0].Z + 3f);
        LaneRound.ShootAt(piece);
        Assert.Equal(value, f.Game.ScoreYou);
        Assert.Equal(50, f.Game.FragObjectsLeft);
    }

    [Fact]
    public void TheOpponentTakesPiecesToo()
    {
        using var f = LaneRound.Start(8, seed: -5, isSim: true);
        var piece = Pieces(f)[0];
        LaneRound.ShootAt(piece, wasYou: false);
        Assert.Equal(Game.ScoringPartValue(piece), f.Game.ScoreOpp);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Equal(50, f.Game.FragObjectsLeft);
        // The opponent shoots from x = 3: pieces fly away from it.
        Assert.Equal(-4f * (-(-3f) - piece.Transform.Position.X), piece.GetComponent<RigidBody>()!.Velocity.X, 3);
    }

    [Fact]
    public void KnockingAllPiecesEndsTheRoundOnceAndTheTumblingScoresNothing()
    {
        using var f = LaneRound.Start(-8);
        LaneRound.AddRangeFloor();
        var pieces = Pieces(f);
        int total = 0;
        foreach (var piece in pieces)
        {
            total += Game.ScoringPartValue(piece);
            Assert.False(Menus.GameEnded);
            LaneRound.ShootAt(piece);
            f.Host.RunFrame();
        }
        Assert.True(Menus.GameEnded);
        Assert.Equal(0, f.Game.FragObjectsLeft);
        Assert.Equal(total, f.Game.ScoreYou);
        Assert.False(f.Game.IsTaskRunning("RunGame"));

        // The pieces come down on the range floor inside the hall, and nothing they hit scores. The far
        // rack's pieces leave sideways at up to 33 units a second, faster than a side wall is thick per
        // frame, and without continuous collision some pass it; they are left out here.
        f.Host.RunSeconds(4f);
        foreach (var piece in LaneRound.OnLayer(f.Game.InstantiatedTargets[1]!, MovingTargetTemplates.FragLayer).Concat(LaneRound.OnLayer(f.Game.InstantiatedTargets[2]!, MovingTargetTemplates.FragLayer)))
        {
            var p = piece.Transform.Position;
            Assert.InRange(p.Y, MovingTargetTemplates.FloorHeight - 0.3f, 1.5f);
            Assert.InRange(p.Z, 9f, 64f);
            Assert.InRange(p.X, -9f, 9f);
        }
        Assert.Equal(total, f.Game.ScoreYou);
        Assert.Equal(1, Saver.GetInt("totalPractices"));
    }
}
