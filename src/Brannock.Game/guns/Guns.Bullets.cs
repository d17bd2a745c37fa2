using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Bullet flight: from the muzzle to the point the shot's ray decided, then the impact and its hand-over.
public sealed partial class Guns
{
    // ---- settings of the scene ----

    /// <summary>A hit object on one of these layers has its collider switched off at once.</summary>
    public List<int> LayersToDestroyCollider = new();

    /// <summary>A decal on an object of one of these layers moves with it.</summary>
    public List<int> LayersToAttachDecal = new();

    /// <summary>No decal shows on objects of these layers.</summary>
    public List<int> LayersToHideDecal = new();

    public List<AudioClip> GlassSounds = new();
    public List<AudioClip> WoodSounds = new();
    public List<AudioClip> MetalSounds = new();
    public List<AudioClip> HitSounds = new();
    public List<AudioClip> SplatSounds = new();
    public List<AudioClip> SandSounds = new();
    public List<AudioClip> WallSounds = new();

    // Bullets are kept and flown again rather than made for every shot.
    private readonly List<SceneObject> bulletPool = new();
    private readonly HashSet<SceneObject> pooledBullets = new();

    /// <summary>
    /// A bullet at <paramref name="position"/>, unrotated, ready for <see cref="MoveBullet"/>: a resting one
    /// of the pool, or a new one from <see cref="Bullet"/> with its trail widened by √<see cref="SizeScale"/>.
    /// Null when the scene has no bullet.
    /// </summary>
    public SceneObject? TakeBullet(Vector3 position)
    {
        for (int i = 0; i < bulletPool.Count; i++)
        {
            var b = bulletPool[i];
            if (b.IsDestroyed || b.ActiveSelf)
                continue;
            b.Transform.Position = position;
            b.Transform.Rotation = Quaternion.Identity;
            b.SetActive(true);
            return b;
        }
        if (Bullet is null)
            return null;
        var bullet = SceneObject.Instantiate(Bullet, position, Quaternion.Identity);
        if (bullet.GetComponent<TrailRenderer>() is { } trail)
        {
            float k = MathF.Sqrt(SizeScale);
            trail.StartWidth *= k;
            trail.EndWidth *= k;
        }
        bulletPool.RemoveAll(static b => b.IsDestroyed);
        bulletPool.Add(bullet);
        pooledBullets.Add(bullet);
        return bullet;
    }

    /// <summary>
    /// The flight of one bullet at <see cref="BulletSpeed"/> to the point of <paramref name="RayInfo"/>;
    /// on arrival the decal shows, the spark and impact sound play, and "GunsHit" goes to the "Camera" object.
    /// </summary>
    public IEnumerator MoveBullet(SceneObject Bullet, RaycastHit RayInfo, bool WasYou)
    {
        Vector3 destination = RayInfo.Point;
        Vector3 start = Bullet.Transform.Position;
        float distance = Vector3.Distance(destination, start);
        Vector3 normal = RayInfo.Normal;
        var collider = RayInfo.Collider;
        var hitObject = collider?.SceneObject;
        int hitLayer = hitObject?.Layer ?? -1;
        string tag = hitObject?.Tag ?? "";

        SceneObject? decal = ClaimDecal();
        if (decal is not null)
        {
            var t = decal.Transform;
            t.SetParent(null);
            t.Position = destination + 0.01f * normal;
            if (collider is not null)
                t.Rotation = FromToRotation(Vector3.UnitY, normal);
            else
                t.LookAt(CameraObject.Transform.Position);
        }
        if (collider is not null && hitObject is not null)
        {
            if (LayersToDestroyCollider.Contains(hitLayer))
                collider.Enabled = false;
            if (decal is not null && LayersToAttachDecal.Contains(hitLayer))
                decal.Transform.SetParent(hitObject.Transform);
        }

        float progress = 0f;
        Bullet.Transform.Position = start;
        yield return null;
        while (true)
        {
            progress += BulletSpeed * Time.DeltaTime / distance;
            if (!(progress < 1f))
                break;
            if (!Bullet.IsDestroyed)
                Bullet.Transform.Position = start + (destination - start) * Num.Clamp01(progress);
            yield return null;
        }

        RetireBullet(Bullet);
        if (decal is not null && !decal.IsDestroyed)
        {
            decal.SetActive(true);
            if (LayersToHideDecal.Contains(hitLayer))
                decal.SetActive(false);
        }
        if (WasYou && Settings.Quality >= MinQualityForSpark)
            PlaySpark(destination + 0.01f * normal, normal);
        PlayImpactSound(tag, destination);
        if (decal is not null && !decal.IsDestroyed)
        {
            if (collider is not null)
            {
                decal.Transform.Rotate(Vector3.UnitX, -90f);
                decal.Transform.Rotate(Vector3.UnitZ, EngineRandom.Range(0, 360));
            }
            else if (FadeDecalOnNull)
            {
                StartTask(FadeDecal(decal));
            }
        }
        CameraObject.SendMessage("GunsHit", new BulletInfo(WasYou, RayInfo));
    }

    private void RetireBullet(SceneObject bullet)
    {
        if (bullet.IsDestroyed)
            return;
        if (pooledBullets.Contains(bullet))
            bullet.SetActive(false);
        else
            SceneObject.Destroy(bullet);
    }

    /// <summary>The impact sound of a surface, heard from the camera's side, further away the further the impact.</summary>
    private void PlayImpactSound(string tag, Vector3 destination)
    {
        var (sounds, divisor) = tag switch
        {
            "Glass" => (GlassSounds, 60f),
            "Wood" => (WoodSounds, 20f),
            "Metal" => (MetalSounds, 40f),
            "Body" => (HitSounds, 80f),
            "Splat" => (SplatSounds, 40f),
            "Sand" => (SandSounds, 80f),
            _ => (WallSounds, 40f),
        };
        if (sounds.Count == 0)
            return;
        var clip = sounds[EngineRandom.Range(0, sounds.Count)];
        Vector3 p = CameraObject.Transform.Position;
        AudioSource.PlayClipAtPoint(clip, p + (p - destination) / divisor);
    }

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> by the shortest arc.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
            return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
