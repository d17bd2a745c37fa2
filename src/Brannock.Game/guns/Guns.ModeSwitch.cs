/*
 * Refills the equipped gun's magazine and clears the recoil, reload and crosshair state shared
 * with the pose and task code.
 */
using Brannock.Engine;

namespace Brannock.Game;

// What the gun controller puts back before every match and every return to the range menu.
public sealed partial class Guns
{
    public void ResetVariables()
    {
        if (Equipped is { } gun && Weapon is not null)
        {
            AmmoRemaining = gun.MaxAmmo;
            ShowAmmo();
        }
        // Without gyroscope tilting, TiltedDown must be true, or the sliding help in
        // ShowReloadHelp would end at once.
        if (Gyro.UseGyro && UseTilt)
            SetAlpha(ReloadButton, 0f);
        else
            TiltedDown = true;

        ResetDecals();

        if (GunLight is not null)
            restLightIntensity = GunLight.Intensity;
        GunLag = 0f;
        WeaponReloadOffset = 0f;
        GunShotBounce = RestShotBounce;
        IsReloading = false;
        ReloadButtonActive = false;
        ReloadTouch = false;
        ReloadPositionLastFrame = 0;
        ReloadButtonPosition = ButtonPosition();
        CrosshairDrift = 0f;
        AllowFireReload = false;
        AllowOpponentFire = false;

        // The help waits two seconds, then ends itself if AmmoRemaining is not 0.
        RestartTask(nameof(ShowReloadHelp));
    }
}
