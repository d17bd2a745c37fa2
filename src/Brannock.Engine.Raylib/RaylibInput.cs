using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Feeds the engine's raw input from raylib: the mouse (in the game's screen pixels, origin bottom-left;
/// its left button is finger 0), keys and typed text. Only changes are written, so a script driving the
/// same raw input is not overwritten by an idle mouse.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);
    private readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();
    private readonly int[] presses = new int[3];
    private bool cursorLocked;
    private bool resync = true;
    private Vector2 lastMouse = new(float.NaN);

    /// <summary>The pointer's next change of place is a jump, not a motion: the window or the cursor's hold changed.</summary>
    public void Resync() => resync = true;

    public void Poll(Letterbox view)
    {
        var raw = Input.Raw;
        // A held cursor is hidden and keeps moving past the window's edges (mouse look).
        if (Screen.CursorLocked != cursorLocked)
        {
            cursorLocked = Screen.CursorLocked;
            if (cursorLocked)
                Rl.DisableCursor();
            else
                Rl.EnableCursor();
            // Both re-centre the pointer now, and a held cursor's first report lands somewhere else again.
            lastMouse = Rl.GetMousePosition();
            raw.MouseWarp(view.ToGame(lastMouse));
            resync = true;
        }
        Vector2 window = Rl.GetMousePosition();
        if (window != lastMouse)
        {
            if (resync)
                raw.MouseWarp(view.ToGame(window));
            else
                raw.MouseMove(view.ToGame(window));
            resync = false;
        }
        lastMouse = window;

        rawButtons?.TakePresses(presses);
        bool inWindow = cursorLocked || Rl.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Rl.IsMouseButtonPressed(button))
                raw.MouseDown(b);
            else if (Rl.IsMouseButtonReleased(button))
                raw.MouseUp(b);
            else if (presses[b] > 0 && inWindow && !Rl.IsMouseButtonDown(button))
                raw.MouseClick(b);
        }
        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0f)
            raw.Scroll(wheel);

        // The press queue also holds keys pressed and released within one frame, which the key state misses.
        int backspaces = 0;
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
        {
            if (k == KeyboardKey.Backspace)
                backspaces++;
            if (!ByRaylib.TryGetValue(k, out var key))
                continue;
            if (Rl.IsKeyDown(k))
                raw.KeyDown(key);
            else
                raw.KeyTap(key);
        }
        foreach (var (key, rk) in Keys)
        {
            if (Rl.IsKeyReleased(rk))
                raw.KeyUp(key);
        }
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c >= 32 && c != 127 && System.Text.Rune.IsValid(c))
                raw.Type(char.ConvertFromUtf32(c));
        }
        // Every press counts, and a held key's repeat too.
        if (Rl.IsKeyPressedRepeat(KeyboardKey.Backspace))
            backspaces++;
        for (int i = 0; i < backspaces; i++)
            raw.Type("\b");
    }

    public void Dispose() => rawButtons?.Dispose();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}

/// <summary>Where the game's fixed-size picture sits in the window: scaled to fit, centred, bars around it.</summary>
internal readonly record struct Letterbox(int GameWidth, int GameHeight, int WindowWidth, int WindowHeight)
{
    public float Scale => MathF.Min(WindowWidth / (float)GameWidth, WindowHeight / (float)GameHeight);

    public float OffsetX => (WindowWidth - GameWidth * Scale) * 0.5f;

    public float OffsetY => (WindowHeight - GameHeight * Scale) * 0.5f;

    public bool IsIdentity => GameWidth == WindowWidth && GameHeight == WindowHeight;

    /// <summary>A window point (raylib's, top-left origin) in the game's screen pixels (bottom-left origin).</summary>
    public Vector2 ToGame(Vector2 window)
    {
        float x = (window.X - OffsetX) / Scale;
        float y = (window.Y - OffsetY) / Scale;
        return new Vector2(x, GameHeight - y);
    }
}
