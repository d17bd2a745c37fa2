/*
 * Checks Reflex rounds in two steps: the static rules for points, waits and states against tables,
 * then live rounds of mode -5 started through TargetRound. In a round both lights follow one
 * ReflexTargetState and share one face material and one rim material, so reading the game's
 * materials tells the look of both. The schedule test works out the change times from the same
 * rules and steps the host frame by frame to compare. The scoring test sets the state by hand and
 * runs no frames, so the schedule cannot interfere.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Reflex rounds: two lights in one state, the schedule the seed draws, and points that gain, lose or do nothing.</summary>
public sealed class ModeReflexTests
{
    /// <summary>
    /// The bull's edge lies between the second and third rows: (0.15, 0.04) is about 0.155 from the
    /// centre and pays 2, while 0.16 pays 1. Red mirrors green with the sign turned, and grey pays
    /// 0 on the bull and off it.
    /// </summary>
    [Theory]
    [InlineData(Game.ReflexGreen, 0f, 0f, 2)]
    [InlineData(Game.ReflexGreen, 0.15f, 0.04f, 2)]
    [InlineData(Game.ReflexGreen, 0.16f, 0f, 1)]
    [InlineData(Game.ReflexRed, 0f, 0.1f, -2)]
    [InlineData(Game.ReflexRed, 0.3f, 0f, -1)]
    [InlineData(Game.ReflexGrey, 0f, 0f, 0)]
    [InlineData(Game.ReflexGrey, 0.3f, 0f, 0)]
    public void GreenGainsRedLosesGreyDoesNothing(int state, float x, float y, int points) =>
        Assert.Equal(points, Game.ReflexPoints(state, new Vector2(x, y)));

    /// <summary>
    /// Step and seed are added inside the cosine. Step 9 still has the full 2.3 and step 10 the
    /// shortened 1.3. For step 12 with seed 0 the sum would be 1.3 − 0.922 = 0.378, but the wait is
    /// held at 0.4.
    /// </summary>
    [Theory]
    // 2.3 − (cos(6) + 1) / 2
    [InlineData(1, 5, 1.319914f)]
    // cos(3) is nearly −1: nearly the whole 2.3 seconds.
    [InlineData(1, 2, 2.294996f)]
    // From the tenth change on, a second less.
    [InlineData(10, 5, 1.179844f)]
    [InlineData(12, 0, 0.4f)]
    [InlineData(9, 0, 2.255565f)]
    [InlineData(30, 7, 0.4f)]
    public void WaitsShortenAsTheRoundGoesOn(int k, int seed, float seconds) => Assert.Equal(seconds, Game.ReflexWait(k, seed), 4);

    /// <summary>
    /// Only the sum of step and seed counts: 3 + 5 and 7 + 1 both give sin(8) and grey. Low sines
    /// are green, middle ones red and the highest grey. The row for sin(22) shows that the border
    /// between green and red lies below zero, since −0.009 is already red.
    /// </summary>
    [Theory]
    // sin(6) = −0.28, sin(7) = 0.66, sin(8) = 0.99, sin(10) = −0.54, sin(22) = −0.009.
    [InlineData(1, 5, Game.ReflexGreen)]
    [InlineData(2, 5, Game.ReflexRed)]
    [InlineData(3, 5, Game.ReflexGrey)]
    [InlineData(5, 5, Game.ReflexGreen)]
    [InlineData(17, 5, Game.ReflexRed)]
    [InlineData(7, 1, Game.ReflexGrey)]
    public void TheSineOfTheStepAndSeedPicksTheState(int k, int seed, int state) => Assert.Equal(state, Game.ReflexStateAt(k, seed));

    /// <summary>
    /// The sine of the seed's magnitude decides: sin(5) and sin(4) are negative and open green,
    /// sin(8) and sin(1) are positive and open red. Grey does not occur as an opening in these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(-5, Game.ReflexGreen)]
    [InlineData(4, Game.ReflexGreen)]
    [InlineData(8, Game.ReflexRed)]
    [InlineData(-1, Game.ReflexRed)]
    public void TheRoundOpensGreenOrRedByTheSeed(int seed, int state)
    {
        using var f = TargetRound.Start(-5, seed);
        Assert.Equal(state, f.Game.ReflexTargetState);
        // An opening red has its own colour, ReflexFirstRedColor; the reds that the schedule
        // brings later use ReflexRedColor.
        Assert.Equal(state == Game.ReflexGreen ? Game.ReflexGreenColor : Game.ReflexFirstRedColor, f.Game.ReflexMaterial!.Color);
        Assert.Equal(Game.ReflexRimColor, f.Game.ReflexRimMaterial!.Color);
    }

    [Fact]
    public void BothLightsShareOneLookAndFollowTheSeedsSchedule()
    {
        const int seed = -5;
        using var f = TargetRound.Start(-5, seed);
        var game = f.Game;
        var lights = new[] { game.InstantiatedTargets[0]!, game.InstantiatedTargets[1]! };
        Assert.Equal(Game.RightReflexPosition, lights[0].Transform.Position);
        Assert.Equal(Game.LeftReflexPosition, lights[1].Transform.Position);
        foreach (var light in lights)
        {
            // It must be the same material object, not an equal one, so that one change of colour
            // shows on both lights.
            Assert.Same(game.ReflexMaterial, light.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Same(game.ReflexRimMaterial, light.Transform.Find("Rim")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        }

        // sin(5) < 0: the round opens green.
        Assert.Equal(Game.ReflexGreen, game.ReflexTargetState);
        Assert.Equal(Game.ReflexGreenColor, game.ReflexMaterial!.Color);

        // Each change comes when the waits drawn from the seed say, to the state they say: look half-way
        // between two changes, where a frame's rounding of each wait cannot blur which state it is.
        float dt = f.Host.FrameTime;
        // The rules are asked with the magnitude 5 although the round runs on -5, so this also
        // checks that the game drops the sign.
        int seedMagnitude = -seed;
        // The k-th change comes after waits 1 to k together. For seed 5 the first is at about 1.32
        // s and the second at about 2.74 s, so the first look falls near 2.03 s.
        double changeAt = Game.ReflexWait(1, seedMagnitude);
        int frame = 0;
        for (int k = 1; k <= 10; k++)
        {
            double nextChange = changeAt + Game.ReflexWait(k + 1, seedMagnitude);
            double look = (changeAt + nextChange) * 0.5;
            // The frame count carries on from one change to the next, so it measures time since
            // the round began.
            for (; frame * dt < look; frame++)
                f.Host.RunFrame();
            int expected = Game.ReflexStateAt(k, seedMagnitude);
            Assert.Equal(expected, game.ReflexTargetState);
            var colour = expected switch
            {
                Game.ReflexGreen => Game.ReflexGreenColor,
                Game.ReflexRed => Game.ReflexRedColor,
                _ => Game.ReflexGreyColor,
            };
            Assert.Equal(colour, game.ReflexMaterial.Color);
            // The rim has just two looks: green and red share one, and grey has the other.
            Assert.Equal(expected == Game.ReflexGrey ? Game.ReflexRimGreyColor : Game.ReflexRimColor, game.ReflexRimMaterial!.Color);
            changeAt = nextChange;
        }
    }

    [Fact]
    public void TheGameScenesLightsShareTheirMaterials()
    {
        using var host = TargetRound.StartInGameScene(-5, seed: -5);
        var game = Game.This!;
        var own = game.InstantiatedTargets[1]!;
        Assert.True(own.Transform.Position.X < 0f);
        Assert.Same(game.ReflexMaterial, game.InstantiatedTargets[0]!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Game.ReflexGreenColor, game.ReflexMaterial!.Color);
        // Slot 1 is the player's own light on the left; the round still shows its opening green,
        // so a centre hit books 2.
        TargetRound.Shoot(own.Transform.Position, expected: own);
        Assert.Equal(2, game.ScoreYou);
    }

    [Fact]
    public void HitsBookByTheStateAtArrivalAndNeverBelowZero()
    {
        using var f = TargetRound.Start(-5, seed: -5);
        var game = f.Game;
        var light = game.InstantiatedTargets[1]!;
        var centre = light.Transform.Position;
        Assert.Equal(Game.ReflexGreen, game.ReflexTargetState);
        TargetRound.Shoot(centre, expected: light);
        Assert.Equal(2, game.ScoreYou);
        TargetRound.Shoot(centre + new Vector3(0.3f, 0f, 0f), expected: light);
        Assert.Equal(3, game.ScoreYou);

        // A red bull on a score of 1 leaves 0, and the opponent's score is its own.
        game.Score(true, -2);
        Assert.Equal(1, game.ScoreYou);
        // Set by hand; with no frame run before the shots, the schedule cannot change it back.
        game.ReflexTargetState = Game.ReflexRed;
        TargetRound.Shoot(centre, expected: light);
        // 1 − 2 would be −1, so the score stops at 0.
        Assert.Equal(0, game.ScoreYou);
        TargetRound.Shoot(game.InstantiatedTargets[0]!.Transform.Position, wasYou: false, expected: game.InstantiatedTargets[0]);
        Assert.Equal(0, game.ScoreOpp);

        game.ReflexTargetState = Game.ReflexGrey;
        TargetRound.Shoot(centre, expected: light);
        Assert.Equal(0, game.ScoreYou);
    }

    [Fact]
    public void TheLightsGoGreyWhenTheRoundEndsAndStayGreyForTheNext()
    {
        using var f = TargetRound.Start(-5, seed: 8);
        var game = f.Game;
        Assert.True(f.Host.RunUntil(() => Menus.GameEnded, 3000));
        f.Host.RunFrame();
        Assert.Equal(Game.ReflexGrey, game.ReflexTargetState);
        Assert.Equal(Game.ReflexGreyColor, game.ReflexMaterial!.Color);
        Assert.Equal(Game.ReflexRimGreyColor, game.ReflexRimMaterial!.Color);
        // With the schedule's task stopped, it cannot light the targets again after the end.
        Assert.False(game.IsTaskRunning("MoveReflexTarget"));
        var light = game.InstantiatedTargets[0]!;
        TargetRound.Shoot(light.Transform.Position, expected: light);
        // A shot after the end must leave the score equal to the one on the game over screen, and
        // the practice must have been counted once.
        Assert.Equal(Num.Format(game.ScoreYou), f.TextOf("GameOverScoreYou").Content);
        Assert.Equal(1, TargetRound.PracticesEnded);
    }
}
