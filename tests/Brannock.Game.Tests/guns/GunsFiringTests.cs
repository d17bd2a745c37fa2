/*
 * Fires the gun through simulated touches on the small range of GunsFiringFixture and checks aim,
 * spread, recoil, ammunition, sounds, flashes and the held model. A test builds a fixture, arms a
 * gun, points the view, taps, and then reads the ShotRecorder, the audio log or the Guns state.
 * Much of that state is static, so values such as AmmoRemaining or AllowFireReload are set after
 * Arm, which sets them itself. Frames are run by hand, and several checks depend on how many have
 * passed since the shot.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Firing;

using Guns = Brannock.Game.Guns;

public sealed class GunsFiringTests
{
    private static float Scale => Settings.Scale;

    [Fact]
    public void ShotThroughTheCrosshairHitsTheColliderThePlayerSees()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        f.LookAt(GunsFiringFixture.PlatePosition);
        // Look sets the aim for the next frame on, so one frame passes before the tap.
        f.Host.RunFrame();

        f.Tap();

        var hit = f.Guns.RayHit;
        Assert.Equal("SteelPlate", hit.Collider?.Name);
        Assert.Single(f.Recorder.Fired);
        // The message carries the ray's own hit point, so the two are compared without tolerance.
        Assert.Equal(hit.Point, f.Recorder.Fired[0]);
        // The point hit is the one drawn under the screen centre.
        Assert.InRange(Vector2.Distance(f.Recorder.FiredOnScreen[0], GunsFiringFixture.Centre), 0f, 0.05f);
    }

    [Fact]
    public void ShotPassesThroughWhatTheCameraDoesNotDrawAndThroughTheHeldGun()
    {
        using var f = new GunsFiringFixture();
        // This plate stands at z = 10, squarely between the camera and the wall at z = 40, on the
        // layer cleared from the camera's culling mask. The steel and wood plates span x from 1 to
        // 2 on either side, so a ray straight ahead meets nothing else before the wall.
        GunsFiringFixture.Plate("Unseen", new Vector3(0f, 0f, 10f), "Metal", GunsFiringFixture.HiddenLayer)
            .GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 0.2f);
        f.Arm(accuracy: 1f);
        f.Look(0f, 0f);
        f.Host.RunFrame();

        f.Tap();

        Assert.Equal("BackWall", f.Guns.RayHit.Collider?.Name);
        // GunModel gives the body a collider; the held copy must have it disabled, inactive
        // children included, or the ray from the camera could stop at the gun.
        Assert.All(Guns.Weapon!.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    public void SpreadStaysWithinItsBoundsAndReplaysWithTheSameSeed(float accuracy)
    {
        var (first, scale) = FireVolley(accuracy, seed: 77);
        // The bound shrinks as accuracy grows: 0.2 allows 80% of MaxSpreadPixels, 0.6 allows 40%,
        // both times the screen scale. It holds for each axis on its own, so the shots fill a
        // square, not a circle. The extra 0.05 pixel absorbs rounding in the projection to the
        // screen.
        float bound = Guns.MaxSpreadPixels * (1f - accuracy) * scale;
        foreach (var p in first)
        {
            var offset = p - GunsFiringFixture.Centre;
            Assert.InRange(MathF.Abs(offset.X), 0f, bound + 0.05f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, bound + 0.05f);
        }
        // Real spread: the shots do not all land on one spot, and some reach out past half the bound.
        Assert.True(first.Distinct().Count() > first.Count / 2);
        // Guards against a spread that keeps within the bound only because it is far too small.
        Assert.Contains(first, p => MathF.Abs(p.X - GunsFiringFixture.Centre.X) > bound * 0.5f);

        var (again, _) = FireVolley(accuracy, seed: 77);
        // Exact equality over the whole list: the same seed must give the same draws in the same
        // order, even in a new fixture.
        Assert.Equal(first, again);
    }

    /// <summary>
    /// Fires 40 shots from a level view and returns where each aimed on the screen. The list is
    /// copied and the scale read before the fixture is disposed at the end of the method.
    /// </summary>
    private static (List<Vector2> OnScreen, float Scale) FireVolley(float accuracy, int seed)
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: accuracy);
        // Seeded after Arm, so random numbers drawn while the scene boots or the gun is equipped
        // cannot shift the volley.
        EngineRandom.SetSeed(seed);
        // Set by hand so that the magazine's size does not cut the volley short.
        Guns.AmmoRemaining = 40;
        for (int i = 0; i < 40; i++)
        {
            // A steady view for every shot, whatever the last shot's kick did to it.
            f.Look(0f, 0f);
            f.Tap();
        }
        Assert.Equal(40, f.Recorder.FiredOnScreen.Count);
        return (f.Recorder.FiredOnScreen.ToList(), Settings.Scale);
    }

    [Fact]
    public void PerfectAccuracyHasNoSpreadAndTheCrosshairAtItsTightest()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        for (int i = 0; i < 3; i++)
        {
            f.Look(0f, 0f);
            f.Tap();
        }
        Assert.All(f.Recorder.FiredOnScreen, p => Assert.InRange(Vector2.Distance(p, GunsFiringFixture.Centre), 0f, 0.05f));

        // Let the view and the drift settle, then read the bars.
        f.Look(0f, 0f);
        // Four seconds at 60 frames per second.
        f.Host.RunFrames(240);
        Assert.InRange(f.Guns.CrosshairDrift, 0f, 1e-3f);
        // At rest the left and lower bars sit at −6 and the right and upper ones at +1, in scale
        // units, so the signs and sizes differ between the bars of a pair.
        Assert.Equal(-6f * Scale, Bar("CrosshairH1").X, 0.02f);
        Assert.Equal(1f * Scale, Bar("CrosshairH2").X, 0.02f);
        Assert.Equal(1f * Scale, Bar("CrosshairV1").Y, 0.02f);
        Assert.Equal(-6f * Scale, Bar("CrosshairV2").Y, 0.02f);
    }

    [Fact]
    public void CrosshairOpensWithTheGunsSpreadAndItsRecoil()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 0.6f);
        f.Look(0f, 0f);
        f.Host.RunFrames(240);
        // Spread pushes each bar outwards by 25 × (1 − accuracy): here 10, so the left bar rests
        // at −16 and the right one at 11, times the scale. The tap below adds a drift of up to 0.4
        // × 15 = 6, of which the check needs only a little over 1.
        float gap = 25f * (1f - 0.6f);
        Assert.Equal(-(6f + gap) * Scale, Bar("CrosshairH1").X, 0.05f);

        f.Tap();
        // The shot kicks the drift by (1 − accuracy) × 15, so the bars stand wider than at rest.
        Assert.True(f.Guns.CrosshairDrift > 1f);
        Assert.True(Bar("CrosshairH2").X > (1f + gap) * Scale + 1f);
    }

    /// <summary>
    /// Reads a crosshair bar's position relative to its anchor; a missing bar fails the test with a
    /// null reference.
    /// </summary>
    private static Vector2 Bar(string name) => ((RectTransform)Menus.Menu!.GetTexture(name)!.SceneObject.Transform).AnchoredPosition;

    [Fact]
    public void RecoilBouncesUpAndSettlesAndKicksTheViewUp()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 0.5f);
        f.Look(0f, 0f);
        f.Host.RunFrames(30);
        // Signed angles keep a view just above level at, say, −2 rather than 358, so the minimum
        // and the comparison below work across zero.
        float restPitch = Euler.Signed(f.Camera.Transform.EulerAngles.X);

        // The touch is spelled out so that the first sample is taken right after the frame that
        // fires, and each later one exactly a frame on.
        f.Host.TouchDown(GunsFiringFixture.FireSpot);
        f.Host.RunFrame();
        f.Host.TouchUp();
        var bounce = new List<float> { Guns.GunShotBounce };
        float lowestPitch = restPitch;
        for (int i = 0; i < 40; i++)
        {
            f.Host.RunFrame();
            bounce.Add(Guns.GunShotBounce);
            lowestPitch = MathF.Min(lowestPitch, Euler.Signed(f.Camera.Transform.EulerAngles.X));
        }

        int peak = bounce.IndexOf(bounce.Max());
        Assert.InRange(bounce[peak], 0.09f, 0.19f);
        // The bounce turns round at the first value that reaches 0.09, so no sample before the
        // peak may have got that far.
        Assert.All(bounce.Take(peak), b => Assert.True(b < 0.09f));
        // Rising to the peak, then halving until it is back at 0.02 or below, where it stays.
        for (int i = 1; i <= peak; i++)
            Assert.True(bounce[i] > bounce[i - 1]);
        // The halving is checked as long as the value before was above 0.02: a peak of 0.1 goes to
        // 0.05, 0.025 and 0.0125, and there the loop ends.
        for (int i = peak + 1; i < bounce.Count && bounce[i - 1] > 0.02f; i++)
            Assert.Equal(bounce[i - 1] * 0.5f, bounce[i], 1e-6f);
        Assert.InRange(bounce[^1], 0f, 0.02f);
        Assert.False(f.Guns.IsTaskRunning("GunBounce"));
        // The kick lifts the view (a smaller pitch looks higher).
        Assert.True(lowestPitch < restPitch - 1f);
    }

    [Fact]
    public void EachCartridgeFiresOnceAndAnEmptyMagazineOnlyClicks()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        int max = Guns.AllGuns[0].MaxAmmo;
        for (int i = 0; i < max; i++)
            f.Tap();
        Assert.Equal(0, Guns.AmmoRemaining);
        Assert.Equal("0", Menus.Menu!.GetText("AmmoFont")!.Content);
        Assert.Equal(max, f.Recorder.Fired.Count);
        // Firing the last cartridge starts the reload help by itself.
        Assert.True(f.Guns.IsTaskRunning("ShowReloadHelp"));

        // A second lets the last bullets land and make their sounds before the list is cleared;
        // otherwise the single click below would not stand alone.
        f.Host.RunFrames(60);
        f.Audio.Plays.Clear();
        f.Tap();
        Assert.Equal(max, f.Recorder.Fired.Count);
        Assert.Equal(0, Guns.AmmoRemaining);
        var click = Assert.Single(f.Audio.Plays);
        Assert.Equal("Click", click.Clip);
        Assert.Equal(Guns.EmptyClickVolume, click.Volume, 1e-4f);
    }

    [Fact]
    public void ShotPlaysTheGunsSoundAtItsVolumeWithAVariedPitch()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        // Drops whatever was played while the gun was being armed.
        f.Audio.Plays.Clear();
        f.Tap();
        var shot = f.Audio.Plays.First(p => p.Clip == "Shot");
        Assert.Equal(f.Guns.GunVolume, shot.Volume, 1e-4f);
        Assert.InRange(shot.Pitch, 0.95f, 1.05f);
    }

    [Fact]
    public void TwoTouchesBeginningTogetherFireOnce()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        // Both fingers go down before the frame runs, so the gun sees two new touches in one step
        // and must spend one cartridge for them.
        f.Host.TouchDown(GunsFiringFixture.FireSpot, 0);
        f.Host.TouchDown(GunsFiringFixture.FireSpot + new Vector2(60f, -40f), 1);
        f.Host.RunFrame();
        Assert.Single(f.Recorder.Fired);
        Assert.Equal(Guns.AllGuns[0].MaxAmmo - 1, Guns.AmmoRemaining);
    }

    /// <summary>
    /// On the 1280 × 720 screen the cases are x = 960, x = 665.6 just right of the centre line at
    /// 640, and x = 320 on the aiming side.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.4f, true)]
    [InlineData(0.52f, 0.1f, true)]
    // The left half aims; it never fires.
    [InlineData(0.25f, 0.4f, false)]
    public void TouchesFireOnlyInTheFireZone(float fx, float fy, bool fires)
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        f.Tap(new Vector2(Screen.Width * fx, Screen.Height * fy));
        Assert.Equal(fires ? 1 : 0, f.Recorder.Fired.Count);
    }

    /// <summary>
    /// The distance from the right is in pixels, the one from the top in scale units, since the
    /// strip's height grows with the scale. The first case lies only just inside the strip and left
    /// of the reload corner.
    /// </summary>
    [Theory]
    [InlineData(300f, 149f)]
    [InlineData(50f, 100f)]
    [InlineData(50f, 10f)]
    public void TouchInTheTopStripNeverFires(float fromRight, float fromTopInScaleUnits)
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        f.Tap(new Vector2(Screen.Width - fromRight, Screen.Height - fromTopInScaleUnits * Scale));
        Assert.Empty(f.Recorder.Fired);
    }

    [Fact]
    public void NothingFiresUntilTheMatchFlowAllowsIt()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        // Arm switches firing on, so it is switched off only afterwards. The single shot at the
        // end also shows that the refused tap was not kept for later.
        Guns.AllowFireReload = false;
        f.Tap();
        Assert.Empty(f.Recorder.Fired);
        Guns.AllowFireReload = true;
        f.Tap();
        Assert.Single(f.Recorder.Fired);
    }

    [Fact]
    public void TwoMuzzlesSpendOneCartridgeAndFireTwoBulletsEachWithItsOwnSpread()
    {
        using var f = new GunsFiringFixture();
        // Gun 1 is the fixture's two-muzzle model. Low accuracy matters: at 1 both bullets would
        // go to the screen centre and the positions could not differ.
        f.Arm(gun: 1, accuracy: 0.2f);
        Assert.Equal(2, Guns.MuzzleFlash.Count);
        int before = Guns.AmmoRemaining;
        f.Look(0f, 0f);
        f.Host.TouchDown(GunsFiringFixture.FireSpot);
        f.Host.RunFrame();
        f.Host.TouchUp();

        Assert.Equal(before - 1, Guns.AmmoRemaining);
        Assert.Equal(2, f.Recorder.Fired.Count);
        Assert.NotEqual(f.Recorder.FiredOnScreen[0], f.Recorder.FiredOnScreen[1]);
        f.Host.RunFrames(60);
        Assert.Equal(2, f.Recorder.Hits.Count);
    }

    [Fact]
    public void EquipPutsTheModelAtTheCameraWithItsMuzzlesAndBody()
    {
        using var f = new GunsFiringFixture();
        // Moved off the origin so that a model left at its default position fails the check.
        f.Camera.Transform.Position = new Vector3(3f, 1f, -2f);
        f.Guns.Equip(1);

        var weapon = Guns.Weapon!;
        Assert.Equal(1, Guns.CurrentGun);
        Assert.Equal("1", Preferences.GetString("CurrentGun"));
        Assert.Equal(new Vector3(3f, 1f, -2f), weapon.Transform.Position);
        Assert.Equal(new Vector3(Guns.HeldModelScale), weapon.Transform.LocalScale);
        Assert.Equal("Body", Guns.GunObject?.Name);
        Assert.Equal(2, Guns.MuzzleFlash.Count);
        // The second flash is built at x = 1 × 0.1; equipping shifts the model's children by
        // GunChildOffset.
        Assert.Equal(new Vector3(0.1f, 0.05f, 0.3f) + f.Guns.GunChildOffset, Guns.MuzzleFlash[1].LocalPosition);

        f.Guns.Unequip();
        Assert.Equal(-1, Guns.CurrentGun);
        // The model is held in a local and checked a frame after Unequip, when its destruction has
        // been carried out.
        f.Host.RunFrame();
        Assert.True(weapon.IsDestroyed);
    }

    [Fact]
    public void MuzzleFlashShowsForThreeFramesAndAQuickSecondShotStillRestoresTheBody()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        var body = Guns.GunObject!.GetComponent<Renderer>()!.SharedMaterial!;
        // The resting colour is taken before any shot, while the body is not yet lit white.
        var rest = body.Color;
        var flash = Guns.MuzzleFlash[0];
        var flashRenderer = flash.SceneObject.GetComponent<Renderer>()!;
        Assert.False(flashRenderer.Enabled);

        f.Host.TouchDown(GunsFiringFixture.FireSpot);
        f.Host.RunFrame();
        f.Host.TouchUp();
        Assert.True(flashRenderer.Enabled);
        Assert.Equal(Color.White, body.Color);
        // Accuracy 1: the flash is 20 to 40 times the size scale.
        Assert.InRange(flash.LocalScale.X, 20f * f.Guns.SizeScale, 40f * f.Guns.SizeScale);

        // A second shot while the first flash still shows.
        f.Host.RunFrame();
        // If the second shot took the white of the first flash for the resting colour, the body
        // would stay white after both flashes end.
        f.Tap();
        f.Host.RunFrames(4);
        Assert.False(flashRenderer.Enabled);
        Assert.Equal(rest, body.Color);
    }

    [Fact]
    public void GunPoseFollowsTheCameraAndRecoilPitchesTheGunUp()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 0.5f);
        f.Look(0f, 30f);
        // The gun trails the camera, so it gets two seconds to catch up before its pose is
        // compared, and then only within a tolerance.
        f.Host.RunFrames(120);
        var weapon = Guns.Weapon!.Transform;
        Assert.InRange(Vector3.Distance(weapon.Position, f.Camera.Transform.Position), 0f, 0.05f);
        Assert.InRange(Guns.AngleBetween(weapon.Rotation, f.Camera.Transform.Rotation), 0f, 2f);

        f.Tap();
        f.Host.RunFrames(2);
        // Gun forward tips above the camera's forward.
        Assert.True(weapon.Forward.Y > f.Camera.Transform.Forward.Y + 0.01f);
    }

    [Fact]
    public void OpponentsGunSoundsAndFlashesFromItsOwnModel()
    {
        using var f = new GunsFiringFixture();
        // GunModel returns a template, so a live copy is made for the opponent to hold.
        var model = SceneObject.Instantiate(GunsFiringFixture.GunModel("OpponentTwin", 2));
        f.Guns.EquipOpponent(1, model);
        Assert.Equal("Shot", Guns.OppGunSource!.Clip?.Name);
        Assert.Equal(Guns.OpponentGunVolume, Guns.OppGunSource.Volume, 1e-6f);
        Assert.Equal(2, Guns.OpponentMuzzleFlash.Count);

        var renderer = Guns.OpponentMuzzleFlash[1].SceneObject.GetComponent<Renderer>()!;
        // The task runs up to its first wait at once, so the flash is checked without a frame in
        // between. Its size range, 25 to 50, is larger than the 20 to 40 of the player's own gun
        // at accuracy 1.
        f.Guns.StartTask("OpponentMuzzleFlashAction");
        Assert.True(renderer.Enabled);
        Assert.InRange(Guns.OpponentMuzzleFlash[1].LocalScale.X, 25f * f.Guns.SizeScale, 50f * f.Guns.SizeScale);
        f.Host.RunFrames(3);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void VibrationFollowsWhatTheDeviceCanDoUntilTheSettingChangesIt()
    {
        using var f = new GunsFiringFixture();
        // The headless device cannot vibrate.
        Assert.Equal("false", Preferences.GetString("UseVibration"));
        Assert.False(Guns.UseVibration);
        // The player's choice wins even on a device that cannot vibrate, and it reaches both the
        // stored text and the live flag.
        Guns.ToggleVibration(true);
        Assert.Equal("true", Preferences.GetString("UseVibration"));
        Assert.True(Guns.UseVibration);
    }
}
