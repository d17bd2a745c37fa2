using System.Runtime.InteropServices;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Checks that an X display answers before raylib is asked for a window: raylib crashes the process,
/// rather than failing, when its window system cannot start.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when the display can be opened, else why not.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display is set (DISPLAY is empty)";
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
                return $"the display {display} does not answer";
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
