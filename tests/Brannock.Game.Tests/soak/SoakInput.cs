using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Soak;

/// <summary>
/// Seeded random play on a headless host: taps, drags, holds and two-finger gestures at random points of
/// the screen, taps on whatever menu button is showing, and a few keys, each run for its own frames.
/// The gestures come from a generator of their own, so the game's random stream stays the host's seed.
/// The last gestures are kept, so a fault can be reported with the sequence that led to it.
/// </summary>
internal sealed class SoakInput
{
    private const int HistoryLength = 40;
    private static readonly Key[] Keys = { Key.R, Key.P, Key.Tab, Key.Space, Key.Enter, Key.Backspace, Key.A, Key.Alpha1, Key.Left };
    private static readonly string[] Typed = { "a", "Zoé", "12", " ", "射击", "<b>x</b>", "\"q\"", ",,", "~~_~~" };

    private readonly HeadlessHost host;
    private readonly Random random;
    private readonly Queue<string> history = new();

    public SoakInput(HeadlessHost host, int seed)
    {
        this.host = host;
        random = new Random(seed);
    }

    /// <summary>How often a gesture goes to a showing menu button rather than a random point (0..1).</summary>
    public double ButtonBias { get; set; } = 0.3;

    /// <summary>The fingers that gestures may use; the mouse is finger 0.</summary>
    public int Fingers { get; set; } = 3;

    /// <summary>When set, gestures never press buttons with these names (a walk that must not be cut short).</summary>
    public Func<string, bool>? Avoid { get; set; }

    /// <summary>When set, some gestures aim at one of these objects and fire at it.</summary>
    public Func<IReadOnlyList<SceneObject>>? Targets { get; set; }

    public int Frames { get; private set; }

    /// <summary>The last gestures, oldest first, with the frame each began in.</summary>
    public string History => string.Join("\n", history);

    /// <summary>Random gestures until at least that many frames have run or the condition holds.</summary>
    public void Run(int frames, Func<bool>? until = null)
    {
        int end = Frames + frames;
        while (Frames < end && !(until?.Invoke() ?? false))
            Gesture();
    }

    public void Gesture()
    {
        int roll = random.Next(100);
        if (roll < 30)
            Tap();
        else if (roll < 50)
            Drag();
        else if (roll < 62)
            Hold();
        else if (roll < 74)
            AimAndFire();
        else if (roll < 80 && Targets?.Invoke() is { Count: > 0 } targets)
            ShootAt(targets[random.Next(targets.Count)]);
        else if (roll < 86)
            Idle(random.Next(1, 40));
        else if (roll < 90)
            KeyPress();
        else if (roll < 94)
            Reload();
        else
            TypeText();
    }

    private void Tap()
    {
        int finger = random.Next(Fingers);
        var at = PointOrButton(out string what);
        Note($"tap {what} finger {finger}");
        host.TouchDown(at, finger);
        Step(1);
        host.TouchUp(finger);
        Step(1);
    }

    private void Drag()
    {
        int finger = random.Next(Fingers);
        var at = PointOrButton(out string what);
        int moves = random.Next(2, 40);
        var velocity = new Vector2(Uniform(-40f, 40f), Uniform(-40f, 40f));
        Note($"drag from {what} finger {finger}, {moves} moves of {Show(velocity)}");
        host.TouchDown(at, finger);
        Step(1);
        for (int i = 0; i < moves; i++)
        {
            at = Clamp(at + velocity);
            velocity += new Vector2(Uniform(-8f, 8f), Uniform(-8f, 8f));
            host.TouchMove(at, finger);
            Step(1);
        }
        host.TouchUp(finger);
        Step(1);
    }

    private void Hold()
    {
        int finger = random.Next(Fingers);
        var at = PointOrButton(out string what);
        int frames = random.Next(5, 150);
        Note($"hold {what} finger {finger} for {frames} frames");
        host.TouchDown(at, finger);
        Step(frames);
        host.TouchUp(finger);
        Step(1);
    }

    // A finger sweeping the left half while another taps the right half, the way a player aims and fires.
    private void AimAndFire()
    {
        var aim = new Vector2(Uniform(0f, 0.5f) * Screen.Width, Uniform(0f, 1f) * Screen.Height);
        var fire = new Vector2(Uniform(0.5f, 1f) * Screen.Width, Uniform(0f, 1f) * Screen.Height);
        int frames = random.Next(10, 90);
        var sweep = new Vector2(Uniform(-12f, 12f), Uniform(-8f, 8f));
        Note($"aim from {Show(aim)} by {Show(sweep)} for {frames} frames, firing at {Show(fire)}");
        host.TouchDown(aim, 0);
        Step(1);
        for (int i = 0; i < frames; i++)
        {
            aim = Clamp(aim + sweep);
            host.TouchMove(aim, 0);
            if (i % 8 == 0)
                host.TouchDown(fire, 1);
            else if (i % 8 == 2)
                host.TouchUp(1);
            Step(1);
        }
        host.TouchUp(1);
        host.TouchUp(0);
        Step(1);
    }

    private void ShootAt(SceneObject target)
    {
        int shots = random.Next(1, 4);
        Note($"aim at {target.Name} and fire {shots} shots");
        Aim(() => target.IsDestroyed ? null : CentreOf(target), 40);
        for (int i = 0; i < shots; i++)
        {
            host.TouchDown(FirePoint, 1);
            Step(1);
            host.TouchUp(1);
            Step(1);
        }
        ReleaseAim();
    }

    /// <summary>Where a tap fires: the right half, clear of the range menu's and the round's buttons.</summary>
    public static Vector2 FirePoint => new(Screen.Width * 0.75f, Screen.Height * 0.4f);

    private bool aiming;
    private Vector2 aimFinger;

    /// <summary>
    /// Swipe aiming with finger 0 held on the left half, steered each frame toward a point, as a player
    /// turns the view onto a target. The finger stays down until <see cref="ReleaseAim"/>.
    /// </summary>
    public void Aim(Func<Vector3?> target, int frames)
    {
        float dpi = Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;
        float k = dpi / Gyro.ReferenceDpi / Gyro.SwipeSensitivity;
        for (int i = 0; i < frames; i++)
        {
            if (target() is not { } point)
                break;
            if (!aiming)
            {
                aimFinger = AimStart;
                host.TouchDown(aimFinger, 0);
                Step(1);
                aiming = true;
            }
            var d = point - SceneObject.Find("Camera")!.Transform.Position;
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
            // The view's angles are not kept in a range: steer to the nearest equal angle.
            var wanted = aimFinger + new Vector2(Turn(yaw - Gyro.Rotation.Y) * k, -Turn(pitch - Gyro.Rotation.X) * k);
            // As far as the left half allows: at a low sensitivity one turn takes several swipes.
            var next = Vector2.Clamp(wanted, Vector2.One, new Vector2(Screen.Width * 0.5f - 1f, Screen.Height - 2f));
            if (next == aimFinger && wanted != aimFinger)
            {
                // Out of room on the left half: lift the finger and take a new grip, as a player would.
                ReleaseAim();
                continue;
            }
            aimFinger = next;
            host.TouchMove(aimFinger, 0);
            Step(1);
        }
    }

    private static Vector2 AimStart => new(Screen.Width * 0.25f, Screen.Height * 0.5f);

    private static float Turn(float degrees)
    {
        float r = degrees % 360f;
        return r > 180f ? r - 360f : r < -180f ? r + 360f : r;
    }

    /// <summary>The reload drag: down on the button in the top-right corner and pulled down past its travel.</summary>
    public void Reload()
    {
        Note("reload");
        float scale = Settings.Scale > 0f ? Settings.Scale : 1f;
        var at = new Vector2(Screen.Width - 40f * scale, Screen.Height - 50f * scale);
        host.TouchDown(at, 3);
        Step(1);
        for (int i = 1; i <= 8; i++)
        {
            host.TouchMove(at - new Vector2(0f, 10f * scale * i), 3);
            Step(1);
        }
        host.TouchUp(3);
        Step(1);
    }

    public void ReleaseAim()
    {
        if (!aiming)
            return;
        host.TouchUp(0);
        Step(1);
        aiming = false;
    }

    /// <summary>One tap of the fire finger.</summary>
    public void Fire()
    {
        host.TouchDown(FirePoint, 1);
        Step(1);
        host.TouchUp(1);
        Step(1);
    }

    /// <summary>A tap of finger 0 at a screen point.</summary>
    public void Tap(Vector2 at)
    {
        Note("tap " + Show(at));
        host.TouchDown(at, 0);
        Step(1);
        host.TouchUp(0);
        Step(1);
    }

    /// <summary>Frames with no input.</summary>
    public void Wait(int frames) => Step(frames);

    /// <summary>A tap on a showing menu button, by name.</summary>
    public void Press(string button)
    {
        Note("press " + button);
        var rect = MenuDriver.ScreenRectOf(button);
        // A backdrop is pressed near its corner, clear of the panel it lies under.
        var at = button == "EXIT" ? rect.Min + new Vector2(rect.Width * 0.03f, rect.Height * 0.03f) : rect.Center;
        host.TouchDown(at, 0);
        Step(1);
        host.TouchUp(0);
        Step(1);
    }

    private void Idle(int frames)
    {
        Note($"idle {frames} frames");
        Step(frames);
    }

    // The back key quits the app from the range, so it is pressed only while the keyboard takes it.
    private void KeyPress()
    {
        var key = Menus.Keyboard is { Active: true } && random.Next(3) == 0 ? Key.Escape : Keys[random.Next(Keys.Length)];
        Note($"key {key}");
        host.KeyDown(key);
        Step(1);
        host.KeyUp(key);
        Step(1);
    }

    private void TypeText()
    {
        string text = Typed[random.Next(Typed.Length)];
        Note($"type \"{text}\"");
        host.Type(text);
        Step(1);
    }

    private Vector2 PointOrButton(out string what)
    {
        if (random.NextDouble() < ButtonBias && ShowingButton() is { } button)
        {
            what = "button " + button.Name;
            var rect = ((RectTransform)button.Transform).GetScreenRect();
            return Clamp(rect.Center + new Vector2(Uniform(-0.4f, 0.4f) * rect.Width, Uniform(-0.4f, 0.4f) * rect.Height));
        }
        Vector2 p;
        do
        {
            // Now and then exactly on an edge or a corner of the screen.
            p = random.Next(10) == 0
                ? new Vector2(random.Next(2) * Screen.Width, random.Next(2) * Screen.Height)
                : new Vector2(Uniform(0f, Screen.Width), Uniform(0f, Screen.Height));
        }
        while (OnAvoidedButton(p));
        what = Show(p);
        return p;
    }

    private bool OnAvoidedButton(Vector2 p)
    {
        if (Avoid is null || Menus.Menu is not { } menu)
            return false;
        foreach (var b in menu.Buttons)
        {
            if (!b.IsDestroyed && b.ActiveInHierarchy && Avoid(b.Name) && b.Transform is RectTransform rt)
            {
                // A button's touch zone may reach past its picture: keep well clear of it.
                var r = rt.GetScreenRect();
                if (Math.Abs(p.X - r.Center.X) <= r.Width && Math.Abs(p.Y - r.Center.Y) <= r.Height)
                    return true;
            }
        }
        return false;
    }

    private SceneObject? ShowingButton()
    {
        var menu = Menus.Menu;
        if (menu is null)
            return null;
        var showing = new List<SceneObject>();
        foreach (var b in menu.Buttons)
        {
            if (!b.IsDestroyed && b.ActiveInHierarchy && b.Transform is RectTransform && !(Avoid?.Invoke(b.Name) ?? false))
                showing.Add(b);
        }
        if (showing.Count == 0)
            return null;
        Canvas.RefreshAll();
        return showing[random.Next(showing.Count)];
    }

    /// <summary>The game modes the soak has been in.</summary>
    public SortedSet<int> ModesSeen { get; } = new();

    /// <summary>The menus that have been on screen.</summary>
    public SortedSet<string> MenusSeen { get; } = new(StringComparer.Ordinal);

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            Frames++;
            Observe();
        }
    }

    private int lastMode;

    private void Observe()
    {
        if (Menus.GameMode != lastMode)
        {
            Note($"the mode changed from {lastMode}");
            lastMode = Menus.GameMode;
        }
        ModesSeen.Add(Menus.GameMode);
        if (Menus.Menu is not { } menu)
            return;
        foreach (var p in menu.Parents)
        {
            if (!p.IsDestroyed && p.ActiveInHierarchy)
                MenusSeen.Add(p.Name);
        }
    }

    public void Note(string gesture)
    {
        if (history.Count == HistoryLength)
            history.Dequeue();
        history.Enqueue($"frame {Time.FrameCount}, mode {Menus.GameMode}: {gesture}");
    }

    private float Uniform(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>The middle of an object's collider, or its position when it has none.</summary>
    public static Vector3 CentreOf(SceneObject obj)
    {
        if (obj.GetComponentInChildren<Collider>() is not { } collider)
            return obj.Transform.Position;
        var (min, max) = collider.WorldBounds;
        return (min + max) * 0.5f;
    }

    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.Width, Screen.Height));

    private static string Show(Vector2 p) => $"({Num.Format(MathF.Round(p.X))}, {Num.Format(MathF.Round(p.Y))})";
}
