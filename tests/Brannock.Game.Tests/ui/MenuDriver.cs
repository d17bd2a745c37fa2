using System.Buffers.Binary;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

/// <summary>
/// Presses menu buttons by name with real touches: finds the button's rectangle on the screen, puts a
/// finger down in it for one frame and lifts it the next, so the press goes through the menus' own hit
/// tests in either interface.
/// </summary>
public static class MenuDriver
{
    public static Menus Menu => Menus.Menu ?? throw new InvalidOperationException("No menu controller has started");

    /// <summary>The screen rectangle (pixels, origin bottom-left) of the menu object with that name.</summary>
    public static Rect ScreenRectOf(string name)
    {
        Canvas.RefreshAll();
        SceneObject? obj = Menu.GUI is not null
            ? Menu.GetTransform(name)?.SceneObject
            : Menus.NewUI is { } root ? Menus.FindActiveOrInactive(root, name) : null;
        if (obj is null)
            throw new InvalidOperationException($"No menu object named {name}");
        if (!obj.ActiveInHierarchy)
            throw new InvalidOperationException($"{name} is not on screen");
        return (obj.Transform as RectTransform ?? throw new InvalidOperationException($"{name} has no rectangle")).GetScreenRect();
    }

    public static Vector2 CenterOf(string name) => ScreenRectOf(name).Center;

    /// <summary>Down on the button for one frame, up the next.</summary>
    public static void Press(HeadlessHost host, string name, int finger = 0) => host.Tap(CenterOf(name), finger);

    /// <summary>Down on the button; the finger stays until <see cref="HeadlessHost.TouchUp"/>.</summary>
    public static Vector2 Hold(HeadlessHost host, string name, int finger = 0)
    {
        var p = CenterOf(name);
        host.TouchDown(p, finger);
        host.RunFrame();
        return p;
    }

    /// <summary>A resources folder with placeholder pictures (only their size is read headless) and a small English table.</summary>
    public static string MakeResources(string dir, IEnumerable<string> pictures, IDictionary<string, string>? table = null)
    {
        Directory.CreateDirectory(dir);
        foreach (var name in pictures)
        {
            string file = Path.Combine(dir, name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PngHeader(64, 64));
        }
        if (table is not null)
        {
            string loc = Path.Combine(dir, "Localization", "English");
            Directory.CreateDirectory(loc);
            File.WriteAllLines(Path.Combine(loc, "English.txt"), table.Select(kv => $"\"{kv.Key}\" = \"{kv.Value}\";"));
        }
        return dir;
    }

    private static byte[] PngHeader(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }
}

/// <summary>Records the menu controller's announcements on its object.</summary>
public sealed class MenuMessages : Component
{
    public List<string> Pressed { get; } = new();

    public List<string> Touched { get; } = new();

    public List<string> Untouched { get; } = new();

    public List<string> Other { get; } = new();

    /// <summary>The value of <see cref="Menus.SelectedButton"/> seen by each press, as a game handler would.</summary>
    public List<string> SelectedAtPress { get; } = new();

    public void ButtonWasPressed(string name)
    {
        Pressed.Add(name);
        SelectedAtPress.Add(Menus.SelectedButton);
    }

    public void ButtonWasTouched(string name) => Touched.Add(name);

    public void ButtonWasUntouched(string name) => Untouched.Add(name);

    public void InputFieldChanged(string name) => Other.Add("InputFieldChanged " + name);

    public void SliderChanged(string name) => Other.Add("SliderChanged " + name + " " + Num.Format(Menus.SliderChangedValue));

    public void PublishingBackButton() => Other.Add("PublishingBackButton");
}
