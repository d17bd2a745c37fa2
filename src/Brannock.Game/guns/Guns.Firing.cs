using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Firing: the controller's start-up, the per-frame gun step and the trigger pull.
public sealed partial class Guns
{
    /// <summary>Height of the strip along the top of the screen where a touch never fires, per unit of display scale.</summary>
    public const float NoFireStrip = 150f;

    /// <summary>Spread factor: the shot lands within 80·s pixels of the centre, s = (1 − accuracy) × scale × 0.25.</summary>
    public const float SpreadPixelsPerUnit = 80f;

    // ---- settings of the scene ----

    /// <summary>Optional light that flashes with each shot.</summary>
    public Light? GunLight;

    /// <summary>The empty click.</summary>
    public AudioClip? NoAmmo;

    /// <summary>The bullet, with a trail.</summary>
    public SceneObject? Bullet;

    // ---- shared state ----

    /// <summary>The equipped gun's model, or null.</summary>
    public static SceneObject? Weapon;

    /// <summary>The model's muzzle flashes in child order: one bullet each per trigger pull.</summary>
    public static List<Transform> MuzzleFlash = new();

    /// <summary>The model's body.</summary>
    public static SceneObject? GunObject;

    public static SceneObject? OpponentGun;
    public static List<Transform> OpponentMuzzleFlash = new();
    public static int AmmoRemaining;

    /// <summary>Index of the equipped gun; −1 for none.</summary>
    public static int CurrentGun = -1;

    /// <summary>The recoil amount; <see cref="RestShotBounce"/> at rest.</summary>
    public static float GunShotBounce = RestShotBounce;

    public static bool TiltedDown;
    public static bool UseVibration = true;

    /// <summary>The player may fire and reload; the match flow owns it.</summary>
    public static bool AllowFireReload;

    /// <summary>The opponent's replayed shots may fly.</summary>
    public static bool AllowOpponentFire;

    public static float LastOpponentFire;
    public static Vector3 OpponentBulletPosition;
    public static Vector2 WeaponSway;
    public static AudioSource? YourGunSource;
    public static AudioSource? OppGunSource;

    /// <summary>The frame whose gun step ran last; the desktop controls aim only while it runs.</summary>
    public static long GunStepFrame = -1;

    private static readonly bool FiringResetRegistered = RegisterFiringReset();

    // ---- state of the controller ----

    /// <summary>Gun pitch offset in degrees: 0 at rest, negative while the reload button is pulled down.</summary>
    public float WeaponReloadOffset;

    public bool IsReloading;
    public float CrosshairDrift;

    /// <summary>A lagging copy of the camera's yaw in degrees.</summary>
    public float GunLag = 1f;

    public float ScaleGunLag = 1f;
    public Ray ShootRay;
    public RaycastHit RayHit;

    private Camera? viewCamera;
    private Gyro? aim;
    private SceneObject? cameraObject;
    private Quaternion rotationBeforeAim;

    /// <summary>The equipped gun's row, or null.</summary>
    public static Gun? Equipped => CurrentGun >= 0 && CurrentGun < AllGuns.Length ? AllGuns[CurrentGun] : null;

    private static float Accuracy => Equipped?.Accuracy ?? 1f;

    /// <summary>The display scale of the device settings; 1 before they have run.</summary>
    private static float DisplayScale => Settings.Scale > 0f ? Settings.Scale : 1f;

    /// <summary>The object the shot messages go to.</summary>
    private SceneObject CameraObject => cameraObject is { IsDestroyed: false } c ? c : SceneObject;

    // ---- start-up ----

    // The sources are made on first use too: the gun locker may equip and reload before this controller's start.
    private void EnsureSources()
    {
        if (YourGunSource is { IsDestroyed: false } && OppGunSource is { IsDestroyed: false })
            return;
        YourGunSource = SceneObject.AddComponent<AudioSource>();
        OppGunSource = SceneObject.AddComponent<AudioSource>();
        OppGunSource.Volume = OpponentGunVolume;
    }

    protected override void Start()
    {
        EnsureSources();
        string vibration = Preferences.GetString("UseVibration");
        if (vibration is not ("true" or "false"))
        {
            vibration = Engine.Device.Provider.SupportsVibration ? "true" : "false";
            Preferences.SetString("UseVibration", vibration);
        }
        ToggleVibration(vibration == "true");

        // Until the first reset, a flash returns the light to where the scene left it.
        if (GunLight is not null)
            restLightIntensity = GunLight.Intensity;
        viewCamera = GetComponent<Camera>();
        aim = GetComponent<Gyro>();
        cameraObject = SceneObject.Name == "Camera" ? SceneObject : SceneObject.Find("Camera");
        FindHud();
        // A scene that brings none gets the plain ones: every shot must still fly, land and leave its mark.
        Bullet ??= GunEffects.CreateBullet();
        BulletDecal ??= GunEffects.CreateDecal();
        Spark ??= GunEffects.CreateSpark();
        CreatePools();
    }

    public static void ToggleVibration(bool ShouldUse)
    {
        UseVibration = ShouldUse;
        Preferences.SetString("UseVibration", ShouldUse ? "true" : "false");
    }

    // ---- the gun step ----

    /// <summary>One frame of the gun: sway, lag, the fire and reload touches, the aim, tilt and crosshair.</summary>
    public void UpdateGun()
    {
        if (Weapon is null)
            return;
        GunStepFrame = Time.FrameCount;
        float dt = Time.DeltaTime;
        float scale = DisplayScale;
        WeaponSway.X += 1.2f * dt;
        WeaponSway.Y += 0.8f * dt;

        float yaw = Transform.EulerAngles.Y;
        float d = yaw - GunLag;
        d -= 360f * MathF.Floor(d / 360f);
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f)
            d -= 360f;
        GunLag += Num.Clamp01(dt * 12f / ScaleGunLag) * d;

        rotationBeforeAim = Transform.LocalRotation;
        ReloadTouch = false;
        bool fired = false;
        int w = Screen.Width, h = Screen.Height;
        var touches = Menus.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var p = touch.position;
            if (p.X > w / 2 && p.Y < h - NoFireStrip * scale && !ReloadButtonActive && !fired && !IsReloading && AllowFireReload && Menus.Began(touch))
            {
                Fire();
                fired = true;
            }
            else if (!ReloadTouch && p.X > w - ReloadZoneWidth * scale && (TiltedDown || !UseTilt) && !IsReloading && AllowFireReload)
            {
                ReloadDrag(touch, scale, dt);
            }
        }
        if (!ReloadTouch && ReloadButtonActive)
            ReleaseReloadButton();

        aim?.UpdateGyro();

        float pitch = Transform.EulerAngles.X;
        if (pitch > 25f && pitch <= 90f)
        {
            if (Gyro.UseGyro && UseTilt && !TiltedDown)
            {
                TiltedDown = true;
                RestartFadeReloadHud(0.2f);
            }
            ScaleGunLag = MathF.Abs((90f - pitch) / 40f) + 0.001f;
        }
        else
        {
            if (Gyro.UseGyro && UseTilt && TiltedDown)
            {
                TiltedDown = false;
                RestartFadeReloadHud(0f);
            }
            ScaleGunLag = 1f;
        }

        float a = AngleBetween(rotationBeforeAim, Transform.LocalRotation);
        CrosshairDrift += (3f * a - CrosshairDrift) * Num.Clamp01(5f * dt);
        PlaceCrosshair(scale);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        if (dot > 0.999999f)
            return 0f;
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
    }

    // ---- the trigger pull ----

    /// <summary>One trigger pull: a bullet from every muzzle, each through its own spread.</summary>
    public void Fire()
    {
        EnsureSources();
        var source = YourGunSource!;
        if (AmmoRemaining <= 0)
        {
            source.PlayOneShot(NoAmmo, EmptyClickVolume);
            return;
        }
        RestartTask(nameof(GunBounce));
        AmmoRemaining--;
        ShowAmmo();
        if (UseVibration)
            Engine.Device.Vibrate();

        source.Pitch = EngineRandom.Range(0.95f, 1.05f);
        source.PlayOneShot(Equipped?.Fire, GunVolume);
        RestartTask(nameof(MuzzleFlashAction));

        for (int i = 0; i < MuzzleFlash.Count; i++)
        {
            var muzzle = MuzzleFlash[i];
            if (muzzle.IsDestroyed)
                continue;
            var bullet = TakeBullet(muzzle.Position + BulletSpawnOffset);
            float s = (1f - Accuracy) * DisplayScale * 0.25f;
            float dx = EngineRandom.Range(-SpreadPixelsPerUnit * s, SpreadPixelsPerUnit * s);
            float dy = EngineRandom.Range(-SpreadPixelsPerUnit * s, SpreadPixelsPerUnit * s);
            RayHit = CastShot(new Vector2(dx + Screen.Width / 2, dy + Screen.Height / 2), out ShootRay);
            if (bullet is not null)
                RunTask(MoveBullet(bullet, RayHit, true));
            var point = RayHit.Point;
            CameraObject.SendMessage(MessageNames.GunsFired, point);
            // A peer hears of each bullet; with no peer (a replay or single play) the text is not even made.
            if (!Menus.IsSim && !Menus.IsSinglePlayer)
                Menus.Menu?.GameCenterSend("Camera", "OpponentFire", Num.Format(point.X) + "," + Num.Format(point.Y) + "," + Num.Format(point.Z), true);
        }

        if (AmmoRemaining == 0)
            RestartTask(nameof(ShowReloadHelp));
    }

    /// <summary>
    /// The shot through a screen point: the camera's own ray, cast against the layers that camera draws,
    /// so a shot hits what the player sees there. A ray that hits nothing aims <see cref="NoColliderTravelDist"/> along itself.
    /// </summary>
    public RaycastHit CastShot(Vector2 screenPoint, out Ray ray)
    {
        var cam = viewCamera is { IsDestroyed: false } c ? c : GetComponent<Camera>() ?? Camera.Main;
        ray = cam?.ScreenPointToRay(screenPoint) ?? new Ray(Transform.Position, Transform.Forward);
        int mask = cam?.CullingMask ?? LayerMask.All;
        if (Physics.Raycast(ray, out var hit, ShootRayLength, mask))
            return hit;
        return new RaycastHit(ray.GetPoint(NoColliderTravelDist), Vector3.Zero, NoColliderTravelDist, null);
    }

    private static bool RegisterFiringReset()
    {
        Runtime.RegisterReset(ResetFiringStatics);
        return true;
    }

    private static void ResetFiringStatics()
    {
        Weapon = null;
        MuzzleFlash = new List<Transform>();
        GunObject = null;
        OpponentGun = null;
        OpponentMuzzleFlash = new List<Transform>();
        AmmoRemaining = 0;
        CurrentGun = -1;
        GunShotBounce = RestShotBounce;
        TiltedDown = false;
        UseVibration = true;
        AllowFireReload = false;
        AllowOpponentFire = false;
        LastOpponentFire = 0f;
        OpponentBulletPosition = Vector3.Zero;
        WeaponSway = Vector2.Zero;
        YourGunSource = null;
        OppGunSource = null;
        GunStepFrame = -1;
        ResetEffectStatics();
    }
}
