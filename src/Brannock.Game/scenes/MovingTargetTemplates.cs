using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game.Scenes;

/// <summary>
/// The templates of Tire, Truck, Frag and Chain rounds, and the layers their hits need in the gun
/// controller's decal lists. Scoring parts carry their point values as their names. Each template is
/// built around the spot the match controller creates it at, so its geometry meets the range floor
/// (<see cref="FloorHeight"/>) and the carrier rails above the lanes.
/// </summary>
public static class MovingTargetTemplates
{
    public const int TireLayer = 15;
    public const int TruckLayer = 16;
    public const int FragLayer = 17;
    public const int ChainTargetLayer = 18;
    public const int ChainPartLayer = 19;

    /// <summary>The range floor, where the templates' shadows and supports end.</summary>
    public const float FloorHeight = -5.25f;

    /// <summary>The underside of the carrier rails that tires and chains hang from.</summary>
    public const float RailHeight = 3.05f;

    /// <summary>Everything on these layers moves, so a bullet hole on it goes with it.</summary>
    public static readonly int[] AttachDecalLayers = { TireLayer, TruckLayer, FragLayer, ChainTargetLayer, ChainPartLayer };

    /// <summary>Chain links are too thin to carry a bullet hole.</summary>
    public static readonly int[] HideDecalLayers = { ChainPartLayer };

    // Tire: a tread, a steel rim and a hub cap, nested so the nearest face a shot meets is the part it scores.
    public const float TreadRadius = 0.75f;
    public const float RimRadius = 0.45f;
    public const float HubRadius = 0.15f;

    /// <summary>Where a tire hangs from its rope, above the tire's centre; the centre is 1.2 below eye level.</summary>
    private const float TireCentreHeight = -1.2f;

    /// <summary>Hands the templates to the match controller and the decal layers to the gun controller.</summary>
    public static void Wire(SceneObject camera)
    {
        if (camera.GetComponent<Game>() is { } game)
        {
            game.TireTarget ??= TireTemplate();
            game.TruckTarget ??= TruckTemplate();
            game.FragTarget ??= FragTemplate();
            game.Chain ??= ChainTemplate();
        }
        if (camera.GetComponent<Guns>() is { } guns)
        {
            AddMissing(guns.LayersToAttachDecal, AttachDecalLayers);
            AddMissing(guns.LayersToHideDecal, HideDecalLayers);
        }
    }

    private static void AddMissing(List<int> list, int[] layers)
    {
        foreach (int layer in layers)
        {
            if (!list.Contains(layer))
                list.Add(layer);
        }
    }

    // ---- tire ----

    /// <summary>
    /// A tire hanging on a rope from the rail, turning about the rope. Its parts "1" (the tread), "2"
    /// (the rim) and "3" (the hub) are nested cylinders, each standing a little proud of the one around it.
    /// </summary>
    public static SceneObject TireTemplate()
    {
        var rubber = new Material("TireRubber") { Color = new Color(0.16f, 0.16f, 0.17f), Specular = 0.15f };
        var steel = new Material("TireRim") { Color = new Color(0.78f, 0.8f, 0.84f), Specular = 0.6f };
        var paint = new Material("TireHub") { Color = new Color(0.86f, 0.16f, 0.1f), Specular = 0.3f };
        var rope = new Material("TireRope") { Color = new Color(0.62f, 0.5f, 0.32f) };

        var root = SceneObject.CreateTemplate("TireTarget");
        root.Layer = TireLayer;

        var tread = new MeshKit()
            .Tube(TreadRadius, 0.35f, Vector3.Zero, Color.White, 40)
            .Add(Mesh.CreateRing(RimRadius + 0.05f, TreadRadius - 0.06f, 40), new Vector3(0f, 0f, -0.178f), new Color(0.8f, 0.8f, 0.8f))
            .Add(Mesh.CreateRing(RimRadius + 0.05f, TreadRadius - 0.06f, 40), new Vector3(0f, 0f, 0.178f), new Color(0.8f, 0.8f, 0.8f), new Vector3(0f, 180f, 0f))
            .Build("Tread");
        TirePart("1", tread, rubber, root, TreadRadius, 0.35f, "Body");

        var rim = new MeshKit()
            .Tube(RimRadius, 0.42f, Vector3.Zero, Color.White, 32)
            .Add(Mesh.CreateRing(RimRadius * 0.55f, RimRadius * 0.8f, 32), new Vector3(0f, 0f, -0.212f), new Color(0.55f, 0.56f, 0.6f))
            .Add(Mesh.CreateRing(RimRadius * 0.55f, RimRadius * 0.8f, 32), new Vector3(0f, 0f, 0.212f), new Color(0.55f, 0.56f, 0.6f), new Vector3(0f, 180f, 0f))
            .Build("Rim");
        TirePart("2", rim, steel, root, RimRadius, 0.42f, "Metal");

        var hub = new MeshKit().Tube(HubRadius, 0.5f, Vector3.Zero, Color.White, 20).Build("Hub");
        TirePart("3", hub, paint, root, HubRadius, 0.5f, "Metal");

        // The rope hangs from the top of the tread up to the rail; it is drawn downwards because
        // its hanging pose turns it upside down.
        float length = RailHeight - (TireCentreHeight + TreadRadius);
        var ropeMesh = new MeshKit().Add(Mesh.CreateCylinder(0.035f, length, 8), new Vector3(0f, -length * 0.5f, 0f), Color.White).Build("Rope");
        var ropeObject = SceneKit.Part("Rope", ropeMesh, rope, new Vector3(0f, TreadRadius - 0.05f, 0f), root.Transform);
        ropeObject.Layer = 0;
        ropeObject.AddComponent<TireRope>();

        // Laid flat by its own quarter turn, so that its local y runs across the tread and stretches with the turn.
        var shadowObject = SceneKit.Part("TireShadow", FlatShadow(0.009f, 0.0022f), ShadowMaterial(), Vector3.Zero, root.Transform, new Vector3(90f, 0f, 0f));
        shadowObject.Layer = 0;
        shadowObject.Transform.LocalScale = new Vector3(100f, 85f, 1f);
        shadowObject.AddComponent<TireShadow>();
        return root;
    }

    private static void TirePart(string points, Mesh mesh, Material material, SceneObject root, float radius, float width, string tag)
    {
        var part = SceneKit.Part(points, mesh, material, Vector3.Zero, root.Transform);
        part.Tag = tag;
        var c = part.AddComponent<CylinderCollider>();
        c.Direction = ColliderAxis.Z;
        c.Radius = radius;
        c.Height = width;
    }

    // ---- truck ----

    /// <summary>
    /// A small box truck on its own raised track down the lane. The child "Truck" rides the track as a
    /// kinematic body; the track ends at depth 58, where a truck pushed past it tips off onto the floor.
    /// </summary>
    public static SceneObject TruckTemplate()
    {
        var body = new Material("TruckBody") { Color = Color.White, Specular = 0.35f };
        var track = new Material("TruckTrack") { Color = Color.White, Specular = 0.2f };

        var root = SceneObject.CreateTemplate("TruckTarget");
        root.Layer = TruckLayer;

        // The track's top is the truck's base; from the template's spot it runs from depth 7 to depth 58.
        float height = Game.LeftTruckPosition.Y - FloorHeight;
        float start = 7f - Game.TruckStartDepth;
        float end = Game.TruckFallDepth - Game.TruckStartDepth;
        var steel = new Color(0.2f, 0.21f, 0.23f);
        var deck = new Color(0.62f, 0.46f, 0.3f);
        var trackMesh = new MeshKit()
            .Box(new Vector3(1.2f, height - 0.12f, end - start), new Vector3(0f, -height * 0.5f - 0.06f, 0f), steel)
            .Box(new Vector3(1.9f, 0.12f, end - start), new Vector3(0f, -0.06f, 0f), deck)
            .Box(new Vector3(0.08f, 0.03f, end - start), new Vector3(-0.72f, 0.005f, 0f), new Color(0.7f, 0.7f, 0.72f))
            .Box(new Vector3(0.08f, 0.03f, end - start), new Vector3(0.72f, 0.005f, 0f), new Color(0.7f, 0.7f, 0.72f))
            .Build("TruckTrack");
        var trackObject = SceneKit.Part("Track", trackMesh, track, new Vector3(0f, 0f, (start + end) * 0.5f), root.Transform);
        trackObject.Layer = 0;
        trackObject.Tag = "Metal";
        var trackCollider = trackObject.AddComponent<BoxCollider>();
        trackCollider.Size = new Vector3(1.9f, height, end - start);
        trackCollider.Center = new Vector3(0f, -height * 0.5f, 0f);

        var truck = SceneKit.Part("Truck", TruckMesh(), body, Vector3.Zero, root.Transform);
        truck.Tag = "Metal";
        var box = truck.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.7f, 1.8f, 3.1f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        var rb = truck.AddComponent<RigidBody>();
        rb.Mass = 20f;
        rb.Friction = 0.6f;
        rb.UseGravity = false;
        rb.IsKinematic = true;

        var shadowObject = SceneKit.Part("Shadow", LiftedShadow(1.2f, 2f), ShadowMaterial(), Vector3.Zero, root.Transform);
        shadowObject.Layer = 0;
        shadowObject.AddComponent<TruckShadow>();
        return root;
    }

    // Driving away down the range: the cargo box faces the shooter, the cab is at the far end.
    private static Mesh TruckMesh()
    {
        var kit = new MeshKit()
            .Box(new Vector3(1.5f, 0.25f, 3.1f), new Vector3(0f, 0.48f, 0f), new Color(0.18f, 0.18f, 0.2f))
            .Box(new Vector3(1.7f, 1.25f, 2.0f), new Vector3(0f, 1.23f, -0.5f), new Color(0.92f, 0.9f, 0.84f))
            .Box(new Vector3(1.52f, 1.05f, 0.04f), new Vector3(0f, 1.2f, -1.51f), new Color(0.82f, 0.8f, 0.74f))
            .Box(new Vector3(1.72f, 0.16f, 0.05f), new Vector3(0f, 0.75f, -1.52f), new Color(0.9f, 0.3f, 0.12f))
            .Box(new Vector3(1.6f, 1.0f, 0.95f), new Vector3(0f, 1.08f, 1.07f), new Color(0.78f, 0.16f, 0.12f))
            .Box(new Vector3(1.42f, 0.42f, 0.05f), new Vector3(0f, 1.32f, 1.55f), new Color(0.12f, 0.16f, 0.2f))
            .Box(new Vector3(0.05f, 0.36f, 0.6f), new Vector3(-0.81f, 1.32f, 1.1f), new Color(0.12f, 0.16f, 0.2f))
            .Box(new Vector3(0.05f, 0.36f, 0.6f), new Vector3(0.81f, 1.32f, 1.1f), new Color(0.12f, 0.16f, 0.2f));
        foreach (float z in new[] { -1.05f, 0.05f, 1.1f })
        {
            foreach (float x in new[] { -0.72f, 0.72f })
                kit.Add(Mesh.CreateCylinder(0.3f, 0.24f, 16), new Vector3(x, 0.3f, z), new Color(0.1f, 0.1f, 0.11f), new Vector3(0f, 0f, 90f));
        }
        return kit.Build("Truck");
    }

    // ---- frag ----

    /// <summary>
    /// A steel shelf on two posts with 17 pieces standing on it in a row: tall pieces "1", middling "2",
    /// short "3". Built in the rack's own frame, which the round turns by (90, 180, 0): local x is world
    /// −x, local y is world −z (towards the shooter is +y) and local z is world down, so the pieces stand
    /// at local z 0 and rise towards −z.
    /// </summary>
    public static SceneObject FragTemplate()
    {
        var material = new Material("FragSteel") { Color = Color.White, Specular = 0.45f };
        var root = SceneObject.CreateTemplate("FragTarget");
        root.Layer = FragLayer;

        const int count = 17;
        const float spacing = 0.16f;
        for (int i = 0; i < count; i++)
        {
            int points = i % 4 == 0 ? 1 : i % 2 == 1 ? 2 : 3;
            float height = points switch { 1 => 0.56f, 2 => 0.4f, _ => 0.26f };
            var size = Local(0.12f, height, 0.1f);
            var face = points switch
            {
                1 => new Color(0.86f, 0.87f, 0.9f),
                2 => new Color(0.95f, 0.78f, 0.2f),
                _ => new Color(0.88f, 0.2f, 0.14f),
            };
            var mesh = new MeshKit()
                .Box(size, new Vector3(0f, 0f, -height * 0.5f), face)
                .Box(new Vector3(0.122f, 0.102f, 0.03f), new Vector3(0f, 0f, -height + 0.015f), new Color(0.25f, 0.25f, 0.27f))
                .Build("FragPiece" + Num.Format(points));
            var piece = SceneKit.Part(Num.Format(points), mesh, material, new Vector3(-(i - (count - 1) * 0.5f) * spacing, 0f, 0f), root.Transform);
            piece.Tag = "Metal";
            var c = piece.AddComponent<BoxCollider>();
            c.Size = size;
            c.Center = new Vector3(0f, 0f, -height * 0.5f);
            var rb = piece.AddComponent<RigidBody>();
            rb.Mass = 0.4f;
            rb.IsKinematic = true;
            rb.UseGravity = false;
            // Air slows the small pieces, so they come down on the range floor well short of the backstop.
            rb.Drag = 2f;
            rb.AngularDrag = 0.5f;
            rb.Friction = 0.6f;
            rb.Restitution = 0.25f;
        }

        var dark = new Color(0.2f, 0.21f, 0.23f);
        float width = count * spacing + 0.2f;
        var shelfSize = Local(width, 0.06f, 0.3f);
        var shelf = SceneKit.Part("Shelf", new MeshKit().Box(shelfSize, Vector3.Zero, dark).Build("FragShelf"), material, new Vector3(0f, 0f, 0.03f), root.Transform);
        shelf.Layer = 0;
        shelf.Tag = "Metal";
        shelf.AddComponent<BoxCollider>().Size = shelfSize;

        float post = Game.FragPositions[0].Y - 0.06f - FloorHeight;
        var postSize = Local(0.08f, post, 0.08f);
        foreach (float x in new[] { -width * 0.45f, width * 0.45f })
        {
            var p = SceneKit.Part("Post", new MeshKit().Box(postSize, Vector3.Zero, dark).Build("FragPost"), material, new Vector3(x, 0f, 0.06f + post * 0.5f), root.Transform);
            p.Layer = 0;
            p.Tag = "Metal";
            p.AddComponent<BoxCollider>().Size = postSize;
        }
        return root;
    }

    /// <summary>A world size (width, height, depth) as the rack's local size.</summary>
    private static Vector3 Local(float width, float height, float depth) => new(width, depth, height);

    // ---- chain ----

    public const int ChainLinks = 5;
    public const float LinkPitch = 0.3f;
    public const float PlateRadius = 0.5f;

    /// <summary>
    /// A round steel plate "ChainTarget" (layer 18) hanging on five links (layer 19) from a hanger on the
    /// rail. The template's origin is the top of the chain, where the first link is held to the world.
    /// </summary>
    public static SceneObject ChainTemplate()
    {
        var material = new Material("ChainSteel") { Color = Color.White, Specular = 0.55f };
        var root = SceneObject.CreateTemplate("Chain");
        root.Layer = ChainPartLayer;

        var dark = new Color(0.22f, 0.23f, 0.25f);
        var hangerMesh = new MeshKit()
            .Box(new Vector3(0.05f, RailHeight - Game.RightChainPosition.Y, 0.05f), new Vector3(0f, (RailHeight - Game.RightChainPosition.Y) * 0.5f, 0f), dark)
            .Box(new Vector3(0.2f, 0.05f, 0.12f), new Vector3(0f, 0.02f, 0f), dark)
            .Build("ChainHanger");
        SceneKit.Part("Hanger", hangerMesh, material, Vector3.Zero, root.Transform).Layer = 0;

        var linkColor = new Color(0.7f, 0.71f, 0.74f);
        RigidBody? previous = null;
        for (int i = 0; i < ChainLinks; i++)
        {
            // Every other link is turned a quarter, as real chain links sit.
            var turn = new Vector3(0f, i % 2 == 0 ? 0f : 90f, 0f);
            var mesh = new MeshKit()
                .Box(new Vector3(0.03f, LinkPitch, 0.03f), new Vector3(-0.06f, 0f, 0f), linkColor)
                .Box(new Vector3(0.03f, LinkPitch, 0.03f), new Vector3(0.06f, 0f, 0f), linkColor)
                .Box(new Vector3(0.15f, 0.03f, 0.03f), new Vector3(0f, LinkPitch * 0.5f - 0.015f, 0f), linkColor)
                .Box(new Vector3(0.15f, 0.03f, 0.03f), new Vector3(0f, -LinkPitch * 0.5f + 0.015f, 0f), linkColor)
                .Build("ChainLink");
            var link = SceneKit.Part("Link", mesh, material, new Vector3(0f, -LinkPitch * (i + 0.5f), 0f), root.Transform, turn);
            link.Layer = ChainPartLayer;
            link.Tag = "Metal";
            link.AddComponent<BoxCollider>().Size = new Vector3(0.15f, LinkPitch, 0.05f);
            var body = ChainBody(link, 0.3f, 0.8f);
            var joint = link.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0f, LinkPitch * 0.5f, 0f);
            joint.ConnectedBody = previous;
            previous = body;
        }

        float plateY = -LinkPitch * ChainLinks - PlateRadius - 0.02f;
        var plateMesh = new MeshKit()
            .Tube(PlateRadius, 0.08f, Vector3.Zero, new Color(0.74f, 0.75f, 0.78f), 40)
            .Add(Mesh.CreateRing(PlateRadius * 0.62f, PlateRadius * 0.9f, 40), new Vector3(0f, 0f, -0.041f), new Color(0.85f, 0.18f, 0.12f))
            .Add(Mesh.CreateDisc(PlateRadius * 0.3f, 32), new Vector3(0f, 0f, -0.041f), new Color(0.85f, 0.18f, 0.12f))
            .Box(new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0f, PlateRadius, 0f), dark)
            .Build("ChainPlate");
        var plate = SceneKit.Part("ChainTarget", plateMesh, material, new Vector3(0f, plateY, 0f), root.Transform);
        plate.Layer = ChainTargetLayer;
        plate.Tag = "Metal";
        var disc = plate.AddComponent<CylinderCollider>();
        disc.Direction = ColliderAxis.Z;
        disc.Radius = PlateRadius;
        disc.Height = 0.08f;
        ChainBody(plate, 3f, 1.5f);
        var hold = plate.AddComponent<BallJoint>();
        hold.Anchor = new Vector3(0f, PlateRadius + 0.02f, 0f);
        hold.ConnectedBody = previous;
        return root;
    }

    // Some drag on every part, so that a hard hit swings the chain up and back rather than over the rail.
    private static RigidBody ChainBody(SceneObject part, float mass, float angularDrag)
    {
        var body = part.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Drag = 4f;
        body.AngularDrag = angularDrag;
        body.Friction = 0.4f;
        return body;
    }

    // ---- shadows ----

    private static Material ShadowMaterial() =>
        SceneKit.Textured("TargetShadow", "Range/BlobShadow", new Color(0f, 0f, 0f, 0.9f), 0f, Material.TransparentUnlit);

    // The shadow objects sit on the floor's own height; their ovals are drawn a centimetre above it,
    // which the depth buffer can tell apart from the floor at every distance of the range.
    private const float ShadowLift = 0.01f;

    /// <summary>A soft dark oval lying flat facing up, just above its object's origin.</summary>
    private static Mesh LiftedShadow(float radiusX, float radiusZ)
    {
        var blob = SceneKit.BlobShadow(radiusX, radiusZ);
        var v = blob.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y += ShadowLift;
        blob.Vertices = v;
        return blob;
    }

    /// <summary>A soft dark oval in the xy plane facing −z, for an object laid flat by a quarter turn about x.</summary>
    private static Mesh FlatShadow(float halfX, float halfY)
    {
        var blob = SceneKit.BlobShadow(halfX, halfY);
        var v = blob.Vertices;
        var verts = new Vector3[v.Length];
        var normals = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            verts[i] = new Vector3(v[i].X, v[i].Z, -ShadowLift);
            normals[i] = -Vector3.UnitZ;
        }
        var tris = (int[])blob.Triangles.Clone();
        SceneKit.FaceAlong(verts, tris, -Vector3.UnitZ);
        return new Mesh("TireShadow") { Vertices = verts, Normals = normals, UV = blob.UV, Triangles = tris, Colors = blob.Colors };
    }
}
