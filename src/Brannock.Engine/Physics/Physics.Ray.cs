/*
 * Lets callers pass a Ray to the ray casts by unpacking its origin and direction for the vector
 * overloads, whose checks then apply: a zero or non-finite direction hits nothing, and distances
 * run along the normalised direction.
 */
namespace Brannock.Engine;

public static partial class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, hitTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Entries from the returned count onward keep their old contents.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = true) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, hitTriggers);
}
