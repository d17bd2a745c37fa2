using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Where the held gun sits each frame: with the camera, lagging its turns, swaying, kicked by recoil.
public sealed partial class Guns
{
    /// <summary>
    /// How far each gun (by index) is lowered in the range menu, in degrees of pitch about the eye, muzzle
    /// down: the practice targets stand low on the counter, right where a raised gun would hide them, and a
    /// longer gun reaches further up the screen. The gun rises to the firing pose for a round. A gun with
    /// no entry, or 0, keeps the firing pose everywhere; the scene fills the table.
    /// </summary>
    public float[] MenuLowering = new float[GunCount];

    /// <summary>The gun's shift in the range menu, in the camera's axes (x right, y up, z forward), with the lowering.</summary>
    public Vector3 MenuShift;

    /// <summary>Lowerings per second: how fast the gun comes up for a round and goes down again in the menu.</summary>
    public const float LoweringSpeed = 3f;

    // 1 while the gun is all the way down, 0 in the firing pose.
    private float lowered = -1f;

    /// <summary>How far the gun is lowered now, 0 (raised) to 1 (all the way down in the range menu).</summary>
    public float Lowered => Math.Max(lowered, 0f);

    protected override void LateUpdate()
    {
        if (Weapon is null || Weapon.IsDestroyed)
            return;
        float target = Menus.GameMode == 0 ? 1f : 0f;
        // The first pose is the mode's own; after that the gun moves between them.
        lowered = lowered < 0f ? target : Num.MoveTowards(lowered, target, LoweringSpeed * Time.DeltaTime);
        PlaceWeapon(Weapon.Transform);
    }

    /// <summary>The gun pose from the camera's pose after it moved this frame.</summary>
    public void PlaceWeapon(Transform weapon)
    {
        var r = Transform.Rotation;
        var p = Transform.Position;
        float yaw = Transform.EulerAngles.Y;
        // Smoothed, so the gun swings down and up rather than moving at an even pace.
        float down = Lowered * Lowered * (3f - 2f * Lowered);
        float lowering = CurrentGun >= 0 && CurrentGun < MenuLowering.Length ? MenuLowering[CurrentGun] : 0f;
        weapon.Rotation = r * Euler.ToQuaternion(-40f * GunShotBounce - WeaponReloadOffset + down * lowering, GunLag - yaw, 0f);
        float y = yaw * (MathF.PI / 180f);
        float m = MovementScale;
        weapon.Position = p + new Vector3(
            m * 0.015f * MathF.Sin(WeaponSway.Y) - 0.5f * m * GunShotBounce * MathF.Sin(y),
            m * 0.015f * MathF.Sin(WeaponSway.X),
            -GunShotBounce * MathF.Cos(y) * m) + Vector3.Transform(down * MenuShift, r);
    }
}
