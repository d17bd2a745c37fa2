using System.Numerics;
using System.Text;

namespace Brannock.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in this frame: position in screen pixels (origin bottom-left), movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase, int TapCount);

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The gyroscope: absent on the desktop; a test or a device sets its attitude.</summary>
public sealed class Gyroscope
{
    public bool IsSupported { get; set; }

    public bool Enabled { get; set; }

    /// <summary>The device's attitude in the platform's frame.</summary>
    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    public Vector3 RotationRate { get; set; }

    public Vector3 Gravity { get; set; } = new(0, -1, 0);

    public float UpdateInterval { get; set; } = 1f / 60f;
}

/// <summary>
/// Input as the game reads it, rebuilt once per frame from the raw state that a backend or a test
/// script writes into <see cref="Raw"/>. Phases and movement are derived here so every source behaves alike.
/// </summary>
public static class Input
{
    private const int MaxTouches = 10;
    private static readonly Touch[] touches = new Touch[MaxTouches];
    private static readonly int[] prevIds = new int[MaxTouches];
    private static readonly Vector2[] prevPos = new Vector2[MaxTouches];
    private static readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] prevKeys = new bool[keys.Length];
    private static readonly bool[] mouse = new bool[3];
    private static readonly bool[] prevMouse = new bool[3];
    private static readonly StringBuilder typed = new();
    private static int touchCount;
    private static int prevCount;

    public static RawInput Raw { get; } = new();

    public static Gyroscope Gyro { get; } = new();

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Runs first in every poll, before the raw state is read: an input scheme may rewrite the raw state there.</summary>
    public static Action? BeforePoll { get; set; }

    public static int TouchCount => touchCount;

    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public static Touch GetTouch(int index) => index < touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public static Vector2 MousePosition { get; private set; }

    /// <summary>The pointer's own motion in this frame, in screen pixels; jumps of a held or re-placed cursor are not in it.</summary>
    public static Vector2 MouseDelta { get; private set; }

    public static float MouseScroll { get; private set; }

    /// <summary>Text typed in this frame (letters, digits, punctuation); Backspace arrives as '\b'.</summary>
    public static string InputString { get; private set; } = "";

    public static bool GetKey(Key key) => keys[(int)key];

    public static bool GetKeyDown(Key key) => keys[(int)key] && !prevKeys[(int)key];

    public static bool GetKeyUp(Key key) => !keys[(int)key] && prevKeys[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouse[button] && !prevMouse[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !mouse[button] && prevMouse[button];

    /// <summary>Rebuilds this frame's input from the raw state; the host calls it first in each frame.</summary>
    internal static void Poll(float deltaTime)
    {
        BeforePoll?.Invoke();
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            // Always take the tap, or one made while the key was held would show it down a frame after release.
            bool tapped = Raw.TakeTapped((Key)i);
            keys[i] = Raw.Keys.Contains((Key)i) || tapped;
        }
        for (int i = 0; i < 3; i++)
            mouse[i] = Raw.MouseButtons[i];
        MousePosition = Raw.MousePosition;
        MouseDelta = Raw.TakeMotion();
        MouseScroll = Raw.TakeScroll();
        typed.Clear();
        Raw.TakeText(typed);
        InputString = typed.Length == 0 ? "" : typed.ToString();
        BuildTouches(deltaTime);
        Raw.AfterPoll();
    }

    private static void BuildTouches(float dt)
    {
        int n = 0;
        // Fingers that were down last frame and are gone now end here, where they were lifted.
        for (int i = 0; i < prevCount; i++)
        {
            int id = prevIds[i];
            if (Raw.Fingers.ContainsKey(id) || n >= MaxTouches)
                continue;
            Vector2 end = Raw.Released.TryGet(id, out var lifted) ? lifted : prevPos[i];
            var phase = Raw.CanceledFingers.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
            touches[n++] = new Touch(id, end, end - prevPos[i], dt, phase, 1);
        }
        int ended = n;
        int down = 0;
        for (int f = 0; f < Raw.Fingers.Count; f++)
        {
            var (id, pos) = Raw.Fingers[f];
            if (n >= MaxTouches || (!MultiTouchEnabled && down > 0))
                break;
            int prev = Array.IndexOf(prevIds, id, 0, prevCount);
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (prev < 0)
            {
                phase = TouchPhase.Began;
            }
            else
            {
                delta = pos - prevPos[prev];
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touches[n++] = new Touch(id, pos, delta, dt, phase, 1);
            down++;
        }
        Raw.CanceledFingers.Clear();
        Raw.Released.Clear();
        touchCount = n;
        // Only fingers the game saw go down can end, so a finger left out above never reports an end.
        prevCount = 0;
        for (int i = ended; i < n; i++)
        {
            prevIds[prevCount] = touches[i].FingerId;
            prevPos[prevCount] = touches[i].Position;
            prevCount++;
        }
    }

    internal static void Reset()
    {
        Raw.Clear();
        Array.Clear(keys);
        Array.Clear(prevKeys);
        Array.Clear(mouse);
        Array.Clear(prevMouse);
        touchCount = 0;
        prevCount = 0;
        InputString = "";
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScroll = 0;
        typed.Clear();
        MultiTouchEnabled = true;
        BeforePoll = null;
        Gyro.IsSupported = false;
        Gyro.Enabled = false;
        Gyro.Attitude = Quaternion.Identity;
        Gyro.RotationRate = Vector3.Zero;
        Gyro.Gravity = new Vector3(0, -1, 0);
        Gyro.UpdateInterval = 1f / 60f;
    }
}

/// <summary>
/// The raw input state between frames: fingers down, keys held, text typed. Backends and test scripts
/// write it; <see cref="Input"/> reads it once per frame.
/// </summary>
public sealed class RawInput
{
    private readonly HashSet<Key> tapped = new();
    private readonly StringBuilder text = new();
    private float scroll;

    /// <summary>Fingers down now, in the order they went down.</summary>
    public FingerSet Fingers { get; } = new();

    public HashSet<int> CanceledFingers { get; } = new();

    /// <summary>Where the fingers lifted since the last frame were when they went up.</summary>
    internal FingerSet Released { get; } = new();

    public HashSet<Key> Keys { get; } = new();

    public bool[] MouseButtons { get; } = new bool[3];

    public Vector2 MousePosition { get; set; }

    /// <summary>The finger of the mouse's left button, as on a touch screen.</summary>
    public const int MouseFinger = 0;

    private readonly bool[] clicked = new bool[3];
    private readonly HashSet<Key> pressed = new();

    public void FingerDown(int id, Vector2 position) => Fingers.Set(id, position);

    /// <summary>How far the pointer moved since the last frame, by its own motion only (see <see cref="MouseWarp"/>).</summary>
    public Vector2 MouseMotion { get; private set; }

    /// <summary>The pointer moved to a point of the screen; a held left button drags its finger along.</summary>
    public void MouseMove(Vector2 position)
    {
        MouseMotion += position - MousePosition;
        MouseWarp(position);
    }

    /// <summary>The pointer was put somewhere (a held cursor re-centred, the window resized): a jump, not a motion.</summary>
    public void MouseWarp(Vector2 position)
    {
        MousePosition = position;
        FingerMove(MouseFinger, position);
    }

    /// <summary>A held cursor moved: only the movement counts (mouse look).</summary>
    public void MouseMoveBy(Vector2 delta) => MouseMove(MousePosition + delta);

    /// <summary>A mouse button went down where the pointer is (0 left, 1 right, 2 middle).</summary>
    public void MouseDown(int button)
    {
        if ((uint)button >= 3)
            return;
        MouseButtons[button] = true;
        if (button == 0)
            FingerDown(MouseFinger, MousePosition);
    }

    public void MouseUp(int button)
    {
        if ((uint)button >= 3)
            return;
        MouseButtons[button] = false;
        clicked[button] = false;
        if (button == 0)
            FingerUp(MouseFinger);
    }

    /// <summary>A press and release between two frames: down for one frame, released before the next.</summary>
    public void MouseClick(int button)
    {
        if ((uint)button >= 3)
            return;
        MouseDown(button);
        clicked[button] = true;
    }

    internal Vector2 TakeMotion()
    {
        var m = MouseMotion;
        MouseMotion = Vector2.Zero;
        return m;
    }

    // Presses are news for one frame; a click made between two frames was down in this one and ends in the next.
    internal void AfterPoll()
    {
        pressed.Clear();
        for (int b = 0; b < clicked.Length; b++)
        {
            if (clicked[b])
                MouseUp(b);
        }
    }

    public void FingerMove(int id, Vector2 position)
    {
        if (Fingers.ContainsKey(id))
            Fingers.Set(id, position);
    }

    public void FingerUp(int id)
    {
        if (Fingers.TryGet(id, out var at))
            Released.Set(id, at);
        Fingers.Remove(id);
    }

    public void FingerCancel(int id)
    {
        if (!Fingers.TryGet(id, out var at))
            return;
        Released.Set(id, at);
        Fingers.Remove(id);
        CanceledFingers.Add(id);
    }

    public void KeyDown(Key key)
    {
        if (Keys.Add(key))
            pressed.Add(key);
    }

    public void KeyUp(Key key) => Keys.Remove(key);

    /// <summary>A key pressed and released between two frames still counts as down for one frame.</summary>
    public void KeyTap(Key key)
    {
        tapped.Add(key);
        pressed.Add(key);
    }

    /// <summary>The key went down since the last frame.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>Takes a key press away before the frame reads it: an input scheme has answered it itself.</summary>
    public void Swallow(Key key)
    {
        pressed.Remove(key);
        tapped.Remove(key);
        Keys.Remove(key);
    }

    public void Type(string s) => text.Append(s);

    public void Scroll(float amount) => scroll += amount;

    internal bool TakeTapped(Key key) => tapped.Remove(key);

    internal float TakeScroll()
    {
        float s = scroll;
        scroll = 0;
        return s;
    }

    internal void TakeText(StringBuilder into)
    {
        into.Append(text);
        text.Clear();
    }

    internal void Clear()
    {
        Fingers.Clear();
        Released.Clear();
        CanceledFingers.Clear();
        Keys.Clear();
        tapped.Clear();
        text.Clear();
        Array.Clear(MouseButtons);
        Array.Clear(clicked);
        pressed.Clear();
        MouseMotion = Vector2.Zero;
        MousePosition = Vector2.Zero;
        scroll = 0;
    }
}

/// <summary>Fingers down, in the order they went down; no allocation per frame.</summary>
public sealed class FingerSet
{
    private readonly List<(int Id, Vector2 Position)> items = new();

    public int Count => items.Count;

    public (int Id, Vector2 Position) this[int index] => items[index];

    public bool ContainsKey(int id) => IndexOf(id) >= 0;

    public bool TryGet(int id, out Vector2 position)
    {
        int i = IndexOf(id);
        position = i >= 0 ? items[i].Position : default;
        return i >= 0;
    }

    public void Set(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i >= 0)
            items[i] = (id, position);
        else
            items.Add((id, position));
    }

    public bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0)
            return false;
        items.RemoveAt(i);
        return true;
    }

    public void Clear() => items.Clear();

    private int IndexOf(int id)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Id == id)
                return i;
        }
        return -1;
    }
}
