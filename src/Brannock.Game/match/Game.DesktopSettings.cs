using System.Globalization;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The settings of a desktop player, in place of the gyroscope and vibration switches that never apply
// there: inverted vertical aim, full screen, a frame cap and the volume; the mouse sensitivity is the
// swipe sensitivity's slider. Each is kept in the preferences and applied again at the next launch.
public sealed partial class Game
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string FullScreenKey = "FullScreen";
    public const string FrameRateKey = "FrameRate";

    /// <summary>The frame caps a press steps through, in order; 0 is no cap.</summary>
    public static readonly int[] FrameRates = { 30, 60, 120, 0 };

    public const int DefaultFrameRate = 60;

    public Text? SettingsInvertAimText;
    public Text? SettingsFullScreenText;
    public Text? SettingsFrameRateText;
    public Text? SettingsVolumeText;
    public Image? SettingsVolumeButton;
    public Image? SettingsVolumeBar;

    // What the preference says about full screen, so that F11 or Alt+Enter in the window is kept too.
    private bool keptFullScreen;

    // The volume slider has moved since the preference was written.
    private bool volumeMoved;

    /// <summary>The stored volume, full screen and frame cap, put into effect at start-up on the desktop.</summary>
    public void ApplyDesktopSettings()
    {
        AudioListener.Volume = StoredVolume();
        if (Preferences.GetString(FullScreenKey) == "true")
            Screen.FullScreen = true;
        keptFullScreen = Screen.FullScreen;
        Application.TargetFrameRate = StoredFrameRate();
    }

    /// <summary>Each frame on the desktop: a full-screen change made by the window's keys is kept and shown.</summary>
    private void KeepFullScreen()
    {
        if (Screen.FullScreen == keptFullScreen)
            return;
        keptFullScreen = Screen.FullScreen;
        Preferences.SetString(FullScreenKey, keptFullScreen ? "true" : "false");
        if (SettingsMenu is { ActiveInHierarchy: true })
            ShowDesktopValues();
    }

    public static float StoredVolume() =>
        float.TryParse(Preferences.GetString(MasterVolumeKey), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? Num.Clamp01(v)
            : 1f;

    public static int StoredFrameRate() =>
        int.TryParse(Preferences.GetString(FrameRateKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) && Array.IndexOf(FrameRates, fps) >= 0
            ? fps
            : DefaultFrameRate;

    /// <summary>The frame cap after <paramref name="current"/>, round again after the last.</summary>
    public static int NextFrameRate(int current) => FrameRates[(Array.IndexOf(FrameRates, current) + 1) % FrameRates.Length];

    private static string FrameRateName(int fps) =>
        fps == 0 ? Loc.L("Unlimited") : Loc.L("FramesPerSecond", Num.Format(fps));

    private static string OnOff(bool on) => Loc.L(on ? "On" : "Off");

    private void ShowDesktopValues()
    {
        SetText(SettingsInvertAimText, OnOff(Gyro.InvertAim));
        SetText(SettingsFullScreenText, OnOff(Screen.FullScreen));
        SetText(SettingsFrameRateText, FrameRateName(Application.TargetFrameRate));
        ShowVolume(AudioListener.Volume);
        if (SettingsVolumeButton?.SceneObject.Transform is RectTransform knob)
            knob.AnchoredPosition = knob.AnchoredPosition with { X = KnobForVolume(AudioListener.Volume, SliderScale) };
        ShowMouseSensitivity(Gyro.SwipeSensitivity);
    }

    private void ShowVolume(float volume) =>
        SetText(SettingsVolumeText, Loc.L("Volume", Num.Format((int)MathF.Round(volume * 100f))));

    private void ShowMouseSensitivity(float sensitivity) =>
        SetText(SettingsSensitivityText, Loc.L("MouseSensitivity", sensitivity.ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>On the desktop, a press in the volume bar's band moves its knob and the volume at once; the sensitivity's value follows its knob.</summary>
    private void DesktopSliderStep(RectTransform? sensitivityKnob, float scale)
    {
        if (sensitivityKnob is not null)
            ShowMouseSensitivity(SensitivityForKnob(sensitivityKnob.AnchoredPosition.X, scale));
        if (SettingsVolumeBar?.SceneObject.Transform is not RectTransform bar || SettingsVolumeButton?.SceneObject.Transform is not RectTransform knob)
            return;
        var centre = bar.GetScreenRect().Center;
        var touches = Menus.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!InVolumeBand(touch.position - centre, scale) || !(Menus.Began(touch) || Menus.Moved(touch)))
                continue;
            float volume = VolumeForFinger(touch.position.X - centre.X, scale);
            AudioListener.Volume = volume;
            knob.AnchoredPosition = knob.AnchoredPosition with { X = KnobForVolume(volume, scale) };
            ShowVolume(volume);
            volumeMoved = true;
        }
        // Written once the pointer lets go, not at every step of the drag.
        if (volumeMoved && touches.Count == 0)
            KeepVolume();
    }

    private void KeepVolume()
    {
        volumeMoved = false;
        Preferences.SetString(MasterVolumeKey, AudioListener.Volume.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Around the volume bar: as wide as the sensitivity's band, as tall as the knob.</summary>
    public static bool InVolumeBand(System.Numerics.Vector2 fromBarCentre, float scale) =>
        MathF.Abs(fromBarCentre.X) < SliderHalfTravel * scale && MathF.Abs(fromBarCentre.Y) < KnobHalfWidth * scale;

    /// <summary>The volume under a finger at that distance from the bar's centre: none at the knob's left end, full at its right.</summary>
    public static float VolumeForFinger(float fromCentre, float scale) =>
        (Math.Clamp(fromCentre / (SliderReach * scale), -1f, 1f) + 1f) * 0.5f;

    /// <summary>The volume knob's x (its left end, from the bar's centre) that shows a volume.</summary>
    public static float KnobForVolume(float volume, float scale) =>
        (volume * 2f - 1f) * SliderReach * scale - KnobHalfWidth * scale;

    // The presses of the desktop rows; false for a button that is not one of them.
    private bool DesktopSettingPressed(string name, Menus menu)
    {
        switch (name)
        {
            case "SettingsInvertAim":
                Gyro.ToggleInvertAim(!Gyro.InvertAim);
                break;
            case "SettingsFullScreen":
                Screen.FullScreen = !Screen.FullScreen;
                keptFullScreen = Screen.FullScreen;
                Preferences.SetString(FullScreenKey, keptFullScreen ? "true" : "false");
                break;
            case "SettingsFrameRate":
                Application.TargetFrameRate = NextFrameRate(Application.TargetFrameRate);
                Preferences.SetString(FrameRateKey, Num.Format(Application.TargetFrameRate));
                break;
            case "SettingsKeys":
                // The page's backdrop only dims: what it covers goes, so the two do not read through each other.
                StopTask(nameof(SettingsSlider));
                menu.Hid("SettingsDesktop");
                SetActive(SettingsSensitivityBar, false);
                SetActive(SettingsSensitivityText, false);
                menu.Sho("SettingsControls");
                return true;
            case "SettingsControlsBack":
                break;
            default:
                return false;
        }
        ShowSettings();
        return true;
    }

    private void FindDesktopSettingsReferences(Menus menu)
    {
        SettingsInvertAimText ??= menu.GetText("SettingsInvertAimText");
        SettingsFullScreenText ??= menu.GetText("SettingsFullScreenText");
        SettingsFrameRateText ??= menu.GetText("SettingsFrameRateText");
        SettingsVolumeText ??= menu.GetText("SettingsVolumeText");
        SettingsVolumeButton ??= menu.GetTexture("SettingsVolumeButton");
        SettingsVolumeBar ??= menu.GetTexture("SettingsVolumeBar");
    }
}
