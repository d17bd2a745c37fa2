using System.Numerics;
using Brannock.Engine;
using static Brannock.Game.Scenes.SceneKit;

namespace Brannock.Game.Scenes;

/// <summary>
/// The building: a raised lobby at the back (the range menu), a firing line with two booths, and the
/// range beyond, a step lower, with baffles under the ceiling, target carrier rails and a sand
/// backstop. One unit is about half a metre; the player's eye is 3.3 units above the floor it stands on.
/// Everything here is static and shares a handful of materials, so the renderer merges it into a few draws.
/// </summary>
public static class Range
{
    public static readonly Color Haze = new(0.09f, 0.085f, 0.08f, 1f);

    /// <summary>Half the hall's width.</summary>
    public const float HalfWidth = 9f;

    /// <summary>The floor of the firing line and the walkway behind it.</summary>
    public const float BoothFloor = -3.3f;

    /// <summary>The range floor, where the targets' shadows lie.</summary>
    public const float RangeFloor = -5.25f;

    // The concrete itself lies a little lower: shadows placed at the floor's height would flicker against it.
    private const float FloorSurface = RangeFloor - 0.02f;

    /// <summary>The lobby's floor: the menu camera's eye is 3.3 above it.</summary>
    public const float LobbyFloor = 1.061f - 3.3f;

    public const float RangeCeiling = 4f;
    public const float LobbyCeiling = 9.8f;

    /// <summary>The front edge of the firing line; the range floor starts here.</summary>
    public const float FiringLine = 1f;

    /// <summary>The lobby's front edge, above the walkway.</summary>
    public const float LobbyEdge = -28f;

    public const float LobbyBack = -60f;
    public const float BackWall = 64f;

    /// <summary>The material palette, made once per build.</summary>
    internal sealed class Palette
    {
        public readonly Material Concrete = Textured("Concrete", "Range/Concrete", new Color(0.78f, 0.77f, 0.75f));
        public readonly Material Wall = Textured("ConcreteWall", "Range/ConcreteWall", new Color(1.05f, 1.03f, 1f));
        public readonly Material Wood = Textured("Wood", "Range/Wood", new Color(0.95f, 0.9f, 0.85f), 0.08f);
        public readonly Material Ceiling = Textured("Ceiling", "Range/CeilingTile", new Color(0.8f, 0.79f, 0.77f));
        public readonly Material Steel = Textured("Steel", "Range/PaintedSteel", new Color(0.85f, 0.87f, 0.9f), 0.45f);
        public readonly Material DarkSteel = new("DarkSteel") { Color = new Color(0.16f, 0.17f, 0.19f), Specular = 0.35f };
        public readonly Material Sand = Textured("Sand", "Range/Concrete", new Color(0.95f, 0.78f, 0.55f));
        public readonly Material Paint = new("FloorPaint") { Color = new Color(0.86f, 0.74f, 0.3f) };
        public readonly Material Lamp = new("LampGlow", Material.Unlit) { Color = new Color(1f, 0.93f, 0.78f) };
        public readonly Material Rug = new("Rug") { Color = new Color(0.36f, 0.12f, 0.1f) };
        public readonly Material Shadow = Textured("BlobShadow", "Range/BlobShadow", new Color(0f, 0f, 0f, 0.9f), 0f, Material.TransparentUnlit);
    }

    internal static Palette Materials { get; private set; } = null!;

    internal static void Build(RangeContent content)
    {
        var p = Materials = new Palette();
        RenderSettings.AmbientLight = new Color(0.44f, 0.42f, 0.42f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStartDistance = 35f;
        RenderSettings.FogEndDistance = 150f;

        BuildRangeHall(p);
        BuildFiringLine(p);
        BuildLobby(p);
        BuildLights(content);
        BuildFan(content, p);
        RangeSigns.Build(content, p);
    }

    // ---- the range: floor, walls, ceiling, baffles, rails, backstop ----

    private static void BuildRangeHall(Palette p)
    {
        float length = BackWall - FiringLine;
        float mid = (BackWall + FiringLine) * 0.5f;
        float wallHeight = RangeCeiling - RangeFloor;
        // Floors and walls are thick, so that fast debris cannot pass through them between two physics steps.
        Solid("RangeFloor", new Vector3(HalfWidth * 2f, 2f, length), p.Concrete, new Vector3(0, FloorSurface - 1f, mid), 6f);
        Solid("BackWall", new Vector3(HalfWidth * 2f + 4f, wallHeight, 4f), p.Wall, new Vector3(0, RangeFloor + wallHeight * 0.5f, BackWall + 2f), 7f);
        // The sand bank that stops every bullet, rising from the floor to above the targets.
        Solid("Backstop", new Vector3(HalfWidth * 2f - 0.1f, 1.2f, 9.4f), p.Sand, new Vector3(0, -1.9f, BackWall - 3.4f), 4f, "Sand", euler: new Vector3(-40f, 0, 0));

        float hallLength = BackWall - LobbyEdge;
        float hallMid = (BackWall + LobbyEdge) * 0.5f;
        float height = RangeCeiling - RangeFloor;
        for (int side = -1; side <= 1; side += 2)
            Solid(side < 0 ? "LeftWall" : "RightWall", new Vector3(2f, height, hallLength), p.Wall, new Vector3(side * (HalfWidth + 1f), RangeFloor + height * 0.5f, hallMid), 7f);
        Solid("RangeCeiling", new Vector3(HalfWidth * 2f, 1f, hallLength), p.Ceiling, new Vector3(0, RangeCeiling + 0.5f, hallMid), 2.5f);

        // Angled baffles under the ceiling: a stray shot cannot leave the range, and they mark distance.
        for (float z = 12f; z < BackWall - 6f; z += 8f)
        {
            Solid("Baffle", new Vector3(HalfWidth * 2f, 1.1f, 0.12f), p.Wood, new Vector3(0, RangeCeiling - 0.55f, z), 0f, "Wood", euler: new Vector3(-35f, 0, 0));
            Part("BaffleLamp", Mesh.CreateBox(HalfWidth * 1.6f, 0.06f, 0.16f), p.Lamp, new Vector3(0, RangeCeiling - 0.05f, z - 3.6f), isStatic: true);
        }

        // Target carrier rails above each lane's targets; the carriers run below the baffles.
        foreach (float x in new[] { -4f, 4f })
        {
            Part("CarrierRail", Mesh.CreateBox(0.12f, 0.12f, 52f), p.DarkSteel, new Vector3(x, 3.1f, 32f), isStatic: true);
            for (float z = 8f; z <= 56f; z += 8f)
                Part("RailHanger", Mesh.CreateBox(0.05f, 0.9f, 0.05f), p.DarkSteel, new Vector3(x, 3.55f, z), isStatic: true);
        }

        // Acoustic wood panels along the lower walls of the range, warm against the concrete.
        for (int side = -1; side <= 1; side += 2)
        {
            Solid("WallPanel", new Vector3(0.1f, 2.2f, length - 8f), p.Wood, new Vector3(side * (HalfWidth - 0.05f), RangeFloor + 1.6f, mid - 4f), 2f, "Wood");
            Part("WallPanelCap", Mesh.CreateBox(0.16f, 0.1f, length - 8f), p.DarkSteel, new Vector3(side * (HalfWidth - 0.08f), RangeFloor + 2.75f, mid - 4f), isStatic: true);
        }

        // Distance lines across the range floor every 5 units, and the lane line between the lanes.
        var line = Mesh.CreateBox(HalfWidth * 2f - 1f, 0.01f, 0.12f);
        for (float z = 5f; z < BackWall - 6f; z += 5f)
            Part("DistanceLine", line, p.Paint, new Vector3(0, FloorSurface + 0.006f, z), isStatic: true);
        Part("LaneLine", Mesh.CreateBox(0.14f, 0.01f, BackWall - FiringLine - 8f), p.Paint, new Vector3(0, FloorSurface + 0.007f, (BackWall + FiringLine) * 0.5f - 4f), isStatic: true);
    }

    // ---- the firing line: the step down to the range, benches and booth partitions ----

    private static void BuildFiringLine(Palette p)
    {
        float walkway = FiringLine - LobbyEdge;
        Solid("BoothFloor", new Vector3(HalfWidth * 2f, 0.4f, walkway), p.Concrete, new Vector3(0, BoothFloor - 0.2f, (FiringLine + LobbyEdge) * 0.5f), 6f);
        float drop = BoothFloor - RangeFloor;
        Solid("RangeStep", new Vector3(HalfWidth * 2f, drop, 0.4f), p.Wall, new Vector3(0, RangeFloor + drop * 0.5f, FiringLine + 0.2f), 7f);

        foreach (float x in new[] { -3f, 3f })
        {
            // A shooting bench in front of each lane's shooter, with a front panel down to the floor.
            Solid("Bench", new Vector3(3.6f, 0.12f, 0.9f), p.Wood, new Vector3(x, -1.56f, 0.45f), 2f, "Wood");
            Solid("BenchFront", new Vector3(3.6f, 1.7f, 0.1f), p.Wood, new Vector3(x, BoothFloor + 0.85f, 0.85f), 2f, "Wood");
            Part("BenchRail", Mesh.CreateBox(3.5f, 0.08f, 0.08f), p.DarkSteel, new Vector3(x, -1.44f, 0.9f), isStatic: true);
            Part("LaneNumberPlate", Mesh.CreateBox(0.5f, 0.36f, 0.04f), p.Steel, new Vector3(x, -2.2f, 0.79f), isStatic: true);
        }

        // Partitions between the booths and at either side, wood on a steel frame.
        foreach (float x in new[] { -6.3f, 0f, 6.3f })
        {
            Solid("BoothPartition", new Vector3(0.12f, 4.2f, 2.8f), p.Wood, new Vector3(x, BoothFloor + 2.1f + 0.2f, -0.4f), 2f, "Wood");
            Part("PartitionPost", Mesh.CreateBox(0.16f, RangeCeiling - BoothFloor, 0.16f), p.DarkSteel, new Vector3(x, (RangeCeiling + BoothFloor) * 0.5f, 1.0f), isStatic: true);
        }

        // Over the firing line the ceiling carries a row of lamps.
        foreach (float x in new[] { -3f, 3f })
            Part("BoothLamp", Mesh.CreateBox(2.6f, 0.06f, 0.3f), p.Lamp, new Vector3(x, RangeCeiling - 0.05f, -1.5f), isStatic: true);

        // The step up to the lobby, with its railing.
        float rise = LobbyFloor - BoothFloor;
        Solid("LobbyStep", new Vector3(HalfWidth * 2f, rise, 0.4f), p.Wood, new Vector3(0, BoothFloor + rise * 0.5f, LobbyEdge + 0.2f), 2f, "Wood");
        Part("LobbyRail", Mesh.CreateBox(HalfWidth * 2f, 0.12f, 0.12f), p.Wood, new Vector3(0, LobbyFloor + 2.0f, LobbyEdge + 0.3f), isStatic: true);
        Part("LobbyRailMid", Mesh.CreateBox(HalfWidth * 2f, 0.07f, 0.07f), p.DarkSteel, new Vector3(0, LobbyFloor + 1.1f, LobbyEdge + 0.3f), isStatic: true);
        for (float x = -8f; x <= 8f; x += 2f)
        {
            if (Math.Abs(x) < 1.5f)
                continue;
            Part("LobbyRailPost", Mesh.CreateBox(0.1f, 2.0f, 0.1f), p.DarkSteel, new Vector3(x, LobbyFloor + 1.0f, LobbyEdge + 0.3f), isStatic: true);
        }
        // Stairs down to the firing line in the middle of the railing.
        for (int s = 0; s < 3; s++)
            Solid("LobbyStair", new Vector3(2.8f, 0.36f, 0.5f), p.Wood, new Vector3(0, BoothFloor + 0.18f + s * 0.35f, LobbyEdge + 0.9f - s * 0.5f), 2f, "Wood");
    }

    // ---- the lobby: the range menu's room ----

    private static void BuildLobby(Palette p)
    {
        float depth = LobbyEdge - LobbyBack;
        float mid = (LobbyEdge + LobbyBack) * 0.5f;
        float height = LobbyCeiling - LobbyFloor;
        Solid("LobbyFloor", new Vector3(HalfWidth * 2f, 0.4f, depth), p.Concrete, new Vector3(0, LobbyFloor - 0.2f, mid), 6f);
        Part("LobbyRug", Mesh.CreateBox(7f, 0.02f, 12f), p.Rug, new Vector3(1.7f, LobbyFloor + 0.01f, -45f), isStatic: true);
        Solid("LobbyBackWall", new Vector3(HalfWidth * 2f, height, 0.6f), p.Wall, new Vector3(0, LobbyFloor + height * 0.5f, LobbyBack - 0.3f), 7f);
        for (int side = -1; side <= 1; side += 2)
        {
            Solid(side < 0 ? "LobbyLeftWall" : "LobbyRightWall", new Vector3(0.6f, height, depth), p.Wall, new Vector3(side * (HalfWidth + 0.3f), LobbyFloor + height * 0.5f, mid), 7f);
            // Warm wood panelling along the lower walls.
            Solid("LobbyPanelling", new Vector3(0.08f, 2.4f, depth), p.Wood, new Vector3(side * (HalfWidth - 0.04f), LobbyFloor + 1.2f, mid), 2f, "Wood");
        }
        Solid("LobbyCeiling", new Vector3(HalfWidth * 2f, 0.3f, depth), p.Ceiling, new Vector3(0, LobbyCeiling + 0.15f, mid), 2.5f);
        for (float z = LobbyBack + 4f; z < LobbyEdge; z += 8f)
            Part("LobbyBeam", Mesh.CreateBox(HalfWidth * 2f, 0.5f, 0.35f), p.Wood, new Vector3(0, LobbyCeiling - 0.25f, z), isStatic: true);

        // The wall above the opening onto the range, where the other games' posters hang.
        float header = LobbyCeiling - RangeCeiling;
        Solid("LobbyHeader", new Vector3(HalfWidth * 2f, header, 0.5f), p.Wall, new Vector3(0, RangeCeiling + header * 0.5f, LobbyEdge + 0.25f), 7f);
        Part("HeaderTrim", Mesh.CreateBox(HalfWidth * 2f, 0.3f, 0.16f), p.Wood, new Vector3(0, RangeCeiling + 0.15f, LobbyEdge - 0.08f), isStatic: true);

        // Pendant lamps over the counter.
        for (float x = -1.3f; x <= 4.8f; x += 3f)
        {
            Part("PendantCord", Mesh.CreateCylinder(0.02f, 4.2f, 6), p.DarkSteel, new Vector3(x, LobbyCeiling - 2.1f, -38.4f), isStatic: true);
            Part("PendantShade", Mesh.CreateCylinder(0.35f, 0.25f, 16), p.DarkSteel, new Vector3(x, LobbyCeiling - 4.3f, -38.4f), isStatic: true);
            Part("PendantBulb", Mesh.CreateSphere(0.16f, 8, 12), p.Lamp, new Vector3(x, LobbyCeiling - 4.45f, -38.4f), isStatic: true);
        }
    }

    // ---- lights: a warm key from above the player, a cool fill, lamps along the range ----

    private static void BuildLights(RangeContent content)
    {
        var key = new SceneObject("KeyLight");
        key.Transform.EulerAngles = new Vector3(58f, 12f, 0f);
        var keyLight = key.AddComponent<Light>();
        keyLight.Type = LightType.Directional;
        keyLight.Color = new Color(1f, 0.86f, 0.66f);
        keyLight.Intensity = 0.6f;

        var fill = new SceneObject("FillLight");
        fill.Transform.EulerAngles = new Vector3(20f, -150f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Type = LightType.Directional;
        fillLight.Color = new Color(0.58f, 0.7f, 0.95f);
        fillLight.Intensity = 0.32f;

        // The light above the player's lane; it hangs under the fan and flashes with each shot.
        var gunLight = new SceneObject("GunLight");
        gunLight.Transform.Position = Game.MenuFanPosition - new Vector3(0f, 0.45f, 0f);
        var lamp = gunLight.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.8f, 0.55f);
        lamp.Intensity = 1.1f;
        lamp.Range = 20f;
        content.GunLight = gunLight;

        Point("LobbyLight", new Vector3(1.7f, 5.2f, -38.4f), new Color(1f, 0.85f, 0.62f), 1.3f, 14f);
        Point("RangeLight", new Vector3(0f, 3.4f, 14f), new Color(1f, 0.92f, 0.78f), 1.2f, 20f);
        Point("RangeLight", new Vector3(0f, 3.4f, 32f), new Color(1f, 0.92f, 0.78f), 1.1f, 22f);
        Point("RangeLight", new Vector3(0f, 3.4f, 50f), new Color(1f, 0.92f, 0.78f), 1.0f, 22f);
    }

    private static void Point(string name, Vector3 position, Color color, float intensity, float range)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    // ---- the ceiling fan: it turns about its own z axis, which points up ----

    private static void BuildFan(RangeContent content, Palette p)
    {
        var fan = new SceneObject("Fan");
        fan.Transform.Position = Game.MenuFanPosition;
        fan.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var kit = new MeshKit();
        var metal = new Color(0.3f, 0.3f, 0.32f);
        // In the fan's space z is up: the rod rises to the ceiling, the blades lie in the xy plane.
        kit.Add(Mesh.CreateCylinder(0.05f, 1.0f, 8), new Vector3(0, 0, 0.5f), metal, new Vector3(90f, 0, 0));
        kit.Add(Mesh.CreateCylinder(0.22f, 0.22f, 16), Vector3.Zero, metal, new Vector3(90f, 0, 0));
        var wood = new Color(0.55f, 0.36f, 0.2f);
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f), 0f);
            kit.Add(Mesh.CreateBox(1.1f, 0.26f, 0.03f), dir * 0.75f, wood, new Vector3(0, 0, a));
        }
        var r = fan.AddComponent<MeshRenderer>();
        r.Mesh = kit.Build("Fan");
        r.SharedMaterial = new Material("FanMaterial") { Color = Color.White, Specular = 0.2f };
        // The light kit under the hub: the glow the gun light seems to come from.
        Part("FanLamp", Mesh.CreateSphere(0.16f, 8, 12), p.Lamp, new Vector3(0f, 0f, -0.2f), fan.Transform);
        fan.AddComponent<Fan>();
        content.Fan = fan;
    }
}
