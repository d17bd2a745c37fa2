using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Match;
using Xunit;

namespace Brannock.Game.Tests.Guns;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The "Ammo" box of the range's "Guns" menu: whenever it is on screen it shows the cartridges in the
/// gun, from the first frame of the range on, after equipping on the rack and after shots.
/// </summary>
public sealed class AmmoDisplayTests
{
    private static string Shown => Menus.Menu!.GetText("AmmoFont")!.Content;

    private static bool BoxOnScreen => Menus.Menu!.GetText("AmmoFont")!.SceneObject.ActiveInHierarchy;

    // Frame by frame: while the box is on screen it holds the count in the gun.
    private static void RunWatchingTheBox(HeadlessHost host, int frames, string when)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            if (BoxOnScreen)
                Assert.True(Num.Format(Guns.AmmoRemaining) == Shown, $"{when}, frame {i}: the box shows \"{Shown}\" with {Guns.AmmoRemaining} in the gun");
        }
    }

    [Fact]
    public void TheBoxShowsTheMagazineFromTheFirstFrameOfTheRange()
    {
        using var host = new HeadlessHost(seed: 1);
        Brannock.Game.Scenes.GameScene.Register();
        host.Boot(Brannock.Game.Scenes.GameScene.Index);
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && BoxOnScreen, 600), "the range's heads-up never came up");
        Assert.Equal(0, Guns.CurrentGun);
        Assert.Equal(Num.Format(Guns.AllGuns[0].MaxAmmo), Shown);
        RunWatchingTheBox(host, 120, "on the range before any shot");
    }

    [Fact]
    public void TheBoxShowsTheAmmunitionAfterEquippingOnTheRackAndAfterShots()
    {
        using var r = new LockerRange();
        Saver.Set("UnlockedGun2", true);
        Saver.Set("UnlockedGun3", true);
        Assert.Equal(Num.Format(Guns.AllGuns[0].MaxAmmo), Shown);

        // A gun with a larger magazine, one with a smaller, then the first again; looking away after each.
        foreach (int number in new[] { 2, 3, 1 })
        {
            r.AimAtGun(number);
            r.TapScreen();
            Assert.Equal(number - 1, Guns.CurrentGun);
            RunWatchingTheBox(r.Host, 30, $"gun {number} equipped");
            r.Face(GameSceneCounter());
            RunWatchingTheBox(r.Host, 30, $"gun {number} equipped, the rack left");
            Assert.True(BoxOnScreen, "the heads-up did not come back after the rack");
            Assert.NotEqual("", Shown);
        }

        // A shot (into the counter's wood) counts down in the box.
        int before = Guns.AmmoRemaining;
        r.Host.Tap(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), 1);
        Assert.Equal(before - 1, Guns.AmmoRemaining);
        RunWatchingTheBox(r.Host, 30, "after a shot");
    }

    // The counter under the practice targets: away from the rack, and no choice when shot.
    private static SceneObject GameSceneCounter() => SceneObject.Find("CounterTop") ?? throw new InvalidOperationException("no counter");
}
