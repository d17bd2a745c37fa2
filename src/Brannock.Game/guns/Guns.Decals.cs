using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// The pools of bullet-hole decals and impact sparks.
public sealed partial class Guns
{
    public const string DecalsName = "Decals";

    // ---- settings of the scene ----

    public SceneObject? BulletDecal;

    /// <summary>The impact spark; a pool of <see cref="SparkPoolSize"/> plays them in turn.</summary>
    public SceneObject? Spark;

    // ---- shared state ----

    public static SceneObject?[] BulletDecalArray = Array.Empty<SceneObject?>();
    public static SceneObject? BulletDecalParent;
    public static int CurrentBulletDecal;
    public static Material? OriginalDecalMat;
    public static SceneObject?[] Sparks = Array.Empty<SceneObject?>();
    public static int CurrentSpark;

    private void CreatePools()
    {
        OriginalDecalMat = BulletDecal?.GetComponent<Renderer>()?.SharedMaterial;
        BulletDecalParent = new SceneObject(DecalsName);
        CurrentBulletDecal = 0;
        CurrentSpark = 0;
        BulletDecalArray = new SceneObject?[BulletDecal is null ? 0 : Math.Max(0, BulletDecalArrayLength)];
        for (int i = 0; i < BulletDecalArray.Length; i++)
            BulletDecalArray[i] = MakeDecal();
        Sparks = new SceneObject?[Spark is null ? 0 : SparkPoolSize];
        for (int i = 0; i < Sparks.Length; i++)
        {
            var spark = SceneObject.Instantiate(Spark!, Vector3.Zero, Quaternion.Identity);
            // Resting sparks wait switched off: switching one on plays it.
            spark.SetActive(false);
            Sparks[i] = spark;
        }
    }

    private SceneObject MakeDecal()
    {
        var decal = SceneObject.Instantiate(BulletDecal!, DecalRestPosition, Quaternion.Identity);
        decal.Transform.SetParent(BulletDecalParent?.Transform);
        // Each hole has its own size.
        decal.Transform.LocalScale *= EngineRandom.Range(0.06f, 0.12f) * 7f * BulletDecalSize;
        decal.SetActive(false);
        if (decal.GetComponent<Renderer>() is { } r)
            r.SharedMaterial = OriginalDecalMat;
        return decal;
    }

    /// <summary>The next decal of the pool, the oldest one; null when the scene has no decal.</summary>
    private SceneObject? ClaimDecal()
    {
        if (BulletDecalArray.Length == 0)
            return null;
        if (CurrentBulletDecal >= BulletDecalArray.Length)
            CurrentBulletDecal = 0;
        int index = CurrentBulletDecal;
        // A decal that went with a destroyed target is made again.
        if (BulletDecalArray[index] is not { IsDestroyed: false })
            BulletDecalArray[index] = BulletDecal is null ? null : MakeDecal();
        CurrentBulletDecal = index + 1 >= BulletDecalArray.Length ? 0 : index + 1;
        return BulletDecalArray[index];
    }

    /// <summary>Every decal back in the pool, out of sight.</summary>
    private static void ResetDecals()
    {
        for (int i = 0; i < BulletDecalArray.Length; i++)
        {
            var decal = BulletDecalArray[i];
            if (decal is null || decal.IsDestroyed)
                continue;
            decal.Transform.SetParent(BulletDecalParent is { IsDestroyed: false } parent ? parent.Transform : null);
            decal.Transform.Position = DecalRestPosition;
            decal.SetActive(false);
            if (decal.GetComponent<Renderer>() is { } r)
                r.SharedMaterial = OriginalDecalMat;
        }
    }

    /// <summary>Fades a decal out over half a second and returns it to the pool.</summary>
    public IEnumerator FadeDecal(SceneObject TheDecal)
    {
        var renderer = TheDecal.GetComponent<Renderer>();
        float t = 1f;
        while (true)
        {
            t -= 2f * Time.DeltaTime;
            if (t <= 0f)
                break;
            if (renderer?.Material is { } own)
                own.Color = own.Color.WithAlpha(t);
            yield return null;
        }
        if (renderer is not null)
            renderer.SharedMaterial = OriginalDecalMat;
        TheDecal.SetActive(false);
    }

    private static void PlaySpark(Vector3 position, Vector3 normal)
    {
        if (Sparks.Length == 0)
            return;
        if (CurrentSpark >= Sparks.Length)
            CurrentSpark = 0;
        var spark = Sparks[CurrentSpark];
        CurrentSpark = CurrentSpark + 1 >= Sparks.Length ? 0 : CurrentSpark + 1;
        if (spark is null || spark.IsDestroyed)
            return;
        spark.SetActive(false);
        spark.Transform.Position = position;
        if (normal.LengthSquared() > 1e-12f)
            spark.Transform.Rotation = Transform.LookRotation(normal, Vector3.UnitY);
        spark.SetActive(true);
    }

    private static void ResetEffectStatics()
    {
        BulletDecalArray = Array.Empty<SceneObject?>();
        BulletDecalParent = null;
        CurrentBulletDecal = 0;
        OriginalDecalMat = null;
        Sparks = Array.Empty<SceneObject?>();
        CurrentSpark = 0;
        PointFontTracker = false;
    }
}
