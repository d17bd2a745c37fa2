using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Putting a gun in the player's hands, and the opponent's gun.
public sealed partial class Guns
{
    public const string MuzzleFlashName = "MuzzleFlash";

    // Reused while walking a model's colliders.
    private static readonly List<Collider> ModelColliders = new();

    public void Equip(int GunNumber)
    {
        if (GunNumber < 0 || GunNumber >= AllGuns.Length)
        {
            Log.Error("Equip: no gun " + Num.Format(GunNumber));
            return;
        }
        CurrentGun = GunNumber;
        Preferences.SetString("CurrentGun", Num.Format(GunNumber));
        var held = AllGuns[GunNumber].Held;
        if (held is null)
        {
            Log.Error("Equip: gun " + Num.Format(GunNumber) + " has no model");
            return;
        }

        var cameraObj = CameraObject;
        var weapon = SceneObject.Instantiate(held, cameraObj.Transform.Position, Quaternion.Identity);
        weapon.Transform.LocalScale = new Vector3(HeldModelScale);
        // The model in the hand is only seen: a shot through the screen centre must not hit the player's own gun.
        ModelColliders.Clear();
        weapon.CollectInChildren(ModelColliders, includeInactive: true);
        foreach (var c in ModelColliders)
            c.Enabled = false;
        ModelColliders.Clear();

        MuzzleFlash = new List<Transform>();
        GunObject = null;
        foreach (var child in weapon.Transform.Children)
        {
            child.LocalPosition += GunChildOffset;
            if (child.SceneObject.Name == MuzzleFlashName)
            {
                MuzzleFlash.Add(child);
                // Flashes show only while firing.
                if (child.SceneObject.GetComponent<Renderer>() is { } r)
                    r.Enabled = false;
            }
            else
            {
                GunObject = child.SceneObject;
            }
        }
        Weapon = weapon;
        whitenedMaterial = null;
        // The box shows what is in the gun now; the reload that follows an equip refills it.
        ShowAmmo();
    }

    public void Unequip()
    {
        if (Weapon is not null)
        {
            RestoreBodyColor();
            SceneObject.Destroy(Weapon);
            Weapon = null;
        }
        MuzzleFlash = new List<Transform>();
        GunObject = null;
        CurrentGun = -1;
    }

    /// <summary>The opponent's shot sound is that of gun <paramref name="Index"/>.</summary>
    public void EquipOpponent(int Index)
    {
        EnsureSources();
        if (Index >= 0 && Index < AllGuns.Length)
            OppGunSource!.Clip = AllGuns[Index].Fire;
    }

    /// <summary>The same, with the opponent's model, whose muzzle flashes then flash with the opponent's shots.</summary>
    public void EquipOpponent(int Index, SceneObject TheGun)
    {
        EquipOpponent(Index);
        OpponentGun = TheGun;
        OpponentMuzzleFlash = new List<Transform>();
        foreach (var child in TheGun.Transform.Children)
        {
            if (child.SceneObject.Name == MuzzleFlashName)
                OpponentMuzzleFlash.Add(child);
        }
    }
}
