using System.Numerics;
using Brannock.Engine;
using static Brannock.Game.Scenes.SceneKit;

namespace Brannock.Game.Scenes;

/// <summary>
/// The targets of Plates, Flip, Bullseye and Reflex rounds as templates: the plate set and the shatter a
/// plate breaks into, the flip set, the bullseye, and the reflex light with its two shared materials.
/// Scoring colliders carry their point values as their names where the mode reads them from the scene.
/// </summary>
public static class StandingTargetTemplates
{
    public const int PlateLayer = 11;
    public const int FlipLayer = 12;
    public const int BullseyeLayer = 13;
    public const int ReflexLayer = 14;

    /// <summary>Half the mesh width of a plate: a plate's world radius is this times its scale.</summary>
    public const float PlateMeshRadius = 0.22f / Targets.PlateScale;

    /// <summary>How far the flip plate's centre sits from its hinge, along its arm.</summary>
    public const float FlipArm = 1.3f;

    /// <summary>The bullseye face's radius; the picture's rings are drawn to the scored radii inside it.</summary>
    public const float BullseyeRadius = 0.9f;

    /// <summary>The reflex lens and its rim; the rim scores as a plain hit.</summary>
    public const float ReflexLensRadius = 0.4f;
    public const float ReflexRimRadius = 0.5f;

    /// <summary>The flip targets' rest pose: just short of upright, so a hit makes them fall toward 270.</summary>
    public const float FlipRestAngle = 359.9f;

    public const int ShatterPieces = 9;

    /// <summary>The plates: rows across both lanes, farther rows smaller and worth more. (x, y, z, scale, points)</summary>
    public static readonly (float X, float Y, float Z, float Scale, int Points)[] Plates = BuildPlateRows();

    /// <summary>The flip targets: hinge position, whether it hangs from the top bar, and its points.</summary>
    public static readonly (Vector3 Hinge, bool Hangs, int Points)[] Flips =
    {
        (new Vector3(-5f, 2.4f, 15f), true, 1),
        (new Vector3(-1.7f, 2.4f, 15f), true, 2),
        (new Vector3(1.7f, 2.4f, 15f), true, 2),
        (new Vector3(5f, 2.4f, 15f), true, 1),
        (new Vector3(-3.4f, -1.9f, 19f), false, 3),
        (new Vector3(0f, -1.9f, 19f), false, 2),
        (new Vector3(3.4f, -1.9f, 19f), false, 3),
    };

    private static readonly Color SteelGrey = new(0.55f, 0.58f, 0.62f);
    private static readonly Color DarkSteel = new(0.2f, 0.21f, 0.23f);
    private static readonly Color White = new(0.93f, 0.9f, 0.84f);
    private static readonly Color Red = new(0.72f, 0.16f, 0.12f);
    private static readonly Color Orange = new(0.95f, 0.5f, 0.12f);
    private static readonly Color Yellow = new(0.92f, 0.78f, 0.2f);

    private static (float, float, float, float, int)[] BuildPlateRows()
    {
        var rows = new (float Y, float Z, float Scale, int Points, float[] Xs)[]
        {
            (-0.6f, 12f, 0.2f, 2, new[] { -6f, -3f, 0f, 3f, 6f }),
            (0.3f, 16f, 0.17f, 3, new[] { -4.8f, -2.4f, 0f, 2.4f, 4.8f }),
            (-0.2f, 21f, 0.14f, 4, new[] { -6f, -3f, 0f, 3f, 6f }),
            (1.1f, 27f, 0.12f, 5, new[] { -4.8f, -2.4f, 0f, 2.4f, 4.8f }),
        };
        var plates = new List<(float, float, float, float, int)>();
        foreach (var row in rows)
        {
            foreach (float x in row.Xs)
                plates.Add((x, row.Y, row.Z, row.Scale, row.Points));
        }
        return plates.ToArray();
    }

    /// <summary>
    /// Builds the templates and hands them to the match controller on <paramref name="camera"/>. The gun
    /// controller's layer lists for these targets come with the range's practice targets (<see cref="Targets"/>).
    /// </summary>
    public static void Wire(SceneObject camera)
    {
        // One material for the steel and paint, its parts told apart by vertex colour.
        var kit = new Material("RoundTargetKit") { Color = Color.White, Specular = 0.35f };
        var shadow = Textured("RoundTargetShadow", "Range/BlobShadow", new Color(0f, 0f, 0f, 0.9f), 0f, Material.TransparentUnlit);
        var reflex = new Material("ReflexLight", Material.Unlit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        var reflexRim = new Material("ReflexRim") { Color = new Color(0.5f, 0.5f, 0.5f), Specular = 0.6f };

        if (camera.GetComponent<Game>() is { } game)
        {
            game.PlateSet ??= PlateSet(kit);
            game.PlateShatter ??= PlateShatter(kit);
            game.FlipSet ??= FlipSet(kit);
            game.LateralTarget ??= Bullseye(kit, shadow);
            if (game.ReflexTarget is null)
            {
                game.ReflexTarget = ReflexTarget(reflex, reflexRim, kit, shadow);
                game.ReflexMaterial = reflex;
                game.ReflexRimMaterial = reflexRim;
            }
        }
    }

    // ---- plates ----

    /// <summary>One plate's mesh, facing −z: a steel disc with a white face, the size of the practice plate at scale 0.14.</summary>
    public static Mesh PlateMesh() => new MeshKit()
        .Add(Mesh.CreateCylinder(PlateMeshRadius, 0.25f, 28), Vector3.Zero, SteelGrey, new Vector3(90f, 0, 0))
        .Add(Mesh.CreateDisc(PlateMeshRadius * 0.55f, 24), new Vector3(0, 0, -0.13f), White)
        .Add(Mesh.CreateRing(PlateMeshRadius * 0.55f, PlateMeshRadius * 0.62f, 24), new Vector3(0, 0, -0.131f), Orange)
        .Build("Plate");

    private static SceneObject PlateSet(Material kit)
    {
        var root = SceneObject.CreateTemplate("PlateSet");
        var t = root.Transform;
        var plateMesh = PlateMesh();

        // Every plate stands on a thin post from one low beam, below the line of sight.
        const float beamY = -2.2f;
        var frameKit = new MeshKit();
        foreach (float z in DistinctDepths())
        {
            frameKit.Box(new Vector3(15.4f, 0.12f, 0.12f), new Vector3(0, beamY, z + 0.1f), DarkSteel);
            foreach (float x in new[] { -7.6f, 7.6f })
                frameKit.Box(new Vector3(0.12f, beamY - Range.RangeFloor, 0.12f), new Vector3(x, (beamY + Range.RangeFloor) * 0.5f, z + 0.1f), DarkSteel);
        }
        foreach (var p in Plates)
        {
            float radius = PlateMeshRadius * p.Scale;
            float top = p.Y - radius * 0.3f;
            frameKit.Box(new Vector3(0.05f, top - beamY, 0.05f), new Vector3(p.X, (top + beamY) * 0.5f, p.Z + 0.08f), DarkSteel);
        }
        Part("PlateFrame", frameKit.Build("PlateFrame"), kit, Vector3.Zero, t);

        foreach (var p in Plates)
        {
            var plate = Part(Num.Format(p.Points), plateMesh, kit, new Vector3(p.X, p.Y, p.Z), t);
            plate.Layer = PlateLayer;
            plate.Tag = "Metal";
            plate.Transform.LocalScale = new Vector3(p.Scale);
            var c = plate.AddComponent<CylinderCollider>();
            c.Radius = PlateMeshRadius;
            c.Height = 0.25f;
            c.Direction = ColliderAxis.Z;
        }
        return root;
    }

    private static IEnumerable<float> DistinctDepths()
    {
        var seen = new HashSet<float>();
        foreach (var p in Plates)
        {
            if (seen.Add(p.Z))
                yield return p.Z;
        }
    }

    /// <summary>
    /// What a plate breaks into, sized for a plate of scale 0.14: wedges of the disc around its centre,
    /// each a free-flying body with no collider, so a flying piece never stops a later shot.
    /// </summary>
    private static SceneObject PlateShatter(Material kit)
    {
        var root = SceneObject.CreateTemplate("PlateShatter");
        var t = root.Transform;
        // Pieces are scaled by about 0.12 when they fly; at that scale a wedge is a third of the plate.
        const float meshRadius = 0.22f / 0.12f;
        for (int i = 0; i < ShatterPieces; i++)
        {
            float a0 = i * MathF.Tau / ShatterPieces;
            float a1 = (i + 1) * MathF.Tau / ShatterPieces;
            var (mesh, centroid) = Wedge(meshRadius, a0, a1, 0.25f);
            var piece = Part("Piece", mesh, kit, centroid * 0.12f, t);
            piece.Tag = "Metal";
            piece.AddComponent<RigidBody>();
        }
        return root;
    }

    /// <summary>
    /// A slice of the plate between two angles, as a flat prism centred on its own centroid (returned
    /// too, in the plate's units): steel edges, the white face toward −z.
    /// </summary>
    public static (Mesh Mesh, Vector3 Centroid) Wedge(float radius, float a0, float a1, float thickness)
    {
        var corners = new Vector2[] { Vector2.Zero, new(radius * MathF.Cos(a0), radius * MathF.Sin(a0)), new(radius * MathF.Cos(a1), radius * MathF.Sin(a1)) };
        Vector2 c2 = (corners[0] + corners[1] + corners[2]) / 3f;
        var centroid = new Vector3(c2, 0f);
        float h = thickness * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();

        void Face(Vector3[] q, Vector3 normal, Color color)
        {
            int first = verts.Count;
            foreach (var v in q)
            {
                verts.Add(v - centroid);
                normals.Add(normal);
                colors.Add(color);
            }
            for (int k = 1; k + 1 < q.Length; k++)
            {
                tris.Add(first);
                tris.Add(first + k);
                tris.Add(first + k + 1);
            }
        }

        Vector3 P(Vector2 p, float z) => new(p.X, p.Y, z);
        Face(new[] { P(corners[0], -h), P(corners[1], -h), P(corners[2], -h) }, -Vector3.UnitZ, White);
        Face(new[] { P(corners[0], h), P(corners[2], h), P(corners[1], h) }, Vector3.UnitZ, SteelGrey);
        for (int k = 0; k < 3; k++)
        {
            Vector2 a = corners[k], b = corners[(k + 1) % 3];
            Vector2 mid = (a + b) * 0.5f - c2;
            var n = Vector3.Normalize(new Vector3(mid, 0f));
            Face(new[] { P(a, -h), P(b, -h), P(b, h), P(a, h) }, n, SteelGrey);
        }
        var vertArray = verts.ToArray();
        var triArray = tris.ToArray();
        // Each face's triangles are turned so their fronts face outward.
        for (int f = 0; f < triArray.Length; f += 3)
        {
            var n = normals[triArray[f]];
            var sub = new[] { triArray[f], triArray[f + 1], triArray[f + 2] };
            var local = new[] { vertArray[sub[0]], vertArray[sub[1]], vertArray[sub[2]] };
            var order = new[] { 0, 1, 2 };
            FaceAlong(local, order, n);
            triArray[f] = sub[order[0]];
            triArray[f + 1] = sub[order[1]];
            triArray[f + 2] = sub[order[2]];
        }
        var uv = new Vector2[vertArray.Length];
        var mesh = new Mesh("PlatePiece")
        {
            Vertices = vertArray,
            Normals = normals.ToArray(),
            UV = uv,
            Colors = colors.ToArray(),
            Triangles = triArray,
        };
        return (mesh, centroid);
    }

    // ---- flip targets ----

    /// <summary>
    /// A flip target around its hinge: an arm and a plate 1.3 along it with the doubling bull at the
    /// plate's centre. A hanging one's plate is below its hinge and faces −z; a standing one is built
    /// facing +z and turned half round, so that both fall away from the shooter as the angle goes to 270.
    /// </summary>
    public static Mesh FlipMesh(bool hangs, int points)
    {
        float d = hangs ? -1f : 1f;
        float front = hangs ? -1f : 1f;
        var faceTurn = hangs ? (Vector3?)null : new Vector3(0, 180f, 0);
        var k = new MeshKit()
            .Add(Mesh.CreateCylinder(0.06f, 0.5f, 10), Vector3.Zero, DarkSteel, new Vector3(0, 0, 90f))
            .Box(new Vector3(0.1f, 0.9f, 0.05f), new Vector3(0, d * 0.45f, 0), DarkSteel)
            .Box(new Vector3(0.8f, 0.9f, 0.05f), new Vector3(0, d * FlipArm, 0), SteelGrey)
            .Add(Mesh.CreateDisc(MathF.Sqrt(0.1f), 28), new Vector3(0, d * FlipArm, front * 0.027f), White, faceTurn)
            .Add(Mesh.CreateDisc(0.1f, 18), new Vector3(0, d * FlipArm, front * 0.028f), Red, faceTurn);
        // Pips along the plate's far edge tell its value at a glance.
        for (int i = 0; i < points; i++)
        {
            float x = (i - (points - 1) * 0.5f) * 0.14f;
            k.Add(Mesh.CreateDisc(0.045f, 12), new Vector3(x, d * (FlipArm + 0.36f), front * 0.028f), Yellow, faceTurn);
        }
        return k.Build(hangs ? "FlipHanging" : "FlipStanding");
    }

    private static SceneObject FlipSet(Material kit)
    {
        var root = SceneObject.CreateTemplate("FlipSet");
        var t = root.Transform;

        // The top bar hangs from the ceiling; the low bar stands on the range floor.
        var frameKit = new MeshKit()
            .Box(new Vector3(13f, 0.14f, 0.14f), new Vector3(0, 2.4f + 0.1f, 15.12f), DarkSteel)
            .Box(new Vector3(0.08f, Range.RangeCeiling - 2.5f, 0.08f), new Vector3(-6.3f, (Range.RangeCeiling + 2.5f) * 0.5f, 15.12f), DarkSteel)
            .Box(new Vector3(0.08f, Range.RangeCeiling - 2.5f, 0.08f), new Vector3(6.3f, (Range.RangeCeiling + 2.5f) * 0.5f, 15.12f), DarkSteel)
            .Box(new Vector3(9.6f, 0.14f, 0.14f), new Vector3(0, -1.9f - 0.1f, 19.12f), DarkSteel);
        foreach (float x in new[] { -4.7f, 4.7f })
            frameKit.Box(new Vector3(0.12f, -2f - Range.RangeFloor, 0.12f), new Vector3(x, (-2f + Range.RangeFloor) * 0.5f, 19.12f), DarkSteel);
        Part("FlipFrame", frameKit.Build("FlipFrame"), kit, Vector3.Zero, t);

        foreach (var f in Flips)
        {
            var flip = Part(Num.Format(f.Points), FlipMesh(f.Hangs, f.Points), kit, f.Hinge, t, new Vector3(FlipRestAngle, f.Hangs ? 0f : 180f, 0f));
            flip.Layer = FlipLayer;
            flip.Tag = "Metal";
            var box = flip.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, (f.Hangs ? -1f : 1f) * FlipArm, 0);
            box.Size = new Vector3(0.8f, 0.9f, 0.06f);
        }
        return root;
    }

    // ---- the bullseye ----

    /// <summary>The bullseye on its carrier: the face at its origin, a rod up to a trolley on the ceiling track.</summary>
    private static SceneObject Bullseye(Material kit, Material shadow)
    {
        var face = Textured("BullseyeFace", "Range/TargetBullseye", Color.White, 0.05f);
        var root = SceneObject.CreateTemplate("LateralTarget");
        root.Layer = BullseyeLayer;
        root.Tag = "Wood";
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateDisc(BullseyeRadius, 48);
        r.SharedMaterial = face;
        var c = root.AddComponent<CylinderCollider>();
        c.Radius = BullseyeRadius;
        c.Height = 0.06f;
        c.Direction = ColliderAxis.Z;

        const float originY = 0.62f;
        float rod = Range.RangeCeiling - 0.2f - originY - BullseyeRadius;
        var carrier = new MeshKit()
            .Add(Mesh.CreateCylinder(BullseyeRadius + 0.04f, 0.05f, 40), new Vector3(0, 0, 0.03f), DarkSteel, new Vector3(90f, 0, 0))
            .Add(Mesh.CreateCylinder(0.03f, rod, 6), new Vector3(0, BullseyeRadius + rod * 0.5f, 0.06f), DarkSteel)
            .Box(new Vector3(0.5f, 0.18f, 0.36f), new Vector3(0, Range.RangeCeiling - 0.11f - originY, 0.06f), SteelGrey);
        Part("Carrier", carrier.Build("BullseyeCarrier"), kit, Vector3.Zero, root.Transform);
        Part("Shadow", BlobShadow(1.1f, 0.45f), shadow, new Vector3(0, Range.RangeFloor + 0.02f - originY, 0), root.Transform);
        return root;
    }

    // ---- the reflex light ----

    /// <summary>
    /// A round light on a post: the lens and the rim draw with the two shared materials, so every light
    /// made from this template shows the same state. The bull is drawn brighter in the lens's middle.
    /// </summary>
    private static SceneObject ReflexTarget(Material light, Material rim, Material kit, Material shadow)
    {
        var root = SceneObject.CreateTemplate("ReflexTarget");
        root.Layer = ReflexLayer;
        root.Tag = "Glass";
        var lens = new MeshKit()
            .Add(Mesh.CreateDisc(ReflexLensRadius, 36), Vector3.Zero, new Color(0.72f, 0.72f, 0.72f))
            .Add(Mesh.CreateRing(MathF.Sqrt(0.025f), MathF.Sqrt(0.025f) + 0.02f, 32), new Vector3(0, 0, -0.002f), new Color(0.35f, 0.35f, 0.35f))
            .Add(Mesh.CreateDisc(MathF.Sqrt(0.025f), 28), new Vector3(0, 0, -0.002f), Color.White)
            .Build("ReflexLens");
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = lens;
        r.SharedMaterial = light;
        var c = root.AddComponent<CylinderCollider>();
        c.Radius = ReflexRimRadius;
        c.Height = 0.12f;
        c.Direction = ColliderAxis.Z;

        var rimMesh = new MeshKit()
            .Add(Mesh.CreateRing(ReflexLensRadius, ReflexRimRadius, 36), new Vector3(0, 0, -0.01f), Color.White)
            // The rim's body starts behind the lens, so the two never fight for the same depth.
            .Add(Mesh.CreateCylinder(ReflexRimRadius, 0.1f, 36), new Vector3(0, 0, 0.07f), Color.White, new Vector3(90f, 0, 0))
            .Build("ReflexRim");
        Part("Rim", rimMesh, rim, Vector3.Zero, root.Transform);

        const float originY = 0.45f;
        float post = originY - ReflexRimRadius - Range.RangeFloor;
        var housing = new MeshKit()
            .Box(new Vector3(0.7f, 0.7f, 0.16f), new Vector3(0, 0, 0.17f), DarkSteel)
            .Box(new Vector3(0.12f, post, 0.12f), new Vector3(0, -ReflexRimRadius - post * 0.5f, 0.17f), DarkSteel)
            .Box(new Vector3(0.6f, 0.06f, 0.6f), new Vector3(0, Range.RangeFloor - originY + 0.03f, 0.17f), DarkSteel);
        Part("Housing", housing.Build("ReflexHousing"), kit, Vector3.Zero, root.Transform);
        Part("Shadow", BlobShadow(0.6f, 0.35f), shadow, new Vector3(0, Range.RangeFloor + 0.02f - originY, 0.17f), root.Transform);
        return root;
    }
}
