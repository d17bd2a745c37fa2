/*
 * Builds a 3D firing range entirely in code, with X across the room, Y up and Z running down range
 * from the bench. Register hands Build to the scene manager as a callback, and Build sets fog and
 * camera before the room, lanes, targets, signs, lights and canvas. Fixed pieces go through
 * Static, which places them in world coordinates, while targets and signs are parent objects whose
 * parts go through Renderer in local coordinates. Tint, Mottle and BlobShadow write shades into
 * the vertex colours of a mesh, so a mesh is shared only between pieces that look alike.
 */
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game.Scenes;

/// <summary>
/// A lit indoor test range for judging the backend: concrete floor, walls and ceiling, two lanes with
/// wooden dividers, steel targets down range with soft shadows under them, a warm key light, a cool
/// fill, a lamp over the player's lane, two painted sign boards, and the interface test canvas on top.
/// Everything but the lamp is static, so the renderer can merge it.
/// </summary>
public static class TestRange
{
    public const string Name = "TestRange";

    public static readonly Color Concrete = new(0.42f, 0.42f, 0.44f, 1f);
    public static readonly Color Wall = new(0.46f, 0.46f, 0.48f, 1f);
    public static readonly Color Ceiling = new(0.2f, 0.2f, 0.22f, 1f);
    public static readonly Color Wood = new(0.5f, 0.32f, 0.18f, 1f);
    public static readonly Color Steel = new(0.62f, 0.64f, 0.68f, 1f);
    public static readonly Color Paint = new(0.95f, 0.46f, 0.12f, 1f);
    /// <summary>
    /// Used for both the fog and the camera background, so distant surfaces fade into the same
    /// colour that lies behind them.
    /// </summary>
    public static readonly Color Haze = new(0.1f, 0.11f, 0.13f, 1f);

    /// <summary>
    /// The room spans X from -7 to 7 and Y from 0 to 6, with the back wall at Z = 60. Lane, target,
    /// lamp and sign positions are written as plain numbers, so changing these sizes does not move
    /// them.
    /// </summary>
    private const float Width = 14f;
    private const float Length = 60f;
    private const float Height = 6f;

    public static void Register(int index) => SceneManager.Register(index, Name, Build);

    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.24f, 0.25f, 0.28f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStartDistance = 25f;
        // The back wall is about 61 units from the camera, between the two fog distances, so it is
        // hazed but not swallowed.
        RenderSettings.FogEndDistance = 95f;

        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        // X = 3 is the centre of the right lane, and Z = -1.2 is just behind the bench.
        camera.Transform.Position = new Vector3(3f, 1.65f, -1.2f);
        camera.Transform.EulerAngles = new Vector3(4f, -3f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = Haze;
        camera.AddComponent<AudioListener>();

        BuildRoom();
        BuildLanes();
        BuildTargets();
        BuildSigns();
        BuildLights();
        TestCanvas.Build();
    }

    private static void BuildRoom()
    {
        // Repeat counts follow the surface sizes so that tiles keep their proportions: the 14 by
        // 70 floor repeated 4 by 20 gives tiles of 3.5 by 3.5 units.
        var concrete = Textured("Concrete", "Range/Concrete", Concrete, new Vector2(4, 20));
        var sideWall = Textured("SideWall", "Range/ConcreteWall", Wall, new Vector2(1.5f, 18));
        var backWall = Textured("BackWall", "Range/ConcreteWall", Wall, new Vector2(3.5f, 1.5f));
        var ceiling = Textured("Ceiling", "Range/CeilingTile", Ceiling, new Vector2(7, 35));
        var beam = new Material("Beam") { Color = new Color(0.3f, 0.3f, 0.32f, 1f), Specular = 0.2f };

        // Large surfaces are grids: lighting is worked out per vertex, and a lamp needs points to fall off across.
        var floor = Mesh.CreatePlane(Width, Length + 10f, 24);
        Mottle(floor, 0.1f, 1);
        // Centred at Z = 25 with a length of 70, the floor runs from -10, behind the camera, to
        // the back wall at 60. Side walls and ceiling use the same centre and length.
        Static("Floor", floor, concrete, new Vector3(0, 0, Length * 0.5f - 5f));
        var back = Mesh.CreatePlane(Width, Height, 12);
        Mottle(back, 0.08f, 2);
        // An unrotated plane faces up; -90 about X turns it to face the camera. The side walls
        // turn about Z to face inward, and the ceiling turns 180 to face down.
        Static("BackWall", back, backWall, new Vector3(0, Height * 0.5f, Length), new Vector3(-90, 0, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Mesh.CreatePlane(Height, Length + 10f, 16);
            // The salts come out as 2 and 4, so the two walls, identical in shape, do not get the
            // same pattern.
            Mottle(wall, 0.08f, 3 + side);
            Static(side < 0 ? "LeftWall" : "RightWall", wall, sideWall, new Vector3(side * Width * 0.5f, Height * 0.5f, Length * 0.5f - 5f), new Vector3(0, 0, side * 90));
        }
        Static("Ceiling", Mesh.CreatePlane(Width, Length + 10f, 16), ceiling, new Vector3(0, Height, Length * 0.5f - 5f), new Vector3(180, 0, 0));
        var beamMesh = Mesh.CreateBox(Width, 0.35f, 0.3f);
        for (int i = 0; i < 7; i++)
            Static("Beam", beamMesh, beam, new Vector3(0, Height - 0.25f, 2f + i * 8f));
        // A line across the floor every 5 m: the eye reads distance from them.
        var mark = Textured("FloorMark", "Range/LaneMarking", new Color(0.78f, 0.78f, 0.74f, 1f), Vector2.One);
        var markMesh = Mesh.CreatePlane(Width - 1f, 0.08f);
        // Raised 0.005 above the floor, because two surfaces at the same height would flicker
        // against each other.
        for (int i = 1; i <= 10; i++)
            Static("FloorMark", markMesh, mark, new Vector3(0, 0.005f, i * 5f));
    }

    private static void BuildLanes()
    {
        var wood = Textured("Wood", "Range/Wood", Wood, Vector2.One);
        wood.Specular = 0.1f;
        // Booth dividers either side of both lanes, each of three planks in slightly different shades.
        for (int d = -1; d <= 1; d++)
        {
            // Dividers stand at X = -6, 0 and 6, which puts the lane centres at -3 and 3; the
            // targets and the camera rely on those centres.
            float x = d * 6f;
            for (int plank = 0; plank < 3; plank++)
            {
                // Each plank needs its own mesh because Tint writes the shade into the mesh.
                // Planks are 0.36 high at steps of 0.4, leaving a gap of 0.04.
                var mesh = Mesh.CreateBox(0.12f, 0.36f, 5f);
                // Adding 3 keeps the remainder from going negative when d is -1. For d = -1 the
                // planks get 1.00, 0.86 and 0.93 from the bottom up, and each divider starts at a
                // different shade.
                Tint(mesh, 0.86f + 0.07f * ((plank + d + 3) % 3));
                Static("Divider", mesh, wood, new Vector3(x, 0.3f + plank * 0.4f, 1f));
            }
            Static("DividerPost", Mesh.CreateBox(0.16f, 1.6f, 0.16f), wood, new Vector3(x, 0.8f, 3.5f));
        }
        // The shooting bench across both lanes.
        var bench = Mesh.CreateBox(Width - 2f, 0.08f, 0.7f);
        Tint(bench, 0.95f);
        Static("Bench", bench, wood, new Vector3(0, 0.9f, 0.2f));
        Static("BenchFront", Mesh.CreateBox(Width - 2f, 0.85f, 0.06f), wood, new Vector3(0, 0.45f, 0.52f));
    }

    private static void BuildTargets()
    {
        var steel = Textured("Steel", "Range/PaintedSteel", Steel, Vector2.One);
        steel.Specular = 0.9f;
        var painted = Textured("PaintedSteel", "Range/PaintedSteelRed", Paint, Vector2.One);
        painted.Specular = 0.5f;
        var post = new Material("Post") { Color = new Color(0.25f, 0.25f, 0.27f, 1f), Specular = 0.3f };
        var shadow = new Material("BlobShadow", Material.TransparentUnlit) { Color = Color.Black };
        var shadowMesh = BlobShadow(0.7f);

        float[] distances = { 12f, 22f, 34f };
        for (int lane = -1; lane <= 1; lane += 2)
        {
            float x = lane * 3f;
            for (int i = 0; i < distances.Length; i++)
            {
                float z = distances[i];
                // Shapes alternate along a lane and are swapped between lanes: plate, silhouette,
                // plate on the left; silhouette, plate, silhouette on the right. With the colour
                // choices below, only the right lane's middle plate and far silhouette are
                // painted.
                bool round = (i + (lane > 0 ? 1 : 0)) % 2 == 0;
                var target = new SceneObject(round ? "SteelPlate" : "SteelSilhouette");
                // The sideways step of 0.9 spreads a lane's targets, so the near one does not hide
                // those behind it: X is 2.1, 3 and 3.9 in the right lane.
                target.Transform.Position = new Vector3(x + (i - 1) * 0.9f, 0, z);
                Renderer(target.Transform, "Post", Mesh.CreateCylinder(0.04f, 1.3f, 12), post, new Vector3(0, 0.65f, 0.05f));
                if (round)
                {
                    // Cylinders stand upright along Y, as the post does; 90 about X turns this
                    // thin one into a disc facing the shooter.
                    Renderer(target.Transform, "Plate", Mesh.CreateCylinder(0.32f, 0.03f, 32), i == 1 ? painted : steel, new Vector3(0, 1.45f, 0), new Vector3(90, 0, 0));
                }
                else
                {
                    Renderer(target.Transform, "Body", Mesh.CreateBox(0.5f, 0.7f, 0.03f), i == 2 ? painted : steel, new Vector3(0, 1.25f, 0));
                    Renderer(target.Transform, "Head", Mesh.CreateCylinder(0.15f, 0.03f, 24), i == 2 ? painted : steel, new Vector3(0, 1.78f, 0), new Vector3(90, 0, 0));
                }
                Renderer(target.Transform, "Base", Mesh.CreateBox(0.6f, 0.08f, 0.4f), post, new Vector3(0, 0.04f, 0.05f));
                Renderer(target.Transform, "Shadow", shadowMesh, shadow, new Vector3(0, 0.01f, 0.05f), new Vector3(90, 0, 0));
            }
        }
    }

    private static void BuildSigns()
    {
        var wood = new Material("SignBoard") { Color = new Color(0.5f, 0.32f, 0.18f, 1f) };
        string[] pictures = { "SignPlay_FR", "SignPractice_CN" };
        for (int i = 0; i < pictures.Length; i++)
        {
            float x = i == 0 ? -3.2f : 3.2f;
            var face = new Material("Sign " + pictures[i], Material.Unlit) { MainTexture = Resources.LoadTexture(pictures[i]) };
            // Without its picture the sign gets a plain lit board in the paint colour, so it still
            // appears in the scene.
            if (face.MainTexture is null)
                face = new Material("Sign", Material.Lit) { Color = Paint };
            var sign = new SceneObject("Sign");
            sign.Transform.Position = new Vector3(x, 3.7f, 8f);
            sign.Transform.EulerAngles = new Vector3(-6f, 0, 0);
            Renderer(sign.Transform, "Board", Mesh.CreateBox(3.2f, 1.7f, 0.08f), wood, Vector3.Zero);
            // The board's front is at -0.04, so the face sits 0.005 before it, on the camera's
            // side.
            Renderer(sign.Transform, "Face", Mesh.CreateQuad(3f, 1.5f), face, new Vector3(0, 0, -0.045f));
            // Each chain starts at the board's top edge, 0.85 above its centre, and ends just past
            // the ceiling.
            for (int c = -1; c <= 1; c += 2)
                Renderer(sign.Transform, "Chain", Mesh.CreateCylinder(0.015f, 1.5f, 6), wood, new Vector3(c * 1.3f, 1.6f, 0));
        }
    }

    private static void BuildLights()
    {
        var key = new SceneObject("KeyLight");
        key.Transform.EulerAngles = new Vector3(50f, 8f, 0f);
        var keyLight = key.AddComponent<Light>();
        keyLight.Type = LightType.Directional;
        keyLight.Color = new Color(1f, 0.86f, 0.68f, 1f);
        keyLight.Intensity = 0.7f;

        var fill = new SceneObject("FillLight");
        fill.Transform.EulerAngles = new Vector3(25f, -120f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Type = LightType.Directional;
        fillLight.Color = new Color(0.6f, 0.72f, 0.95f, 1f);
        fillLight.Intensity = 0.35f;

        var lamp = new SceneObject("GunLight");
        lamp.Transform.Position = new Vector3(3f, 4.2f, 3f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.8f, 0.55f, 1f);
        lampLight.Intensity = 0.8f;
        lampLight.Range = 14f;

        var downRange = new SceneObject("RangeLight");
        // A range of 22 from here takes in all the targets, at Z 12 to 34. The back wall is beyond
        // the range of both point lights.
        downRange.Transform.Position = new Vector3(0f, 5f, 24f);
        var rangeLight = downRange.AddComponent<Light>();
        rangeLight.Type = LightType.Point;
        rangeLight.Color = new Color(1f, 0.9f, 0.75f, 1f);
        rangeLight.Intensity = 0.9f;
        rangeLight.Range = 22f;
    }

    // A textured material, or the plain colour when the picture is missing.
    private static Material Textured(string name, string picture, Color fallback, Vector2 repeat)
    {
        var texture = Resources.LoadTexture(picture);
        // White lets the picture show in its own colours; the fallback would tint it.
        return new Material(name)
        {
            MainTexture = texture,
            Color = texture is null ? fallback : Color.White,
            TextureScale = repeat,
        };
    }

    /// <summary>
    /// Takes world coordinates and no parent. The renderer is marked static, so an object made here
    /// should not be moved afterwards.
    /// </summary>
    private static void Static(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        if (euler is { } e)
            obj.Transform.EulerAngles = e;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Static = true;
    }

    private static void Renderer(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        if (euler is { } e)
            obj.Transform.LocalEulerAngles = e;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        // Transparent materials are kept out of the static set; this concerns the blob shadows.
        r.Static = !material.IsTransparent;
    }

    // A dark disc that fades to nothing at its rim: the soft shadow under a target.
    private static Mesh BlobShadow(float radius)
    {
        var mesh = Mesh.CreateDisc(radius, 24);
        var colors = new Color[mesh.VertexCount];
        var v = mesh.Vertices;
        for (int i = 0; i < colors.Length; i++)
        {
            float t = Num.Clamp01(v[i].Length() / radius);
            // Only alpha varies: 0.55 at the centre, about 0.41 at half the radius and 0 at the
            // rim. The clamp keeps rounding at the rim from giving a negative alpha.
            colors[i] = new Color(1f, 1f, 1f, 0.55f * (1f - t * t));
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>
    /// Replaces all the mesh's vertex colours, so it also changes every object sharing the mesh and
    /// would wipe out an earlier Mottle.
    /// </summary>
    private static void Tint(Mesh mesh, float shade)
    {
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, new Color(shade, shade, shade, 1f));
        mesh.Colors = colors;
    }

    // Small per-vertex shade changes, the same every run, so large surfaces do not look flat.
    private static void Mottle(Mesh mesh, float amount, int salt)
    {
        var colors = new Color[mesh.VertexCount];
        var v = mesh.Vertices;
        for (int i = 0; i < colors.Length; i++)
        {
            // Hashes the vertex's local position, scaled to whole numbers, instead of drawing
            // random numbers, so equal positions and salts give equal shades. The products and
            // casts count on C#'s default wrapping arithmetic; a checked context would throw on
            // overflow.
            uint h = (uint)(Num.ToInt(v[i].X * 7.3f) * 73856093) ^ (uint)(Num.ToInt(v[i].Y * 5.1f) * 19349663) ^ (uint)(Num.ToInt(v[i].Z * 3.7f) * 83492791) ^ (uint)salt * 2654435761u;
            // The shifts carry high bits down, which matters because only the low 16 bits choose
            // the shade.
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // Maps those 16 bits evenly onto 1 - amount to 1 + amount: with 0.1, 0 gives 0.9 and
            // 65535 gives 1.1, so the average brightness stays near 1.
            float shade = 1f - amount + amount * 2f * ((h & 0xFFFF) / 65535f);
            colors[i] = new Color(shade, shade, shade, 1f);
        }
        mesh.Colors = colors;
    }
}
