using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Bullseye mode: one ringed face slides across both lanes, turning at the walls and at times drawn from
// the round's seed, so both players see the same path.
public sealed partial class Game
{
    public const float BullseyeSpeed = 5f;

    /// <summary>The face turns back before it passes this far from the middle of the range.</summary>
    public const float BullseyeTurnX = 6f;

    /// <summary>Ring i (0 the bull) reaches out to this times i + 1.</summary>
    public const float BullseyeRingWidth = 0.14f;

    public static readonly Vector3 BullseyePosition = new(0f, 0.62f, 14f);

    /// <summary>Points of rings 0 (the bull) to 5.</summary>
    private static readonly int[] BullseyeRingPoints = { 5, 1, 3, 1, 2, 1 };

    /// <summary>The bullseye template, from the scene.</summary>
    public SceneObject? LateralTarget;

    public SceneObject? LateralTarget1;

    /// <summary>−1 or 1: which way the bullseye travels along x.</summary>
    public int LateralTargetDirection = 1;

    private void ResetBullseye()
    {
        LateralTarget1 = null;
        LateralTargetDirection = 1;
    }

    private void SetupBullseye()
    {
        if (LateralTarget is null)
        {
            Log.Error("The bullseye template is missing");
        }
        else
        {
            LateralTarget1 = SceneObject.Instantiate(LateralTarget, BullseyePosition, Quaternion.Identity);
            InstantiatedTargets[0] = LateralTarget1;
        }
        StartTask(nameof(ShowRules), "RulesLateral");
    }

    private static int SeedMagnitude => Math.Abs(Menus.RandomSeed);

    /// <summary>Slides the bullseye along x, turning it at ±6.</summary>
    public IEnumerator MoveLateralTarget()
    {
        LateralTargetDirection = Math.Sin(SeedMagnitude) < 0 ? -1 : 1;
        while (true)
        {
            if (LateralTarget1 is { IsDestroyed: false } target)
            {
                var p = target.Transform.Position;
                if (p.X < -BullseyeTurnX)
                    LateralTargetDirection = 1;
                else if (p.X > BullseyeTurnX)
                    LateralTargetDirection = -1;
                p.X += LateralTargetDirection * BullseyeSpeed * Time.DeltaTime;
                target.Transform.Position = p;
            }
            yield return null;
        }
    }

    /// <summary>Reverses the bullseye after waits drawn from the seed: the k-th lasts |sin(k + |seed|)| × 2 seconds.</summary>
    public IEnumerator ChangeLateralTargetDirection()
    {
        for (int k = 1; ; k++)
        {
            yield return new WaitSeconds(BullseyeTurnWait(k, SeedMagnitude));
            LateralTargetDirection = -LateralTargetDirection;
        }
    }

    public static float BullseyeTurnWait(int k, int seedMagnitude) => (float)(Math.Abs(Math.Sin(k + seedMagnitude)) * 2.0);

    /// <summary>Points of a hit at offset <paramref name="r"/> from the face's centre: 5, 1, 3, 1, 2, 1 for rings 0 to 5, 0 outside.</summary>
    public static int BullseyePoints(Vector2 r)
    {
        float d2 = r.X * r.X + r.Y * r.Y;
        for (int i = 0; i < BullseyeRingPoints.Length; i++)
        {
            float radius = BullseyeRingWidth * (i + 1);
            if (d2 < radius * radius)
                return BullseyeRingPoints[i];
        }
        return 0;
    }

    private void HitBullseye(BulletInfo bullet, SceneObject target)
    {
        var r = bullet.RayHit.Point - target.Transform.Position;
        int points = BullseyePoints(new Vector2(r.X, r.Y));
        if (points > 0)
            Score(bullet.WasYou, points);
    }
}
