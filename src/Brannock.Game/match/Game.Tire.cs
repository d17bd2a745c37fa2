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
        StartTask(nameof(ShowRules), "RulesTire");
    }

    // A hit on a tire restarts its spin: a routine run again, not a new iterator.
    private readonly RoutinePool<TireSpin> tireSpins = new();

    /// <summary>Spins the left tire by a hit at <paramref name="Point"/>, then lets it run down.</summary>
    public IEnumerator RotateTireLeft(Vector3 Point) => tireSpins.Take().Begin(this, true, Point);

    /// <summary>Spins the right tire by a hit at <paramref name="Point"/>, then lets it run down.</summary>
    public IEnumerator RotateTireRight(Vector3 Point) => tireSpins.Take().Begin(this, false, Point);

    /// <summary>The spin a hit at world x adds to a tire whose centre line is at <paramref name="centre"/>.</summary>
    public static float TireSpinFor(float hitX, float centre)
    {
        float d = hitX - centre;
        return -TireSpinPerUnit * (d + (hitX < centre ? -1f : 1f));
    }

    // The hit adds its spin at once; the spin then decays every frame until it is exactly 0.
    private sealed class TireSpin : Routine
    {
        private Game game = null!;
        private bool left;
        private Vector3 point;
        private bool begun;

        public TireSpin Begin(Game owner, bool leftTire, Vector3 hitPoint)
        {
            game = owner;
            left = leftTire;
            point = hitPoint;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            var g = game;
            if (!begun)
            {
                begun = true;
                float centre = left ? LeftTirePosition.X : RightTirePosition.X;
                float added = TireSpinFor(point.X, centre);
                if (left)
                    g.Tire1Rotation += added;
                else
                    g.Tire2Rotation += added;
            }
            if ((left ? g.Tire1Rotation : g.Tire2Rotation) == 0f)
                return false;
            float dt = Time.DeltaTime;
            float spin = left ? g.Tire1Rotation : g.Tire2Rotation;
            spin += (0f - spin) * Math.Clamp(TireSpinDecay * dt, 0f, 1f);
            if (left)
                g.Tire1Rotation = spin;
            else
                g.Tire2Rotation = spin;
            var tire = left ? g.TireTarget1 : g.TireTarget2;
            if (tire is not null && !tire.IsDestroyed)
                tire.Transform.Rotate(Vector3.UnitY, spin * dt);
            return true;
        }
    }

    private void HitTire(BulletInfo bullet, SceneObject part)
    {
        float x = part.Transform.Root.Position.X;
        if (!IsOwnTarget(bullet.WasYou, x))
            return;
        RestartTask(x < 0f ? nameof(RotateTireLeft) : nameof(RotateTireRight), bullet.RayHit.Point);
        int points = ScoringPartValue(part);
        if (points != 0)
            Score(bullet.WasYou, points);
    }
}
