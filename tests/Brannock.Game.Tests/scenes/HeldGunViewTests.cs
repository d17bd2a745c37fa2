using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Scenes;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The gun in the player's hand: drawn by a camera of its own after the world, so nothing of the range
/// (a lamp, a wall) can be drawn over it; and, from the range menu, held low enough that it hides none
/// of the practice targets on the counter, nor the signs, at 1280 x 720, at 1920 x 1080 and at 4:3.
/// </summary>
public sealed class HeldGunViewTests
{
    private static Camera MainCamera => HeadlessHost.Find("Camera").GetComponent<Camera>()!;

    private static Camera GunCamera =>
        HeadlessHost.Find("Camera").Transform.Find(GameScene.GunCameraName)?.SceneObject.GetComponent<Camera>()
        ?? throw new InvalidOperationException("the camera has no gun camera");

    private static bool InWeapon(Renderer? r) => r is not null && Guns.Weapon is { } w && (r.SceneObject == w || r.Transform.IsChildOf(w.Transform));

    [Fact]
    public void TheHeldGunIsDrawnByItsOwnCameraAfterTheWorldWithTheDepthCleared()
    {
        using var range = new LockerRange();
        var draws = range.Host.DescribeDraws();
        var main = MainCamera;
        var gun = GunCamera;
        Assert.False(LayerMask.Contains(main.CullingMask, GunModels.HeldLayer), "the main camera draws the held gun too");
        Assert.Equal(CameraClearFlags.Depth, gun.ClearFlags);
        Assert.Equal(LayerMask.Of(GunModels.HeldLayer), gun.CullingMask);
        Assert.True(gun.Depth > main.Depth);
        Assert.Equal(main.FieldOfView, gun.FieldOfView);

        for (int index = 0; index < Guns.GunCount; index++)
        {
            range.Game.EquipGun(index);
            range.Host.RunFrames(3);
            // After the world's camera, in the same place, looking the same way.
            Assert.Equal(new[] { main, gun }, draws.Cameras);
            Assert.True(Vector3.Distance(main.Transform.Position, gun.Transform.Position) < 1e-5f);
            Assert.True(Guns.AngleBetween(main.Transform.Rotation, gun.Transform.Rotation) < 1e-3f);

            draws.Collect(main, Screen.Width, Screen.Height);
            Assert.DoesNotContain(draws.Opaque.Concat(draws.Transparent), d => InWeapon(d.Source));

            // The gun's pass draws the gun and nothing else: no lamp or wall can come between it and the eye.
            draws.Collect(gun, Screen.Width, Screen.Height);
            var body = Guns.GunObject!.GetComponent<MeshRenderer>()!;
            Assert.Contains(draws.Opaque, d => d.Source == body);
            Assert.All(draws.Opaque.Concat(draws.Transparent), d => Assert.True(InWeapon(d.Source), $"{d.Mesh?.Name} is drawn over the world with the gun"));
            Assert.All(Guns.Weapon!.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(GunModels.HeldLayer, r.SceneObject.Layer));
        }
        // The rack's copies are scenery: drawn with the world, not over it.
        for (int number = 1; number <= Guns.GunCount; number++)
            Assert.All(LockerRange.RackGun(number).GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(GunModels.RackLayer, r.SceneObject.Layer));
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void FromTheRangeMenuNoHeldGunHidesAPracticeTargetOrASign(int width, int height)
    {
        using var range = new LockerRange(width: width, height: height);
        var host = range.Host;
        var content = GameScene.Content!;
        var shootable = Enumerable.Range(1, 9).Select(m => content.PracticeTargets[m]!).Concat(content.Signs.Values).ToList();

        for (int index = 0; index < Guns.GunCount; index++)
        {
            range.Game.EquipGun(index);
            // The menu's own view, then the aim on each practice target in turn, as a player picks one.
            var views = new List<(string, SceneObject?)> { ("the menu's view", null) };
            views.AddRange(Enumerable.Range(1, 9).Select(m => ("aiming at " + Targets.PracticeNames[m], (SceneObject?)content.PracticeTargets[m])));
            foreach (var (view, aim) in views)
            {
                if (aim is null)
                    range.FaceStraightAhead();
                else
                    range.Face(aim);
                host.RunFrames(40);
                Assert.Equal(1f, Guns.This!.Lowered);
                var gun = new ScreenCoverage(width, height);
                gun.Add(GunCamera, Guns.Weapon!);
                Assert.True(gun.Count > 0, $"gun {index + 1} is out of sight from {view}");
                foreach (var target in shootable)
                {
                    var seen = new ScreenCoverage(width, height);
                    seen.Add(MainCamera, target);
                    int hidden = gun.Overlap(seen);
                    Assert.True(hidden == 0, $"at {width}x{height}, {view}, gun {index + 1} ({gun.Bounds()}) hides {hidden} of {seen.Count} cells of {target.Name} ({seen.Bounds()})");
                }
            }
        }
    }

    [Fact]
    public void ARoundRaisesTheGunToTheFiringPoseAndTheRangeLowersItAgain()
    {
        using var range = new LockerRange();
        var host = range.Host;
        Assert.Equal(1f, Guns.This!.Lowered);
        range.Game.BeginGame(-1);
        Assert.True(host.RunUntil(() => range.Game.IsTaskRunning("RunGame"), 900));
        host.RunFrames(30);
        Assert.Equal(0f, Guns.This.Lowered);
        // The firing pose: the gun turned with the camera (give or take its lag and sway).
        var camera = HeadlessHost.Find("Camera").Transform;
        Assert.InRange(Guns.AngleBetween(Guns.Weapon!.Transform.Rotation, camera.Rotation), 0f, 2f);

        range.Game.StopTask("RunGame");
        range.Game.GameOver();
        Assert.True(host.RunUntil(() => !Menus.IsFadingOut && range.Shown("GameOverQuit"), 600));
        range.Press("GameOverQuit");
        Assert.True(host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame && !Menus.IsFadingOut, 900));
        host.RunFrames(30);
        Assert.Equal(1f, Guns.This.Lowered);
        Assert.InRange(Guns.AngleBetween(Guns.Weapon!.Transform.Rotation, camera.Rotation), GunModels.MenuLowering[0] - 2f, GunModels.MenuLowering[0] + 2f);
    }
}
