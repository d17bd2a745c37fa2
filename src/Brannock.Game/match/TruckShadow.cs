using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The soft shadow of a truck, on the range floor beside it, following the truck while it exists.</summary>
public sealed class TruckShadow : Component
{
    private Transform? truck;

    protected override void Start() => truck = Transform.Root.Find("Truck");

    protected override void LateUpdate()
    {
        if (truck is null || truck.IsDestroyed)
            return;
        var p = truck.Position;
        Transform.Position = new Vector3(p.X + TireShadow.LightOffset.X, TireShadow.FloorHeight, p.Z + TireShadow.LightOffset.Y);
    }
}
