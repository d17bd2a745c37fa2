using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Silhouette mode: two silhouettes walk down the range and back; rings and the head score.
public sealed partial class Game
{
    /// <summary>Half the width of ring 1; ring i is i times as wide.</summary>
    public const float RingHalfWidth = 0.23255813f;

    /// <summary>Half the height of ring 1's straight part; ring i is i times as tall.</summary>
    public const float RingHalfHeight = 0.14900662f;

    /// <summary>The head's centre above the silhouette's origin.</summary>
    public const float HeadHeight = 1.61f;

    public const float SilhouetteSpeed = 5f;
    public const float SilhouetteNearDepth = 9f;
    public const float SilhouetteWalk = 40f;

    public static readonly Vector3 LeftSilhouettePosition = new(-4f, -0.46f, 9f);
    public static readonly Vector3 RightSilhouettePosition = new(4f, -0.46f, 9f);

    /// <summary>The silhouette template, from the scene.</summary>
    public SceneObject? ShadowTarget;

    public SceneObject? ShadowTarget1;
    public SceneObject? ShadowTarget2;

    private void SetupSilhouettes()
    {
        if (ShadowTarget is null)
        {
            Log.Error("The silhouette template is missing");
        }
        else
        {
            ShadowTarget1 = SceneObject.Instantiate(ShadowTarget, LeftSilhouettePosition, Quaternion.Identity);
            ShadowTarget2 = SceneObject.Instantiate(ShadowTarget, RightSilhouettePosition, Quaternion.Identity);
            InstantiatedTargets[0] = ShadowTarget1;
            InstantiatedTargets[1] = ShadowTarget2;
        }
        StartTask(nameof(ShowRules), "RulesShadow");
    }

    /// <summary>Both silhouettes walk from depth 9 to 49 and back, 16 seconds a lap.</summary>
    public IEnumerator MoveShadowTarget()
    {
        float tracker = 0f;
        while (true)
        {
            while (tracker < SilhouetteWalk)
            {
                tracker += SilhouetteSpeed * Time.DeltaTime;
                PlaceSilhouettes(tracker + SilhouetteNearDepth);
                yield return null;
            }
            while (tracker > 0f)
            {
                tracker -= SilhouetteSpeed * Time.DeltaTime;
                PlaceSilhouettes(tracker + SilhouetteNearDepth);
                yield return null;
            }
        }
    }

    private void PlaceSilhouettes(float z)
    {
        SetDepth(ShadowTarget1, z);
        SetDepth(ShadowTarget2, z);
    }

    private static void SetDepth(SceneObject? target, float z)
    {
        if (target is null || target.IsDestroyed)
            return;
        var p = target.Transform.Position;
        target.Transform.Position = new Vector3(p.X, p.Y, z);
    }

    private void HitSilhouette(BulletInfo bullet, SceneObject hit)
    {
        // In a round only the round's own silhouettes count, not the practice target behind the player.
        if (Menus.GameMode != 0 && !IsPartOf(hit, ShadowTarget1) && !IsPartOf(hit, ShadowTarget2))
            return;
        var p = bullet.RayHit.Point - hit.Transform.Position;
        int points = SilhouettePoints(new Vector2(p.X, p.Y));
        if (points > 0)
            Score(bullet.WasYou, points);
    }

    /// <summary>
    /// Points of a hit at offset <paramref name="r"/> from the silhouette's origin: 8 in the head, else 3,
    /// 2, 1, 1 for rings 1 to 4 (each a rectangle with rounded ends), 0 outside them.
    /// </summary>
    public static int SilhouettePoints(Vector2 r)
    {
        float headY = r.Y - HeadHeight;
        if (r.X * r.X + headY * headY < 0.01f)
            return 8;
        float ax = MathF.Abs(r.X);
        float ay = MathF.Abs(r.Y);
        for (int i = 1; i <= 4; i++)
        {
            float w = RingHalfWidth * i;
            float h = RingHalfHeight * i;
            if (ax >= w)
                continue;
            float cy = ay - 0.5f * h;
            if (ay < h || r.X * r.X + cy * cy < w * w)
                return i switch { 1 => 3, 2 => 2, _ => 1 };
        }
        return 0;
    }

    private static bool IsPartOf(SceneObject hit, SceneObject? target)
    {
        if (target is null)
            return false;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == target)
                return true;
        }
        return false;
    }
}
