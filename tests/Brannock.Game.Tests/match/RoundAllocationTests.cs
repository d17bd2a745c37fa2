using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>
/// A practice round of the real game scene with a trigger pull every other frame, through the gun's own
/// firing: recoil, flash, a bullet with its trail, the shot record, and at a target the hit, its points
/// and label, its reaction (a spinning tire, a shattering plate). The round is played twice in the
/// process; the second time, once the round's own pools have filled, its frames allocate nothing.
/// </summary>
public sealed class RoundAllocationTests
{
    private const int FireFinger = 1;
    private const int WarmFrames = 600;
    private const int MeasuredFrames = 600;

    /// <summary>What the measured frames did, and the frames that allocated (for the failure message).</summary>
    private readonly record struct Window(long Bytes, int Pulls, int Points, int Shattered, string Allocating);

    /// <param name="targetEvery">Every how many pulls (at least) one goes at a target; the others go down
    /// the range. Above one it is rounded up to whole magazines, so each plate breaks at the same point of
    /// the magazine's cycle as those before it: a plate every 60 pulls or more breaks after the pieces of
    /// the one before are put away.</param>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-2, 60)]
    [InlineData(-3, 1)]
    [InlineData(-6, 1)]
    public void ARoundWithATriggerPullEveryOtherFrameAllocatesNothingOnceWarm(int mode, int targetEvery)
    {
        var first = Play(mode, targetEvery);
        var second = Play(mode, targetEvery);

        // The measured frames did the work: pulls, points booked and, in Plates, plates broken.
        Assert.Equal(MeasuredFrames / 2, second.Pulls);
        Assert.True(second.Points > 0, "no points were booked in the measured frames");
        if (mode == -2)
            Assert.True(second.Shattered >= 4, $"{second.Shattered} plates broke in the measured frames");
        // The second play is the first one again, so what the first made for good is there to be used.
        Assert.Equal((first.Pulls, first.Points, first.Shattered), (second.Pulls, second.Points, second.Shattered));
        Assert.True(second.Bytes == 0, $"{second.Bytes} bytes allocated in the measured frames:\n{second.Allocating}");
    }

    private static Window Play(int mode, int targetEvery)
    {
        using var host = new HeadlessHost();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && ScreenClear(), 1200));
        var game = Game.This!;
        Menus.Menu!.StartLoadGame(mode);
        Assert.True(host.RunUntil(() => Menus.GameMode == mode && game.IsTaskRunning("RunGame"), 1200));

        int magazine = Guns.Equipped!.MaxAmmo;
        if (targetEvery > 1)
            targetEvery = (targetEvery + magazine - 1) / magazine * magazine;
        var camera = HeadlessHost.Find("Camera").Transform;
        var targets = Targets(game);
        long bytes = 0;
        var allocating = new System.Text.StringBuilder();
        int pulls = 0, shots = 0, points = 0, shattered = 0;
        for (int frame = 0; frame < WarmFrames + MeasuredFrames; frame++)
        {
            bool measured = frame >= WarmFrames;
            bool pull = frame % 2 == 0;
            int ammo = Guns.AmmoRemaining;
            int score = game.ScoreYou;
            int plates = game.ShatterObjectsLeft;
            if (pull)
            {
                var gun = Guns.Equipped!;
                if (Guns.AmmoRemaining <= 0)
                    Guns.AmmoRemaining = gun.MaxAmmo;
                ammo = Guns.AmmoRemaining;
                gun.Accuracy = 1f;
                AimAt(camera, shots++ % targetEvery == 0 ? NextTarget(targets, shots) : null);
                host.TouchDown(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), FireFinger);
            }
            else
            {
                host.TouchUp(FireFinger);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measured)
                continue;
            bytes += allocated;
            if (allocated != 0)
                allocating.Append($"frame {frame}: {allocated} bytes, score {game.ScoreYou}, ammo {Guns.AmmoRemaining}\n");
            if (pull && Guns.AmmoRemaining == ammo - 1)
                pulls++;
            points += game.ScoreYou - score;
            shattered += plates - game.ShatterObjectsLeft;
        }
        Assert.False(Menus.GameEnded);
        return new Window(bytes, pulls, points, shattered, allocating.ToString());
    }

    private static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    // The colliders of the round's targets, gathered before the measured frames.
    private static List<Collider> Targets(Game game)
    {
        var found = new List<Collider>();
        foreach (var root in game.InstantiatedTargets)
        {
            if (root is null || root.IsDestroyed)
                continue;
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.SceneObject.Layer >= Brannock.Game.Scenes.Targets.FirstTargetLayer)
                    found.Add(c);
            }
        }
        Assert.NotEmpty(found);
        return found;
    }

    // Takes turns over the targets that can still be hit.
    private static Vector3? NextTarget(List<Collider> targets, int turn)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[(turn + i) % targets.Count];
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
                return (c.WorldBounds.Min + c.WorldBounds.Max) * 0.5f;
        }
        return null;
    }

    // Turns the view straight at the point; with none, down the middle of the range.
    private static void AimAt(Transform camera, Vector3? target)
    {
        var d = (target ?? camera.Position + new Vector3(0f, -1f, 30f)) - camera.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        Gyro.Rotation = new Vector2(pitch, yaw);
        camera.Rotation = Euler.ToQuaternion(pitch, yaw, 0f);
    }
}
