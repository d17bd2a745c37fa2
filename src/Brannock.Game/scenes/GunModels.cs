using System.Numerics;
using Brannock.Engine;
using static Brannock.Game.Scenes.SceneKit;

namespace Brannock.Game.Scenes;

/// <summary>
/// The six guns, built from primitives: each model is a template with exactly one body (one mesh,
/// its parts told apart by vertex colour, all six sharing one material) and one "MuzzleFlash" child
/// per muzzle, whose renderer stays off until a shot. The gun controller copies a model to the camera
/// when the gun is equipped; the rack in the lobby shows a copy of each, named by its number.
/// Models point along +z with the grip at the origin; one unit is about 20 cm of gun.
/// </summary>
public static class GunModels
{
    public const int RackLayer = 9;

    /// <summary>
    /// The held models' layer: the scene's gun camera draws it, and only it, over the world with the depth
    /// cleared, so the gun in the hand is never hidden by a lamp or a wall it reaches into; the main camera
    /// leaves it out (and a shot, cast against what the main camera draws, never meets it).
    /// </summary>
    public const int HeldLayer = 20;

    /// <summary>
    /// In the range menu each held gun is lowered by this many degrees (by gun index) and shifted by
    /// <see cref="MenuShift"/> (the camera's axes), so that from the menu's view it sits under the practice
    /// targets on the counter instead of over the right-hand ones, at 16:9 as at 4:3; the longer the gun,
    /// the further it reaches up the screen and the lower it goes. A round raises it to the firing pose.
    /// </summary>
    public static readonly float[] MenuLowering = { 6.5f, 6.5f, 7.5f, 11.5f, 10.5f, 12f };

    public static readonly Vector3 MenuShift = new(0.05f, 0f, 0f);

    /// <summary>Where the body sits in the model so that, once equipped, the gun shows at the lower right.</summary>
    public static readonly Vector3 BodyOffset = new(1.05f, -1.05f, 0.9f);

    /// <summary>The shapes are drawn larger than life, as a held gun is seen close to the eye.</summary>
    public const float ShapeScale = 1.5f;

    /// <summary>Size of a muzzle flash's quad; the flash is scaled 20 to 40 times when it fires.</summary>
    public const float FlashSize = 0.025f;

    public const float RackScale = 0.45f;

    /// <summary>The rack's rows, top to bottom, this far apart.</summary>
    public const float RackRow = 0.47f;

    private static readonly Color Blued = new(0.17f, 0.18f, 0.2f);
    private static readonly Color Bright = new(0.62f, 0.64f, 0.68f);
    private static readonly Color Polymer = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Walnut = new(0.45f, 0.25f, 0.12f);
    private static readonly Color Maple = new(0.66f, 0.44f, 0.24f);
    private static readonly Color Brass = new(0.78f, 0.6f, 0.25f);

    internal static void Build(RangeContent content)
    {
        var body = new Material("RevolverMat") { Color = Color.White, Specular = 0.55f };
        var flash = Textured("MuzzleFlash", "Effects/MuzzleFlash", new Color(1f, 0.92f, 0.7f), 0f, Material.TransparentUnlit);
        content.RevolverMat = body;

        var shapes = new[] { Plinker(), Sidearm(), Revolver(), Carbine(), TwinBarrel(), Marksman() }.Select(s => Scaled(s, ShapeScale)).ToArray();
        for (int i = 0; i < shapes.Length; i++)
            content.GunModels[i] = Model("Gun" + Num.Format(i + 1), shapes[i], body, flash);
        BuildRack(content, Range.Materials);
    }

    /// <summary>Gives each row of a gun table its model and sounds, where the table has none yet.</summary>
    public static void FillTable(Gun[] table, RangeContent content)
    {
        for (int i = 0; i < table.Length && i < content.GunModels.Length; i++)
        {
            table[i].Held ??= content.GunModels[i];
            table[i].Fire ??= Resources.LoadClip("Sounds/Gun" + Num.Format(i + 1) + "Fire");
            table[i].Reload ??= Resources.LoadClip("Sounds/Reload");
        }
    }

    /// <summary>A gun's body mesh and the muzzles, in the body's space.</summary>
    private readonly record struct Shape(Mesh Body, Vector3[] Muzzles);

    private static Shape Scaled(Shape shape, float k)
    {
        var mesh = new MeshKit().Add(shape.Body, Vector3.Zero, Color.White, scale: new Vector3(k)).Build(shape.Body.Name);
        mesh.Colors = shape.Body.Colors;
        return new Shape(mesh, shape.Muzzles.Select(m => m * k).ToArray());
    }

    private static SceneObject Model(string name, Shape shape, Material body, Material flash)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = HeldLayer;
        Part("Body", shape.Body, body, BodyOffset, root.Transform);
        var quad = Mesh.CreateQuad(FlashSize, FlashSize);
        foreach (var muzzle in shape.Muzzles)
        {
            var f = Part("MuzzleFlash", quad, flash, BodyOffset + muzzle, root.Transform);
            f.GetComponent<MeshRenderer>()!.Enabled = false;
        }
        return root;
    }

    // ---- the six shapes ----

    // A slim .22 target pistol.
    private static Shape Plinker()
    {
        var k = new MeshKit()
            .Box(new Vector3(0.13f, 0.16f, 0.62f), new Vector3(0, 0.07f, 0.22f), Blued)
            .Tube(0.042f, 0.78f, new Vector3(0, 0.1f, 0.72f), Bright)
            .Box(new Vector3(0.05f, 0.05f, 0.06f), new Vector3(0, 0.16f, 1.05f), Blued)
            .Box(new Vector3(0.1f, 0.05f, 0.05f), new Vector3(0, 0.17f, -0.05f), Blued)
            .Box(new Vector3(0.15f, 0.48f, 0.22f), new Vector3(0, -0.2f, -0.06f), Walnut, new Vector3(-14f, 0, 0))
            .Box(new Vector3(0.04f, 0.03f, 0.26f), new Vector3(0, -0.07f, 0.2f), Blued)
            .Box(new Vector3(0.03f, 0.1f, 0.03f), new Vector3(0, -0.03f, 0.16f), Bright);
        return new Shape(k.Build("Plinker"), new[] { new Vector3(0, 0.1f, 1.12f) });
    }

    // A polymer-framed semi-automatic pistol.
    private static Shape Sidearm()
    {
        var k = new MeshKit()
            .Box(new Vector3(0.17f, 0.19f, 0.92f), new Vector3(0, 0.13f, 0.3f), Blued)
            .Box(new Vector3(0.15f, 0.12f, 0.78f), new Vector3(0, -0.01f, 0.28f), Polymer)
            .Box(new Vector3(0.17f, 0.56f, 0.27f), new Vector3(0, -0.3f, -0.04f), Polymer, new Vector3(-12f, 0, 0))
            .Box(new Vector3(0.04f, 0.035f, 0.3f), new Vector3(0, -0.11f, 0.2f), Polymer)
            .Box(new Vector3(0.035f, 0.05f, 0.04f), new Vector3(0, 0.245f, 0.72f), Bright)
            .Box(new Vector3(0.12f, 0.05f, 0.04f), new Vector3(0, 0.245f, -0.1f), Bright)
            .Box(new Vector3(0.172f, 0.12f, 0.02f), new Vector3(0, 0.15f, 0.05f), Bright);
        return new Shape(k.Build("Sidearm"), new[] { new Vector3(0, 0.13f, 0.78f) });
    }

    // A six-shot revolver with a walnut grip.
    private static Shape Revolver()
    {
        var k = new MeshKit()
            .Tube(0.065f, 0.72f, new Vector3(0, 0.15f, 0.62f), Bright)
            .Box(new Vector3(0.07f, 0.06f, 0.66f), new Vector3(0, 0.22f, 0.6f), Bright)
            .Add(Mesh.CreateCylinder(0.165f, 0.3f, 12), new Vector3(0, 0.09f, 0.12f), Bright, new Vector3(90f, 0, 0))
            .Box(new Vector3(0.14f, 0.3f, 0.5f), new Vector3(0, 0.08f, 0.08f), Blued)
            .Box(new Vector3(0.05f, 0.1f, 0.08f), new Vector3(0, 0.26f, -0.18f), Blued, new Vector3(-30f, 0, 0))
            .Box(new Vector3(0.15f, 0.5f, 0.22f), new Vector3(0, -0.24f, -0.22f), Walnut, new Vector3(-22f, 0, 0))
            .Add(Mesh.CreateRing(0.06f, 0.1f, 12), new Vector3(0, -0.1f, 0.14f), Blued, new Vector3(0, 90f, 0))
            .Box(new Vector3(0.03f, 0.09f, 0.03f), new Vector3(0, -0.08f, 0.12f), Brass);
        return new Shape(k.Build("Revolver"), new[] { new Vector3(0, 0.15f, 0.99f) });
    }

    // A short rifle with a wooden stock and a curved magazine.
    private static Shape Carbine()
    {
        var k = new MeshKit()
            .Box(new Vector3(0.16f, 0.24f, 1.05f), new Vector3(0, 0.06f, 0.32f), Blued)
            .Tube(0.048f, 1.0f, new Vector3(0, 0.1f, 1.4f), Blued)
            .Box(new Vector3(0.19f, 0.17f, 0.7f), new Vector3(0, 0.05f, 1.1f), Maple)
            .Box(new Vector3(0.12f, 0.46f, 0.2f), new Vector3(0, -0.25f, 0.5f), Blued, new Vector3(14f, 0, 0))
            .Box(new Vector3(0.14f, 0.4f, 0.2f), new Vector3(0, -0.2f, 0.0f), Maple, new Vector3(-15f, 0, 0))
            .Box(new Vector3(0.15f, 0.3f, 0.62f), new Vector3(0, -0.02f, -0.42f), Maple, new Vector3(-5f, 0, 0))
            .Box(new Vector3(0.06f, 0.1f, 0.05f), new Vector3(0, 0.22f, 1.82f), Blued)
            .Box(new Vector3(0.1f, 0.08f, 0.14f), new Vector3(0, 0.21f, 0.05f), Blued);
        return new Shape(k.Build("Carbine"), new[] { new Vector3(0, 0.1f, 1.92f) });
    }

    // A side-by-side shotgun: two muzzles, two shots for one cartridge.
    private static Shape TwinBarrel()
    {
        var k = new MeshKit()
            .Tube(0.062f, 1.5f, new Vector3(-0.064f, 0.11f, 0.98f), Blued)
            .Tube(0.062f, 1.5f, new Vector3(0.064f, 0.11f, 0.98f), Blued)
            .Box(new Vector3(0.04f, 0.03f, 1.45f), new Vector3(0, 0.175f, 0.98f), Bright)
            .Box(new Vector3(0.2f, 0.12f, 0.62f), new Vector3(0, 0.0f, 0.62f), Walnut)
            .Box(new Vector3(0.2f, 0.22f, 0.36f), new Vector3(0, 0.06f, 0.06f), Bright)
            .Box(new Vector3(0.15f, 0.32f, 0.7f), new Vector3(0, -0.1f, -0.46f), Walnut, new Vector3(8f, 0, 0))
            .Box(new Vector3(0.05f, 0.1f, 0.06f), new Vector3(0, 0.2f, -0.08f), Bright)
            .Box(new Vector3(0.04f, 0.035f, 0.26f), new Vector3(0, -0.12f, 0.06f), Blued);
        return new Shape(k.Build("TwinBarrel"), new[] { new Vector3(-0.064f, 0.11f, 1.74f), new Vector3(0.064f, 0.11f, 1.74f) });
    }

    // A bolt-action rifle with a telescopic sight.
    private static Shape Marksman()
    {
        var k = new MeshKit()
            .Tube(0.045f, 1.35f, new Vector3(0, 0.1f, 1.3f), Blued)
            .Box(new Vector3(0.15f, 0.2f, 0.86f), new Vector3(0, 0.06f, 0.24f), Blued)
            .Tube(0.068f, 0.78f, new Vector3(0, 0.33f, 0.36f), Polymer)
            .Tube(0.092f, 0.14f, new Vector3(0, 0.33f, 0.78f), Polymer)
            .Tube(0.082f, 0.12f, new Vector3(0, 0.33f, -0.03f), Polymer)
            .Box(new Vector3(0.06f, 0.14f, 0.06f), new Vector3(0, 0.22f, 0.12f), Blued)
            .Box(new Vector3(0.06f, 0.14f, 0.06f), new Vector3(0, 0.22f, 0.56f), Blued)
            .Box(new Vector3(0.17f, 0.18f, 0.95f), new Vector3(0, -0.02f, 0.75f), Walnut)
            .Box(new Vector3(0.15f, 0.34f, 0.66f), new Vector3(0, -0.08f, -0.44f), Walnut, new Vector3(6f, 0, 0))
            .Box(new Vector3(0.2f, 0.04f, 0.04f), new Vector3(0.1f, 0.12f, -0.02f), Bright)
            .Add(Mesh.CreateSphere(0.035f, 6, 8), new Vector3(0.2f, 0.12f, -0.02f), Bright);
        return new Shape(k.Build("Marksman"), new[] { new Vector3(0, 0.1f, 1.98f) });
    }

    // ---- the rack ----

    private static void BuildRack(RangeContent content, Range.Palette p)
    {
        var rack = new SceneObject("GunRack") { Tag = "Wood" };
        rack.Transform.Position = new Vector3(-3.15f, 0.15f, -37f);
        rack.Transform.EulerAngles = new Vector3(0f, -34f, 0f);
        var t = rack.Transform;
        Solid("RackBoard", new Vector3(2.0f, 2.9f, 0.08f), p.Wood, new Vector3(0, 0, 0.04f), 0f, "Wood", t);
        // The sides stand on the floor and rise to the crown.
        float bottom = Range.LobbyFloor - rack.Transform.Position.Y, top = 1.55f;
        foreach (float x in new[] { -1.05f, 1.05f })
            Solid("RackSide", new Vector3(0.12f, top - bottom, 0.3f), p.Wood, new Vector3(x, (top + bottom) * 0.5f, -0.05f), 0f, "Wood", t);
        Solid("RackCrown", new Vector3(2.25f, 0.12f, 0.34f), p.Wood, new Vector3(0, 1.55f, -0.06f), 0f, "Wood", t);
        Solid("RackShelf", new Vector3(2.1f, 0.08f, 0.4f), p.Wood, new Vector3(0, -1.5f, -0.12f), 0f, "Wood", t);

        for (int i = 0; i < Guns.GunCount; i++)
        {
            var model = content.GunModels[i]!;
            var body = model.Transform.Find("Body")!.SceneObject;
            var (min, max) = body.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            Vector3 centre = BodyOffset + (min + max) * 0.5f;
            Vector3 size = max - min;
            float y = 1.12f - i * RackRow;

            // Laid on its side along the rack, muzzle to the right, centred on the board.
            var gun = SceneObject.Instantiate(model, t);
            gun.Name = Num.Format(i + 1);
            gun.Tag = "Metal";
            gun.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0f, 90f, 0f));
            gun.Transform.LocalScale = new Vector3(RackScale);
            gun.Transform.LocalPosition = new Vector3(-centre.Z * RackScale, y - centre.Y * RackScale, -0.16f);
            SetLayer(gun, RackLayer);
            var box = gun.AddComponent<BoxCollider>();
            box.Center = centre;
            // No taller than its row, so that the aim picks the gun the player sees, never a neighbour.
            box.Size = new Vector3(size.X + 0.12f, MathF.Min(size.Y + 0.12f, (RackRow - 0.02f) / RackScale), size.Z + 0.12f);
            content.RackGuns[i] = gun;

            // Two pegs under each gun.
            foreach (float x in new[] { -0.3f, 0.3f })
                Part("RackPeg", Mesh.CreateCylinder(0.025f, 0.2f, 6), p.Wood, new Vector3(x, y - size.Y * RackScale * 0.5f - 0.03f, -0.1f), t, new Vector3(90f, 0, 0), isStatic: true);
        }
    }
}
