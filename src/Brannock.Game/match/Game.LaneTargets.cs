using Brannock.Engine;

namespace Brannock.Game;

// What Tire, Truck, Frag and Chain share: whose lane a target stands in, the point value a scoring
// part carries as its name, and the baked lighting of created targets.
public sealed partial class Game
{
    // Tire spins and truck pushes back to rest, every frag piece standing, no targets yet.
    private void ResetLaneTargetState()
    {
        TireTarget1 = null;
        TireTarget2 = null;
        Tire1Rotation = 0f;
        Tire2Rotation = 0f;
        TruckTarget1 = null;
        TruckTarget2 = null;
        Truck1TargetPosition = 0f;
        Truck2TargetPosition = 0f;
        FragObjectsLeft = FragPieceCount;
    }

    /// <summary>
    /// Whether a target at world <paramref name="x"/> is the shooter's own. The player owns the lane the
    /// camera stands on (left while the seed is below 1), the opponent the other one.
    /// </summary>
    public static bool IsOwnTarget(bool wasYou, float x)
    {
        bool playerLeft = Menus.RandomSeed < 1;
        bool targetLeft = x < 0f;
        return wasYou ? targetLeft == playerLeft : targetLeft != playerLeft;
    }

    /// <summary>The points a scoring part carries as its name; a part without a number scores nothing.</summary>
    public static int ScoringPartValue(SceneObject part) => Num.TryParseInt(part.Name, out int points) ? points : 0;

    /// <summary>Gives each child of a created target the baked-light map of the template's child at the same index.</summary>
    public static void MatchTargetLightmap(SceneObject created, SceneObject template)
    {
        var from = template.Transform;
        var to = created.Transform;
        int n = Math.Min(from.ChildCount, to.ChildCount);
        for (int i = 0; i < n; i++)
        {
            if (from.GetChild(i).SceneObject.GetComponent<Renderer>() is not { } source)
                continue;
            if (to.GetChild(i).SceneObject.GetComponent<Renderer>() is not { } target)
                continue;
            target.LightmapIndex = source.LightmapIndex;
            target.LightmapScaleOffset = source.LightmapScaleOffset;
        }
    }
}
