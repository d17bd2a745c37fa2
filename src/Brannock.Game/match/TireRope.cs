using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The rope a tire hangs from: it keeps hanging straight up while the tire below it spins.</summary>
public sealed class TireRope : Component
{
    public static readonly Vector3 HangingAngles = new(0f, 180f, 180f);

    private static readonly Quaternion Hanging = Euler.ToQuaternion(HangingAngles);

    protected override void LateUpdate() => Transform.Rotation = Hanging;
}
