namespace Brannock.Game;

public sealed partial class Game
{
    /// <summary>Declares the game's tunes with <see cref="Menus.TuneAdd(string, float)"/>; this game has none yet.</summary>
    public static void InitializeTune()
    {
    }
}
