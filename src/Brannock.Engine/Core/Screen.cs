namespace Brannock.Engine;

/// <summary>The game's screen: pixels, origin at the bottom-left corner, y up.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public static float Dpi { get; private set; } = 96f;

    public static bool FullScreen { get; set; }

    /// <summary>The pointer is hidden and held by the window, so that only its movement counts (mouse look).</summary>
    public static bool CursorLocked { get; set; }

    public static void Set(int width, int height, float dpi)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
    }

    internal static void Reset()
    {
        Set(1280, 720, 96f);
        FullScreen = false;
        CursorLocked = false;
    }
}
