using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Chain rounds: a plate on a chain per lane, one point a hit on the own plate, swings that score nothing.</summary>
public sealed class ModeChainTests
{
    private static SceneObject Plate(SceneObject chain) => chain.Transform.Find("ChainTarget")!.SceneObject;

    [Fact]
    public void SetUpHangsAChainInEachLane()
    {
        using var f = LaneRound.Start(-9);
        var right = f.Game.InstantiatedTargets[0]!;
        var left = f.Game.InstantiatedTargets[1]!;
        Assert.Equal(new Vector3(4f, 1.85f, 10.3f), right.Transform.Position);
        Assert.Equal(new Vector3(-4f, 1.85f, 10.3f), left.Transform.Position);
        Assert.Equal(MovingTargetTemplates.ChainTargetLayer, Plate(left).Layer);
        Assert.Equal(MovingTargetTemplates.ChainLinks, LaneRound.OnLayer(left, MovingTargetTemplates.ChainPartLayer).Count);

        // At rest it hangs still, plate below the anchor.
        var rest = Plate(left).Transform.Position;
        f.Host.RunSeconds(2f);
        LaneRound.Near(rest, Plate(left).Transform.Position, 0.05f);
    }

    [Fact]
    public void AHitOnTheOwnPlateBooksAPointAndSwingsItAwayAndBack()
    {
        using var f = LaneRound.Start(-9);
        var chain = f.Game.InstantiatedTargets[1]!;
        var plate = Plate(chain);
        var rest = plate.Transform.Position;
        LaneRound.ShootAt(plate);
        Assert.Equal(1, f.Game.ScoreYou);
        Assert.InRange(plate.GetComponent<RigidBody>()!.Velocity.Z, 19.9f, 20.1f);

        float farthest = rest.Z;
        float highest = rest.Y;
        for (int i = 0; i < 360; i++)
        {
            f.Host.RunFrame();
            farthest = MathF.Max(farthest, plate.Transform.Position.Z);
            highest = MathF.Max(highest, plate.Transform.Position.Y);
            // Held by its links: never farther from the anchor than the chain is long.
            float reach = Vector3.Distance(chain.Transform.Position, plate.Transform.Position);
            Assert.True(reach < MovingTargetTemplates.ChainLinks * MovingTargetTemplates.LinkPitch + MovingTargetTemplates.PlateRadius + 0.15f, $"reach {reach}");
        }
        Assert.True(farthest > rest.Z + 1f, $"farthest {farthest}");
        // It swings up but not over the rail it hangs from.
        Assert.True(highest < MovingTargetTemplates.RailHeight, $"highest {highest}");
        // Six seconds later it has almost settled.
        LaneRound.Near(rest, plate.Transform.Position, 0.5f);
        Assert.Equal(1, f.Game.ScoreYou);
    }

    [Fact]
    public void ALinkHitSwingsTheChainWithoutPoints()
    {
        using var f = LaneRound.Start(-9);
        var chain = f.Game.InstantiatedTargets[1]!;
        var link = LaneRound.OnLayer(chain, MovingTargetTemplates.ChainPartLayer)[3];
        LaneRound.ShootAt(link);
        Assert.InRange(link.GetComponent<RigidBody>()!.Velocity.Z, 9.9f, 10.1f);
        f.Host.RunFrames(10);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Empty(f.Messages.ShownPoints);
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(5, true)]
    [InlineData(-5, false)]
    public void TheOtherLanesChainIgnoresTheShot(int seed, bool wasYou)
    {
        using var f = LaneRound.Start(seed < 0 ? -9 : -9, seed);
        bool shooterLeft = (seed < 0) == wasYou;
        // Slot 0 is the right chain, slot 1 the left.
        var other = f.Game.InstantiatedTargets[shooterLeft ? 0 : 1]!;
        var plate = Plate(other);
        var rest = plate.Transform.Position;
        LaneRound.ShootAt(plate, wasYou);
        f.Host.RunSeconds(1f);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Equal(0, f.Game.ScoreOpp);
        LaneRound.Near(rest, plate.Transform.Position, 0.05f);
    }
}
