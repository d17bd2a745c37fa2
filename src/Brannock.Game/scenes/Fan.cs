using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The ceiling fan: turns its object about its own z axis, 150 degrees a second.</summary>
public sealed class Fan : Component
{
    public const float DegreesPerSecond = 150f;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
}
