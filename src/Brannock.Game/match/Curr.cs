namespace Brannock.Game;

/// <summary>The currencies of the game; coin operations take one and there is only one.</summary>
public enum Curr
{
    Coins,
}
