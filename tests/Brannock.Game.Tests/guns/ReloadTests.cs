/*
 * Drives the reload gesture: a touch in the top-right corner pulls the reload button down, and
 * once past a threshold the reload begins. The button then travels back, the gun rises, and only
 * then is the magazine full. Tests arm a gun, usually empty it, call Pull, lift the finger and run
 * frames until AmmoRemaining changes. Pull distances are in pixels while the thresholds are in
 * scale units, so the tests multiply the latter by Settings.Scale.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Firing;

using Guns = Brannock.Game.Guns;

public sealed class ReloadTests
{
    /// <summary>Where a reload drag starts: in the top-right corner, inside the reload strip.</summary>
    private static Vector2 Corner => new(Screen.Width - 40f, Screen.Height - 40f);

    /// <summary>Holds the reload button and pulls it down by <paramref name="pixels"/> in steps of at most 10.</summary>
    private static void Pull(GunsFiringFixture f, float pixels)
    {
        var p = Corner;
        f.Host.TouchDown(p);
        f.Host.RunFrame();
        float done = 0f;
        // The last step is cut to land exactly on the distance asked for: 25 goes 10, 20, 25. The
        // finger stays down afterwards, so the caller can look at the held button and must lift
        // the finger itself.
        while (done < pixels)
        {
            done = MathF.Min(pixels, done + 10f);
            f.Host.TouchMove(p - new Vector2(0f, done));
            f.Host.RunFrame();
        }
    }

    private static void Empty(GunsFiringFixture f)
    {
        // Set directly instead of firing, so no recoil, shot sound or reload help gets mixed into
        // the test.
        Guns.AmmoRemaining = 0;
    }

    [Fact]
    public void WithoutAGyroscopeTheReloadButtonWorksAtAnyPitch()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Assert.False(Gyro.UseGyro);
        Assert.True(Guns.TiltedDown);
        Empty(f);
        // A negative pitch looks up, the opposite of tilting the gun down, and the pull must still
        // count.
        f.Look(-30f, 0f);
        Pull(f, 120f);
        Assert.True(f.Guns.IsReloading);
    }

    [Fact]
    public void PullOfExactlyTheThresholdDoesNotReloadAndTheButtonStopsAtItsLimit()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Empty(f);
        float scale = Settings.Scale;
        int rest = f.Guns.ReloadButtonReturnPosition;

        // The threshold itself is not enough; the pull has to go beyond it.
        Pull(f, Guns.ReloadPull * scale);
        Assert.True(f.Guns.ReloadButtonActive);
        Assert.False(f.Guns.IsReloading);
        // The travel is cut to whole units, so the expected value is cut the same way.
        Assert.Equal(rest - (int)(Guns.ReloadPull * scale), f.Guns.ReloadButtonPosition);
        // While held the crosshair steps aside and the gun tips down with the button.
        Assert.False(f.Menu.GetTransform("Crosshair")!.SceneObject.ActiveSelf);
        Assert.True(f.Guns.WeaponReloadOffset < -10f);

        f.Host.TouchUp();
        f.Host.RunFrames(60);
        Assert.Equal(0, Guns.AmmoRemaining);
        Assert.Equal(rest, f.Guns.ReloadButtonPosition);
        Assert.Equal(rest, Guns.VerticalPosition(f.Guns.ReloadButton), 1e-3f);
        Assert.True(f.Menu.GetTransform("Crosshair")!.SceneObject.ActiveSelf);
        Assert.Equal(0f, f.Guns.WeaponReloadOffset, 1e-3f);
    }

    [Fact]
    public void PullPastTheThresholdReloadsOnceTheButtonIsBackAndTheGunHasRisen()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Empty(f);
        float scale = Settings.Scale;
        int rest = f.Guns.ReloadButtonReturnPosition;

        // Far beyond the threshold, so the limit on the button's travel is tested too.
        Pull(f, 200f);
        Assert.True(f.Guns.IsReloading);
        Assert.Contains(f.Audio.Plays, p => p.Clip == "Reload");
        // The button went no lower than its limit.
        Assert.True(rest - f.Guns.ReloadButtonPosition <= Guns.ReloadMaxPull * scale);
        f.Host.TouchUp();

        // The button travels back at the gun's reload speed; the magazine fills only at the end.
        float v = (int)(Guns.AllGuns[0].ReloadSpeed * 300f + 80f);
        // The upper bound is the full way back plus half a second for the gun to rise; the lower
        // bound below is the threshold's distance at the same speed.
        float seconds = Guns.ReloadMaxPull / v + 0.5f;
        long start = Time.FrameCount;
        Assert.True(f.Host.RunUntil(() => Guns.AmmoRemaining > 0, 600));
        float took = (Time.FrameCount - start) / 60f;
        Assert.InRange(took, Guns.ReloadPull / v, seconds);
        Assert.Equal(Guns.AllGuns[0].MaxAmmo, Guns.AmmoRemaining);
        Assert.False(f.Guns.IsReloading);
        Assert.True(f.Guns.WeaponReloadOffset >= -0.01f);
        Assert.Equal(Num.Format(Guns.AllGuns[0].MaxAmmo), f.Menu.GetText("AmmoFont")!.Content);
    }

    /// <summary>
    /// Reload speeds from 0.05 to 1 give return speeds of 95 to 380 units per second. At 1/60 s
    /// that is over 1.5 units a frame, at 1/2400 s under 0.2, before scaling. The button's rest
    /// position is an integer, so steps cut to whole units would never bring it back.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 1000f)]
    [InlineData(1f / 2400f)]
    public void ReloadFinishesEvenWhenAFramesStepIsBelowOneUnit(float frameTime)
    {
        using var f = new GunsFiringFixture(frameTime: frameTime);
        f.Arm();
        Empty(f);
        Pull(f, 200f);
        f.Host.TouchUp();
        Assert.True(f.Guns.IsReloading);

        float scale = Settings.Scale;
        float v = (int)(Guns.AllGuns[0].ReloadSpeed * 300f + 80f);
        // Back up at v × scale per second, then the gun rises at 100 × scale degrees per second.
        float expected = Guns.ReloadMaxPull * scale / (v * scale) + Guns.ReloadMaxPull / (100f * scale);
        // The limit is in frames, so it grows as frames get shorter: the quarter second of slack
        // is 15 frames at 1/60 s and 600 at 1/2400 s.
        int frames = (int)MathF.Ceiling((expected + 0.25f) / frameTime);
        Assert.True(f.Host.RunUntil(() => Guns.AmmoRemaining > 0, frames), "the reload never finished");
    }

    [Fact]
    public void ReloadWithAFullMagazineOnlyClicks()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        int full = Guns.AmmoRemaining;
        f.Audio.Plays.Clear();
        Pull(f, 200f);
        f.Host.TouchUp();
        f.Host.RunFrames(60);
        Assert.Equal(full, Guns.AmmoRemaining);
        Assert.False(f.Guns.IsReloading);
        // A pull of 120 already reloads, so this one spends several frames past the threshold and
        // must still click just once.
        Assert.Single(f.Audio.Plays, p => p.Clip == "Click");
        Assert.DoesNotContain(f.Audio.Plays, p => p.Clip == "Reload");
    }

    [Theory]
    // Too far from the right edge, or begun below the top strip: no drag.
    [InlineData(260f, 40f)]
    [InlineData(40f, 300f)]
    public void DragBeginsOnlyInTheTopRightCorner(float fromRight, float fromTop)
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Empty(f);
        var p = new Vector2(Screen.Width - fromRight, Screen.Height - fromTop);
        f.Host.TouchDown(p);
        f.Host.RunFrame();
        // A drag of 150 would be enough from the corner, so only the starting point keeps it from
        // counting.
        f.Host.TouchMove(p - new Vector2(0f, 150f));
        f.Host.RunFrame();
        Assert.False(f.Guns.ReloadButtonActive);
        Assert.False(f.Guns.IsReloading);
    }

    [Fact]
    public void EmptyMagazineShowsTheReloadHelpUntilReloaded()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        int max = Guns.AmmoRemaining;
        // The magazine is fired empty here because the last shot is what starts the reload help.
        for (int i = 0; i < max; i++)
            f.Tap();
        var help = f.Guns.ReloadHelp!.SceneObject;
        // The help appears only after a delay, which is over by 2.1 seconds.
        f.Host.RunSeconds(2.1f);
        Assert.True(help.ActiveSelf);
        float y0 = Guns.VerticalPosition(f.Guns.ReloadHelp);
        f.Host.RunSeconds(0.3f);
        // It slides down and fades.
        Assert.True(Guns.VerticalPosition(f.Guns.ReloadHelp) < y0);
        Assert.True(f.Guns.ReloadHelp.Color.A < 0.5f);

        Pull(f, 200f);
        f.Host.TouchUp();
        // The pull hides the help at once, before the magazine is full.
        Assert.False(help.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => Guns.AmmoRemaining > 0, 600));
        Assert.False(f.Guns.IsTaskRunning("ShowReloadHelp"));
    }
}
