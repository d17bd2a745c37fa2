using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Truck mode: each shooter pushes the truck in their own lane down the range, two units a hit. The score
// follows the truck, and a truck that passes the end of its track falls off and ends the round.
public sealed partial class Game
{
    /// <summary>How far one push moves a truck's goal.</summary>
    public const float TruckPush = 2f;

    /// <summary>The depth a truck stands at before any push; its goal is the push distance plus this.</summary>
    public const float TruckStartDepth = 9f;

    /// <summary>Past this depth the track has ended: the truck falls and the round ends.</summary>
    public const float TruckFallDepth = 58f;

    /// <summary>An opponent whose truck score reaches this has won the round outright.</summary>
    public const int TruckWinningScore = 100;

    public static readonly Vector3 LeftTruckPosition = new(-4f, -1.2f, 9f);
    public static readonly Vector3 RightTruckPosition = new(4f, -1.2f, 9f);

    /// <summary>The truck template, from the scene: a track, the child "Truck" with its body, and the shadow.</summary>
    public SceneObject? TruckTarget;

    /// <summary>The left and the right truck: the child "Truck" of each created template.</summary>
    public SceneObject? TruckTarget1;
    public SceneObject? TruckTarget2;

    /// <summary>How far each truck has been pushed; its goal depth is this plus <see cref="TruckStartDepth"/>.</summary>
    public float Truck1TargetPosition;
    public float Truck2TargetPosition;

    private void SetupTrucks()
    {
        if (TruckTarget is null)
        {
            Log.Error("The truck template is missing");
        }
        else
        {
            var left = SceneObject.Instantiate(TruckTarget, LeftTruckPosition, Quaternion.Identity);
            var right = SceneObject.Instantiate(TruckTarget, RightTruckPosition, Quaternion.Identity);
            InstantiatedTargets[0] = left;
            InstantiatedTargets[1] = right;
            TruckTarget1 = left.Transform.Find("Truck")?.SceneObject;
            TruckTarget2 = right.Transform.Find("Truck")?.SceneObject;
            if (TruckTarget1 is null || TruckTarget2 is null)
                Log.Error("The truck template has no child \"Truck\"");
        }
        StartTask(nameof(ShowRules), "RulesTruck");
    }

    public IEnumerator MoveTruckLeft() => PushTruck(true);

    public IEnumerator MoveTruckRight() => PushTruck(false);

    private IEnumerator PushTruck(bool left)
    {
        if (left)
            Truck1TargetPosition += TruckPush;
        else
            Truck2TargetPosition += TruckPush;

        while (true)
        {
            var truck = left ? TruckTarget1 : TruckTarget2;
            if (truck is null || truck.IsDestroyed)
                yield break;
            // Once it has fallen, the body is the physics' to move.
            var body = truck.GetComponent<RigidBody>();
            if (body is { IsKinematic: false })
                yield break;
            float goal = (left ? Truck1TargetPosition : Truck2TargetPosition) + TruckStartDepth;
            var p = truck.Transform.Position;
            if (!(goal - p.Z > 0.02f))
                yield break;
            float step = (goal - p.Z) * Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
            p.Z += step;
            truck.Transform.Position = p;
            if (p.Z > TruckFallDepth)
            {
                DropTruck(body, step);
                StopClockAndGameOver();
                yield break;
            }
            yield return null;
        }
    }

    // Off the end of the track: gravity and contacts take over, carrying on at the speed it was rolling.
    private static void DropTruck(RigidBody? body, float lastStep)
    {
        if (body is null)
            return;
        body.UseGravity = true;
        body.IsKinematic = false;
        body.UseContacts = true;
        float dt = Time.DeltaTime;
        body.Velocity = new Vector3(0f, 0f, dt > 0f ? lastStep / dt : 0f);
    }

    /// <summary>Makes the player's score follow the player's truck.</summary>
    public IEnumerator RampYourScore() => RampTruckScore(true);

    /// <summary>Makes the opponent's score follow the opponent's truck; at 100 the opponent has won.</summary>
    public IEnumerator RampOppScore() => RampTruckScore(false);

    // The shown value creeps up to the push distance from below, so it settles one point short of it.
    private IEnumerator RampTruckScore(bool you)
    {
        yield return null;
        bool leftTruck = you == (Menus.RandomSeed < 1);
        float v = you ? ScoreYou : ScoreOpp;
        while (true)
        {
            float goal = leftTruck ? Truck1TargetPosition : Truck2TargetPosition;
            if (!(v < goal))
                yield break;
            v += (goal - v) * Math.Clamp(5f * Time.DeltaTime, 0f, 1f);
            int score = (int)(v - 0.01f);
            if (you)
            {
                ScoreYou = score;
                SetText(ScoreFontYou, NumberTexts.Of(score));
            }
            else
            {
                ScoreOpp = score;
                SetText(ScoreFontOpp, NumberTexts.Of(score));
                if (score >= TruckWinningScore)
                {
                    StopClockAndGameOver();
                    yield break;
                }
            }
            yield return null;
        }
    }

    private void HitTruck(BulletInfo bullet, SceneObject truck)
    {
        float x = truck.Transform.Position.X;
        if (!IsOwnTarget(bullet.WasYou, x))
            return;
        // A live peer books its own hits; only a replayed opponent's count here.
        if (!bullet.WasYou && !(Menus.GameMode < 0 || Menus.IsSim))
            return;
        // The opponent's booking pushes its truck itself; a push here too would move it twice.
        if (bullet.WasYou)
            RestartTask(x < 0f ? nameof(MoveTruckLeft) : nameof(MoveTruckRight));
        Score(bullet.WasYou, 2);
    }

    // Booking truck points moves the score toward the truck instead of adding to it; the opponent's
    // booking also pushes the opponent's truck.
    private void BookTruckPoints(bool WasYou)
    {
        if (WasYou)
            RestartTask(nameof(RampYourScore));
        else
            PushOpponentTruck();
    }

    /// <summary>The opponent's truck moves on one push and the opponent's score follows it.</summary>
    private void PushOpponentTruck()
    {
        RestartTask(Menus.RandomSeed < 1 ? nameof(MoveTruckRight) : nameof(MoveTruckLeft));
        RestartTask(nameof(RampOppScore));
    }

    /// <summary>Stops the clock and ends the round, unless it has already ended.</summary>
    private void StopClockAndGameOver()
    {
        if (Menus.GameEnded)
            return;
        StopTask(nameof(RunGame));
        GameOver();
    }
}
