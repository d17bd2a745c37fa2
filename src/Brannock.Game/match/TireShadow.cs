using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The soft shadow of a hanging tire, on the range floor beside it. It turns with the tire and stretches
/// as the tire turns edge-on to the light.
/// </summary>
public sealed class TireShadow : Component
{
    /// <summary>The height of the range floor the shadows lie on.</summary>
    public const float FloorHeight = -5.249949f;

    public static readonly Vector2 LightOffset = new(1.6f, 0.8f);

    private Vector3 rootStart;

    protected override void Start() => rootStart = Transform.Root.Position;

    protected override void LateUpdate()
    {
        Transform.Position = new Vector3(rootStart.X + LightOffset.X, FloorHeight, rootStart.Z + LightOffset.Y);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, Stretch(Transform.EulerAngles.Y), s.Z);
    }

    /// <summary>The local y scale for a heading in degrees: 85 facing the range, 185 edge-on.</summary>
    public static float Stretch(float headingDegrees) => MathF.Abs(MathF.Sin(headingDegrees * (MathF.PI / 180f))) * 100f + 85f;
}
