using Brannock.Engine;

namespace Brannock.Game;

// The switch the rest of the game reads to know it is played with a keyboard and mouse.
public sealed partial class Menus
{
    /// <summary>The game is driven by an external keyboard and mouse (the desktop controls are on).</summary>
    public static bool WindowsExternalInput;

    private static readonly bool ExternalInputResetRegistered = RegisterExternalInputReset();

    private static bool RegisterExternalInputReset()
    {
        Runtime.RegisterReset(() => WindowsExternalInput = false);
        return true;
    }
}
