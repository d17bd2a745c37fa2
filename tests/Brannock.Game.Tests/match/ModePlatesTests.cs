using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>Rounds of the shared-target modes on the small range, with the real templates and shots by real ray casts.</summary>
internal static class TargetRound
{
    /// <summary>Boots the small range, hands it the templates, and runs a round of <paramref name="mode"/> up to its clock.</summary>
    public static GameFixture Start(int mode, int seed = -5, bool isSim = false)
    {
        var f = new GameFixture();
        StandingTargetTemplates.Wire(Camera);
        Menus.RandomSeed = seed;
        Menus.IsSim = isSim;
        f.Menu.StartLoadGame(mode);
        Assert.True(f.RunUntilRoundRuns());
        return f;
    }

    /// <summary>Boots the real game scene and runs a round of <paramref name="mode"/> up to its clock.</summary>
    public static HeadlessHost StartInGameScene(int mode, int seed = -5)
    {
        var host = new HeadlessHost();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame, 900));
        Menus.RandomSeed = seed;
        Game.Menu!.StartLoadGame(mode);
        Assert.True(host.RunUntil(() => Game.This!.IsTaskRunning("RunGame"), 900));
        return host;
    }

    public static SceneObject Camera => HeadlessHost.Find("Camera");

    /// <summary>
    /// Shoots at a point as the player or the opponent; the ray must meet <paramref name="expected"/> first
    /// when given. With <paramref name="switchOff"/> the hit collider goes off as the shot leaves, as the
    /// gun does for targets that cannot be hit twice.
    /// </summary>
    public static RaycastHit Shoot(Vector3 target, bool wasYou = true, SceneObject? expected = null, bool switchOff = false)
    {
        var from = wasYou ? Camera.Transform.Position : global::Brannock.Game.Guns.OpponentBulletPosition;
        Physics.Raycast(from, target - from, out var hit, 1000f);
        if (expected is not null)
            Assert.Same(expected, hit.Collider?.SceneObject);
        if (switchOff && hit.Collider is { } collider)
            collider.Enabled = false;
        Camera.SendMessage("GunsHit", new BulletInfo(wasYou, hit));
        return hit;
    }

    /// <summary>Every object under <paramref name="root"/> with a collider on <paramref name="layer"/>.</summary>
    public static List<SceneObject> OnLayer(SceneObject root, int layer)
    {
        var list = new List<SceneObject>();
        Collect(root, layer, list);
        return list;
    }

    private static void Collect(SceneObject obj, int layer, List<SceneObject> into)
    {
        if (obj.Layer == layer && obj.GetComponent<Collider>() is not null)
            into.Add(obj);
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, layer, into);
    }

    /// <summary>Game over has run this many times in practice rounds.</summary>
    public static int PracticesEnded => Saver.GetInt("totalPractices");
}

/// <summary>Plates rounds: the set-up, the plates' points, the shatter, sharing and the early end.</summary>
public sealed class ModePlatesTests
{
    private static List<SceneObject> Plates(Game game) => TargetRound.OnLayer(game.InstantiatedTargets[0]!, StandingTargetTemplates.PlateLayer);

    [Fact]
    public void TheSetPutsTwentyPlatesWithTheirPointsOnTheRange()
    {
        using var f = TargetRound.Start(-2);
        var set = f.Game.InstantiatedTargets[0];
        Assert.NotNull(set);
        Assert.Equal(Vector3.Zero, set!.Transform.Position);
        Assert.Null(f.Game.InstantiatedTargets[1]);
        var plates = Plates(f.Game);
        Assert.Equal(Game.PlateCount, plates.Count);
        Assert.All(plates, p => Assert.True(Num.TryParseInt(p.Name, out int v) && v > 0, p.Name));
        Assert.Equal(Game.PlateCount, f.Game.ShatterObjectsLeft);
        // Every plate can be seen and shot from both lanes.
        foreach (var plate in plates)
        {
            foreach (float x in new[] { -3f, 3f })
            {
                var from = new Vector3(x, 0f, 0f);
                Assert.True(Physics.Raycast(from, plate.Transform.Position - from, out var hit, 1000f));
                Assert.Same(plate, hit.Collider!.SceneObject);
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(19)]
    public void APlateBooksItsNameAndBreaksIntoFlyingPieces(int index)
    {
        using var f = TargetRound.Start(-2);
        var plate = Plates(f.Game)[index];
        int value = int.Parse(plate.Name, System.Globalization.CultureInfo.InvariantCulture);
        var position = plate.Transform.Position;
        TargetRound.Shoot(position, expected: plate);

        Assert.False(plate.ActiveSelf);
        Assert.Equal(value, f.Game.ScoreYou);
        Assert.Equal(Game.PlateCount - 1, f.Game.ShatterObjectsLeft);

        var shatter = HeadlessHost.Find("PlateShatter");
        Assert.Equal(position, shatter.Transform.Position);
        Assert.Equal(plate.Transform.LocalScale.X / Game.ShatterPlateScale, shatter.Transform.LocalScale.X, 5);
        var pieces = shatter.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.NotEmpty(pieces);
        var starts = pieces.Select(p => p.Transform.Position).ToList();
        foreach (var piece in pieces)
        {
            float s = piece.Transform.LocalScale.X;
            Assert.InRange(s, 0.3f * Game.ShatterPieceScale, 1.7f * Game.ShatterPieceScale);
            var body = piece.GetComponent<RigidBody>()!;
            Assert.Equal(10f, body.Velocity.Z);
            Assert.InRange(body.Velocity.X, -20f, 19f);
            Assert.InRange(body.Velocity.Y, 0f, 9f);
            Assert.InRange(body.AngularVelocity.Z, 8f, 13f);
            Assert.Null(piece.GetComponent<Collider>());
        }

        // Half a second of flight: every piece has gone down the range and gravity has bent its path,
        // and none of it has changed the score.
        f.Host.RunSeconds(0.5f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var body = pieces[i].GetComponent<RigidBody>()!;
            Assert.InRange(pieces[i].Transform.Position.Z - starts[i].Z, 4.5f, 5.5f);
            Assert.True(body.Velocity.Y < 9f - 4f, "gravity pulls the piece down");
        }
        Assert.Equal(value, f.Game.ScoreYou);

        f.Host.RunSeconds(1.6f);
        Assert.All(pieces, p => Assert.False(p.ActiveInHierarchy));
        f.Host.RunSeconds(0.6f);
        Assert.True(shatter.IsDestroyed);
    }

    [Fact]
    public void TheGameSceneSetsThePlatesUpWhereTheShooterCanBreakThem()
    {
        using var host = TargetRound.StartInGameScene(-2);
        var game = Game.This!;
        var plates = Plates(game);
        Assert.Equal(Game.PlateCount, plates.Count);
        int total = 0;
        foreach (var plate in plates)
        {
            total += int.Parse(plate.Name, System.Globalization.CultureInfo.InvariantCulture);
            TargetRound.Shoot(plate.Transform.Position, expected: plate, switchOff: true);
            host.RunFrame();
        }
        Assert.Equal(total, game.ScoreYou);
        Assert.True(Menus.GameEnded);
    }

    [Fact]
    public void APlateIsTakenOnceAndTheOtherShooterFindsItGone()
    {
        using var f = TargetRound.Start(2, seed: -5, isSim: true);
        var plate = Plates(f.Game)[2];
        int value = int.Parse(plate.Name, System.Globalization.CultureInfo.InvariantCulture);
        // Both shots left before either arrived: the opponent's bullet lands first.
        var from = global::Brannock.Game.Guns.OpponentBulletPosition;
        Physics.Raycast(from, plate.Transform.Position - from, out var opponentHit, 1000f);
        var me = TargetRound.Camera.Transform.Position;
        Physics.Raycast(me, plate.Transform.Position - me, out var myHit, 1000f);
        TargetRound.Camera.SendMessage("GunsHit", new BulletInfo(false, opponentHit));
        TargetRound.Camera.SendMessage("GunsHit", new BulletInfo(true, myHit));

        Assert.Equal(value, f.Game.ScoreOpp);
        Assert.Equal(0, f.Game.ScoreYou);
        Assert.Equal(Game.PlateCount - 1, f.Game.ShatterObjectsLeft);
    }

    [Fact]
    public void TheLastPlateEndsTheRoundOnce()
    {
        using var f = TargetRound.Start(-2);
        var plates = Plates(f.Game);
        int total = 0;
        for (int i = 0; i < plates.Count; i++)
        {
            Assert.False(Menus.GameEnded);
            total += int.Parse(plates[i].Name, System.Globalization.CultureInfo.InvariantCulture);
            TargetRound.Shoot(plates[i].Transform.Position, expected: plates[i]);
            // A frame between shots, as bullets arrive in different frames.
            f.Host.RunFrame();
        }
        Assert.True(Menus.GameEnded);
        Assert.Equal(0, f.Game.ShatterObjectsLeft);
        Assert.Equal(total, f.Game.ScoreYou);
        Assert.False(f.Game.IsTaskRunning("RunGame"));
        Assert.Equal(1, TargetRound.PracticesEnded);
        Assert.Equal(Num.Format(total), f.TextOf("GameOverScoreYou").Content);

        // Neither the clock nor another plate shot ends it again.
        TargetRound.Shoot(plates[0].Transform.Position);
        f.Host.RunSeconds(Game.RoundSeconds + 1f);
        Assert.Equal(1, TargetRound.PracticesEnded);
    }

    [Fact]
    public void TheRangeMenusPlateBreaksWithoutThrowingPiecesOrBookingPoints()
    {
        using var f = new GameFixture();
        StandingTargetTemplates.Wire(TargetRound.Camera);
        var plate = new SceneObject("4") { Layer = StandingTargetTemplates.PlateLayer };
        plate.Transform.Position = new Vector3(-1f, 1f, -36f);
        plate.Transform.LocalScale = new Vector3(Game.ShatterPlateScale);
        plate.AddComponent<SphereCollider>().Radius = 1f;

        TargetRound.Shoot(plate.Transform.Position, expected: plate);

        Assert.False(plate.ActiveSelf);
        Assert.Equal(0, f.Game.ScoreYou);
        var pieces = HeadlessHost.Find("PlateShatter").Transform.Children;
        Assert.All(pieces, p => Assert.Equal(0f, p.SceneObject.GetComponent<RigidBody>()!.Velocity.Z));
        // The practice plate starts a Plates practice.
        Assert.True(f.RunUntilMode(-2));
        Assert.Equal(Game.PlateCount, f.Game.ShatterObjectsLeft);
        Assert.Equal(0, f.Game.ScoreYou);
    }
}
