using System.Collections;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The settings screen: gyroscope or swipe aiming, vibration, and the swipe-sensitivity slider; on the
// desktop, the rows of Game.DesktopSettings in place of the two switches.
public sealed partial class Game
{
    /// <summary>Half the slider's travel, per unit of <see cref="Settings.Scale"/>: sensitivity 1 ± 1 at its ends.</summary>
    public const float SliderHalfTravel = 90f;

    /// <summary>How far the knob reaches toward either end, per unit of scale.</summary>
    public const float SliderReach = 80f;

    /// <summary>Half the knob's width per unit of scale: the knob is placed by its left end.</summary>
    public const float KnobHalfWidth = 16.5f;

    public Image? SettingsGyroscope;
    public Image? SettingsVibration;
    public Image? SettingsSensitivityButton;
    public Image? SettingsSensitivityBar;
    public Image? SettingsSwipeCoverup;
    public Text? SettingsGyroscopeText;
    public Text? SettingsVibrationText;
    public Text? SettingsSensitivityText;

    /// <summary>Covers the vibration switch on a device that cannot vibrate, with a line saying so.</summary>
    public Image? SettingsVibrationCoverup;

    public Text? SettingsNoVibrationText;

    private bool settingsFound;

    private static float SliderScale => Settings.Scale > 0f ? Settings.Scale : 1f;

    /// <summary>Opens the settings screen, or brings it in step with the switches.</summary>
    public void ShowSettings()
    {
        var menu = Menu;
        if (menu is null)
            return;
        FindSettingsReferences(menu);
        menu.Sho("Settings");
        menu.Hid("Ticker");
        StopTask(nameof(SettingsSlider));
        bool desktop = Menus.WindowsExternalInput;
        menu.Hid("SettingsControls");
        if (desktop)
        {
            menu.Hid("SettingsTouch");
            menu.Sho("SettingsDesktop");
        }
        else
        {
            menu.Sho("SettingsTouch");
            menu.Hid("SettingsDesktop");
        }

        bool canVibrate = Engine.Device.Provider.SupportsVibration;
        SetActive(SettingsVibration, canVibrate);
        SetActive(SettingsVibrationCoverup, !canVibrate);
        if (!canVibrate)
            SetText(SettingsNoVibrationText, Loc.L("NoVibrationDevice"));
        SetActive(SettingsSwipeCoverup, Gyro.gyro is null);
        SetText(SettingsGyroscopeText, Loc.L(Gyro.UseGyro ? "Gyroscope" : "NoGyroscope"));
        SetActive(SettingsSensitivityButton, !Gyro.UseGyro);
        SetActive(SettingsSensitivityBar, !Gyro.UseGyro);
        SetActive(SettingsSensitivityText, !Gyro.UseGyro);
        SetText(SettingsVibrationText, Loc.L(Guns.UseVibration ? "Vibration" : "NoVibration"));
        if (desktop)
            ShowDesktopValues();
        else
            SetText(SettingsSensitivityText, Loc.L("Sensitivity"));

        if (SettingsSensitivityButton?.SceneObject.Transform is RectTransform knob)
            knob.AnchoredPosition = knob.AnchoredPosition with { X = KnobForSensitivity(Gyro.SwipeSensitivity, SliderScale) };
        StartTask(nameof(SettingsSlider));
    }

    /// <summary>While the screen is open with swipe aiming, a finger in the slider's band moves the knob.</summary>
    public IEnumerator SettingsSlider()
    {
        while (true)
        {
            RectTransform? moved = null;
            if (!Gyro.UseGyro && SettingsSensitivityButton?.SceneObject.Transform is RectTransform knob)
            {
                moved = knob;
                float scale = SliderScale;
                var touches = Menus.Touches;
                for (int i = 0; i < touches.Count; i++)
                {
                    var touch = touches[i];
                    if (InSliderBand(touch.position, Screen.Width, Screen.Height, scale, Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi) && (Menus.Began(touch) || Menus.Moved(touch)))
                        knob.AnchoredPosition = knob.AnchoredPosition with { X = KnobForFinger(touch.position.X, Screen.Width, scale) };
                }
            }
            if (Menus.WindowsExternalInput)
                DesktopSliderStep(moved, SliderScale);
            yield return null;
        }
    }

    // Every button of the screen first keeps what the slider shows.
    private void SettingsWasPressed(string Name)
    {
        var menu = Menu;
        if (menu is null)
            return;
        FindSettingsReferences(menu);
        if (!Gyro.UseGyro && SettingsSensitivityButton?.SceneObject.Transform is RectTransform knob)
            Gyro.AdjustSwipeSensitivity(SensitivityForKnob(knob.AnchoredPosition.X, SliderScale));
        if (volumeMoved)
            KeepVolume();
        if (Menus.WindowsExternalInput && DesktopSettingPressed(Name, menu))
            return;

        switch (Name)
        {
            case "SettingsGyroscope":
                if (Gyro.gyro is null)
                    return;
                Gyro.ToggleGyro(!Gyro.UseGyro);
                if (Gyro.UseGyro)
                    GetComponent<Gyro>()?.StartTask(nameof(Gyro.ReorientGyro));
                ShowSettings();
                break;
            case "SettingsVibration":
                Guns.ToggleVibration(!Guns.UseVibration);
                ShowSettings();
                break;
            case "SettingsBack":
                menu.Hid("SettingsControls");
                menu.Hid("Settings");
                menu.Sho("Ticker");
                StopTask(nameof(SettingsSlider));
                break;
        }
    }

    /// <summary>The knob's x (its left end, from the bar's centre) that shows a sensitivity.</summary>
    public static float KnobForSensitivity(float sensitivity, float scale) =>
        (sensitivity - 1f) * SliderHalfTravel * scale - KnobHalfWidth * scale;

    /// <summary>The sensitivity the knob's x stands for.</summary>
    public static float SensitivityForKnob(float knobX, float scale) =>
        (knobX + KnobHalfWidth * scale) / (SliderHalfTravel * scale) + 1f;

    /// <summary>The knob's x under a finger at screen x, kept within the slider's reach.</summary>
    public static float KnobForFinger(float x, int screenWidth, float scale) =>
        Math.Clamp(x - screenWidth / 2 - KnobHalfWidth * scale, -SliderReach * scale - KnobHalfWidth * scale, SliderReach * scale - KnobHalfWidth * scale);

    /// <summary>The band of the screen where a finger moves the knob: around the bar, below the screen's middle.</summary>
    public static bool InSliderBand(Vector2 p, int screenWidth, int screenHeight, float scale, float dpi)
    {
        float half = SliderHalfTravel * scale;
        return p.X > screenWidth / 2 - half && p.X < screenWidth / 2 + half
            && p.Y < screenHeight / 2 - 57 && p.Y > screenHeight / 2 - SliderHalfTravel * dpi;
    }

    private void FindSettingsReferences(Menus menu)
    {
        if (settingsFound || !menu.IsOldUI)
            return;
        settingsFound = true;
        SettingsGyroscope ??= menu.GetTexture("SettingsGyroscope");
        SettingsVibration ??= menu.GetTexture("SettingsVibration");
        SettingsSensitivityButton ??= menu.GetTexture("SettingsSensitivityButton");
        SettingsSensitivityBar ??= menu.GetTexture("SettingsSensitivityBar");
        SettingsSwipeCoverup ??= menu.GetTexture("SettingsSwipeCoverup");
        SettingsVibrationCoverup ??= menu.GetTexture("SettingsVibrationCoverup");
        SettingsGyroscopeText ??= menu.GetText("SettingsGyroscopeText");
        SettingsVibrationText ??= menu.GetText("SettingsVibrationText");
        SettingsSensitivityText ??= menu.GetText("SettingsSensitivityText");
        SettingsNoVibrationText ??= menu.GetText("SettingsNoVibrationText");
        FindDesktopSettingsReferences(menu);
    }

    private static void SetActive(Component? part, bool active)
    {
        if (part is { IsDestroyed: false } && part.SceneObject.ActiveSelf != active)
            part.SceneObject.SetActive(active);
    }
}
