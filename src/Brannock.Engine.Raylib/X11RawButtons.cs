using System.Runtime.InteropServices;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Counts the mouse button presses of the X server's pointer since the last look. raylib keeps only each
/// button's state at the end of a frame, so a click whose press and release arrive between two frames
/// would be lost; the input extension's raw events see every press. Off when the display or the
/// extension is missing, and then only raylib's state counts.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly int[] presses = new int[3];
    private IntPtr display;
    private int opcode;

    private X11RawButtons()
    {
    }

    /// <summary>Null when raw events cannot be had here.</summary>
    public static X11RawButtons? TryOpen()
    {
        var raw = new X11RawButtons();
        try
        {
            if (raw.Open())
                return raw;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        raw.Dispose();
        return null;
    }

    /// <summary>Presses per raylib button (0 left, 1 right, 2 middle) since the last call; the counts start again at 0.</summary>
    public void TakePresses(Span<int> into)
    {
        Drain();
        for (int b = 0; b < presses.Length && b < into.Length; b++)
        {
            into[b] = presses[b];
            presses[b] = 0;
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    private bool Open()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return false;
        int firstEvent, firstError;
        if (XQueryExtension(display, "XInputExtension", out opcode, out firstEvent, out firstError) == 0)
            return false;
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            return false;
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            return false;
        _ = XSync(display, 0);
        return true;
    }

    private void Drain()
    {
        if (display == IntPtr.Zero)
            return;
        // XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || XGetEventData(display, ev) == 0)
                continue;
            if (*(int*)(ev + CookieEvType) == XIRawButtonPress)
            {
                byte* data = *(byte**)(ev + CookieData);
                int button = ButtonOf(*(int*)(data + RawDetail));
                if (button >= 0)
                    presses[button]++;
            }
            XFreeEventData(display, ev);
        }
    }

    // X numbers the buttons left 1, middle 2, right 3; raylib left 0, right 1, middle 2. Wheel steps are 4 to 7.
    private static int ButtonOf(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        _ => -1,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
