using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Tire mode: a tire hangs in each lane; a hit on the shooter's own tire books the part's value and sets
// the tire spinning on its rope, harder the farther from the centre it was hit.
public sealed partial class Game
{
    /// <summary>Degrees per second of spin added per unit of the hit's distance from the tire's centre line.</summary>
    public const float TireSpinPerUnit = 150f;

    /// <summary>How fast a spin dies away, per second.</summary>
    public const float TireSpinDecay = 0.8f;

    public static readonly Vector3 LeftTirePosition = new(-4f, -1.2f, 9.3f);
    public static readonly Vector3 RightTirePosition = new(4f, -1.2f, 9.3f);

    /// <summary>The tire template, from the scene.</summary>
    public SceneObject? TireTarget;

    public SceneObject? TireTarget1;
    public SceneObject? TireTarget2;

    /// <summary>Spin of the left and the right tire, degrees per second.</summary>
    public float Tire1Rotation;
    public float Tire2Rotation;

    private void SetupTires()
    {
        if (TireTarget is null)
        {
            Log.Error("The tire template is missing");
        }
        else
        {
            TireTarget1 = SceneObject.Instantiate(TireTarget, LeftTirePosition, Quaternion.Identity);
            TireTarget2 = SceneObject.Instantiate(TireTarget, RightTirePosition, Quaternion.Identity);
            MatchTargetLightmap(TireTarget1, TireTarget);
            MatchTargetLightmap(TireTarget2, TireTarget);
            InstantiatedTargets[0] = TireTarget1;
            InstantiatedTargets[1] = TireTarget2;
        }
        StartTask("ShowRules", "RulesTire");
    }

    /// <summary>Spins the left tire by a hit at <paramref name="Point"/>, then lets it run down.</summary>
    public IEnumerator RotateTireLeft(Vector3 Point) => SpinTire(true, Point);

    /// <summary>Spins the right tire by a hit at <paramref name="Point"/>, then lets it run down.</summary>
    public IEnumerator RotateTireRight(Vector3 Point) => SpinTire(false, Point);

    /// <summary>The spin a hit at world x adds to a tire whose centre line is at <paramref name="centre"/>.</summary>
    public static float TireSpinFor(float hitX, float centre)
    {
        float d = hitX - centre;
        return -TireSpinPerUnit * (d + (hitX < centre ? -1f : 1f));
    }

    private IEnumerator SpinTire(bool left, Vector3 point)
    {
        float centre = left ? LeftTirePosition.X : RightTirePosition.X;
        float added = TireSpinFor(point.X, centre);
        if (left)
            Tire1Rotation += added;
        else
            Tire2Rotation += added;

        while ((left ? Tire1Rotation : Tire2Rotation) != 0f)
        {
            float dt = Time.DeltaTime;
            float spin = left ? Tire1Rotation : Tire2Rotation;
            spin += (0f - spin) * Math.Clamp(TireSpinDecay * dt, 0f, 1f);
            if (left)
                Tire1Rotation = spin;
            else
                Tire2Rotation = spin;
            var tire = left ? TireTarget1 : TireTarget2;
            if (tire is not null && !tire.IsDestroyed)
                tire.Transform.Rotate(Vector3.UnitY, spin * dt);
            yield return null;
        }
    }

    private void HitTire(BulletInfo bullet, SceneObject part)
    {
        float x = part.Transform.Root.Position.X;
        if (!IsOwnTarget(bullet.WasYou, x))
            return;
        RestartLaneTask(x < 0f ? "RotateTireLeft" : "RotateTireRight", bullet.RayHit.Point);
        int points = ScoringPartValue(part);
        if (points != 0)
            Score(bullet.WasYou, points);
    }
}
