/*
 * Checks how swipes and a scripted gyroscope turn the view, using a GunsFiringFixture that boots
 * the scene headless. Swipe tests feed touches frame by frame; gyroscope tests go through
 * WithGyroscope, which sets an attitude computed by AttitudeFor before boot. Two values are
 * compared throughout: Gyro.Rotation, the aim offset that changes at once, and the camera's
 * angles, which ease towards their goal and so need some 60 to 120 frames before they are read.
 * Gyro, Guns, Settings and Input are static, so a test sets the dpi or sensitivity it relies on
 * itself.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Firing;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

public sealed class GyroTests
{
    /// <summary>
    /// AttitudeFor solves PlatformToCamera * attitude * Gyro.RotFix = cameraPose for the attitude.
    /// Quaternion products do not commute, so each inverse has to stay on its own side of
    /// cameraPose.
    /// </summary>
    private static readonly Quaternion PlatformToCamera = Euler.ToQuaternion(90f, 90f, 0f);

    /// <summary>The device attitude under which the camera, before the aiming controller's corrections, would stand at <paramref name="cameraPose"/>.</summary>
    private static Quaternion AttitudeFor(Quaternion cameraPose) =>
        Quaternion.Inverse(PlatformToCamera) * cameraPose * Quaternion.Inverse(Gyro.RotFix);

    /// <summary>
    /// The touch rests one frame at the start so that the movement is measured from there, and then
    /// moves in equal parts. With four steps from x 200 to 300 it passes 225, 250 and 275, and i =
    /// steps lands exactly on the end point.
    /// </summary>
    private static void Swipe(GunsFiringFixture f, Vector2 from, Vector2 to, int steps = 4)
    {
        f.Host.TouchDown(from);
        f.Host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            f.Host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
            f.Host.RunFrame();
        }
        f.Host.TouchUp();
        f.Host.RunFrame();
    }

    // ---- swipe aiming ----

    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(1.9f, 95f)]
    [InlineData(0.1f, 5f)]
    public void SwipeTurnsTheYawBySensitivityInPointsOfAReferenceScreen(float sensitivity, float degrees)
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        // Degrees are pixels × 163 / dpi × sensitivity. At 326 dpi the 100 pixels count as 50
        // points, which gives 50 degrees at sensitivity 1 and 95 at 1.9.
        Settings.DPI = 326f;
        Gyro.AdjustSwipeSensitivity(sensitivity);
        float before = Gyro.Rotation.Y;
        Swipe(f, new Vector2(200f, 300f), new Vector2(300f, 300f));
        Assert.Equal(before + degrees, Gyro.Rotation.Y, 1e-3f);

        // The view eases onto the new aim.
        f.Host.RunFrames(120);
        Assert.Equal(Euler.Wrap360(before + degrees), f.Camera.Transform.EulerAngles.Y, 0.05f);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void SwipeUpLiftsTheViewUnlessInverted(bool inverted, float sign)
    {
        using var f = new GunsFiringFixture();
        f.Aim.SwipeIsInverted = inverted;
        f.Arm();
        Settings.DPI = 163f;
        Swipe(f, new Vector2(200f, 300f), new Vector2(200f, 340f));
        Assert.Equal(sign * 40f, Gyro.Rotation.X, 1e-3f);
        // The settled camera stands 0.45 degrees higher than the aim: an aim of -40 reads as
        // -40.45, and the inverted 40 as 39.55.
        f.Host.RunFrames(120);
        // A positive angle about x looks down.
        Assert.Equal(sign * 40f - 0.45f, Euler.Signed(f.Camera.Transform.EulerAngles.X), 0.05f);
    }

    [Fact]
    public void TouchOnTheRightHalfNeverTurnsTheView()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Guns.AllowFireReload = false;
        // The swipe begins exactly on Screen.Width / 2, so this also pins down that the middle
        // column belongs to the right half.
        Swipe(f, new Vector2(Screen.Width / 2, 300f), new Vector2(Screen.Width - 300f, 100f));
        Assert.Equal(Vector2.Zero, Gyro.Rotation);
    }

    [Fact]
    public void OnlyTheFirstTouchOnTheLeftHalfAims()
    {
        using var f = new GunsFiringFixture();
        f.Arm();
        Settings.DPI = 163f;
        f.Host.TouchDown(new Vector2(100f, 300f), 0);
        f.Host.TouchDown(new Vector2(400f, 300f), 1);
        f.Host.RunFrame();
        // The first finger moves 10 pixels and the second 80. A result of 10 degrees shows that
        // the second adds nothing; a sum would be 90.
        f.Host.TouchMove(new Vector2(110f, 300f), 0);
        f.Host.TouchMove(new Vector2(480f, 300f), 1);
        f.Host.RunFrame();
        Assert.Equal(10f, Gyro.Rotation.Y, 1e-3f);
    }

    [Theory]
    [InlineData(3f, 1.9f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.7f, 0.7f)]
    public void SensitivityIsKeptWithinItsLimitsAndSaved(float asked, float stored)
    {
        using var f = new GunsFiringFixture();
        // The value is clamped to 0.1 to 1.9 before it is saved, so asking for 3 stores 1.9 and
        // not 3.
        Gyro.AdjustSwipeSensitivity(asked);
        Assert.Equal(stored, Gyro.SwipeSensitivity, 1e-6f);
        Assert.Equal(stored, Saver.GetFloat(Gyro.SwipeSensitivityKey), 1e-6f);
    }

    [Fact]
    public void MissingSensitivityStartsAtOne()
    {
        using var f = new GunsFiringFixture();
        // The default is written to the save at boot, not merely assumed on reading.
        Assert.True(Saver.HasKey(Gyro.SwipeSensitivityKey));
        Assert.Equal(1f, Gyro.SwipeSensitivity);
    }

    [Fact]
    public void ModeSwitchClearsTheSwipeAimAndReAlignmentFacesDownTheRange()
    {
        using var f = new GunsFiringFixture();
        f.Aim.DefaultYRotation = 12f;
        f.Arm();
        Swipe(f, new Vector2(200f, 300f), new Vector2(260f, 330f));
        Assert.NotEqual(Vector2.Zero, Gyro.Rotation);
        // The two messages differ. ResetVariables drops both axes to zero and ignores the default
        // yaw, while ReorientGyro sets the yaw to the default, 12 here, with a level pitch.
        f.Camera.SendMessage("ResetVariables");
        Assert.Equal(Vector2.Zero, Gyro.Rotation);
        f.Camera.SendMessage("ReorientGyro");
        Assert.Equal(new Vector2(0f, 12f), Gyro.Rotation);
    }

    // ---- no gyroscope, as on a desktop ----

    [Theory]
    [InlineData(null)]
    [InlineData("true")]
    [InlineData("maybe")]
    public void WithoutAGyroscopeSwipeAimingStaysAndTheChoiceIsStoredAsFalse(string? stored)
    {
        using var f = new GunsFiringFixture(beforeBoot: () =>
        {
            // A null case leaves the key unset, which stands for a first launch. The value has to
            // be stored before boot, because the assertions right after it expect the choice to be
            // settled already.
            if (stored is not null)
                Preferences.SetString(Gyro.UseGyroKey, stored);
        });
        Assert.Null(Gyro.gyro);
        Assert.False(Gyro.UseGyro);
        Assert.Equal("false", Preferences.GetString(Gyro.UseGyroKey));
        // Asking for the gyroscope where there is none is refused, and the refusal must not leave
        // "true" behind in the preferences.
        Gyro.ToggleGyro(true);
        Assert.False(Gyro.UseGyro);
        Assert.Equal("false", Preferences.GetString(Gyro.UseGyroKey));
    }

    // ---- the gyroscope, with a scripted attitude ----

    private static GunsFiringFixture WithGyroscope(Quaternion cameraPose, float defaultYaw = 0f)
    {
        var f = new GunsFiringFixture(beforeBoot: () =>
        {
            // Support and attitude must be set before boot, when the choice of aiming is made. The
            // default yaw can only follow afterwards, as f.Aim exists once the fixture does, and
            // it takes effect at the next re-alignment.
            Input.Gyro.IsSupported = true;
            Input.Gyro.Attitude = AttitudeFor(cameraPose);
        });
        f.Aim.DefaultYRotation = defaultYaw;
        return f;
    }

    [Fact]
    public void GyroscopeIsTheDefaultWhereThereIsOne()
    {
        using var f = WithGyroscope(Quaternion.Identity);
        Assert.True(Gyro.UseGyro);
        Assert.True(Input.Gyro.Enabled);
        Assert.Equal("true", Preferences.GetString(Gyro.UseGyroKey));
        Gyro.ToggleGyro(false);
        Assert.Equal("false", Preferences.GetString(Gyro.UseGyroKey));
    }

    [Fact]
    public void RegainingFocusMakesTheCurrentHeadingFaceDownTheRangeAfterTwoFrames()
    {
        using var f = WithGyroscope(Euler.ToQuaternion(0f, 37f, 0f), defaultYaw: 10f);
        f.Arm();
        f.Host.RunFrames(90);
        float before = Gyro.Rotation.Y;

        f.Host.SetFocus(false);
        f.Host.SetFocus(true);
        // No frame has run since the focus came back, so the old offset must still stand; the
        // re-alignment only shows after the two frames below. The new offset is default minus
        // heading, 10 - 37 = -27, and adding the device's 37 brings the view to 10.
        Assert.Equal(before, Gyro.Rotation.Y);
        f.Host.RunFrames(2);
        Assert.Equal(10f - 37f, Gyro.Rotation.Y, 1e-3f);

        f.Host.RunFrames(60);
        Assert.Equal(10f, f.Camera.Transform.EulerAngles.Y, 0.05f);
        // The view is lifted 24 degrees above the device, and a little more by the gun at rest.
        Assert.Equal(-Gyro.DefaultTiltOffset + Gyro.KickPerBounce * Guns.RestShotBounce, Euler.Signed(f.Camera.Transform.EulerAngles.X), 0.05f);
    }

    [Fact]
    public void TurningTheDeviceTurnsTheViewSmoothly()
    {
        using var f = WithGyroscope(Euler.ToQuaternion(0f, 37f, 0f));
        f.Arm();
        f.Camera.SendMessage("ReorientGyro");
        f.Host.RunFrames(90);
        Assert.Equal(0f, Euler.Signed(f.Camera.Transform.EulerAngles.Y), 0.05f);

        // Re-alignment left an offset of -37, so turning the device from 37 to 57 should bring the
        // view to 20. A third of that is about 6.7, inside the range allowed for the first frame.
        Input.Gyro.Attitude = AttitudeFor(Euler.ToQuaternion(0f, 57f, 0f));
        f.Host.RunFrame();
        float first = Euler.Signed(f.Camera.Transform.EulerAngles.Y);
        // Eased: a third of the way in the first frame at 60 frames a second.
        Assert.InRange(first, 5f, 9f);
        f.Host.RunFrames(60);
        Assert.Equal(20f, Euler.Signed(f.Camera.Transform.EulerAngles.Y), 0.05f);
    }

    [Fact]
    public void TiltingTheDeviceDownOffersTheReloadButton()
    {
        using var f = WithGyroscope(Euler.ToQuaternion(0f, 0f, 0f));
        f.Arm();
        f.Camera.SendMessage("ReorientGyro");
        f.Host.RunFrames(60);
        // A level device leaves the view 24 degrees above the horizon, so the button has to be
        // fully transparent.
        Assert.False(Guns.TiltedDown);
        Assert.Equal(0f, f.Guns.ReloadButton!.Color.A, 1e-3f);

        // Down 60 degrees: the view, 24 higher, looks 36 down.
        Input.Gyro.Attitude = AttitudeFor(Euler.ToQuaternion(60f, 0f, 0f));
        f.Host.RunFrames(60);
        Assert.True(Guns.TiltedDown);
        Assert.Equal(Guns.IdleReloadAlpha, f.Guns.ReloadButton.Color.A, 0.01f);

        // Levelling the device again checks that the offer is withdrawn, not only made.
        Input.Gyro.Attitude = AttitudeFor(Quaternion.Identity);
        f.Host.RunFrames(60);
        Assert.False(Guns.TiltedDown);
        Assert.Equal(0f, f.Guns.ReloadButton.Color.A, 0.01f);
    }

    [Fact]
    public void GyroscopeTouchesTurnAndWalkOnlyWhenTheSceneAllows()
    {
        using var f = WithGyroscope(Quaternion.Identity);
        f.Arm();
        Settings.DPI = 163f;
        var start = f.Camera.Transform.Position;
        // AllowTurning and AllowMovement are still as the fixture booted them, so this swipe,
        // which goes both sideways and up, may change neither yaw nor position.
        Swipe(f, new Vector2(200f, 300f), new Vector2(260f, 360f));
        Assert.Equal(0f, Gyro.Rotation.Y, 1e-4f);
        Assert.Equal(start, f.Camera.Transform.Position);

        f.Aim.AllowTurning = true;
        f.Aim.AllowMovement = true;
        f.Camera.SendMessage("ResetVariables");
        Guns.AllowFireReload = true;
        f.Host.TouchDown(new Vector2(200f, 300f));
        f.Host.RunFrame();
        // The touch moves 63 pixels on both axes: the sideways part turns and the upward part
        // walks. One frame gives about 6.44 degrees of yaw and a speed of 126 units a second.
        f.Host.TouchMove(new Vector2(263f, 363f));
        f.Host.RunFrame();
        // 63 pixels at 163 dpi: turning at dt × 63 / 163 × 1000 degrees, walking at 63 / 163 × 326 units a second.
        Assert.Equal(1f / 60f * 63f / 163f * 1000f, Gyro.Rotation.Y, 1e-3f);
        Assert.Equal(63f / 163f * 326f, Gyro.Movement, 1e-3f);
        // Lifting the finger must stop the walk. A single frame at 126 units a second covers 2.1
        // units, enough to pass the distance check of more than 1.
        f.Host.TouchUp();
        f.Host.RunFrames(2);
        Assert.Equal(0f, Gyro.Movement);
        Assert.True(Vector3.Distance(start, f.Camera.Transform.Position) > 1f);
    }
}
