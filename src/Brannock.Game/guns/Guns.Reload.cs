using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// Reloading: the drag of the reload button down the right edge, its return, and the heads-up around it.
public sealed partial class Guns
{
    /// <summary>Width of the strip along the right edge where the reload button is held, per unit of display scale.</summary>
    public const float ReloadZoneWidth = 100f;

    /// <summary>Height of the strip along the top where a reload drag begins, per unit of display scale.</summary>
    public const float ReloadStartStrip = 120f;

    /// <summary>A pull beyond this (per unit of display scale) reloads.</summary>
    public const float ReloadPull = 44f;

    /// <summary>The button goes no further down than this (per unit of display scale).</summary>
    public const float ReloadMaxPull = 45f;

    public const float IdleReloadAlpha = 0.2f;
    public const float HeldReloadAlpha = 0.4f;

    public bool ReloadButtonActive;
    public bool ReloadTouch;

    // Vertical positions in screen units.
    public int ReloadPositionLastFrame;
    public int ReloadButtonReturnPosition;
    public int ReloadButtonPosition;
    public int ReloadHelpReturnPosition;

    // The part of a return step too small to move the button yet, carried to the next frame.
    private float returnCarry;

    // ---- the drag, from the gun step ----

    private void ReloadDrag(CustomTouch touch, float scale, float dt)
    {
        ReloadTouch = true;
        int h = Screen.Height;
        float y = touch.position.Y;
        if (y > h - ReloadStartStrip * scale && Menus.Began(touch))
        {
            ReloadButtonActive = true;
            StopTask(nameof(FadeReloadHUD));
            Menus.Menu?.Hid("Crosshair");
            SetAlpha(ReloadButton, HeldReloadAlpha);
            ReloadPositionLastFrame = (int)y;
            ReloadButtonPosition = ButtonPosition();
        }
        if (!ReloadButtonActive)
            return;

        ReloadButtonPosition += (int)(y - ReloadPositionLastFrame);
        ReloadPositionLastFrame = (int)y;
        // The lowest whole position still within the longest pull.
        int lowest = (int)MathF.Ceiling(ReloadButtonReturnPosition - ReloadMaxPull * scale);
        ReloadButtonPosition = Math.Clamp(ReloadButtonPosition, lowest, ReloadButtonReturnPosition);
        SetVerticalPosition(ReloadButton, ReloadButtonPosition);
        if (ReloadButtonReturnPosition - ReloadButtonPosition > ReloadPull * scale)
        {
            RestartTask(nameof(Reload));
            ReloadTouch = false;
        }
        WeaponReloadOffset += ((ReloadButtonPosition - ReloadButtonReturnPosition) / scale - WeaponReloadOffset) * Num.Clamp01(20f * dt);
    }

    // Read as the rest position is, rounded: a truncated read would start a drag one unit low on a button
    // placed between whole units, and a pull of exactly the threshold would then reload.
    private int ButtonPosition() => Num.RoundToInt(VerticalPosition(ReloadButton));

    private void ReleaseReloadButton()
    {
        if (!IsReloading)
            RestartTask(nameof(ReturnReloadButton));
        ReloadButtonActive = false;
        SetAlpha(ReloadButton, IdleReloadAlpha);
    }

    // ---- tasks ----

    /// <summary>Refills the magazine once the button has travelled back and the gun has risen again.</summary>
    public IEnumerator Reload()
    {
        EnsureSources();
        var gun = Equipped;
        if (gun is null || AmmoRemaining >= gun.MaxAmmo)
        {
            YourGunSource!.PlayOneShot(NoAmmo, EmptyClickVolume);
            yield break;
        }
        YourGunSource!.PlayOneShot(gun.Reload, GunVolume);
        IsReloading = true;
        StopTask(nameof(ShowReloadHelp));
        SetActive(ReloadHelp, false);
        SetActive(ReloadTilt, false);
        SetAlpha(ReloadButton, IdleReloadAlpha);
        StopTask(nameof(ReturnReloadButton));
        var back = StartTask(nameof(ReturnReloadButton));
        if (back is not null)
            yield return back;
        AmmoRemaining = gun.MaxAmmo;
        ShowAmmo();
    }

    /// <summary>The button travels back up; while reloading slowly, with the gun held down until it is back.</summary>
    public IEnumerator ReturnReloadButton()
    {
        float v = 500f;
        if (IsReloading)
            v = (int)((Equipped?.ReloadSpeed ?? 0.1f) * 300f + 80f);
        ReloadButtonPosition = ButtonPosition();
        returnCarry = 0f;
        float scale = DisplayScale;
        while (ReloadButtonPosition < ReloadButtonReturnPosition)
        {
            // Whole units only, but the remainder carries on, so a short frame still brings the button back.
            returnCarry += Time.DeltaTime * v * scale;
            int step = (int)returnCarry;
            returnCarry -= step;
            ReloadButtonPosition = Math.Clamp(ReloadButtonPosition + step, -999, ReloadButtonReturnPosition);
            if (!IsReloading)
                WeaponReloadOffset = (ReloadButtonPosition - ReloadButtonReturnPosition) / scale;
            SetVerticalPosition(ReloadButton, ReloadButtonPosition);
            yield return null;
        }
        if (IsReloading)
        {
            IsReloading = false;
            while (WeaponReloadOffset < -0.01f)
            {
                WeaponReloadOffset = Math.Clamp(WeaponReloadOffset + 100f * Time.DeltaTime * scale, -100f, 0f);
                yield return null;
            }
        }
        Menus.Menu?.Sho("Crosshair");
    }

    public IEnumerator FadeReloadHUD(float Target)
    {
        float alpha = Alpha(ReloadButton);
        while (MathF.Abs(alpha - Target) > 0.001f)
        {
            alpha += (Target - alpha) * Num.Clamp01(12f * Time.DeltaTime);
            SetAlpha(ReloadButton, alpha);
            yield return null;
        }
    }

    private void RestartFadeReloadHud(float target)
    {
        StopTask(nameof(FadeReloadHUD));
        StartTask(nameof(FadeReloadHUD), target);
    }

    private static readonly WaitSeconds ReloadHelpDelay = new(2f);
    private static readonly WaitSeconds ReloadHelpPause = new(0.5f);

    // Every emptied magazine starts the help: a routine run again, not a new iterator.
    private readonly RoutinePool<ReloadHelpSteps> reloadHelps = new();

    /// <summary>While the magazine is empty, shows how to reload: tilt the device down, then pull the button.</summary>
    public IEnumerator ShowReloadHelp() => reloadHelps.Take().Begin(this);

    // Two seconds after the magazine ran dry, and then for as long as it stays empty: with the gyroscope
    // and the device not yet tilted down, the tilt picture fades; once tilted, the help slides down and
    // fades beside the reload button; half a second apart.
    private sealed class ReloadHelpSteps : Routine
    {
        private Guns guns = null!;
        private Step step;
        private float tiltAlpha;
        private float y;
        private float helpAlpha;
        private float buttonAlpha;
        private float scale;

        private enum Step
        {
            Delay,
            Place,
            Check,
            Tilt,
            Tilted,
            Help,
            Done,
        }

        public ReloadHelpSteps Begin(Guns owner)
        {
            guns = owner;
            step = Step.Delay;
            return this;
        }

        public override bool MoveNext()
        {
            var g = guns;
            while (true)
            {
                switch (step)
                {
                    case Step.Delay:
                        step = Step.Place;
                        return Wait(ReloadHelpDelay);
                    case Step.Place:
                        SetVerticalPosition(g.ReloadHelp, g.ReloadHelpReturnPosition);
                        step = Step.Check;
                        continue;
                    case Step.Check:
                        if (AmmoRemaining != 0)
                        {
                            step = Step.Done;
                            continue;
                        }
                        if (Gyro.UseGyro && !TiltedDown && g.UseTilt)
                        {
                            SetActive(g.ReloadTilt, true);
                            tiltAlpha = 0.5f;
                            SetAlpha(g.ReloadTilt, tiltAlpha);
                            step = Step.Tilt;
                        }
                        else
                        {
                            step = Step.Tilted;
                        }
                        continue;
                    case Step.Tilt:
                        if (tiltAlpha > 0f && !TiltedDown)
                        {
                            tiltAlpha -= 0.6f * Time.DeltaTime;
                            SetAlpha(g.ReloadTilt, tiltAlpha);
                            return Wait(null);
                        }
                        step = Step.Tilted;
                        continue;
                    case Step.Tilted:
                        SetActive(g.ReloadTilt, false);
                        if (Gyro.UseGyro && !TiltedDown)
                        {
                            SetActive(g.ReloadHelp, false);
                            step = Step.Check;
                            return Wait(ReloadHelpPause);
                        }
                        g.StopTask(nameof(FadeReloadHUD));
                        SetActive(g.ReloadHelp, true);
                        y = g.ReloadHelpReturnPosition;
                        SetVerticalPosition(g.ReloadHelp, y);
                        helpAlpha = 0.5f;
                        SetAlpha(g.ReloadHelp, helpAlpha);
                        buttonAlpha = 0.5f;
                        SetAlpha(g.ReloadButton, buttonAlpha);
                        scale = DisplayScale;
                        step = Step.Help;
                        continue;
                    case Step.Help:
                        if (helpAlpha > 0f && TiltedDown)
                        {
                            float dt = Time.DeltaTime;
                            y -= 70f * scale * dt;
                            SetVerticalPosition(g.ReloadHelp, y);
                            helpAlpha -= 0.5f * dt;
                            SetAlpha(g.ReloadHelp, helpAlpha);
                            if (!g.ReloadTouch)
                            {
                                buttonAlpha -= 0.3f * dt;
                                SetAlpha(g.ReloadButton, buttonAlpha);
                            }
                            return Wait(null);
                        }
                        SetActive(g.ReloadHelp, false);
                        step = Step.Check;
                        return Wait(ReloadHelpPause);
                    default:
                        Current = null;
                        return false;
                }
            }
        }

        private bool Wait(object? what)
        {
            Current = what;
            return true;
        }
    }
}
