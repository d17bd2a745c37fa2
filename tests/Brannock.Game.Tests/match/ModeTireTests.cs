using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Rounds of the lane modes on the small range, with the real templates, and shots by real ray casts.</summary>
internal static class LaneRound
{
    /// <summary>Boots the small range, hands it the templates, and runs a round of <paramref name="mode"/> up to its clock.</summary>
    public static GameFixture Start(int mode, int seed = -5, bool isSim = false)
    {
        var f = new GameFixture();
        MovingTargetTemplates.Wire(Camera);
        Menus.RandomSeed = seed;
        Menus.IsSim = isSim;
        f.Menu.StartLoadGame(mode);
        Assert.True(f.RunUntilRoundRuns());
        return f;
    }

    public static SceneObject Camera => TargetRound.Camera;

    /// <summary>Shoots at a point as the player or the opponent; the ray must meet <paramref name="expected"/> first when given.</summary>
    public static RaycastHit Shoot(Vector3 target, bool wasYou = true, SceneObject? expected = null) =>
        TargetRound.Shoot(target, wasYou, expected);

    /// <summary>Shoots at the middle of an object's collider.</summary>
    public static RaycastHit ShootAt(SceneObject obj, bool wasYou = true)
    {
        var (min, max) = obj.GetComponent<Collider>()!.WorldBounds;
        return Shoot((min + max) * 0.5f, wasYou, obj);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");

    /// <summary>A slab of range floor at the height the templates' shadows and supports meet.</summary>
    public static void AddRangeFloor()
    {
        var floor = new SceneObject("RangeFloor");
        floor.Transform.Position = new Vector3(0f, MovingTargetTemplates.FloorHeight - 0.2f, 32f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(18f, 0.4f, 64f);
        var wall = new SceneObject("BackWall");
        wall.Transform.Position = new Vector3(0f, 0f, 64.3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(18f, 12f, 0.6f);
        foreach (float x in new[] { -9.3f, 9.3f })
        {
            var side = new SceneObject("SideWall");
            side.Transform.Position = new Vector3(x, 0f, 32f);
            side.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 12f, 64f);
        }
    }

    public static List<SceneObject> OnLayer(SceneObject root, int layer) => TargetRound.OnLayer(root, layer);
}

/// <summary>Tire rounds: the set-up, the parts' points, the spin, the rope and shadow, and lane ownership.</summary>
public sealed class ModeTireTests
{
    [Fact]
    public void SetUpHangsOneTirePerLaneInTheTargetSlots()
    {
        using var f = LaneRound.Start(-6);
        var game = f.Game;
        Assert.Same(game.TireTarget1, game.InstantiatedTargets[0]);
        Assert.Same(game.TireTarget2, game.InstantiatedTargets[1]);
        Assert.Null(game.InstantiatedTargets[2]);
        Assert.Equal(new Vector3(-4f, -1.2f, 9.3f), game.TireTarget1!.Transform.Position);
        Assert.Equal(new Vector3(4f, -1.2f, 9.3f), game.TireTarget2!.Transform.Position);
        Assert.Equal(0f, game.Tire1Rotation);
        Assert.Equal(0f, game.Tire2Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 3)]
    [InlineData(0.3f, 0f, 2)]
    [InlineData(0f, -0.3f, 2)]
    [InlineData(0.6f, 0f, 1)]
    [InlineData(0f, 0.65f, 1)]
    [InlineData(0.9f, 0f, 0)]
    public void APartBooksItsNameAsPoints(float dx, float dy, int points)
    {
        using var f = LaneRound.Start(-6);
        LaneRound.Shoot(Game.LeftTirePosition + new Vector3(dx, dy, 0f));
        f.Host.RunFrames(2);
        Assert.Equal(points, f.Game.ScoreYou);
        Assert.Equal(points == 0 ? new int[0] : new[] { points }, f.Messages.ShownPoints);
    }

    [Theory]
    [InlineData(-4f, -4f, -150f)]
    [InlineData(-3f, -4f, -300f)]
    [InlineData(-4.5f, -4f, 225f)]
    [InlineData(4.25f, 4f, -187.5f)]
    [InlineData(3.5f, 4f, 225f)]
    public void TheSpinGrowsWithTheDistanceFromTheCentreLine(float hitX, float centre, float spin) =>
        Assert.Equal(spin, Game.TireSpinFor(hitX, centre), 3);

    [Fact]
    public void AHitSpinsTheTireWhichRunsDownWhileTheRopeHangsStraight()
    {
        using var f = LaneRound.Start(-6);
        var tire = f.Game.TireTarget1!;
        var rope = tire.Transform.Find("Rope")!;
        var ropeRotation = rope.Rotation;
        // Left of the hub: the left side is pushed away, a positive turn about y.
        var hit = LaneRound.Shoot(Game.LeftTirePosition + new Vector3(-0.6f, 0f, 0f));
        float added = Game.TireSpinFor(hit.Point.X, -4f);
        Assert.True(added > 150f);
        f.Host.RunFrame();
        Assert.InRange(f.Game.Tire1Rotation, 0.9f * added, added);
        Assert.NotEqual(0f, tire.Transform.EulerAngles.Y);

        f.Host.RunSeconds(3f);
        Assert.InRange(f.Game.Tire1Rotation, 0f, added * 0.2f);
        Assert.Equal(0f, f.Game.Tire2Rotation);
        Assert.True(Quaternion.Dot(ropeRotation, rope.Rotation) > 0.99999f || Quaternion.Dot(ropeRotation, rope.Rotation) < -0.99999f);

        // A second hit, whichever part the turned tire shows at its centre, adds to what is left of the first spin.
        float left = f.Game.Tire1Rotation;
        var second = LaneRound.Shoot(Game.LeftTirePosition);
        Assert.NotNull(second.Collider);
        // The restarted task runs its first frame of slowing at once.
        float expected = left + Game.TireSpinFor(second.Point.X, -4f);
        Assert.Equal(expected * (1f - Game.TireSpinDecay * Time.DeltaTime), f.Game.Tire1Rotation, 2);
        Assert.Equal(1 + Game.ScoringPartValue(second.Collider!.SceneObject), f.Game.ScoreYou);
    }

    [Fact]
    public void TheShadowLiesOnTheFloorBesideTheTireAndStretchesAsItTurns()
    {
        using var f = LaneRound.Start(-6);
        var tire = f.Game.TireTarget1!;
        var shadow = tire.Transform.Find("TireShadow")!;
        f.Host.RunFrame();
        LaneRound.Near(new Vector3(-4f + 1.6f, -5.249949f, 9.3f + 0.8f), shadow.Position);
        Assert.Equal(85f, shadow.LocalScale.Y, 2);

        LaneRound.Shoot(Game.LeftTirePosition + new Vector3(-0.6f, 0f, 0f));
        f.Host.RunFrames(20);
        float heading = tire.Transform.EulerAngles.Y;
        Assert.InRange(heading, 10f, 170f);
        Assert.Equal(TireShadow.Stretch(heading), shadow.LocalScale.Y, 1);
        LaneRound.Near(new Vector3(-2.4f, -5.249949f, 10.1f), shadow.Position);
    }

    [Theory]
    [InlineData(85f, 0f)]
    [InlineData(185f, 90f)]
    [InlineData(135f, 30f)]
    [InlineData(85f, 180f)]
    [InlineData(185f, 270f)]
    public void TheShadowStretchFollowsTheHeading(float scale, float heading) => Assert.Equal(scale, TireShadow.Stretch(heading), 3);

    [Theory]
    [InlineData(-5, true, -4f, true)]
    [InlineData(-5, true, 4f, false)]
    [InlineData(-5, false, 4f, true)]
    [InlineData(-5, false, -4f, false)]
    [InlineData(7, true, 4f, true)]
    [InlineData(7, true, -4f, false)]
    [InlineData(7, false, -4f, true)]
    [InlineData(1, false, 4f, false)]
    public void EachShooterOwnsTheTargetInTheirLane(int seed, bool wasYou, float x, bool own)
    {
        Menus.RandomSeed = seed;
        try
        {
            Assert.Equal(own, Game.IsOwnTarget(wasYou, x));
        }
        finally
        {
            Menus.RandomSeed = 0;
        }
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(5, false)]
    public void TheOtherLanesTireNeitherScoresNorSpins(int seed, bool wasYou)
    {
        using var f = LaneRound.Start(-6, seed);
        // With a negative seed the player stands left and the opponent right.
        bool shooterLeft = (seed < 0) == wasYou;
        var other = shooterLeft ? Game.RightTirePosition : Game.LeftTirePosition;
        LaneRound.Shoot(other, wasYou);
        f.Host.RunFrames(10);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Equal(0f, f.Game.Tire1Rotation);
        Assert.Equal(0f, f.Game.Tire2Rotation);
    }
}
