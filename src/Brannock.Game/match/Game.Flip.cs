using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Flip mode: hanging and standing flip targets, each worth the value its name carries, double in the
// bull. A hit knocks the target down; ten seconds later it rises and can be hit again.
public sealed partial class Game
{
    /// <summary>How far a flip target's bull is from its hinge: below it when it hangs, above when it stands.</summary>
    public const float FlipBullOffset = 1.3f;

    /// <summary>The bull's radius squared.</summary>
    public const float FlipBullRadiusSquared = 0.1f;

    public const float FlipDownSeconds = 10f;

    /// <summary>The flip set template, from the scene.</summary>
    public SceneObject? FlipSet;

    private static readonly WaitSeconds FlipDown = new(FlipDownSeconds);

    private void SetupFlips()
    {
        if (FlipSet is null)
            Log.Error("The flip set template is missing");
        else
            InstantiatedTargets[0] = SceneObject.Instantiate(FlipSet, Vector3.Zero, Quaternion.Identity);
        StartTask(nameof(ShowRules), "RulesFlip");
    }

    /// <summary>
    /// The points of a hit at offset (<paramref name="rx"/>, <paramref name="ry"/>) from a flip target's
    /// hinge: twice its value in the bull, its value elsewhere. A hinge above 0 hangs its plate below it.
    /// </summary>
    public static int FlipPoints(float hingeY, float rx, float ry, int value)
    {
        float o = hingeY > 0f ? FlipBullOffset : -FlipBullOffset;
        float dy = ry + o;
        return (rx * rx + dy * dy < FlipBullRadiusSquared ? 2 : 1) * value;
    }

    private void HitFlip(BulletInfo bullet, SceneObject target)
    {
        var r = bullet.RayHit.Point - target.Transform.Position;
        Score(bullet.WasYou, FlipPoints(target.Transform.Position.Y, r.X, r.Y, ScoringPartValue(target)));
        if (Menus.GameMode != 0)
        {
            RunTask(nameof(FlipTarget), target);
        }
        else if (target.GetComponent<Collider>() is { } collider)
        {
            // The range menu's flip target does not fall, so nothing would make it hittable again.
            collider.Enabled = true;
        }
    }

    // Every knock starts a fall and a rise: a routine run again, not a new iterator.
    private readonly RoutinePool<FlipSteps> flips = new();

    /// <summary>Knocks a flip target down toward 270 degrees, keeps it down ten seconds, raises it and makes it hittable again.</summary>
    public IEnumerator FlipTarget(SceneObject Target) => flips.Take().Begin(Target);

    private sealed class FlipSteps : Routine
    {
        private SceneObject? target;
        private Vector3 start;
        private float c;
        private int phase;

        public FlipSteps Begin(SceneObject flipped)
        {
            target = flipped;
            phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (target is null)
                return false;
            var t = target.Transform;
            if (phase == 0)
            {
                start = t.EulerAngles;
                c = start.X;
                phase = 1;
            }
            if (phase == 1)
            {
                if (c > 271f)
                {
                    c += (270f - c) * Math.Clamp(15f * Time.DeltaTime, 0f, 1f);
                    return Turn(t);
                }
                phase = 2;
                Current = FlipDown;
                return true;
            }
            Current = null;
            if (c <= 359f)
            {
                c += (400f - c) * Math.Clamp(7f * Time.DeltaTime, 0f, 1f);
                c = Math.Clamp(c, 270f, 359.9f);
                return Turn(t);
            }
            if (!target.IsDestroyed && target.GetComponent<Collider>() is { } collider)
                collider.Enabled = true;
            return Over();
        }

        // One frame of the turn; a target destroyed meanwhile ends it.
        private bool Turn(Transform t)
        {
            if (target!.IsDestroyed)
                return Over();
            t.EulerAngles = new Vector3(c + start.X, start.Y, start.Z);
            Current = null;
            return true;
        }

        private bool Over()
        {
            target = null;
            Current = null;
            return false;
        }
    }
}
