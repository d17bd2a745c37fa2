/*
 * Drives the settings screen with touches and button presses on a headless host, and reads the
 * results from the live values in Gyro and Guns and from what was stored. OpenSettings shoots the
 * sign that swaps the ticker for the settings and confirms that the slider task runs. A slider
 * value reaches Gyro and the save when a button of the screen is pressed, so the tests check it
 * after a press. Restart followed by another boot plays the second launch. Launch does the same
 * for a device with a gyroscope and a vibration motor, which the plain boot lacks.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The settings screen on the game scene: the slider, the switches, and what a second launch finds.</summary>
public sealed class SettingsScreenTests : GameProcessTest
{
    // Knob travel ends: 80 of the 90 units each side of the middle.
    private const float FarRight = 1f + 80f / 90f;
    /// <summary>
    /// The ends come to about 1.89 and 0.11: sensitivity is 1 at the middle and changes by the
    /// knob's distance divided by 90, so the slider never reaches 0 or 2.
    /// </summary>
    private const float FarLeft = 1f - 80f / 90f;

    /// <summary>
    /// The third number is the part of the half bar the finger covers. At 1 or -1 the finger goes
    /// past the knob's travel and the result stops at an end; at 0.5 it stays within the travel, 45
    /// of 90 units, which gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(480, 320, 1f, FarRight)]
    [InlineData(480, 320, -1f, FarLeft)]
    [InlineData(480, 320, 0f, 1f)]
    [InlineData(1280, 720, 1f, FarRight)]
    [InlineData(1280, 720, -1f, FarLeft)]
    [InlineData(1280, 720, 0.5f, 1.5f)]
    public void TheKnobFollowsTheFingerAndABackPressKeepsTheSensitivity(int width, int height, float towards, float expected)
    {
        Restart(width, height);
        RulesDriver.BootRange(host: Host);
        float scale = Settings.Scale;
        OpenSettings();
        // The knob's resting place for the starting sensitivity of 1 lies 16.5 units left of its
        // anchor, scaled with the screen like the other lengths here.
        Assert.Equal(-16.5f * scale, Knob().AnchoredPosition.X, 3);
        Assert.True(Shown("SettingsSensitivityBar"));

        // Start at the bar's middle and slide; a finger at the band's very edge is still inside it.
        var bar = MenuDriver.CenterOf("SettingsSensitivityBar");
        Host.TouchDown(bar, finger: 0);
        Host.RunFrame();
        // One pixel short of the edge. At a scale of 1 and towards 1 this is 89, still inside the
        // band of 90 but beyond the 80 the knob can travel.
        float reach = towards * (90f * scale - 1f);
        // Ten equal moves with a frame after each, so that the slider follows a drag rather than a
        // single jump.
        for (int step = 1; step <= 10; step++)
        {
            Host.TouchMove(bar + new Vector2(reach * step / 10f, 0f), finger: 0);
            Host.RunFrame();
        }
        Host.TouchUp(0);
        Host.RunFrame();
        // Nothing is kept until a button of the screen is pressed.
        Assert.Equal(1f, Gyro.SwipeSensitivity);

        MenuDriver.Press(Host, "SettingsBack");
        Host.RunFrame();
        Assert.Equal(expected, Gyro.SwipeSensitivity, 2);
        Assert.Equal(expected, Saver.GetFloat("SwipeSensitivity"), 2);
        Assert.False(Shown("Settings"));
        Assert.True(Shown("Ticker"));

        // The second launch has to find the value at boot, before the settings are opened; only
        // then is the knob checked to stand where that value puts it.
        Restart(width, height);
        RulesDriver.BootRange(host: Host);
        Assert.Equal(expected, Gyro.SwipeSensitivity, 2);
        OpenSettings();
        Assert.Equal(Game.KnobForSensitivity(Gyro.SwipeSensitivity, Settings.Scale), Knob().AnchoredPosition.X, 3);
    }

    [Fact]
    public void WithoutGyroscopeOrVibrationTheScreenSaysSoAndTheSwitchesDoNothing()
    {
        RulesDriver.BootRange(host: Host);
        OpenSettings();
        Assert.True(Shown("SettingsSwipeCoverup"));
        Assert.False(Shown("SettingsVibration"));
        Assert.True(Shown("SettingsVibrationCoverup"));
        Assert.Equal(Loc.L("NoVibrationDevice"), Text("SettingsNoVibrationText"));
        Assert.Equal(Loc.L("NoGyroscope"), Text("SettingsGyroscopeText"));
        Assert.True(Shown("SettingsSensitivityBar"));

        // A touch that lands near the edge without any drag is enough to move the knob to its
        // right end.
        Host.TouchDown(MenuDriver.CenterOf("SettingsSensitivityBar") + new Vector2(90f * Settings.Scale - 1f, 0f), finger: 0);
        Host.RunFrame();
        Host.TouchUp(0);
        Host.RunFrame();
        // Without a gyroscope the switch stays off, yet the press is still handled as a button of
        // the screen: both switches are written as "false" and the slider value is kept.
        MenuDriver.Press(Host, "SettingsGyroscope");
        Host.RunFrame();
        Assert.False(Gyro.UseGyro);
        Assert.Equal("false", Preferences.GetString("UseGyro"));
        Assert.False(Guns.UseVibration);
        Assert.Equal("false", Preferences.GetString("UseVibration"));
        // The press still keeps the slider's value.
        Assert.Equal(FarRight, Gyro.SwipeSensitivity, 2);
        Assert.True(Shown("Settings"));
    }

    [Fact]
    public void TheSwitchesReachAimingAndVibrationAndAreThereAtTheNextLaunch()
    {
        Launch();
        Assert.True(Gyro.UseGyro);
        Assert.True(Guns.UseVibration);
        OpenSettings();
        Assert.False(Shown("SettingsSwipeCoverup"));
        Assert.False(Shown("SettingsVibrationCoverup"));
        Assert.Equal(Loc.L("Gyroscope"), Text("SettingsGyroscopeText"));
        Assert.Equal(Loc.L("Vibration"), Text("SettingsVibrationText"));
        Assert.False(Shown("SettingsSensitivityBar"));
        Assert.False(Shown("SettingsSensitivityText"));

        MenuDriver.Press(Host, "SettingsVibration");
        Host.RunFrame();
        Assert.False(Guns.UseVibration);
        Assert.Equal("false", Preferences.GetString("UseVibration"));
        Assert.Equal(Loc.L("NoVibration"), Text("SettingsVibrationText"));

        MenuDriver.Press(Host, "SettingsGyroscope");
        Host.RunFrame();
        Assert.False(Gyro.UseGyro);
        Assert.Equal("false", Preferences.GetString("UseGyro"));
        Assert.Equal(Loc.L("NoGyroscope"), Text("SettingsGyroscopeText"));
        Assert.True(Shown("SettingsSensitivityBar"));

        // Back to the gyroscope: the slider goes and the view is turned to face down the range again.
        Input.Gyro.Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        MenuDriver.Press(Host, "SettingsGyroscope");
        Host.RunFrames(30);
        Assert.True(Gyro.UseGyro);
        Assert.False(Shown("SettingsSensitivityBar"));
        float yaw = HeadlessHost.Find("Camera").Transform.EulerAngles.Y;
        // Yaw wraps at 360, so the shorter way round is measured: 359.5 counts as 0.5 degrees off
        // and passes.
        Assert.True(MathF.Min(yaw, 360f - yaw) < 1f, $"the view faces {yaw} degrees after re-alignment");

        // Switched off once more, so that the next launch has two saved values differing from what
        // this device starts with.
        MenuDriver.Press(Host, "SettingsGyroscope");
        Host.RunFrame();
        MenuDriver.Press(Host, "SettingsBack");
        Host.RunFrame();

        // The device again offers both features, so the two switches can be off only because the
        // save says so.
        Launch();
        Assert.False(Gyro.UseGyro);
        Assert.False(Guns.UseVibration);
    }

    // A phone: a gyroscope and a vibration motor.
    private void Launch()
    {
        // The device is put in place between Restart and BootRange, because the boot has to find
        // the gyroscope and the motor already there to start with both switches on.
        Restart();
        Engine.Device.Provider = new VibratingDevice();
        Input.Gyro.IsSupported = true;
        RulesDriver.BootRange(host: Host);
    }

    private void OpenSettings()
    {
        RulesDriver.ShootSign(Host, "Settings");
        Assert.True(Shown("Settings"));
        Assert.False(Shown("Ticker"));
        Assert.True(Game.This!.IsTaskRunning("SettingsSlider"));
    }

    private static RectTransform Knob() => (RectTransform)MenuDriver.Menu.GetTexture("SettingsSensitivityButton")!.SceneObject.Transform;

    /// <summary>
    /// A name the menu does not know counts as not shown, so a renamed element also passes a check
    /// that it is hidden.
    /// </summary>
    private static bool Shown(string name) => MenuDriver.Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    private static string Text(string name) => MenuDriver.Menu.GetText(name)!.Content;

    /// <summary>
    /// Only the claim to support vibration matters here. Vibrate does nothing, so the tests judge
    /// vibration by Guns.UseVibration and the stored text.
    /// </summary>
    private sealed class VibratingDevice : IDeviceInfo
    {
        public string UniqueIdentifier => "test-phone-0001";

        public string SystemLanguage => "English";

        public bool SupportsVibration => true;

        public void Vibrate()
        {
        }

        public void OpenUrl(string url)
        {
        }
    }
}
