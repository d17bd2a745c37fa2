/*
 * Fills the current scene with a repeatable mix of colliders for the physics benchmarks. Nothing
 * is returned: each object is simply constructed, so callers create their HeadlessHost first and
 * then build.
 */
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Bench.Physics;

/// <summary>A range-sized scene: lanes of boxes, spheres, tires and outlines, about 350 colliders in all.</summary>
internal static class RangeScene
{
    public static void Build(int colliders)
    {
        // The fixed seed repeats the same placements on each run, which keeps timings comparable.
        // Adding or reordering rng calls moves the later objects.
        var rng = new Random(7);
        // Two flat rectangles: a 1 by 2 body with a 0.3 by 0.4 piece on top, each cut into two
        // triangles by the indices below.
        Vector3[] outline =
        [
            new(-0.5f, -1, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(0.5f, -1, 0),
            new(-0.15f, 1, 0), new(-0.15f, 1.4f, 0), new(0.15f, 1.4f, 0), new(0.15f, 1, 0),
        ];
        int[] triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        for (int i = 0; i < colliders; i++)
        {
            // Layers cycle through 8 to 19.
            var obj = new SceneObject("c" + i) { Layer = 8 + i % 12 };
            obj.Transform.Position = new Vector3((float)(rng.NextDouble() * 16 - 8), (float)(rng.NextDouble() * 6 - 2), (float)(rng.NextDouble() * 50 + 5));
            obj.Transform.LocalEulerAngles = new Vector3(0, (float)(rng.NextDouble() * 360), 0);
            // Remainders 3 to 7 fall to the default, so of 350 colliders 218 are boxes and 44 each
            // are spheres, cylinders and meshes.
            switch (i % 8)
            {
                case 0:
                    obj.AddComponent<SphereCollider>().Radius = 0.3f;
                    break;
                case 1:
                    var tire = obj.AddComponent<CylinderCollider>();
                    tire.Direction = ColliderAxis.X;
                    tire.Height = 0.4f;
                    break;
                case 2:
                    obj.AddComponent<MeshCollider>().SetMesh(outline, triangles);
                    break;
                default:
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.1f);
                    break;
            }
        }
    }
}
