using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Tests.Firing;

using Guns = Brannock.Game.Guns;

/// <summary>
/// A small range for the gun: the "Camera" object with the menus, the gun and aiming controllers and a
/// frame step that runs the menus' buttons and then the gun step, as the match controller does; the gun's
/// heads-up; a wall down range and a few targets on their own layers; a one-muzzle and a two-muzzle gun.
/// </summary>
public sealed class GunsFiringFixture : IDisposable
{
    public const int SceneIndex = 140;
    public const int WallLayer = 11;
    public const int TargetLayer = 10;
    public const int HiddenLayer = 20;
    public const float WallZ = 40f;

    /// <summary>A small steel plate just right of the line of sight and a wooden one to its left.</summary>
    public static readonly Vector3 PlatePosition = new(1.5f, 0f, 20f);
    public static readonly Vector3 WoodPosition = new(-1.5f, 0f, 20f);

    private readonly string resources;

    /// <param name="configure">Runs on the gun controller after it is made and before the first frame.</param>
    /// <param name="withButtons">Adds a "Pause" button in the top-right corner and a large "Blocker" button right of the centre.</param>
    public GunsFiringFixture(Action<Guns>? configure = null, Action? beforeBoot = null, float frameTime = 1f / 60f, int width = 1280, int height = 720, bool withButtons = false)
    {
        resources = Path.Combine(Path.GetTempPath(), "brannock-guns-" + Guid.NewGuid().ToString("N"));
        MenuDriver.MakeResources(resources, Array.Empty<string>(), new Dictionary<string, string> { ["OK"] = "OK" });
        Host = new HeadlessHost(frameTime: frameTime, width: width, height: height, resourcesRoot: resources);
        Audio = new HeadlessAudio();
        Engine.Audio.Backend = Audio;
        beforeBoot?.Invoke();
        SceneManager.Register(SceneIndex, "GunsFiring", () => Build(configure, withButtons));
        Host.Boot(SceneIndex);
        Camera = HeadlessHost.Find("Camera");
        Recorder = Camera.GetComponent<ShotRecorder>()!;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public HeadlessAudio Audio { get; }

    public SceneObject Camera { get; }

    public ShotRecorder Recorder { get; }

    public Guns Guns => Guns.This ?? throw new InvalidOperationException("No gun controller");

    public Gyro Aim => Camera.GetComponent<Gyro>()!;

    public Menus Menu => MenuDriver.Menu;

    public static Vector2 Centre => new(Screen.Width / 2, Screen.Height / 2);

    /// <summary>A point of the fire zone, away from the reload corner.</summary>
    public static Vector2 FireSpot => new(Screen.Width * 0.75f, Screen.Height * 0.4f);

    /// <summary>Equips a gun, fills its magazine and lets the player fire, as the match flow does once a round runs.</summary>
    public void Arm(int gun = 0, float accuracy = 1f)
    {
        Guns.Equip(gun);
        Guns.AllGuns[gun].Accuracy = accuracy;
        Camera.SendMessage("ResetVariables");
        Guns.AllowFireReload = true;
        Host.RunFrame();
    }

    /// <summary>Points the swipe aim and the camera at once, so the view stands there from the next frame on.</summary>
    public void Look(float pitch, float yaw)
    {
        Gyro.Rotation = new Vector2(pitch, yaw);
        float kick = Gyro.KickPerBounce * Guns.GunShotBounce;
        Camera.Transform.Rotation = Euler.ToQuaternion(kick + pitch, yaw, 0f);
    }

    /// <summary>Points the view at a world point.</summary>
    public void LookAt(Vector3 point)
    {
        var d = point - Camera.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * (180f / MathF.PI);
        Look(pitch, yaw);
    }

    /// <summary>A tap in the fire zone: fires in the frame the finger goes down.</summary>
    public void Tap(Vector2? at = null, int finger = 0) => Host.Tap(at ?? FireSpot, finger);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(resources, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ---- the scene ----

    private static void Build(Action<Guns>? configure, bool withButtons)
    {
        BuildHud(withButtons);

        var wall = new SceneObject("BackWall") { Layer = WallLayer, Tag = "Wall" };
        wall.Transform.Position = new Vector3(0f, 0f, WallZ);
        wall.AddComponent<BoxCollider>().Size = new Vector3(200f, 200f, 1f);

        Plate("SteelPlate", PlatePosition, "Metal", TargetLayer);
        Plate("WoodPlate", WoodPosition, "Wood", TargetLayer);

        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.1f;
        // Layer 20 holds things the camera does not draw.
        cam.CullingMask = LayerMask.All & ~(1 << HiddenLayer);
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Menus>();
        var guns = camera.AddComponent<Guns>();
        var table = Guns.CreateTable();
        table[0].Held = GunModel("Pistol", 1);
        table[1].Held = GunModel("TwinBarrel", 2);
        foreach (var gun in table)
        {
            gun.Fire = new AudioClip("Shot", 0.2f);
            gun.Reload = new AudioClip("Reload", 0.5f);
        }
        guns.Weapons = table;
        Guns.AllGuns = table;
        guns.Bullet = GunEffects.CreateBullet();
        guns.BulletDecal = GunEffects.CreateDecal();
        guns.Spark = GunEffects.CreateSpark();
        guns.NoAmmo = new AudioClip("Click", 0.1f);
        guns.MetalSounds.Add(new AudioClip("Metal1", 0.2f));
        guns.MetalSounds.Add(new AudioClip("Metal2", 0.2f));
        guns.WoodSounds.Add(new AudioClip("Wood1", 0.2f));
        guns.WallSounds.Add(new AudioClip("Wall1", 0.2f));
        configure?.Invoke(guns);
        camera.AddComponent<Gyro>();
        camera.AddComponent<ShotRecorder>();
        camera.AddComponent<GunFrame>();
    }

    public static SceneObject Plate(string name, Vector3 position, string tag, int layer)
    {
        var plate = new SceneObject(name) { Layer = layer, Tag = tag };
        plate.Transform.Position = position;
        plate.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        return plate;
    }

    /// <summary>A model with a body and <paramref name="muzzles"/> flashes, as the rack's guns are built.</summary>
    public static SceneObject GunModel(string name, int muzzles)
    {
        var model = SceneObject.CreateTemplate(name);
        var body = SceneObject.CreateTemplate("Body", model.Transform);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(0.1f, 0.15f, 0.5f);
        r.SharedMaterial = new Material(name + "Body") { Color = new Color(0.3f, 0.3f, 0.32f, 1f) };
        // A collider on the model: the held copy must not catch the player's own shots.
        body.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.15f, 0.5f);
        for (int i = 0; i < muzzles; i++)
        {
            var flash = SceneObject.CreateTemplate(Guns.MuzzleFlashName, model.Transform);
            flash.Transform.LocalPosition = new Vector3(i * 0.1f, 0.05f, 0.3f);
            var fr = flash.AddComponent<MeshRenderer>();
            fr.Mesh = Mesh.CreateQuad(0.01f, 0.01f);
            fr.SharedMaterial = new Material("Flash", Material.Unlit);
        }
        return model;
    }

    private static void BuildHud(bool withButtons)
    {
        var gui = SceneObject.CreateUi("GUI");
        gui.Layer = Menus.UILayer;
        gui.AddComponent<Canvas>();
        gui.AddComponent<CanvasScaler>();
        var g = gui.Transform;
        var white = Color.White;

        var crosshair = MenuTestScenes.Container("Crosshair 0,0", g).Transform;
        MenuTestScenes.Image("CrosshairH1", crosshair, -10, 0, 12, 2, white, 10);
        MenuTestScenes.Image("CrosshairH2", crosshair, 10, 0, 12, 2, white, 10);
        MenuTestScenes.Image("CrosshairV1", crosshair, 0, 10, 2, 12, white, 10);
        MenuTestScenes.Image("CrosshairV2", crosshair, 0, -10, 2, 12, white, 10);

        var hud = MenuTestScenes.Container("Guns 0,0", g).Transform;
        MenuTestScenes.Image("ReloadButton", hud, 420, 220, 80, 80, white.WithAlpha(0.2f), 10);
        MenuTestScenes.Image("ReloadHelp", hud, 420, 120, 120, 60, white, 10).SetActive(false);
        MenuTestScenes.Image("ReloadTilt", hud, 0, -100, 200, 60, white, 10).SetActive(false);
        MenuTestScenes.Text("AmmoFont", hud, 420, -260, 30, "");
        MenuTestScenes.Text("PointFont1", hud, 0, 60, 30, "");
        MenuTestScenes.Text("PointFontShadow1", hud, 0, 58, 30, "");
        MenuTestScenes.Text("PointFont2", hud, 0, 60, 30, "");
        MenuTestScenes.Text("PointFontShadow2", hud, 0, 58, 30, "");

        if (withButtons)
        {
            var pause = MenuTestScenes.Container("Round 1,1", g).Transform;
            MenuTestScenes.Image("Pause B", pause, 440, 290, 60, 60, white, 20);
            MenuTestScenes.Image("Blocker B", hud, 240, 0, 200, 200, white, 20);
        }
    }
}

/// <summary>The match controller's frame, as far as the gun is concerned: the menus' buttons, then the gun step.</summary>
public sealed class GunFrame : Component
{
    protected override void Update()
    {
        Menus.Menu?.CheckButtons();
        Guns.This?.UpdateGun();
    }
}

/// <summary>Records the gun controller's shot messages on the "Camera" object, as the match controller receives them.</summary>
public sealed class ShotRecorder : Component
{
    public List<Vector3> Fired { get; } = new();

    /// <summary>Where each shot's point was on the screen when it was fired, from the camera as it stood then.</summary>
    public List<Vector2> FiredOnScreen { get; } = new();

    public List<BulletInfo> Hits { get; } = new();

    /// <summary>The frame of each arrival.</summary>
    public List<long> HitFrames { get; } = new();

    public List<string> Pressed { get; } = new();

    public void ButtonWasPressed(string name) => Pressed.Add(name);

    public void GunsFired(Vector3 AimPoint)
    {
        Fired.Add(AimPoint);
        var p = GetComponent<Camera>()!.WorldToScreenPoint(AimPoint);
        FiredOnScreen.Add(new Vector2(p.X, p.Y));
    }

    public void GunsHit(BulletInfo Bullet)
    {
        Hits.Add(Bullet);
        HitFrames.Add(Time.FrameCount);
    }
}
