using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Reflex mode: two lights that always show the same state, because they share their materials. Green
// hits gain, red hits lose, grey hits do nothing; the changes come faster as the round goes on and
// follow the round's seed, so both players see the same lights.
public sealed partial class Game
{
    public const int ReflexGrey = 0;
    public const int ReflexGreen = 1;
    public const int ReflexRed = 2;

    /// <summary>The bull's radius squared.</summary>
    public const float ReflexBullRadiusSquared = 0.025f;

    public static readonly Vector3 RightReflexPosition = new(4f, 0.45f, 9f);
    public static readonly Vector3 LeftReflexPosition = new(-4f, 0.45f, 9f);

    public static readonly Color ReflexGreyColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color ReflexGreenColor = new(0f, 0.95f, 0f);
    public static readonly Color ReflexRedColor = new(0.95f, 0f, 0f);
    public static readonly Color ReflexFirstRedColor = new(1f, 0f, 0f);
    public static readonly Color ReflexRimColor = new(0.6f, 0.6f, 0.6f);
    public static readonly Color ReflexRimGreyColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>The reflex light template, from the scene.</summary>
    public SceneObject? ReflexTarget;

    /// <summary>0 grey, 1 green, 2 red.</summary>
    public int ReflexTargetState;

    /// <summary>The lens and rim materials that both lights draw with.</summary>
    public Material? ReflexMaterial;
    public Material? ReflexRimMaterial;

    // Grey between rounds: the shared materials keep whatever the last round left otherwise.
    private void ResetReflex() => SetReflex(ReflexGrey, ReflexGreyColor, ReflexRimGreyColor);

    private void SetupReflex()
    {
        if (ReflexTarget is null)
        {
            Log.Error("The reflex template is missing");
        }
        else
        {
            InstantiatedTargets[0] = SceneObject.Instantiate(ReflexTarget, RightReflexPosition, Quaternion.Identity);
            InstantiatedTargets[1] = SceneObject.Instantiate(ReflexTarget, LeftReflexPosition, Quaternion.Identity);
        }
        StartTask(nameof(ShowRules), "RulesReflex");
    }

    private void SetReflex(int state, Color light, Color rim)
    {
        ReflexTargetState = state;
        if (ReflexMaterial is not null)
            ReflexMaterial.Color = light;
        if (ReflexRimMaterial is not null)
            ReflexRimMaterial.Color = rim;
    }

    /// <summary>
    /// The k-th wait between light changes: 2.3 seconds less a second for every ten changes so far and
    /// less up to one more by the seed, never under 0.4.
    /// </summary>
    public static float ReflexWait(int k, int seedMagnitude) =>
        (float)Math.Clamp(2.3 - k / 10 - (Math.Cos(k + seedMagnitude) + 1.0) / 2.0, 0.4, 10.0);

    /// <summary>The state the lights change to at step <paramref name="k"/>.</summary>
    public static int ReflexStateAt(int k, int seedMagnitude)
    {
        double a = Math.Sin(k + seedMagnitude);
        return a < -0.1 ? ReflexGreen : a < 0.8 ? ReflexRed : ReflexGrey;
    }

    /// <summary>Runs the lights from the start of the round until it ends, then leaves them grey.</summary>
    public IEnumerator MoveReflexTarget()
    {
        int seed = SeedMagnitude;
        if (Math.Sin(seed) < 0)
            SetReflex(ReflexGreen, ReflexGreenColor, ReflexRimColor);
        else
            SetReflex(ReflexRed, ReflexFirstRedColor, ReflexRimColor);

        for (int k = 1; ; k++)
        {
            if (Menus.GameEnded)
                break;
            // The lights go grey the moment the round ends, not at the end of the current wait.
            float wait = ReflexWait(k, seed);
            for (float waited = 0f; waited < wait && !Menus.GameEnded; waited += Time.DeltaTime)
                yield return null;
            if (Menus.GameEnded)
                break;
            switch (ReflexStateAt(k, seed))
            {
                case ReflexGreen:
                    SetReflex(ReflexGreen, ReflexGreenColor, ReflexRimColor);
                    break;
                case ReflexRed:
                    SetReflex(ReflexRed, ReflexRedColor, ReflexRimColor);
                    break;
                default:
                    SetReflex(ReflexGrey, ReflexGreyColor, ReflexRimGreyColor);
                    break;
            }
        }
        SetReflex(ReflexGrey, ReflexGreyColor, ReflexRimGreyColor);
    }

    /// <summary>Points of a hit at offset <paramref name="r"/> from a light's centre in a state: ±2 in the bull, ±1 elsewhere, 0 while grey.</summary>
    public static int ReflexPoints(int state, Vector2 r)
    {
        bool bull = r.X * r.X + r.Y * r.Y < ReflexBullRadiusSquared;
        return state switch
        {
            ReflexGreen => bull ? 2 : 1,
            ReflexRed => bull ? -2 : -1,
            _ => 0,
        };
    }

    private void HitReflex(BulletInfo bullet, SceneObject target)
    {
        var r = bullet.RayHit.Point - target.Transform.Position;
        int points = ReflexPoints(ReflexTargetState, new Vector2(r.X, r.Y));
        if (points != 0)
            Score(bullet.WasYou, points);
    }
}
