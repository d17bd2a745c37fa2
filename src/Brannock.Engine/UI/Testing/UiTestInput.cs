using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Testing;

/// <summary>
/// Presses UI elements by name with real touches through a <see cref="HeadlessHost"/>, so that a test
/// goes through the same hit tests and events as a player's finger.
/// </summary>
public static class UiTestInput
{
    /// <summary>The screen rectangle (pixels, origin bottom-left) of the active UI object with that name.</summary>
    public static Rect ScreenRectOf(string name) => RectOf(name).GetScreenRect();

    /// <summary>The centre of the named element on the screen.</summary>
    public static Vector2 CenterOf(string name) => ScreenRectOf(name).Center;

    /// <summary>A touch down at the element's centre for one frame, then up for one frame: a tap.</summary>
    public static void Press(HeadlessHost host, string name, int finger = 0) => host.Tap(CenterOf(name), finger);

    /// <summary>A touch down at the element's centre that stays down; end it with <see cref="HeadlessHost.TouchUp"/>.</summary>
    public static Vector2 PressAndHold(HeadlessHost host, string name, int finger = 0)
    {
        var p = CenterOf(name);
        host.TouchDown(p, finger);
        host.RunFrame();
        return p;
    }

    /// <summary>Down at one point, moved in even steps (one frame each) to another, then up.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 4, int finger = 0)
    {
        host.TouchDown(from, finger);
        host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            host.TouchMove(Vector2.Lerp(from, to, (float)i / steps), finger);
            host.RunFrame();
        }
        host.TouchUp(finger);
        host.RunFrame();
    }

    /// <summary>The name of the topmost UI object under the element's centre, to check that nothing covers it.</summary>
    public static string? TopmostAt(Vector2 screenPoint) => EventSystem.Raycast(screenPoint)?.SceneObject.Name;

    private static RectTransform RectOf(string name)
    {
        Canvas.RefreshAll();
        var obj = SceneObject.Find(name) ?? throw new InvalidOperationException($"No active UI object named {name}");
        return obj.Transform as RectTransform ?? throw new InvalidOperationException($"{name} is not a UI object (it has no rectangle)");
    }
}
