using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// One row of the gun table. <see cref="Accuracy"/> is written each time the gun is equipped, from its
/// base statistics and the upgrades bought for it.
/// </summary>
public sealed class Gun
{
    /// <summary>Shown in the gun locker.</summary>
    public string Name = "";

    /// <summary>The model instantiated when the gun is equipped.</summary>
    public SceneObject? Held;

    /// <summary>Magazine size; reloading refills to it.</summary>
    public int MaxAmmo;

    /// <summary>0 to 1: shot spread, crosshair gap, recoil drift and muzzle-flash size.</summary>
    public float Accuracy;

    /// <summary>How fast the reload button travels back while reloading.</summary>
    public float ReloadSpeed = 0.1f;

    /// <summary>Kept with the gun; firing and scoring do not read it.</summary>
    public float Damage = 1f;

    /// <summary>Kept with the gun; nothing reads it.</summary>
    public int Requirement;

    public AudioClip? Fire;

    public AudioClip? Reload;
}
