using System.Numerics;
using Brannock.Engine;
using static Brannock.Game.Scenes.SceneKit;

namespace Brannock.Game.Scenes;

/// <summary>
/// The targets: the silhouette template of Silhouette rounds, and the nine practice targets on the
/// lobby counter, one per mode on the mode's layer (10 to 18), each of which starts that practice
/// when shot. The practice plate is the "MenuPlate", which shatters like any plate.
/// </summary>
public static class Targets
{
    /// <summary>The layer of mode 1's targets; mode m's targets are on layer 9 + m.</summary>
    public const int FirstTargetLayer = 10;

    /// <summary>The practice plate's scale: a plate's shatter is sized by its x scale over this.</summary>
    public const float PlateScale = 0.14f;

    /// <summary>The counter's top, where the practice targets stand.</summary>
    public static readonly Vector3 CounterTop = new(1.7f, Range.LobbyFloor + 1.6f, -39.0f);

    public const float PracticeSpacing = 0.57f;

    /// <summary>A plate is gone after one hit, and a flip target cannot be hit again until it stands up.</summary>
    public static readonly int[] DestroyColliderLayers = { 11, 12 };

    /// <summary>Targets that move (or vanish) carry their bullet holes with them.</summary>
    public static readonly int[] AttachDecalLayers = { 10, 11, 12, 13, 14 };

    /// <summary>The practice targets' names by mode, 1 to 9 (index 0 unused).</summary>
    public static readonly string[] PracticeNames =
    {
        "", "PracticeSilhouette", "MenuPlate", "PracticeFlip", "PracticeBullseye", "PracticeReflex",
        "PracticeTire", "PracticeTruck", "PracticeFrag", "PracticeChain",
    };

    private static readonly Color SteelGrey = new(0.55f, 0.58f, 0.62f);
    private static readonly Color DarkSteel = new(0.2f, 0.21f, 0.23f);
    private static readonly Color White = new(0.93f, 0.9f, 0.84f);
    private static readonly Color Red = new(0.72f, 0.16f, 0.12f);
    private static readonly Color Orange = new(0.95f, 0.5f, 0.12f);
    private static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Rope = new(0.62f, 0.5f, 0.32f);

    internal static void Build(RangeContent content)
    {
        var p = Range.Materials;
        var face = Textured("TargetSilhouette", "Range/TargetSilhouette", Color.White, 0.05f);
        var back = new Material("TargetBack") { Color = new Color(0.3f, 0.31f, 0.33f), Specular = 0.2f };
        var kit = new Material("TargetKit") { Color = Color.White, Specular = 0.35f };
        content.ShadowTarget = SilhouetteTemplate(face, back, p);
        BuildCounter(p);
        BuildPractice(content, face, back, kit);
    }

    // ---- the silhouette ----

    /// <summary>
    /// The silhouette's outline around its origin (the centre of the rings): a torso from the hips to
    /// the shoulders with a neck, the picture's figure exactly, so a hit lands where it is drawn.
    /// </summary>
    public static List<Vector2> TorsoOutline()
    {
        var pts = new List<Vector2> { new(-1.02f, -1.4f), new(-1.02f, 0.55f) };
        Cubic(pts, new(-1.02f, 0.55f), new(-1.02f, 1.05f), new(-0.6f, 1.18f), new(-0.26f, 1.22f));
        pts.Add(new(-0.2f, 1.34f));
        pts.Add(new(0.2f, 1.34f));
        pts.Add(new(0.26f, 1.22f));
        Cubic(pts, new(0.26f, 1.22f), new(0.6f, 1.18f), new(1.02f, 1.05f), new(1.02f, 0.55f));
        pts.Add(new(1.02f, -1.4f));
        return pts;
    }

    /// <summary>The head: an oval 0.6 wide and 0.68 tall, centred on the 8-point zone at height 1.61.</summary>
    public static List<Vector2> HeadOutline()
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 28; i++)
        {
            float a = i / 28f * MathF.Tau;
            pts.Add(new Vector2(0.3f * MathF.Cos(a), Game.HeadHeight + 0.34f * MathF.Sin(a)));
        }
        return pts;
    }

    private static void Cubic(List<Vector2> pts, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f, u = 1f - t;
            pts.Add(u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d);
        }
    }

    // The picture spans x −1.1..1.1 and y −1.4..3.0 around the origin.
    private static Vector2 SilhouetteUV(Vector2 p) => new((p.X + 1.1f) / 2.2f, (p.Y + 1.4f) / 4.4f);

    /// <summary>The figure as one mesh facing −z (or, for its back, +z): torso and head fans.</summary>
    public static Mesh SilhouetteMesh(bool facingBack)
    {
        var torso = Fan("Torso", TorsoOutline(), Vector2.Zero, SilhouetteUV, facingBack);
        var head = Fan("Head", HeadOutline(), new Vector2(0f, Game.HeadHeight), SilhouetteUV, facingBack);
        var kit = new MeshKit().Add(torso, Vector3.Zero, Color.White).Add(head, Vector3.Zero, Color.White);
        return kit.Build(facingBack ? "SilhouetteBack" : "Silhouette");
    }

    private static void AddSilhouetteCollider(SceneObject obj, Mesh mesh)
    {
        var collider = obj.AddComponent<MeshCollider>();
        collider.SetMesh(mesh.Vertices, mesh.Triangles);
        collider.TwoSided = true;
    }

    private static SceneObject SilhouetteTemplate(Material face, Material back, Range.Palette p)
    {
        var root = SceneObject.CreateTemplate("ShadowTarget");
        root.Layer = FirstTargetLayer;
        root.Tag = "Body";
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = SilhouetteMesh(facingBack: false);
        r.SharedMaterial = face;
        AddSilhouetteCollider(root, r.Mesh);
        var t = root.Transform;
        Part("Back", SilhouetteMesh(facingBack: true), back, new Vector3(0, 0, 0.004f), t);

        // It hangs from a carrier that runs under the lane's rail: a clamp bar across the shoulders
        // and a rod up to the trolley, behind the figure.
        float rail = 3.1f - Game.LeftSilhouettePosition.Y;
        var hardware = new MeshKit()
            .Box(new Vector3(1.5f, 0.07f, 0.06f), new Vector3(0, 1.3f, 0.05f), DarkSteel)
            .Add(Mesh.CreateCylinder(0.025f, rail - 1.3f, 6), new Vector3(0, (rail + 1.3f) * 0.5f, 0.05f), DarkSteel)
            .Box(new Vector3(0.26f, 0.16f, 0.4f), new Vector3(0, rail - 0.14f, 0.05f), SteelGrey);
        Part("Carrier", hardware.Build("Carrier"), p.DarkSteel, Vector3.Zero, t);
        Part("Shadow", BlobShadow(1.3f, 0.5f), p.Shadow, new Vector3(0, Range.RangeFloor + 0.02f - Game.LeftSilhouettePosition.Y, 0), t);
        return root;
    }

    // ---- the practice counter ----

    private static void BuildCounter(Range.Palette p)
    {
        Vector3 top = CounterTop;
        float height = top.Y - Range.LobbyFloor;
        Solid("PracticeCounter", new Vector3(5.4f, height, 0.8f), p.Wood, new Vector3(top.X, Range.LobbyFloor + height * 0.5f, top.Z + 0.05f), 2f, "Wood");
        Solid("CounterTop", new Vector3(5.6f, 0.08f, 0.95f), p.Wood, new Vector3(top.X, top.Y + 0.04f, top.Z + 0.05f), 2f, "Wood");
        Part("CounterKick", Mesh.CreateBox(5.4f, 0.2f, 0.02f), p.DarkSteel, new Vector3(top.X, Range.LobbyFloor + 0.1f, top.Z - 0.36f), isStatic: true);
    }

    /// <summary>Where practice target <paramref name="mode"/> stands on the counter.</summary>
    public static Vector3 PracticeSpot(int mode) => new(CounterTop.X + (mode - 5) * PracticeSpacing, CounterTop.Y + 0.08f, CounterTop.Z);

    private static void BuildPractice(RangeContent content, Material face, Material back, Material kit)
    {
        var p = Range.Materials;
        // The targets hang under a set that the range menu shows, so a plate's own state is left alone.
        var shown = new SceneObject("PracticeTargets");
        shown.AddComponent<MenuOnly>();
        var group = new SceneObject("PracticeSet", shown.Transform);
        for (int mode = 1; mode <= 9; mode++)
        {
            Vector3 spot = PracticeSpot(mode);
            // A small steel foot under every target, for a common line along the counter.
            Part("PracticeFoot", Mesh.CreateBox(0.4f, 0.04f, 0.22f), p.DarkSteel, spot + new Vector3(0, 0.02f, 0.04f), isStatic: true);
            var target = mode switch
            {
                1 => PracticeSilhouette(spot, face, back),
                2 => PracticePlate(spot, kit, p),
                3 => PracticeFlip(spot, kit),
                4 => PracticeBullseye(spot, kit),
                5 => PracticeReflex(spot, kit),
                6 => PracticeTire(spot, kit),
                7 => PracticeTruck(spot, kit),
                8 => PracticeFrag(spot, kit),
                _ => PracticeChain(spot, kit),
            };
            target.Name = PracticeNames[mode];
            SetLayer(target, FirstTargetLayer + mode - 1);
            target.Transform.SetParent(group.Transform);
            content.PracticeTargets[mode] = target;
        }
        content.MenuPlate = content.PracticeTargets[2];
    }

    private static SceneObject Shown(string name, Vector3 position, Mesh mesh, Material material, string tag, bool isStatic = true)
    {
        var obj = Part(name, mesh, material, position, isStatic: isStatic);
        obj.Tag = tag;
        return obj;
    }

    private static SceneObject PracticeSilhouette(Vector3 spot, Material face, Material back)
    {
        const float s = 0.24f;
        var obj = Shown("PracticeSilhouette", spot + new Vector3(0, 1.4f * s + 0.05f, 0), SilhouetteMesh(false), face, "Body");
        obj.Transform.LocalScale = new Vector3(s);
        AddSilhouetteCollider(obj, obj.GetComponent<MeshRenderer>()!.Mesh!);
        Part("Back", SilhouetteMesh(true), back, new Vector3(0, 0, 0.01f), obj.Transform, isStatic: true);
        Part("Stand", Mesh.CreateBox(0.05f, 0.1f + 1.4f * s, 0.05f), Range.Materials.DarkSteel, spot + new Vector3(0, (0.1f + 1.4f * s) * 0.5f, 0.05f), isStatic: true);
        return obj;
    }

    // The plate: a unit disc scaled down, so that its shatter can be sized from its scale.
    private static SceneObject PracticePlate(Vector3 spot, Material kit, Range.Palette p)
    {
        float radius = 0.22f / PlateScale;
        var mesh = new MeshKit()
            .Add(Mesh.CreateCylinder(radius, 0.25f, 28), Vector3.Zero, SteelGrey, new Vector3(90f, 0, 0))
            .Add(Mesh.CreateDisc(radius * 0.55f, 24), new Vector3(0, 0, -0.13f), White)
            .Build("Plate");
        Part("PlatePost", Mesh.CreateBox(0.05f, 0.5f, 0.05f), p.DarkSteel, spot + new Vector3(0, 0.25f, 0.05f), isStatic: true);
        var plate = Shown("MenuPlate", spot + new Vector3(0, 0.62f, 0), mesh, kit, "Metal", isStatic: false);
        plate.Transform.LocalScale = new Vector3(PlateScale);
        var c = plate.AddComponent<CylinderCollider>();
        c.Radius = radius;
        c.Height = 0.25f;
        c.Direction = ColliderAxis.Z;
        return plate;
    }

    // A paddle on a hinge, standing just short of upright as flip targets rest.
    private static SceneObject PracticeFlip(Vector3 spot, Material kit)
    {
        var mesh = new MeshKit()
            .Box(new Vector3(0.36f, 0.46f, 0.03f), new Vector3(0, 0.33f, 0), SteelGrey)
            .Add(Mesh.CreateDisc(0.11f, 20), new Vector3(0, 0.38f, -0.017f), White)
            .Add(Mesh.CreateDisc(0.05f, 16), new Vector3(0, 0.38f, -0.018f), Red)
            .Add(Mesh.CreateCylinder(0.03f, 0.44f, 8), new Vector3(0, 0.08f, 0), DarkSteel, new Vector3(0, 0, 90f))
            .Box(new Vector3(0.06f, 0.1f, 0.03f), new Vector3(0, 0.11f, 0), DarkSteel)
            .Build("Flip");
        var flip = Shown("PracticeFlip", spot, mesh, kit, "Metal");
        flip.Transform.EulerAngles = new Vector3(359.9f, 0, 0);
        var box = flip.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.33f, 0);
        box.Size = new Vector3(0.36f, 0.46f, 0.05f);
        return flip;
    }

    private static SceneObject PracticeBullseye(Vector3 spot, Material kit)
    {
        const float s = 0.27f;
        var face = Textured("TargetBullseye", "Range/TargetBullseye", Color.White, 0.05f);
        var centre = spot + new Vector3(0, 0.45f, 0);
        var stand = new MeshKit()
            .Box(new Vector3(0.04f, 0.45f, 0.04f), new Vector3(-0.12f, 0.2f, 0.04f), DarkSteel)
            .Box(new Vector3(0.04f, 0.45f, 0.04f), new Vector3(0.12f, 0.2f, 0.04f), DarkSteel)
            .Add(Mesh.CreateCylinder(0.9f * s + 0.02f, 0.03f, 28), new Vector3(0, 0.45f, 0.03f), DarkSteel, new Vector3(90f, 0, 0));
        Part("BullseyeStand", stand.Build("BullseyeStand"), kit, spot, isStatic: true);
        var disc = Mesh.CreateDisc(0.9f, 40);
        var obj = Shown("PracticeBullseye", centre, disc, face, "Metal");
        obj.Transform.LocalScale = new Vector3(s);
        var c = obj.AddComponent<CylinderCollider>();
        c.Radius = 0.9f;
        c.Height = 0.05f;
        c.Direction = ColliderAxis.Z;
        return obj;
    }

    // A round lamp in a red steel rim; grey while nothing is running.
    private static SceneObject PracticeReflex(Vector3 spot, Material kit)
    {
        var lens = new Material("ReflexLens") { Color = new Color(0.5f, 0.5f, 0.5f), Specular = 0.9f };
        var rim = new MeshKit()
            .Add(Mesh.CreateRing(0.15f, 0.21f, 24), new Vector3(0, 0.45f, -0.03f), Red)
            .Add(Mesh.CreateCylinder(0.21f, 0.06f, 24), new Vector3(0, 0.45f, 0.01f), Red, new Vector3(90f, 0, 0))
            .Box(new Vector3(0.05f, 0.28f, 0.05f), new Vector3(0, 0.14f, 0.03f), DarkSteel);
        Part("ReflexRim", rim.Build("ReflexRim"), kit, spot, isStatic: true);
        var dome = new MeshKit().Add(Mesh.CreateSphere(0.15f, 10, 16), Vector3.Zero, Color.White, scale: new Vector3(1f, 1f, 0.45f)).Build("ReflexLens");
        var obj = Shown("PracticeReflex", spot + new Vector3(0, 0.45f, -0.02f), dome, lens, "Glass");
        var c = obj.AddComponent<CylinderCollider>();
        c.Radius = 0.21f;
        c.Height = 0.1f;
        c.Direction = ColliderAxis.Z;
        return obj;
    }

    // A tire hanging on a rope from a little gallows.
    private static SceneObject PracticeTire(Vector3 spot, Material kit)
    {
        var frame = new MeshKit()
            .Box(new Vector3(0.04f, 0.78f, 0.04f), new Vector3(-0.24f, 0.39f, 0.06f), DarkSteel)
            .Box(new Vector3(0.04f, 0.78f, 0.04f), new Vector3(0.24f, 0.39f, 0.06f), DarkSteel)
            .Box(new Vector3(0.52f, 0.04f, 0.04f), new Vector3(0, 0.78f, 0.06f), DarkSteel)
            .Add(Mesh.CreateCylinder(0.008f, 0.14f, 5), new Vector3(0, 0.7f, 0.06f), Rope);
        Part("TireGallows", frame.Build("TireGallows"), kit, spot, isStatic: true);
        var tire = new MeshKit()
            .Add(Mesh.CreateCylinder(0.2f, 0.1f, 24), Vector3.Zero, Rubber, new Vector3(90f, 0, 0))
            .Add(Mesh.CreateDisc(0.1f, 20), new Vector3(0, 0, -0.052f), new Color(0.03f, 0.03f, 0.03f))
            .Add(Mesh.CreateRing(0.1f, 0.12f, 20), new Vector3(0, 0, -0.053f), SteelGrey)
            .Build("Tire");
        var obj = Shown("PracticeTire", spot + new Vector3(0, 0.43f, 0.06f), tire, kit, "Body");
        var c = obj.AddComponent<CylinderCollider>();
        c.Radius = 0.2f;
        c.Height = 0.1f;
        c.Direction = ColliderAxis.Z;
        return obj;
    }

    // A toy truck, side on, nose to the right.
    private static SceneObject PracticeTruck(Vector3 spot, Material kit)
    {
        var k = new MeshKit()
            .Box(new Vector3(0.5f, 0.08f, 0.22f), new Vector3(0, 0.09f, 0), DarkSteel)
            .Box(new Vector3(0.3f, 0.14f, 0.22f), new Vector3(-0.1f, 0.2f, 0), SteelGrey)
            .Box(new Vector3(0.16f, 0.2f, 0.22f), new Vector3(0.17f, 0.23f, 0), Red)
            .Box(new Vector3(0.1f, 0.07f, 0.225f), new Vector3(0.19f, 0.28f, 0), new Color(0.25f, 0.35f, 0.45f));
        foreach (float x in new[] { -0.16f, 0.17f })
        {
            foreach (float z in new[] { -0.12f, 0.12f })
                k.Add(Mesh.CreateCylinder(0.055f, 0.05f, 14), new Vector3(x, 0.055f, z), Rubber, new Vector3(90f, 0, 0));
        }
        var obj = Shown("PracticeTruck", spot, k.Build("Truck"), kit, "Metal");
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.17f, 0);
        box.Size = new Vector3(0.52f, 0.34f, 0.28f);
        return obj;
    }

    // A steel frame holding a grid of knock-down squares.
    private static SceneObject PracticeFrag(Vector3 spot, Material kit)
    {
        var k = new MeshKit()
            .Box(new Vector3(0.44f, 0.04f, 0.04f), new Vector3(0, 0.06f, 0.03f), DarkSteel)
            .Box(new Vector3(0.44f, 0.04f, 0.04f), new Vector3(0, 0.66f, 0.03f), DarkSteel)
            .Box(new Vector3(0.04f, 0.64f, 0.04f), new Vector3(-0.2f, 0.36f, 0.03f), DarkSteel)
            .Box(new Vector3(0.04f, 0.64f, 0.04f), new Vector3(0.2f, 0.36f, 0.03f), DarkSteel);
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var colour = (row + col) % 2 == 0 ? Orange : SteelGrey;
                k.Box(new Vector3(0.1f, 0.11f, 0.02f), new Vector3((col - 1) * 0.12f, 0.165f + row * 0.135f, 0), colour);
            }
        }
        var obj = Shown("PracticeFrag", spot, k.Build("Frag"), kit, "Metal");
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.36f, 0.02f);
        box.Size = new Vector3(0.44f, 0.64f, 0.06f);
        return obj;
    }

    // A chain of links with a steel plate at its end, under a gallows.
    private static SceneObject PracticeChain(Vector3 spot, Material kit)
    {
        var frame = new MeshKit()
            .Box(new Vector3(0.04f, 0.86f, 0.04f), new Vector3(-0.2f, 0.43f, 0.06f), DarkSteel)
            .Box(new Vector3(0.04f, 0.86f, 0.04f), new Vector3(0.2f, 0.43f, 0.06f), DarkSteel)
            .Box(new Vector3(0.44f, 0.04f, 0.04f), new Vector3(0, 0.86f, 0.06f), DarkSteel);
        Part("ChainGallows", frame.Build("ChainGallows"), kit, spot, isStatic: true);
        var k = new MeshKit();
        for (int i = 0; i < 6; i++)
            k.Add(Mesh.CreateRing(0.018f, 0.03f, 10), new Vector3(0, -0.05f * i, 0), SteelGrey, new Vector3(0, i % 2 == 0 ? 0f : 90f, 0), new Vector3(1f, 1.6f, 1f));
        k.Box(new Vector3(0.22f, 0.16f, 0.025f), new Vector3(0, -0.38f, 0), Orange);
        var obj = Shown("PracticeChain", spot + new Vector3(0, 0.82f, 0.06f), k.Build("Chain"), kit, "Metal");
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.23f, 0);
        box.Size = new Vector3(0.24f, 0.5f, 0.06f);
        return obj;
    }
}
