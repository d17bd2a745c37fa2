using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Where the held gun sits each frame: with the camera, lagging its turns, swaying, kicked by recoil.
public sealed partial class Guns
{
    protected override void LateUpdate()
    {
        if (Weapon is null || Weapon.IsDestroyed)
            return;
        PlaceWeapon(Weapon.Transform);
    }

    /// <summary>The gun pose from the camera's pose after it moved this frame.</summary>
    public void PlaceWeapon(Transform weapon)
    {
        var r = Transform.Rotation;
        var p = Transform.Position;
        float yaw = Transform.EulerAngles.Y;
        weapon.Rotation = r * Euler.ToQuaternion(-40f * GunShotBounce - WeaponReloadOffset, GunLag - yaw, 0f);
        float y = yaw * (MathF.PI / 180f);
        float m = MovementScale;
        weapon.Position = p + new Vector3(
            m * 0.015f * MathF.Sin(WeaponSway.Y) - 0.5f * m * GunShotBounce * MathF.Sin(y),
            m * 0.015f * MathF.Sin(WeaponSway.X),
            -GunShotBounce * MathF.Cos(y) * m);
    }
}
