using System.Numerics;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.Bench.Frames;

using Game = Brannock.Game.Game;
using Guns = Brannock.Game.Guns;

/// <summary>One measured situation: the range menu (mode 0) or a practice round of one mode.</summary>
internal sealed record Scenario(string Name, int Mode)
{
    public static readonly Scenario[] All =
    {
        new("menu", 0),
        new("silhouette", -1),
        new("plates", -2),
        new("flip", -3),
        new("bullseye", -4),
        new("reflex", -5),
        new("tire", -6),
        new("truck", -7),
        new("frag", -8),
        new("chain", -9),
    };
}

/// <summary>What a frame has to draw and simulate, counted from the scene.</summary>
internal readonly record struct Census(int Meshes, int Transparent, int Decals, int Bullets, int FlyingBodies, int UiQuads, int Texts)
{
    /// <summary>How much is moving: the measure the busiest moment is picked by.</summary>
    public int Busy => Bullets + FlyingBodies + Decals;

    public override string ToString() =>
        $"{Meshes} meshes ({Transparent} transparent, {Decals} decals), {Bullets} bullets with trails, {FlyingBodies} free bodies, {UiQuads} UI quads, {Texts} texts";
}

/// <summary>
/// Boots the game scene on the headless host and plays a scenario: the range menu with the aiming finger
/// sweeping, or a practice round where every other frame a tap on the fire half shoots at the next
/// target, through the game's own firing path, with a perfectly accurate gun. The magazine is refilled
/// when it runs dry, so the round never waits on a reload. Modes that end early when everything is down
/// keep one target standing.
/// </summary>
internal sealed class Driver : IDisposable
{
    public const int AimFinger = 0;
    public const int FireFinger = 1;
    public const int RoundFrames = 40 * 60;

    private readonly List<Collider> candidates = new();
    private readonly List<Collider> targets = new();
    private readonly Scenario scenario;
    private Collider? spare;
    private Transform? cameraTransform;
    private int shot;
    private int frame;
    private bool aimDown;

    public Driver(Scenario scenario)
    {
        this.scenario = scenario;
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    /// <summary>BENCH_FIRE=0: the round runs with nobody shooting, to see the clock and the targets alone.</summary>
    public static bool Fire { get; } = Environment.GetEnvironmentVariable("BENCH_FIRE") != "0";

    /// <summary>BENCH_DROP_RECORD=1: the match record is emptied before each frame, to see what its growth costs.</summary>
    public static bool DropRecord { get; } = Environment.GetEnvironmentVariable("BENCH_DROP_RECORD") == "1";

    /// <summary>Boots the scene, waits for the range menu and, for a mode, for its clock to run.</summary>
    public void Start()
    {
        GameScene.Register();
        Host.Boot(GameScene.Index);
        Menus.SetPlayerName("Bench");
        if (!Host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && ScreenClear(), 1200))
            throw new InvalidOperationException("the range menu did not come up");
        if (scenario.Mode == 0)
            return;
        var game = Game.This!;
        Menus.Menu!.StartLoadGame(scenario.Mode);
        if (!Host.RunUntil(() => Menus.GameMode == scenario.Mode && game.IsTaskRunning("RunGame"), 1200))
            throw new InvalidOperationException("the round of " + scenario.Name + " did not start");
        spare = scenario.Mode switch
        {
            -2 => Targets().FirstOrDefault(c => c.SceneObject.Layer == StandingTargetTemplates.PlateLayer),
            -8 => Targets().FirstOrDefault(c => c.SceneObject.Layer == MovingTargetTemplates.FragLayer),
            _ => null,
        };
    }

    /// <summary>Feeds this frame's input; the caller then runs the frame.</summary>
    public void FeedInput()
    {
        int f = frame++;
        if (scenario.Mode == 0)
        {
            // A slow sweep with the aiming finger across the hall.
            var p = new Vector2(Screen.Width * 0.2f + 120f * MathF.Sin(f * 0.02f), Screen.Height * 0.45f);
            if (!aimDown)
            {
                Host.TouchDown(p, AimFinger);
                aimDown = true;
            }
            else
            {
                Host.TouchMove(p, AimFinger);
            }
            return;
        }
        if (DropRecord)
            Menus.MatchAction = "";
        if (!Fire)
            return;
        if (f % 2 == 1)
        {
            Host.TouchUp(FireFinger);
            return;
        }
        if (Guns.Equipped is { } gun)
        {
            if (Guns.AmmoRemaining <= 0)
                Guns.AmmoRemaining = gun.MaxAmmo;
            // Every shot goes where it is aimed, so the targets go down as fast as the taps come.
            gun.Accuracy = 1f;
        }
        AimAt(NextTarget());
        TapDown();
    }

    public bool RoundOver => Menus.GameEnded;

    public Census Count()
    {
        int meshes = 0, transparent = 0, bullets = 0, bodies = 0, decals = 0;
        foreach (var root in SceneManager.Current.Roots)
        {
            foreach (var r in root.GetComponentsInChildren<Renderer>())
            {
                if (!r.IsActiveAndEnabled)
                    continue;
                if (r is TrailRenderer)
                {
                    bullets++;
                }
                else if (r is MeshRenderer { Mesh: not null, SharedMaterial: { } m })
                {
                    meshes++;
                    if (m.IsTransparent)
                        transparent++;
                }
            }
            foreach (var b in root.GetComponentsInChildren<RigidBody>())
            {
                if (b.IsActiveAndEnabled && !b.IsKinematic && !b.IsSleeping && b.Velocity.LengthSquared() > 0.01f)
                    bodies++;
            }
        }
        foreach (var d in Guns.BulletDecalArray)
        {
            if (d is { IsDestroyed: false, ActiveInHierarchy: true })
                decals++;
        }
        var elements = new List<UiElement>();
        UiElements.Collect(elements);
        int quads = elements.Count(e => e.Alpha > 0f && e.Graphic is Image);
        int texts = elements.Count(e => e.Alpha > 0f && e.Graphic is Text { Content.Length: > 0 });
        return new Census(meshes, transparent, decals, bullets, bodies, quads, texts);
    }

    public void Dispose() => Host.Dispose();

    // Taps are fed as raw touches held for one frame: the host's own tap would run two frames itself.
    private void TapDown() => Host.TouchDown(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), FireFinger);

    private static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    // The round's targets, gathered once so that picking the next one allocates nothing in the measured frames.
    private List<Collider> Targets()
    {
        if (targets.Count > 0)
            return targets;
        foreach (var root in Game.This!.InstantiatedTargets)
        {
            if (root is null || root.IsDestroyed)
                continue;
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.SceneObject.Layer >= Brannock.Game.Scenes.Targets.FirstTargetLayer)
                    targets.Add(c);
            }
        }
        return targets;
    }

    private Vector3? NextTarget()
    {
        candidates.Clear();
        foreach (var c in Targets())
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || ReferenceEquals(c, spare))
                continue;
            // Only standing frag pieces are in play.
            if (scenario.Mode == -8 && (c.SceneObject.Layer != MovingTargetTemplates.FragLayer || c.GetComponent<RigidBody>() is { IsKinematic: false }))
                continue;
            // A truck pushed to the end of its track ends the round.
            if (scenario.Mode == -7 && (c.WorldBounds.Min.X < 0f ? Game.This!.Truck1TargetPosition : Game.This!.Truck2TargetPosition) > 30f)
                continue;
            candidates.Add(c);
        }
        if (candidates.Count == 0)
            return null;
        var (min, max) = candidates[shot++ % candidates.Count].WorldBounds;
        return (min + max) * 0.5f;
    }

    // Points the camera and the aim straight at the target; with none, down the middle of the range.
    private void AimAt(Vector3? target)
    {
        var camera = (cameraTransform ??= HeadlessHost.Find("Camera").Transform);
        var d = (target ?? camera.Position + new Vector3(0f, -1f, 30f)) - camera.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        Gyro.Rotation = new Vector2(pitch, yaw);
        camera.Rotation = Euler.ToQuaternion(pitch, yaw, 0f);
    }
}
