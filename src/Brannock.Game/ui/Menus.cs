using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The menu controller of the game scene and the holder of most shared state.</summary>
public sealed partial class Menus : Component
{
}
