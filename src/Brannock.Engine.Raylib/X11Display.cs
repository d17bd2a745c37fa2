using System.Runtime.InteropServices;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Checks that an X display answers, and that its OpenGL can make the 3.3 core context raylib asks for,
/// before raylib is asked for a window: raylib's window system crashes the process, rather than
/// failing, when it cannot make its context.
/// </summary>
internal static unsafe partial class X11Display
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    // Any X error raised while the probe runs; the default handler would end the process.
    private static int errors;

    /// <summary>Null when the display can be opened and has OpenGL 3.3, else why not.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display is set (DISPLAY is empty)";
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (handle == IntPtr.Zero)
            return $"the display {display} does not answer";
        var previous = XSetErrorHandler(&OnError);
        try
        {
            return GlProblem(handle, display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
        finally
        {
            _ = XSync(handle, 0);
            _ = XSetErrorHandler(previous);
            _ = XCloseDisplay(handle);
        }
    }

    private static string? GlProblem(IntPtr display, string name)
    {
        int major = 0, minor = 0, unused = 0;
        if (glXQueryExtension(display, &unused, &unused) == 0)
            return $"the display {name} has no OpenGL (its GLX extension is missing)";
        if (glXQueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"the display {name} has GLX {major}.{minor}; OpenGL windows need 1.3";
        // What a window of the game asks for: true colour, double-buffered, drawable in a window.
        int* wanted = stackalloc int[]
        {
            0x8011, 0x1, // GLX_RENDER_TYPE: RGBA
            0x8010, 0x1, // GLX_DRAWABLE_TYPE: window
            5, 1, // GLX_DOUBLEBUFFER
            8, 8, 9, 8, 10, 8, // red, green, blue bits
            0,
        };
        int count = 0;
        IntPtr* configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, &count);
        if (configs is null || count == 0)
        {
            if (configs is not null)
                _ = XFree(configs);
            return $"the display {name} offers no OpenGL picture format for a window";
        }
        IntPtr config = configs[0];
        _ = XFree(configs);
        fixed (byte* symbol = "glXCreateContextAttribsARB\0"u8)
        {
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB(symbol);
            if (create is null)
                return $"the display {name} cannot make an OpenGL 3.3 context";
            int* attributes = stackalloc int[]
            {
                0x2091, 3, // GLX_CONTEXT_MAJOR_VERSION_ARB
                0x2092, 3, // GLX_CONTEXT_MINOR_VERSION_ARB
                0x9126, 0x1, // GLX_CONTEXT_PROFILE_MASK_ARB: core
                0,
            };
            errors = 0;
            IntPtr context = create(display, config, IntPtr.Zero, 1, attributes);
            _ = XSync(display, 0);
            if (context != IntPtr.Zero)
                glXDestroyContext(display, context);
            if (context == IntPtr.Zero || errors > 0)
                return $"the display {name} has no OpenGL 3.3 driver";
        }
        return null;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        errors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(IntPtr display, int* errorBase, int* eventBase);

    [LibraryImport(Gl)]
    private static partial int glXQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(Gl)]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
