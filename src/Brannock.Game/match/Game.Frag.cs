using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Frag mode: three racks of standing pieces, 51 in all, shared by both shooters. A hit knocks a piece
// off down the range; it books its value the first time only, and the round ends when none stands.
public sealed partial class Game
{
    public const int FragPieceCount = 51;

    /// <summary>A piece that has moved this far off its rack has been knocked before.</summary>
    public const float FragStandingTolerance = 0.01f;

    /// <summary>Where the three racks stand, in slot order.</summary>
    public static readonly Vector3[] FragPositions =
    {
        new(4f, 0.38f, 9.3f),
        new(0f, 0.38f, 13.3f),
        new(-4f, 0.38f, 9.3f),
    };

    /// <summary>Each rack is turned so that its pieces stand up from its local z = 0 plane.</summary>
    public static readonly Vector3 FragEulerAngles = new(90f, 180f, 0f);

    /// <summary>The rack template, from the scene.</summary>
    public SceneObject? FragTarget;

    /// <summary>Pieces not yet knocked; 51 at set-up.</summary>
    public int FragObjectsLeft = FragPieceCount;

    private void SetupFrag()
    {
        if (FragTarget is null)
        {
            Log.Error("The frag template is missing");
        }
        else
        {
            var rotation = Euler.ToQuaternion(FragEulerAngles);
            for (int i = 0; i < FragPositions.Length; i++)
            {
                var rack = SceneObject.Instantiate(FragTarget, FragPositions[i], rotation);
                MatchTargetLightmap(rack, FragTarget);
                InstantiatedTargets[i] = rack;
            }
        }
        StartTask(nameof(ShowRules), "RulesFrag");
    }

    private void HitFrag(BulletInfo bullet, SceneObject piece)
    {
        // Standing means still on its rack's plane and not yet set free: a knocked piece that bounces
        // back up through that plane has still been knocked.
        var body = piece.GetComponent<RigidBody>();
        bool standing = MathF.Abs(piece.Transform.LocalPosition.Z) < FragStandingTolerance && (body?.IsKinematic ?? true);
        if (body is not null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            // Knocked pieces land and tumble on the range instead of falling through it.
            body.UseContacts = true;
            float shooterX = bullet.WasYou ? Transform.Position.X : -Transform.Position.X;
            float sideways = -4f * (shooterX - piece.Transform.Position.X);
            bool you = bullet.WasYou;
            body.Velocity = new Vector3(sideways, 0f, LaneRange(you, 50, 80));
            body.AngularVelocity = new Vector3(LaneRange(you, -10, 10), LaneRange(you, -10, 10), LaneRange(you, -10, 10));
        }

        if (standing)
        {
            FragObjectsLeft--;
            Score(bullet.WasYou, ScoringPartValue(piece));
        }
        if (FragObjectsLeft <= 0)
            StopClockAndGameOver();
    }
}
