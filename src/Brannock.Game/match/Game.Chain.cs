using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Chain mode: a steel plate hangs on a chain in each lane. A hit on the shooter's own plate books a point
// and swings it away; a hit on the chain's links swings it without points.
public sealed partial class Game
{
    public const int ChainTargetLayer = 18;
    public const int ChainPartLayer = 19;

    public static readonly Vector3 RightChainPosition = new(4f, 1.85f, 10.3f);
    public static readonly Vector3 LeftChainPosition = new(-4f, 1.85f, 10.3f);

    /// <summary>The chain template, from the scene.</summary>
    public SceneObject? Chain;

    private void SetupChains()
    {
        if (Chain is null)
        {
            Log.Error("The chain template is missing");
        }
        else
        {
            var right = SceneObject.Instantiate(Chain, RightChainPosition, Quaternion.Identity);
            var left = SceneObject.Instantiate(Chain, LeftChainPosition, Quaternion.Identity);
            MatchTargetLightmap(right, Chain);
            MatchTargetLightmap(left, Chain);
            InstantiatedTargets[0] = right;
            InstantiatedTargets[1] = left;
        }
        StartTask(nameof(ShowRules), "RulesChain");
    }

    private void HitChainTarget(BulletInfo bullet, SceneObject plate)
    {
        if (!IsOwnTarget(bullet.WasYou, plate.Transform.Position.X))
            return;
        Score(bullet.WasYou, 1);
        SwingChain(bullet, plate, 8f, 2f, 20f);
    }

    private void HitChainPart(BulletInfo bullet, SceneObject part)
    {
        if (!IsOwnTarget(bullet.WasYou, part.Transform.Position.X))
            return;
        SwingChain(bullet, part, 4f, 1f, 10f);
    }

    // The push is measured from where the shooter stands, with a random sideways part drawn for the
    // shooter's lane: a replayed opponent's hit swings its chain as the recorded player's did.
    private void SwingChain(BulletInfo bullet, SceneObject hit, float spread, float lever, float forward)
    {
        var body = hit.GetComponent<RigidBody>() ?? bullet.RayHit.Collider?.AttachedRigidBody;
        if (body is null)
            return;
        float a = LaneRange(bullet.WasYou, -spread, spread);
        float shooterX = bullet.WasYou ? Transform.Position.X : -Transform.Position.X;
        float side = a + (hit.Transform.Position.X - shooterX) * lever;
        body.Velocity += new Vector3(side, 0f, forward);
    }
}
