using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.ScenarioGen;

using Game = Brannock.Game.Game;
using Guns = Brannock.Game.Guns;

/// <summary>
/// Plays the game scene as a player would, through the recorder: swipe aiming with finger 0 on the left
/// half, fire taps with finger 1 on the right half, the reload drag with finger 2, taps on menu buttons
/// and rules pages. It reads the scene only to decide where to put its fingers.
/// </summary>
public sealed class Player
{
    private const int AimFinger = 0;
    private const int FireFinger = 1;
    private const int ReloadFinger = 2;
    private const int PageFinger = 5;
    private const int SteadyFrames = 6;

    private readonly Recorder rec;
    private Vector2 finger;
    private bool aiming;
    private Vector3 lastPoint;
    private SceneObject? lastTarget;

    public Player(Recorder recorder) => rec = recorder;

    private static Transform Camera => HeadlessHost.Find("Camera").Transform;

    private static Guns TheGuns => Guns.This ?? throw new InvalidOperationException("no gun controller");

    public static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    /// <summary>Runs frames until the condition holds, closing rules pages and the tutorial on the way.</summary>
    public bool WaitUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (ClosePage())
                continue;
            rec.Frame();
        }
        return condition();
    }

    /// <summary>A rules page or the tutorial is up: one tap on an empty part of the screen.</summary>
    public bool ClosePage()
    {
        if (!Menus.IsTutorial && PageShown() is null)
            return false;
        rec.Note("a rules page: touch it away");
        rec.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f), PageFinger);
        rec.Frames(20);
        return true;
    }

    private static string? PageShown()
    {
        var page = Game.This?.Rules;
        if (page is null || page.IsDestroyed || !page.Enabled || !page.SceneObject.ActiveInHierarchy)
            return null;
        return page.Texture?.Name ?? "page";
    }

    public static bool Showing(string name) => Menus.Menu?.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    public void Press(string button)
    {
        Canvas.RefreshAll();
        var rt = Menus.Menu!.GetTransform(button) as RectTransform ?? throw new InvalidOperationException(button + " has no rectangle");
        rec.Tap(rt.GetScreenRect().Center, 0);
    }

    /// <summary>Shoots the practice target of a mode in the range menu until the practice loads, naming the player when asked.</summary>
    public void StartPractice(int mode)
    {
        var target = GameScene.Content!.PracticeTargets[mode] ?? throw new InvalidOperationException("no practice target " + mode);
        rec.Note($"the range menu: aim at practice target {mode} and shoot it");
        bool named = false;
        for (int tries = 0; tries < 40 && !Menus.LoadingGame && Menus.GameMode == 0; tries++)
        {
            if (Showing("Login"))
            {
                ReleaseAim();
                if (!named)
                    rec.Note("a new player: keep the generated name (the first tap puts the keyboard away, the next presses OK)");
                named = true;
                Press("LoginSubmit");
                rec.Frames(12);
                continue;
            }
            if (ClosePage())
                continue;
            ShootAt(target, _ => true, maxFrames: 240);
            rec.Frames(20);
        }
        ReleaseAim();
        if (!Menus.LoadingGame && Menus.GameMode == 0)
            throw new InvalidOperationException("the practice never started");
    }

    /// <summary>
    /// Steers at the target and fires once when the shot through the screen's middle would hit it; false
    /// when no such moment came within the frames given.
    /// </summary>
    public bool ShootAt(SceneObject target, Func<SceneObject, bool> fireWhen, int maxFrames)
    {
        if (!ReferenceEquals(target, lastTarget))
            lastPoint = CentreOf(target);
        lastTarget = target;
        int steady = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            if (Menus.GameEnded && Menus.GameMode != 0)
                return false;
            if (!target.ActiveInHierarchy)
                return false;
            var point = CentreOf(target);
            // The camera follows the swipe with a lag of about a tenth of a second: lead a moving target by it.
            var lead = point + (point - lastPoint) * 6f;
            lastPoint = point;
            Steer(lead);
            // Fire once the camera has settled on the target, not while it still swings across it.
            steady = OnTarget(target) ? steady + 1 : 0;
            if (CanFire() && steady >= SteadyFrames && fireWhen(target))
            {
                Fire();
                return true;
            }
            rec.Frame();
        }
        return false;
    }

    /// <summary>
    /// Steers at the target displaced by <paramref name="aimError"/> and fires once the aim has settled there
    /// and <paramref name="reactionFrames"/> have passed, hit or miss: a player of some skill. False when
    /// no such moment came within the frames given.
    /// </summary>
    public bool ShootWithError(SceneObject target, Func<SceneObject, bool> fireWhen, Vector3 aimError, int reactionFrames, int maxFrames)
    {
        if (!ReferenceEquals(target, lastTarget))
            lastPoint = CentreOf(target);
        lastTarget = target;
        for (int i = 0; i < maxFrames; i++)
        {
            if ((Menus.GameEnded && Menus.GameMode != 0) || !target.ActiveInHierarchy)
                return false;
            var point = CentreOf(target);
            var lead = point + (point - lastPoint) * 6f + aimError;
            lastPoint = point;
            Steer(lead);
            if (CanFire() && i >= reactionFrames && AimError(lead) < 0.3f && fireWhen(target))
            {
                Fire();
                return true;
            }
            rec.Frame();
        }
        return false;
    }

    // Degrees between where the camera looks and the point.
    private static float AimError(Vector3 point)
    {
        var d = point - Camera.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return MathF.Max(MathF.Abs(yaw - Gyro.Rotation.Y), MathF.Abs(pitch - Gyro.Rotation.X));
    }

    private static bool CanFire()
    {
        var guns = TheGuns;
        return Guns.AllowFireReload && !guns.IsReloading && !guns.ReloadButtonActive && Guns.AmmoRemaining > 0;
    }

    private static bool OnTarget(SceneObject target)
    {
        var hit = TheGuns.CastShot(new Vector2(Screen.Width / 2, Screen.Height / 2), out _);
        var obj = hit.Collider?.SceneObject;
        for (var o = obj; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (ReferenceEquals(o, target))
                return true;
        }
        return false;
    }

    public static Vector3 CentreOf(SceneObject obj)
    {
        var collider = obj.GetComponent<Collider>() ?? obj.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException(obj.Name + " has no collider");
        var (min, max) = collider.WorldBounds;
        return (min + max) * 0.5f;
    }

    /// <summary>One finger move that sets the swipe's yaw and pitch to look at the point.</summary>
    private void Steer(Vector3 point)
    {
        var d = point - Camera.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        float dYaw = yaw - Gyro.Rotation.Y;
        float dPitch = pitch - Gyro.Rotation.X;
        if (aiming && MathF.Abs(dYaw) < 0.05f && MathF.Abs(dPitch) < 0.05f)
            return;
        float dpi = Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;
        float k = dpi / Gyro.ReferenceDpi / Gyro.SwipeSensitivity;
        var delta = new Vector2(dYaw * k, -dPitch * k);
        var next = finger + delta;
        if (!aiming || next.X < Screen.Width * 0.03f || next.X > Screen.Width * 0.47f || next.Y < Screen.Height * 0.08f || next.Y > Screen.Height * 0.8f)
        {
            // Put the finger down again in the middle of the left half: a new touch turns nothing.
            ReleaseAim();
            finger = rec.Down(new Vector2(Screen.Width * 0.25f, Screen.Height * 0.45f), AimFinger);
            aiming = true;
            rec.Frame();
            next = finger + delta;
        }
        finger = rec.Move(next, AimFinger);
    }

    public void ReleaseAim()
    {
        if (!aiming)
            return;
        rec.Up(AimFinger);
        rec.Frame();
        aiming = false;
    }

    private void Fire() => rec.Tap(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), FireFinger);

    /// <summary>The reload drag: down on the button in the top-right corner, pulled down past its travel, then wait for the full magazine.</summary>
    public void Reload()
    {
        rec.Note("reload: pull the button in the top-right corner down");
        float scale = Settings.Scale > 0f ? Settings.Scale : 1f;
        var at = new Vector2(Screen.Width - 40f * scale, Screen.Height - 50f * scale);
        rec.Down(at, ReloadFinger);
        rec.Frame();
        for (int i = 1; i <= 8; i++)
        {
            rec.Move(at - new Vector2(0f, 10f * scale * i), ReloadFinger);
            rec.Frame();
        }
        rec.Up(ReloadFinger);
        rec.Frame();
        var gun = TheGuns;
        WaitUntil(() => !gun.IsReloading && Guns.AmmoRemaining > 0 || Menus.GameEnded, 600);
    }

    // The mode's targets the shot could score on: a scoring part's name is its value, and the player's own
    // lane comes first (in some modes the other lane's target scores nothing for the player).
    public static List<SceneObject> Candidates(Game game, int mode)
    {
        var all = new List<SceneObject>();
        foreach (var root in game.InstantiatedTargets)
        {
            if (root is null || root.IsDestroyed || !root.ActiveInHierarchy)
                continue;
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                if (c.Enabled && c.SceneObject.ActiveInHierarchy && !all.Contains(c.SceneObject))
                    all.Add(c.SceneObject);
            }
        }
        // The chain's links only swing it: the plate at its end scores.
        if (mode == 9)
            all = all.Where(o => o.Layer == Game.ChainTargetLayer).ToList();
        var valued = all.Where(o => Game.ScoringPartValue(o) > 0).ToList();
        if (valued.Count > 0)
            all = valued;
        var own = all.Where(o => Game.IsOwnTarget(true, CentreOf(o).X)).ToList();
        return own.Count > 0 ? own : all;
    }

    public static SceneObject Nearest(List<SceneObject> candidates)
    {
        var cam = HeadlessHost.Find("Camera").Transform;
        var forward = cam.Forward;
        SceneObject best = candidates[0];
        float bestDot = float.NegativeInfinity;
        foreach (var c in candidates)
        {
            // The target the camera already faces: the shortest turn.
            float dot = Vector3.Dot(Vector3.Normalize(CentreOf(c) - cam.Position), forward);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = c;
            }
        }
        return best;
    }
}
