using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The gun controller on the "Camera" object: the gun table, the gun the player holds, firing and
/// reloading. Its shared state is process-wide.
/// </summary>
public sealed partial class Guns : Component
{
    public static Guns? This;

    static Guns() => Runtime.RegisterReset(ResetStatics);

    protected override void Awake()
    {
        This = this;
        AllGuns = Weapons;
    }

    private static void ResetStatics()
    {
        This = null;
        ResetTableStatics();
    }
}
