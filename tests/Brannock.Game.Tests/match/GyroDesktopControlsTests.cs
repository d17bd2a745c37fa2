/*
 * Checks mouse-look, firing, reload, cursor and pause keys by writing to the static Input.Raw and
 * running headless frames. Desktop boots an armed GunsFiringFixture with the scheme enabled;
 * MoveMouse, Click and Key each change the raw input and then run at least one frame, since
 * nothing reacts until a frame polls it. Results are read back from static state such as
 * Gyro.Rotation and Guns.AmmoRemaining, and from the fixture's Recorder, which lists shots fired
 * and buttons pressed. Because that state is static, each test builds and disposes its own
 * fixture.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Firing;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>Mouse and keyboard play, driven the way the window's backend feeds the raw input: the mouse is finger 0.</summary>
public sealed class GyroDesktopControlsTests
{
    private static GunsFiringFixture Desktop(bool withButtons = false)
    {
        // Enable goes in as the beforeBoot step, so the scheme is already in place when the scene
        // comes up.
        var f = new GunsFiringFixture(beforeBoot: DesktopControls.Enable, withButtons: withButtons);
        f.Arm();
        // A frame with the gun step behind it: the view is now the mouse's.
        f.Host.RunFrame();
        return f;
    }

    private static void MoveMouse(GunsFiringFixture f, Vector2 by)
    {
        Input.Raw.MouseMoveBy(by);
        f.Host.RunFrame();
    }

    private static void Click(GunsFiringFixture f)
    {
        // Button and finger change together, as one mouse press. The frame between down and up
        // matters: without it both changes would fall before the same poll and the press could go
        // unseen.
        var at = Input.Raw.MousePosition;
        Input.Raw.MouseButtons[0] = true;
        Input.Raw.FingerDown(0, at);
        f.Host.RunFrame();
        Input.Raw.MouseButtons[0] = false;
        Input.Raw.FingerUp(0);
        f.Host.RunFrame();
    }

    private static void Key(GunsFiringFixture f, Key key)
    {
        Input.Raw.KeyTap(key);
        f.Host.RunFrame();
    }

    [Fact]
    public void SchemeMarksExternalInputAndHoldsTheCursorWhileTheGunIsLive()
    {
        using var f = Desktop();
        Assert.True(Menus.WindowsExternalInput);
        Assert.True(DesktopControls.IsLooking);
        Assert.True(Screen.CursorLocked);

        // The match flow holding the trigger (a countdown, the rack's card) keeps the aim the mouse's.
        Guns.AllowFireReload = false;
        f.Host.RunFrames(2);
        Assert.True(Screen.CursorLocked);

        DesktopControls.Disable();
        Assert.False(Menus.WindowsExternalInput);
        Assert.Null(Input.BeforePoll);
    }

    [Fact]
    public void MouseMovementTurnsTheAimByTheSensitivityAndTheViewEasesAfter()
    {
        using var f = Desktop();
        Gyro.AdjustSwipeSensitivity(1.5f);
        MoveMouse(f, new Vector2(100f, 0f));
        // The aim takes the whole turn in the frame of the movement, while the camera only starts
        // towards it: it must have moved, but by less than half. The 120 frames further down let
        // it arrive.
        float expected = 100f * DesktopControls.DegreesPerPixel * 1.5f;
        Assert.Equal(expected, Gyro.Rotation.Y, 1e-3f);
        float firstFrame = Euler.Signed(f.Camera.Transform.EulerAngles.Y);
        Assert.InRange(firstFrame, 0.01f, expected * 0.5f);

        MoveMouse(f, new Vector2(0f, 50f));
        // Moving up by 50 pixels makes the pitch negative, which is a look upwards.
        Assert.Equal(-50f * DesktopControls.DegreesPerPixel * 1.5f, Gyro.Rotation.X, 1e-3f);
        f.Host.RunFrames(120);
        Assert.Equal(expected, Euler.Signed(f.Camera.Transform.EulerAngles.Y), 0.05f);
    }

    [Fact]
    public void MouseLookNeverTipsThePitchOver()
    {
        using var f = Desktop();
        // Twenty moves of 400 pixels downwards add up to 8000, so the pitch must stop at
        // MaxLookPitch instead of adding up further.
        for (int i = 0; i < 20; i++)
            MoveMouse(f, new Vector2(0f, -400f));
        Assert.Equal(DesktopControls.MaxLookPitch, Gyro.Rotation.X, 1e-3f);
    }

    [Fact]
    public void ClickFiresThroughTheCrosshairWhereverTheHeldCursorIs()
    {
        using var f = Desktop();
        // The held cursor has wandered onto the left half, where a finger would aim.
        Input.Raw.MousePosition = new Vector2(100f, 200f);
        f.Host.RunFrame();
        var aim = Gyro.Rotation;
        // The aim is compared exactly, without a tolerance: a press on the left half must not leak
        // even a small swipe into it.
        Click(f);
        Assert.Single(f.Recorder.Fired);
        Assert.Equal(aim, Gyro.Rotation);
    }

    [Fact]
    public void ReloadKeyDragsTheReloadButtonThroughTheTouchList()
    {
        using var f = Desktop();
        Guns.AmmoRemaining = 0;
        Key(f, DesktopControls.ReloadKey);
        Assert.True(f.Host.RunUntil(() => f.Guns.IsReloading, 20));
        Assert.True(f.Host.RunUntil(() => Guns.AmmoRemaining == Guns.AllGuns[0].MaxAmmo, 600));
        // The reload is played as a touch, so this makes sure that touch was not also taken for a
        // shot.
        Assert.Empty(f.Recorder.Fired);
    }

    [Fact]
    public void FreedCursorIsTheTouchSchemesFinger()
    {
        using var f = Desktop();
        Key(f, DesktopControls.FreeCursorKey);
        f.Host.RunFrame();
        Assert.False(DesktopControls.IsLooking);
        Assert.False(Screen.CursorLocked);

        // Mouse movement alone no longer aims; a drag on the left half does, as a swipe.
        MoveMouse(f, new Vector2(80f, 0f));
        Assert.Equal(0f, Gyro.Rotation.Y);
        // At 163 dpi and sensitivity 1 a swipe turns one degree per pixel, so the 30 pixel drag
        // below must give 30 degrees.
        Settings.DPI = 163f;
        Input.Raw.MousePosition = new Vector2(200f, 300f);
        Input.Raw.FingerDown(0, Input.Raw.MousePosition);
        f.Host.RunFrame();
        MoveMouse(f, new Vector2(30f, 0f));
        Assert.Equal(30f, Gyro.Rotation.Y, 1e-3f);
        Input.Raw.FingerUp(0);
        f.Host.RunFrame();
        Assert.Empty(f.Recorder.Fired);

        Key(f, DesktopControls.FreeCursorKey);
        f.Host.RunFrame();
        Assert.True(DesktopControls.IsLooking);
    }

    [Fact]
    public void ClickInMouseLookFiresRatherThanPressingAButtonOverTheFireZone()
    {
        using var f = Desktop(withButtons: true);
        Input.Raw.MousePosition = new Vector2(Screen.Width * 0.75f, Screen.Height * 0.5f);
        f.Host.RunFrame();
        Click(f);
        Assert.Single(f.Recorder.Fired);
        Assert.Empty(f.Recorder.Pressed);
        var p = DesktopControls.FirePoint();
        // The point must lie on the right half and below the strip at the top where touches do not
        // fire; y grows upwards.
        Assert.True(p.X > Screen.Width / 2 && p.Y < Screen.Height - Guns.NoFireStrip * Settings.Scale);
    }

    [Fact]
    public void PauseKeyPressesThePauseButtonThroughTheMenus()
    {
        using var f = Desktop(withButtons: true);
        Key(f, DesktopControls.PauseKey);
        f.Host.RunFrames(3);
        // Comparing the whole list also proves that one tap of the key presses the button once,
        // even with three more frames run.
        Assert.Equal(new[] { "Pause" }, f.Recorder.Pressed);
        Assert.Empty(f.Recorder.Fired);
    }
}
