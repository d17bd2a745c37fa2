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

    // Every shot flies a bullet: its flight is a routine run again, not a new iterator.
    private readonly RoutinePool<BulletFlight> flights = new();

    /// <summary>
    /// The flight of one bullet at <see cref="BulletSpeed"/> to the point of <paramref name="RayInfo"/>;
    /// on arrival the decal shows, the spark and impact sound play, and "GunsHit" goes to the "Camera" object.
    /// </summary>
    public IEnumerator MoveBullet(SceneObject Bullet, RaycastHit RayInfo, bool WasYou) => flights.Take().Begin(this, Bullet, RayInfo, WasYou);

    private sealed class BulletFlight : Routine
    {
        private Guns guns = null!;
        private SceneObject bullet = null!;
        private RaycastHit rayInfo;
        private bool wasYou;
        private int phase;
        private Vector3 start;
        private Vector3 destination;
        private float distance;
        private float progress;
        private int hitLayer;
        private string tag = "";
        private SceneObject? decal;

        public BulletFlight Begin(Guns owner, SceneObject flying, RaycastHit hit, bool you)
        {
            guns = owner;
            bullet = flying;
            rayInfo = hit;
            wasYou = you;
            phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (phase)
            {
                case 0:
                    // The decal is placed now, shown on arrival; the bullet waits one frame at the muzzle.
                    destination = rayInfo.Point;
                    start = bullet.Transform.Position;
                    // The flight takes as long as from the shooter's eye, wherever its muzzle is: an
                    // opponent's replayed shot, fired from the eye, then lands in the very frame the
                    // recorded shot did.
                    distance = Math.Max(Vector3.Distance(destination, wasYou ? guns.CameraObject.Transform.Position : start), 1e-3f);
                    hitLayer = rayInfo.Collider?.SceneObject.Layer ?? -1;
                    tag = rayInfo.Collider?.SceneObject.Tag ?? "";
                    decal = guns.PlaceDecal(rayInfo, destination);
                    progress = 0f;
                    bullet.Transform.Position = start;
                    phase = 1;
                    return true;
                case 1:
                    progress += guns.BulletSpeed * Time.DeltaTime / distance;
                    if (progress < 1f)
                    {
                        if (!bullet.IsDestroyed)
                            bullet.Transform.Position = start + (destination - start) * Num.Clamp01(progress);
                        return true;
                    }
                    phase = 2;
                    guns.Arrive(bullet, decal, rayInfo, wasYou, destination, hitLayer, tag);
                    // What it flew is let go: the routine waits in the pool for another shot.
                    bullet = null!;
                    decal = null;
                    rayInfo = default;
                    return false;
                default:
                    return false;
            }
        }
    }

    // The decal of a shot, claimed from the pool and placed at the point (off the surface), hidden until the bullet arrives.
    private SceneObject? PlaceDecal(RaycastHit rayInfo, Vector3 destination)
    {
        Vector3 normal = rayInfo.Normal;
        var collider = rayInfo.Collider;
        var hitObject = collider?.SceneObject;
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
            int hitLayer = hitObject.Layer;
            if (LayersToDestroyCollider.Contains(hitLayer))
                collider.Enabled = false;
            if (decal is not null && LayersToAttachDecal.Contains(hitLayer))
                decal.Transform.SetParent(hitObject.Transform);
        }
        return decal;
    }

    // The arrival: the bullet rests, the decal shows, the spark and the impact sound play, and the hit is reported.
    private void Arrive(SceneObject bullet, SceneObject? decal, RaycastHit rayInfo, bool wasYou, Vector3 destination, int hitLayer, string tag)
    {
        Vector3 normal = rayInfo.Normal;
        var collider = rayInfo.Collider;

        RetireBullet(bullet);
        if (decal is not null && !decal.IsDestroyed)
        {
            decal.SetActive(true);
            if (LayersToHideDecal.Contains(hitLayer))
                decal.SetActive(false);
        }
        if (wasYou && Settings.Quality >= MinQualityForSpark)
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
                RunTask(FadeDecal(decal));
            }
        }
        CameraObject.SendMessage(MessageNames.GunsHit, new BulletInfo(wasYou, rayInfo));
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
        // The draw is made even with no sound to play, so that a missing file never shifts the shared sequence.
        int pick = EngineRandom.Range(0, Math.Max(1, sounds.Count));
        if (sounds.Count == 0)
            return;
        var clip = sounds[pick];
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
