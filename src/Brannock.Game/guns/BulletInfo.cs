using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The impact of one arrived bullet: whose shot it was and what its ray hit.</summary>
public sealed class BulletInfo
{
    public BulletInfo(bool wasYou, RaycastHit rayHit)
    {
        WasYou = wasYou;
        RayHit = rayHit;
    }

    /// <summary>The player's own shot; false for an opponent's.</summary>
    public bool WasYou;

    /// <summary>The shot's ray cast; its collider is null when the ray hit nothing.</summary>
    public RaycastHit RayHit;
}
