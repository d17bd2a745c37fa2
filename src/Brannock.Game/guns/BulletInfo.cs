using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The impact of one arrived bullet: whose shot it was and what its ray hit. A value, so that a
/// hit at every shot costs nothing.</summary>
public readonly struct BulletInfo
{
    public BulletInfo(bool wasYou, RaycastHit rayHit)
    {
        WasYou = wasYou;
        RayHit = rayHit;
    }

    /// <summary>The player's own shot; false for an opponent's.</summary>
    public readonly bool WasYou;

    /// <summary>The shot's ray cast; its collider is null when the ray hit nothing.</summary>
    public readonly RaycastHit RayHit;
}
