namespace Brannock.Game;

/// <summary>The platform's on-screen keyboard while it is open.</summary>
public interface IOnScreenKeyboard
{
    /// <summary>The text being typed; the game may replace it (a filter).</summary>
    string Text { get; set; }

    /// <summary>Whether it is on screen; setting false closes it, as a confirmation.</summary>
    bool Active { get; set; }

    /// <summary>The player confirmed, or the keyboard was closed.</summary>
    bool Done { get; }

    /// <summary>The player cancelled.</summary>
    bool WasCanceled { get; }

    /// <summary>Whether this frame's back key went to the keyboard, so the game must not act on it.</summary>
    bool TookBackKey { get; }
}

/// <summary>Opens the platform's on-screen keyboard.</summary>
public interface IOnScreenKeyboardPlatform
{
    IOnScreenKeyboard Open(string text, bool autocorrection, bool inputLineVisible);
}

/// <summary>The keyboard the game uses; the desktop stand-in unless the host supplies another.</summary>
public static class OnScreenKeyboard
{
    public static IOnScreenKeyboardPlatform Platform { get; set; } = DesktopKeyboard.Instance;

    internal static void Reset()
    {
        Platform = DesktopKeyboard.Instance;
        DesktopKeyboard.Instance.CloseCurrent();
    }
}
