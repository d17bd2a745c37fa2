/*
 * Plays Flip rounds through TargetRound, which boots the small range or the real game scene, runs
 * mode -3 up to its clock and turns ray casts into GunsHit messages. Flips gathers the targets,
 * Value reads what each is worth and Bull says where to aim; the tests then compare the booked
 * score with the value, doubled on the bull. Whether a target is up or down is read from its X
 * Euler angle, 359 to 360 when up and 270 to 272 when down. Timing is counted in simulated seconds
 * after the hit, so the order of shots and RunSeconds calls matters.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Flip rounds: hanging and standing targets, the doubled bull, the fall, the ten seconds down and the rise.</summary>
public sealed class ModeFlipTests
{
    /// <summary>
    /// The walk under the set's root is depth first, so the indices the tests use follow the order
    /// of its children.
    /// </summary>
    private static List<SceneObject> Flips(Game game) => TargetRound.OnLayer(game.InstantiatedTargets[0]!, StandingTargetTemplates.FlipLayer);

    /// <summary>
    /// The object's name is the target's value; a name that is not a number throws here instead of
    /// counting as zero.
    /// </summary>
    private static int Value(SceneObject target) => int.Parse(target.Name, System.Globalization.CultureInfo.InvariantCulture);

    // The bull's centre, where the hinge height says the plate is: below a hinge above 0, above one at or below it.
    private static Vector3 Bull(SceneObject target)
    {
        var p = target.Transform.Position;
        return p + new Vector3(0f, p.Y > 0f ? -Game.FlipBullOffset : Game.FlipBullOffset, 0f);
    }

    /// <summary>
    /// The second and third rows pin the bull's edge: 0.3 from its centre still doubles, 0.32 does
    /// not. A hit 1.3 on the wrong side of the hinge pays the plain value, and the row with the
    /// hinge at exactly 0 counts as standing.
    /// </summary>
    [Theory]
    // Hanging (hinge above 0): the bull is 1.3 below the hinge.
    [InlineData(2.4f, 0f, -1.3f, 3, 6)]
    [InlineData(2.4f, 0.3f, -1.3f, 2, 4)]
    [InlineData(2.4f, 0.32f, -1.3f, 2, 2)]
    [InlineData(2.4f, 0f, -0.8f, 3, 3)]
    [InlineData(2.4f, 0f, 1.3f, 1, 1)]
    // Standing (hinge at or below 0): the bull is 1.3 above it.
    [InlineData(-1.9f, 0f, 1.3f, 2, 4)]
    [InlineData(0f, 0f, 1.3f, 2, 4)]
    [InlineData(-1.9f, 0f, -1.3f, 3, 3)]
    public void TheBullDoublesTheTargetsValue(float hingeY, float rx, float ry, int value, int points) =>
        Assert.Equal(points, Game.FlipPoints(hingeY, rx, ry, value));

    [Fact]
    public void TheSetHasHangingAndStandingTargetsAtRestJustShortOfUpright()
    {
        using var f = TargetRound.Start(-3);
        var flips = Flips(f.Game);
        // Both kinds must be present, or one branch of Bull would go untested by the rays below.
        Assert.Contains(flips, t => t.Transform.Position.Y > 0f);
        Assert.Contains(flips, t => t.Transform.Position.Y <= 0f);
        foreach (var t in flips)
        {
            Assert.True(Value(t) > 0);
            // The slight lean keeps the angle just under 360; a perfectly upright target would
            // read 0 and fail.
            Assert.InRange(t.Transform.EulerAngles.X, 359f, 360f);
            // The bull is where the rule puts it, seen from both lanes.
            foreach (float x in new[] { -3f, 3f })
            {
                var from = new Vector3(x, 0f, 0f);
                Assert.True(Physics.Raycast(from, Bull(t) - from, out var hit, 1000f));
                // The first thing met must be this target, so nothing may stand in front of its
                // bull from either lane.
                Assert.Same(t, hit.Collider!.SceneObject);
            }
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(1, false)]
    [InlineData(6, false)]
    public void AHitBooksFallsStaysDownAndRisesHittableAgain(int index, bool onTheBull)
    {
        using var f = TargetRound.Start(-3);
        var target = Flips(f.Game)[index];
        var collider = target.GetComponent<Collider>()!;
        // The shift of 0.35 both ways is about 0.49 from the bull's centre, outside its edge but
        // still on the plate, as Shoot's check on the expected target confirms.
        var aim = onTheBull ? Bull(target) : Bull(target) + new Vector3(0.35f, 0.35f, 0f);
        // The gun switches a flip target's collider off as the shot leaves.
        var hit = TargetRound.Shoot(aim, expected: target, switchOff: true);

        Assert.Equal((onTheBull ? 2 : 1) * Value(target), f.Game.ScoreYou);
        Assert.True(f.Game.IsTaskRunning("FlipTarget"));

        f.Host.RunSeconds(0.5f);
        Assert.InRange(target.Transform.EulerAngles.X, 270f, 272f);
        // Down, it faces the ceiling or the floor: its plate lies away from the shooter.
        var plateCentre = target.Transform.TransformPoint(new Vector3(0f, target.Transform.Position.Y > 0f ? -1.3f : 1.3f, 0f));
        Assert.True(plateCentre.Z > target.Transform.Position.Z + 1.2f, "the plate falls back down the range");
        Assert.False(Physics.Raycast(TargetRound.Camera.Transform.Position, hit.Point - TargetRound.Camera.Transform.Position, out var down, 1000f) && down.Collider?.SceneObject == target);

        // This makes ten seconds since the hit: the target must still be down with its collider
        // off.
        f.Host.RunSeconds(9.5f);
        Assert.InRange(target.Transform.EulerAngles.X, 270f, 272f);
        Assert.False(collider.Enabled);

        // At 11.5 seconds the rise must be over, the task gone and the collider back on without
        // the test's help.
        f.Host.RunSeconds(1.5f);
        Assert.False(f.Game.IsTaskRunning("FlipTarget"));
        Assert.True(collider.Enabled);
        Assert.InRange(target.Transform.EulerAngles.X, 359f, 360f);
        TargetRound.Shoot(aim, expected: target);
        // The second hit pays in full again: a target worth 3 hit on the bull gives 6, then 12.
        Assert.Equal(2 * (onTheBull ? 2 : 1) * Value(target), f.Game.ScoreYou);
    }

    [Fact]
    public void TheGameScenesFlipTargetsStandInTheShootersView()
    {
        using var host = TargetRound.StartInGameScene(-3, seed: 5);
        var game = Game.This!;
        var flips = Flips(game);
        Assert.Equal(StandingTargetTemplates.Flips.Length, flips.Count);
        int expected = 0;
        foreach (var t in flips)
        {
            expected += 2 * Value(t);
            // No frame runs between these shots, so the sum rests on the hits alone and not on any
            // fall or rise.
            TargetRound.Shoot(Bull(t), expected: t, switchOff: true);
        }
        Assert.Equal(expected, game.ScoreYou);
    }

    [Fact]
    public void TargetsFallOnTheirOwnWhenSeveralAreHit()
    {
        using var f = TargetRound.Start(-3);
        var flips = Flips(f.Game);
        TargetRound.Shoot(Bull(flips[0]), expected: flips[0], switchOff: true);
        f.Host.RunSeconds(3f);
        TargetRound.Shoot(Bull(flips[4]), wasYou: false, expected: flips[4], switchOff: true);
        // Eleven seconds after the first hit but only eight after the second, which is why one is
        // up and the other down.
        f.Host.RunSeconds(8f);
        // The first is back up, the second still down, the rest never moved.
        Assert.InRange(flips[0].Transform.EulerAngles.X, 359f, 360f);
        Assert.InRange(flips[4].Transform.EulerAngles.X, 270f, 272f);
        Assert.InRange(flips[2].Transform.EulerAngles.X, 359f, 360f);
        Assert.Equal(2 * Value(flips[0]), f.Game.ScoreYou);
        Assert.Equal(2 * Value(flips[4]), f.Game.ScoreOpp);
    }

    [Fact]
    public void TheRangeMenusFlipTargetStaysUpAndHittable()
    {
        // No round is started here, so the hit must start a Flip practice rather than drop the
        // target.
        using var f = new GameFixture();
        StandingTargetTemplates.Wire(TargetRound.Camera);
        var flip = new SceneObject("2") { Layer = StandingTargetTemplates.FlipLayer };
        flip.Transform.Position = new Vector3(-1f, 1f, -36f);
        var collider = flip.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 1f, 0.1f);
        TargetRound.Shoot(flip.Transform.Position, expected: flip, switchOff: true);

        Assert.False(f.Game.IsTaskRunning("FlipTarget"));
        // Shoot switched the collider off and no frame has run since, so handling the hit must
        // itself have switched it on again.
        Assert.True(collider.Enabled);
        Assert.True(f.RunUntilMode(-3));
    }
}
