/*
 * Drives a headless game through its settings and rules screens with presses and pointer drags,
 * then reads back engine state, stored preferences and on-screen text. The desktop tests set
 * Menus.WindowsExternalInput before the boot, because stored desktop preferences are applied while
 * the game starts. OpenSettings then shoots the Settings sign, and the Shown and Text helpers look
 * up menu objects by name. The first test also restarts the game, so it proves that a value
 * survives in storage and not just in memory. The touch test boots without that flag and expects
 * the same preferences to have no effect.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

/// <summary>The settings screen and the first rules page as a keyboard-and-mouse player has them, across a second launch.</summary>
public sealed class DesktopSettingsTests : GameProcessTest
{
    [Fact]
    public void EachDesktopSettingTakesEffectAndIsThereAtTheNextLaunch()
    {
        BootDesktop();
        OpenSettings();
        Assert.True(Shown("SettingsDesktop"));
        // These rows belong to the touch layout, so a desktop boot must leave them hidden or
        // absent; the loop puts the row's name in the failure message.
        foreach (var touchOnly in new[] { "SettingsGyroscope", "SettingsVibration", "SettingsSwipeCoverup", "SettingsVibrationCoverup", "SettingsPanel" })
            Assert.False(Shown(touchOnly), touchOnly + " is shown on the desktop");
        Assert.True(Shown("SettingsSensitivityBar"));
        Assert.Equal(Loc.L("Off"), Text("SettingsInvertAimText"));
        Assert.Equal(Loc.L("Off"), Text("SettingsFullScreenText"));
        Assert.Equal(Loc.L("FramesPerSecond", "60"), Text("SettingsFrameRateText"));
        Assert.Equal(Loc.L("Volume", "100"), Text("SettingsVolumeText"));
        Assert.Equal(Loc.L("MouseSensitivity", "1.00"), Text("SettingsSensitivityText"));
        // The build's own version, as the release archives are named.
        Assert.Matches(@"^\d+\.\d+\.\d+", Application.Version);
        Assert.Equal("Brannock " + Application.Version, Text("SettingsVersionText"));

        MenuDriver.Press(Host, "SettingsInvertAim");
        Host.RunFrame();
        Assert.True(Gyro.InvertAim);
        // One switch drives two flags: turning on inverted aim must turn on the swipe direction as
        // well.
        Assert.True(Gyro.InvertSwipe);
        Assert.Equal(Loc.L("On"), Text("SettingsInvertAimText"));

        MenuDriver.Press(Host, "SettingsFullScreen");
        Host.RunFrame();
        Assert.True(Screen.FullScreen);
        Assert.Equal(Loc.L("On"), Text("SettingsFullScreenText"));

        // 60, then 120, no cap, and 30.
        var caps = new List<int>();
        // Three presses start from the default of 60, so the recorded caps are 120, then 0 for no
        // cap, then 30. The test stops at 30 because that differs from the default and can prove
        // the restart later.
        for (int i = 0; i < 3; i++)
        {
            MenuDriver.Press(Host, "SettingsFrameRate");
            Host.RunFrame();
            caps.Add(Application.TargetFrameRate);
        }
        Assert.Equal(new[] { 120, 0, 30 }, caps);
        Assert.Equal(Loc.L("FramesPerSecond", "30"), Text("SettingsFrameRateText"));

        // The volume follows the pointer at once and is written when it lets go.
        float scale = Settings.Scale;
        // The drag starts at the bar's centre and moves 40 layout units left. Settings.Scale turns
        // those units into screen distance, so the expected 0.25 holds at whatever scale the
        // screen has.
        var volumeBar = MenuDriver.CenterOf("SettingsVolumeBar");
        Host.TouchDown(volumeBar, finger: 0);
        Host.RunFrame();
        Host.TouchMove(volumeBar - new Vector2(40f * scale, 0f), finger: 0);
        Host.RunFrame();
        Assert.Equal(0.25f, AudioListener.Volume, 2);
        Assert.Equal(Loc.L("Volume", "25"), Text("SettingsVolumeText"));
        Assert.Equal("", Preferences.GetString(Game.MasterVolumeKey));
        Host.TouchUp(0);
        Host.RunFrames(2);
        Assert.Equal("0.25", Preferences.GetString(Game.MasterVolumeKey));

        // The mouse sensitivity shows its value while the knob moves, and is kept by a press as before.
        var bar = MenuDriver.CenterOf("SettingsSensitivityBar");
        Host.TouchDown(bar, finger: 0);
        Host.RunFrame();
        // Here 45 scaled units right of the centre must read as 1.50. The text is checked before
        // Back is pressed, and the value in Gyro after it.
        Host.TouchMove(bar + new Vector2(45f * scale, 0f), finger: 0);
        Host.RunFrame();
        Host.TouchUp(0);
        Host.RunFrame();
        Assert.Equal(Loc.L("MouseSensitivity", "1.50"), Text("SettingsSensitivityText"));
        MenuDriver.Press(Host, "SettingsBack");
        Host.RunFrame();
        Assert.Equal(1.5f, Gyro.SwipeSensitivity, 2);

        Restart();
        BootDesktop();
        // These values are read before the settings screen is opened, so they show that the boot
        // itself applies the stored preferences. The row texts are checked separately afterwards.
        Assert.True(Gyro.InvertAim);
        Assert.True(Gyro.InvertSwipe);
        Assert.True(Screen.FullScreen);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0.25f, AudioListener.Volume, 2);
        Assert.Equal(1.5f, Gyro.SwipeSensitivity, 2);
        OpenSettings();
        Assert.Equal(Loc.L("On"), Text("SettingsInvertAimText"));
        Assert.Equal(Loc.L("On"), Text("SettingsFullScreenText"));
        Assert.Equal(Loc.L("FramesPerSecond", "30"), Text("SettingsFrameRateText"));
        Assert.Equal(Loc.L("Volume", "25"), Text("SettingsVolumeText"));
        // The expected knob position comes from the game's own volume-to-knob conversion at the
        // current scale, so a restored 0.25 must also put the knob in the right place.
        Assert.Equal(Game.KnobForVolume(0.25f, Settings.Scale), VolumeKnob().AnchoredPosition.X, 3);

        // Back to the scene's own direction, which a mode switch keeps.
        MenuDriver.Press(Host, "SettingsInvertAim");
        Host.RunFrame();
        MenuDriver.Press(Host, "SettingsBack");
        Host.RunFrame();
        // Starting mode 0 directly forces a mode switch without playing a round. The wait covers
        // both the load and the clearing of the screen, because the flags are only meaningful once
        // the scene has been set up again.
        MenuDriver.Menu.StartLoadGame(0);
        Assert.True(Host.RunUntil(() => !Menus.LoadingGame && RulesDriver.ScreenClear(), 600));
        Assert.False(Gyro.InvertSwipe);
        Assert.Equal("false", Preferences.GetString(Gyro.InvertAimKey));
    }

    [Fact]
    public void FullScreenFromTheWindowsKeysIsKeptAndShown()
    {
        BootDesktop();
        OpenSettings();
        // What F11 does in the window.
        Screen.FullScreen = true;
        Host.RunFrame();
        Assert.Equal("true", Preferences.GetString(Game.FullScreenKey));
        Assert.Equal(Loc.L("On"), Text("SettingsFullScreenText"));
        Screen.FullScreen = false;
        Host.RunFrame();
        Assert.Equal("false", Preferences.GetString(Game.FullScreenKey));
        Assert.Equal(Loc.L("Off"), Text("SettingsFullScreenText"));
    }

    [Fact]
    public void TheKeysPageOpensFromSettingsAndGivesTheScreenBack()
    {
        BootDesktop();
        OpenSettings();
        MenuDriver.Press(Host, "SettingsKeys");
        Host.RunFrame();
        Assert.True(Shown("SettingsControls"));
        Assert.False(Shown("SettingsDesktop"));
        // The slider task has to stop while the keys page covers the settings, and the end of the
        // test checks that it runs again after Back.
        Assert.False(Game.This!.IsTaskRunning("SettingsSlider"));
        // Lines are numbered from 1 up to and including ControlsLines. Both strings of a line must
        // exist in the language table, so raising the count without adding the texts fails here
        // with the line number.
        for (int i = 1; i <= Brannock.Game.Scenes.GameGui.ControlsLines; i++)
        {
            string n = Num.Format(i);
            Assert.True(Loc.ContainsL("ControlsKey" + n) && Loc.ContainsL("ControlsDoes" + n), "line " + n);
            Assert.Equal(Loc.L("ControlsDoes" + n), Text("SettingsControlsDoes" + n));
        }
        // A click beside the back button lands on the page's backdrop, not on the rows under it.
        Host.Tap(MenuDriver.CenterOf("SettingsControlsDoes2"), finger: 0);
        Host.RunFrame();
        // A press that reached the frame rate row would have moved the cap from 60 to 120, so an
        // unchanged 60 shows that the page absorbed the click.
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Shown("SettingsControls"));

        MenuDriver.Press(Host, "SettingsControlsBack");
        Host.RunFrame();
        Assert.False(Shown("SettingsControls"));
        Assert.True(Shown("SettingsDesktop"));
        Assert.True(Shown("SettingsSensitivityBar"));
        Assert.True(Game.This!.IsTaskRunning("SettingsSlider"));
    }

    [Fact]
    public void OnATouchScreenTheSwitchesStayAndDesktopPreferencesAreLeftAlone()
    {
        // All three stored values differ from what a touch boot must show: 120 against 60, 0.3
        // against 1, and true against false. Applying any one of them would fail an assertion
        // below.
        Preferences.SetString(Game.FrameRateKey, "120");
        Preferences.SetString(Game.MasterVolumeKey, "0.3");
        Preferences.SetString(Game.FullScreenKey, "true");
        RulesDriver.BootRange(host: Host);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(Screen.FullScreen);
        RulesDriver.ShootSign(Host, "Settings");
        Assert.True(Shown("SettingsTouch"));
        Assert.False(Shown("SettingsDesktop"));
        Assert.True(Shown("SettingsPanel"));
        Assert.True(Shown("SettingsSwipeCoverup"));
        // The touch layout shows the plain label, where the desktop one puts the number into the
        // text.
        Assert.Equal(Loc.L("Sensitivity"), Text("SettingsSensitivityText"));
    }

    [Theory]
    [InlineData("English", "")]
    [InlineData("Spanish", "_ES")]
    [InlineData("French", "_FR")]
    [InlineData("Chinese", "_CN")]
    public void TheFirstLaunchCardAndTheHelpSayHowToPlayWithMouseAndKeys(string language, string suffix)
    {
        // The flag is set here and not through BootDesktop, because this boot also needs a
        // language and the tutorial left on. It must still come before the boot.
        Menus.WindowsExternalInput = true;
        RulesDriver.BootRange(language, skipTutorial: false, host: Host);
        Assert.True(Menus.IsTutorial);
        // The page name carries the language suffix, so Spanish expects RulesMainExternal_ES and
        // English the bare name.
        Assert.Equal("RulesMainExternal" + suffix, RulesDriver.PageShown());
        RulesDriver.TapPage(Host);
        Assert.False(Menus.IsTutorial);
        Assert.Equal("No", Saver.Get("RulesMain"));

        RulesDriver.ShootSign(Host, "Help");
        // The help page does not have to be up in the frame of the shot, so the test allows 300
        // frames for one to appear before comparing its name.
        Assert.True(Host.RunUntil(() => RulesDriver.PageShown() is not null, 300));
        Assert.Equal("RulesMainExternal" + suffix, RulesDriver.PageShown());
    }

    private void BootDesktop()
    {
        // This has to precede BootRange, which starts the game and with it the choice between
        // desktop and touch behaviour.
        Menus.WindowsExternalInput = true;
        RulesDriver.BootRange(host: Host);
    }

    private void OpenSettings()
    {
        RulesDriver.ShootSign(Host, "Settings");
        Assert.True(Shown("Settings"));
    }

    private static RectTransform VolumeKnob() => (RectTransform)MenuDriver.Menu.GetTexture("SettingsVolumeButton")!.SceneObject.Transform;

    /// <summary>
    /// An object under an inactive parent counts as hidden, and so does a name the menu cannot
    /// find. A false result therefore does not tell hidden from missing.
    /// </summary>
    private static bool Shown(string name) => MenuDriver.Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    /// <summary>
    /// The name must exist: a missing text throws here instead of returning null.
    /// </summary>
    private static string Text(string name) => MenuDriver.Menu.GetText(name)!.Content;
}
