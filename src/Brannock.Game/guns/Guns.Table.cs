using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// The gun table, the base statistics behind each gun's accuracy, and the controller's tuning.
public sealed partial class Guns
{
    public const int GunCount = 6;

    /// <summary>Each upgrade step raises a statistic by this much.</summary>
    public const float UpgradeStep = 0.06f;

    /// <summary>How far a shot's ray (and the rack's aim check) reaches.</summary>
    public const float ShootRayLength = 300f;

    /// <summary>The equipped model's local scale on every axis.</summary>
    public const float HeldModelScale = 0.35f;

    /// <summary>Spread: at most this many pixels × (1 − accuracy) × the display scale, each way.</summary>
    public const float MaxSpreadPixels = 20f;

    public const float EmptyClickVolume = 0.9f;
    public const float OpponentGunVolume = 0.9f;

    /// <summary>The recoil amount at rest.</summary>
    public const float RestShotBounce = 0.01f;

    public const int SparkPoolSize = 6;

    /// <summary>Where a bullet appears, from its muzzle.</summary>
    public static readonly Vector3 BulletSpawnOffset = new(0.1f, -0.1f, 0f);

    /// <summary>Where pooled decals wait, out of sight.</summary>
    public static readonly Vector3 DecalRestPosition = new(0f, -500f, 0f);

    // ---- settings of the controller, tunable in the scene ----

    public float GunVolume = 0.9f;
    public float MovementScale = 1f;
    public float SizeScale = 1f;

    /// <summary>Added to the local position of every child of an equipped gun model.</summary>
    public Vector3 GunChildOffset = new(-0.15f, 0.02f, 1f);

    /// <summary>The reload button is offered only while the device is tilted down.</summary>
    public bool UseTilt = true;

    public float GunLightFlashAmount = 1.25f;

    /// <summary>World units per second.</summary>
    public float BulletSpeed = 170f;

    /// <summary>How far along its ray a shot that hits nothing is aimed.</summary>
    public float NoColliderTravelDist = 500f;

    public int BulletDecalArrayLength = 30;
    public float BulletDecalSize = 1f;

    /// <summary>Sparks show from this device quality level up.</summary>
    public int MinQualityForSpark = 4;

    public bool FadeDecalOnNull;

    /// <summary>The scene's gun table; it becomes <see cref="AllGuns"/> when the controller starts.</summary>
    public Gun[] Weapons = CreateTable();

    // ---- shared state ----

    /// <summary>The gun table, index 0 to 5; gun number n is index n − 1.</summary>
    public static Gun[] AllGuns = CreateTable();

    /// <summary>Base accuracy of each gun index.</summary>
    public static ReadOnlySpan<float> BaseAccuracies => [0.08f, 0.30f, 0.43f, 0.68f, 0.80f, 0.93f];

    /// <summary>Base range of each gun index.</summary>
    public static ReadOnlySpan<float> BaseRanges => [0.12f, 0.34f, 0.48f, 0.65f, 0.80f, 0.93f];

    /// <summary>A statistic's level: its base plus the steps bought.</summary>
    public static float StatLevel(float baseValue, int steps) => baseValue + steps * UpgradeStep;

    /// <summary>
    /// The accuracy gun <paramref name="index"/> fires with: the mean of its two base statistics plus
    /// half a step for every accuracy or range step bought. Range has no other effect.
    /// </summary>
    public static float UpgradedAccuracy(int index, int accuracySteps, int rangeSteps) =>
        (BaseAccuracies[index] + BaseRanges[index]) * 0.5f + (accuracySteps + rangeSteps) * UpgradeStep * 0.5f;

    /// <summary>The same with the steps stored for that gun.</summary>
    public static float UpgradedAccuracy(int index) =>
        UpgradedAccuracy(index, Saver.GetInt(AccuracyUpgradesKey(index)), Saver.GetInt(RangeUpgradesKey(index)));

    public static string AccuracyUpgradesKey(int index) => "AccuracyUpgrades" + Num.Format(index);

    public static string RangeUpgradesKey(int index) => "RangeUpgrades" + Num.Format(index);

    /// <summary>
    /// The six guns with their names, magazines and reload speeds; each starts at its unupgraded
    /// accuracy. Models and sounds come from the scene.
    /// </summary>
    public static Gun[] CreateTable()
    {
        var table = new Gun[]
        {
            new() { Name = "Plinker", MaxAmmo = 8, ReloadSpeed = 0.1f },
            new() { Name = "Sidearm", MaxAmmo = 10, ReloadSpeed = 0.15f },
            new() { Name = "Revolver", MaxAmmo = 6, ReloadSpeed = 0.35f },
            new() { Name = "Carbine", MaxAmmo = 20, ReloadSpeed = 0.2f },
            new() { Name = "Twin Barrel", MaxAmmo = 8, ReloadSpeed = 0.3f },
            new() { Name = "Marksman", MaxAmmo = 12, ReloadSpeed = 0.45f },
        };
        for (int i = 0; i < table.Length; i++)
            table[i].Accuracy = UpgradedAccuracy(i, 0, 0);
        return table;
    }

    private static void ResetTableStatics() => AllGuns = CreateTable();
}
