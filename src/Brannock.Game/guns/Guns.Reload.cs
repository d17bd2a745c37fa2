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
            StopTask("FadeReloadHUD");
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
            RestartTask("Reload");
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
            RestartTask("ReturnReloadButton");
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
        StopTask("ShowReloadHelp");
        SetActive(ReloadHelp, false);
        SetActive(ReloadTilt, false);
        SetAlpha(ReloadButton, IdleReloadAlpha);
        StopTask("ReturnReloadButton");
        var back = StartTask("ReturnReloadButton");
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
        StopTask("FadeReloadHUD");
        StartTask("FadeReloadHUD", target);
    }

    /// <summary>While the magazine is empty, shows how to reload: tilt the device down, then pull the button.</summary>
    public IEnumerator ShowReloadHelp()
    {
        yield return new WaitSeconds(2f);
        SetVerticalPosition(ReloadHelp, ReloadHelpReturnPosition);
        var pause = new WaitSeconds(0.5f);
        while (AmmoRemaining == 0)
        {
            if (Gyro.UseGyro && !TiltedDown && UseTilt)
            {
                SetActive(ReloadTilt, true);
                float tiltAlpha = 0.5f;
                SetAlpha(ReloadTilt, tiltAlpha);
                while (tiltAlpha > 0f && !TiltedDown)
                {
                    tiltAlpha -= 0.6f * Time.DeltaTime;
                    SetAlpha(ReloadTilt, tiltAlpha);
                    yield return null;
                }
            }
            SetActive(ReloadTilt, false);
            if (Gyro.UseGyro && !TiltedDown)
            {
                SetActive(ReloadHelp, false);
                yield return pause;
                continue;
            }

            StopTask("FadeReloadHUD");
            SetActive(ReloadHelp, true);
            float y = ReloadHelpReturnPosition;
            SetVerticalPosition(ReloadHelp, y);
            float helpAlpha = 0.5f;
            SetAlpha(ReloadHelp, helpAlpha);
            float buttonAlpha = 0.5f;
            SetAlpha(ReloadButton, buttonAlpha);
            float scale = DisplayScale;
            while (helpAlpha > 0f && TiltedDown)
            {
                float dt = Time.DeltaTime;
                y -= 70f * scale * dt;
                SetVerticalPosition(ReloadHelp, y);
                helpAlpha -= 0.5f * dt;
                SetAlpha(ReloadHelp, helpAlpha);
                if (!ReloadTouch)
                {
                    buttonAlpha -= 0.3f * dt;
                    SetAlpha(ReloadButton, buttonAlpha);
                }
                yield return null;
            }
            SetActive(ReloadHelp, false);
            yield return pause;
        }
    }
}
