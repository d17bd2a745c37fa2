using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// What a shot does to the gun: the recoil bounce and the muzzle flash.
public sealed partial class Guns
{
    // The gun light's intensity at rest, remembered at each reset.
    private float restLightIntensity;

    // The body's colour before a flash whitened it; kept while flashes follow each other, so a quick
    // second shot does not take the white for the colour to restore.
    private Color bodyRestColor;
    private Material? whitenedMaterial;

    // A shot restarts both of these every few frames: they are routines run again, not new iterators.
    private readonly RoutinePool<BounceSteps> bounces = new();
    private readonly RoutinePool<FlashSteps> flashes = new();

    /// <summary>The recoil: the bounce climbs towards 0.19 until it passes 0.09, then halves each frame down to 0.02.</summary>
    public IEnumerator GunBounce() => bounces.Take().Begin(this);

    /// <summary>The muzzle flashes (and the gun light, or the whitened body) for three frames.</summary>
    public IEnumerator MuzzleFlashAction() => flashes.Take().Begin(this);

    private void BeginMuzzleFlash()
    {
        if (GunLight is not null)
        {
            GunLight.Intensity = GunLightFlashAmount + restLightIntensity;
        }
        else if (GunObject?.GetComponent<Renderer>()?.SharedMaterial is { } material)
        {
            if (whitenedMaterial != material)
            {
                RestoreBodyColor();
                bodyRestColor = material.Color;
                whitenedMaterial = material;
            }
            material.Color = Color.White;
        }

        float size = SizeScale * 20f * (Accuracy * 0.5f + 0.5f);
        StartFlashes(MuzzleFlash, size);
    }

    private void EndMuzzleFlash()
    {
        if (GunLight is not null)
            GunLight.Intensity = restLightIntensity;
        else
            RestoreBodyColor();
        HideFlashes(MuzzleFlash);
    }

    private sealed class BounceSteps : Routine
    {
        private Guns guns = null!;
        private int phase;

        public BounceSteps Begin(Guns owner)
        {
            guns = owner;
            phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (phase == 0)
            {
                guns.CrosshairDrift += (1f - Accuracy) * 15f;
                phase = 1;
            }
            if (phase == 1)
            {
                if (GunShotBounce < 0.09f)
                {
                    GunShotBounce += Time.DeltaTime * ((0.19f - GunShotBounce) * 0.5f) * 15f;
                    return true;
                }
                phase = 2;
            }
            if (phase == 2 && GunShotBounce > 0.02f)
            {
                GunShotBounce *= 0.5f;
                return true;
            }
            phase = 3;
            return false;
        }
    }

    private sealed class FlashSteps : Routine
    {
        private Guns guns = null!;
        private int frame;

        public FlashSteps Begin(Guns owner)
        {
            guns = owner;
            frame = -1;
            return this;
        }

        public override bool MoveNext()
        {
            if (frame > 3)
                return false;
            if (frame < 0)
            {
                guns.BeginMuzzleFlash();
                frame = 0;
            }
            if (frame < 3)
            {
                SpinFlashes(MuzzleFlash);
                frame++;
                return true;
            }
            guns.EndMuzzleFlash();
            frame = 4;
            return false;
        }
    }

    public IEnumerator OpponentMuzzleFlashAction()
    {
        StartFlashes(OpponentMuzzleFlash, SizeScale * 25f);
        for (int frame = 0; frame < 3; frame++)
        {
            SpinFlashes(OpponentMuzzleFlash);
            yield return null;
        }
        HideFlashes(OpponentMuzzleFlash);
    }

    private void RestoreBodyColor()
    {
        if (whitenedMaterial is null)
            return;
        whitenedMaterial.Color = bodyRestColor;
        whitenedMaterial = null;
    }

    /// <param name="size">The flash's scale for r = 1; each flash draws its own r in [1, 2].</param>
    private static void StartFlashes(List<Transform> flashes, float size)
    {
        for (int i = 0; i < flashes.Count; i++)
        {
            var f = flashes[i];
            if (f.IsDestroyed)
                continue;
            if (f.SceneObject.GetComponent<Renderer>() is { } r)
                r.Enabled = true;
            f.Rotate(Vector3.UnitZ, EngineRandom.Range(0, 360));
            float k = size * EngineRandom.Range(1f, 2f);
            f.LocalScale = new Vector3(k, k, k);
        }
    }

    private static void SpinFlashes(List<Transform> flashes)
    {
        float degrees = 100f * Time.DeltaTime;
        for (int i = 0; i < flashes.Count; i++)
        {
            if (!flashes[i].IsDestroyed)
                flashes[i].Rotate(Vector3.UnitZ, degrees);
        }
    }

    private static void HideFlashes(List<Transform> flashes)
    {
        for (int i = 0; i < flashes.Count; i++)
        {
            if (!flashes[i].IsDestroyed && flashes[i].SceneObject.GetComponent<Renderer>() is { } r)
                r.Enabled = false;
        }
    }
}
