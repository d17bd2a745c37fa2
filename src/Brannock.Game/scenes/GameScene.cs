using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game.Scenes;

/// <summary>
/// Scene 1, "Game": the indoor range. The back of the hall is the range menu (signs, practice targets,
/// the gun rack); the front is the firing line of the two lanes with the range beyond. The "Camera"
/// object carries the game's controllers, which <see cref="AttachControllers"/> adds once the content
/// and the menu tree exist, so that their start-up finds everything by name.
/// </summary>
public static partial class GameScene
{
    public const int Index = SceneIndices.Game;
    public const string Name = "Game";

    /// <summary>Where the range menu puts the camera: at the back of the lobby, facing down the hall.</summary>
    public static Vector3 MenuCameraPosition => Game.MenuCameraPosition;

    /// <summary>The yaw that faces down the range, from the menu and from the firing line alike.</summary>
    public const float DefaultYRotation = 0f;

    public const float FieldOfView = 50f;

    /// <summary>The held gun's camera, a child of "Camera" (see <see cref="BuildGunCamera"/>).</summary>
    public const string GunCameraName = "GunCamera";

    static GameScene() => Runtime.RegisterReset(() => Content = null);

    /// <summary>What the last build made: the references the controllers take from the scene.</summary>
    public static RangeContent? Content { get; private set; }

    public static void Register() => SceneManager.Register(Index, Name, Build);

    public static void Build()
    {
        var content = BuildContent();
        BuildGui();
        AttachControllers(content.Camera!);
        WireControllers(content);
    }

    /// <summary>The range alone, without the menu tree and the controllers, into the current scene.</summary>
    public static RangeContent BuildContent()
    {
        var content = new RangeContent();
        Content = content;
        content.Camera = BuildCamera();
        Range.Build(content);
        GunModels.Build(content);
        Targets.Build(content);
        return content;
    }

    private static SceneObject BuildCamera()
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = MenuCameraPosition;
        camera.Transform.EulerAngles = new Vector3(0f, DefaultYRotation, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        // Near enough that the held gun, a third of a unit ahead, is never clipped.
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 260f;
        cam.BackgroundColor = Range.Haze;
        cam.CullingMask = LayerMask.All & ~LayerMask.Of(GunModels.HeldLayer);
        camera.AddComponent<AudioListener>();
        BuildGunCamera(camera);
        return camera;
    }

    /// <summary>
    /// The held gun's own camera, riding on the main one: it draws after the world with the depth cleared
    /// and sees only the held models' layer, so the gun is drawn over everything, as a first-person gun is.
    /// </summary>
    private static void BuildGunCamera(SceneObject main)
    {
        var obj = new SceneObject(GunCameraName, main.Transform);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 20f;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = LayerMask.Of(GunModels.HeldLayer);
        cam.Depth = 1f;
    }

    // The old-UI menu tree, built before the controllers so that menu discovery sees it.
    private static void BuildGui() => BuildGuiTree();

    static partial void BuildGuiTree();

    /// <summary>
    /// Adds the controllers (menus, match, guns, aiming) to the "Camera" object. Implemented where the
    /// controllers live; without it the scene is content only, which is what the content tests build.
    /// </summary>
    static partial void AttachControllers(SceneObject camera);

    // Hands the controllers the scene references that cannot be found by name: materials and templates.
    private static void WireControllers(RangeContent content)
    {
        var camera = content.Camera!;
        if (camera.GetComponent<Game>() is { } game)
        {
            game.SignGuns ??= content.SignGuns;
            game.SignPlay ??= content.SignPlay;
            game.SignPractice ??= content.SignPractice;
            game.SignInvite ??= content.SignInvite;
            if (game.OtherSigns.Count == 0)
                game.OtherSigns.AddRange(content.OtherSigns);
            game.RevolverMat ??= content.RevolverMat;
            game.ShadowTarget ??= content.ShadowTarget;
            game.Fan ??= content.Fan;
            game.GunLight ??= content.GunLight;
            game.MenuPlate ??= content.MenuPlate;
            game.BeepLow ??= Resources.LoadClip("Sounds/BeepLow");
            game.BeepHigh ??= Resources.LoadClip("Sounds/BeepHigh");
            game.CoinAudio ??= CoinSource(camera);
        }
        if (camera.GetComponent<Guns>() is { } guns)
        {
            GunModels.FillTable(guns.Weapons, content);
            guns.GunLight ??= content.GunLight?.GetComponent<Light>();
            guns.MenuLowering = (float[])GunModels.MenuLowering.Clone();
            guns.MenuShift = GunModels.MenuShift;
            AddMissing(guns.LayersToDestroyCollider, Targets.DestroyColliderLayers);
            AddMissing(guns.LayersToAttachDecal, Targets.AttachDecalLayers);
            guns.Bullet ??= GunEffects.CreateBullet();
            guns.BulletDecal ??= GunEffects.CreateDecal();
            guns.Spark ??= GunEffects.CreateSpark();
            guns.NoAmmo ??= Resources.LoadClip("Sounds/NoAmmo");
            Fill(guns.GlassSounds, "ImpactGlass", 2);
            Fill(guns.WoodSounds, "ImpactWood", 3);
            Fill(guns.MetalSounds, "ImpactMetal", 3);
            Fill(guns.HitSounds, "ImpactBody", 2);
            Fill(guns.SplatSounds, "ImpactSplat", 2);
            Fill(guns.SandSounds, "ImpactSand", 2);
            Fill(guns.WallSounds, "ImpactWall", 3);
        }
        if (camera.GetComponent<Gyro>() is { } gyro)
            gyro.DefaultYRotation = DefaultYRotation;
        StandingTargetTemplates.Wire(camera);
        MovingTargetTemplates.Wire(camera);
    }

    // The coin sound plays from its own source on the camera, so its volume is its own.
    private static AudioSource CoinSource(SceneObject camera)
    {
        var obj = new SceneObject("CoinAudio", camera.Transform);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Resources.LoadClip("Sounds/Coin");
        return source;
    }

    // A surface's impact sounds, "Sounds/ImpactWood1" to "Sounds/ImpactWood3", unless the list has its own.
    private static void Fill(List<AudioClip> list, string name, int count)
    {
        if (list.Count > 0)
            return;
        for (int i = 1; i <= count; i++)
        {
            if (Resources.LoadClip("Sounds/" + name + Num.Format(i)) is { } clip)
                list.Add(clip);
        }
    }

    private static void AddMissing(List<int> list, int[] layers)
    {
        foreach (int layer in layers)
        {
            if (!list.Contains(layer))
                list.Add(layer);
        }
    }
}
