using System.Numerics;
using Brannock.Engine;
using static Brannock.Game.Scenes.SceneKit;

namespace Brannock.Game.Scenes;

/// <summary>
/// The painted boards of the range menu, on layer 8: shooting one is a menu choice, by the board's
/// name. The three main choices hang in a row above the opening onto the range, the four smaller ones
/// on a signpost to the right, and the maker's other games in a row further off above them. The "Guns"
/// board over the rack only names it and is not a choice.
/// </summary>
public static class RangeSigns
{
    public const int SignLayer = 8;

    // The main choices' beam runs just behind their top edges, below the row of other games.
    private const float BeamHeight = 3.45f;

    /// <summary>The boards' names in the order their features are listed, with their pictures.</summary>
    public static readonly (string Name, string Picture)[] Choices =
    {
        ("Help", "SignHelp"),
        ("Settings", "SignSettings"),
        ("Boards", "SignBoards"),
        ("Awards", "SignAwards"),
        ("Multi", "SignPlay"),
        ("Invite", "SignInvite"),
        ("Practice", "SignPractice"),
    };

    /// <summary>The maker's other games, named as the more-apps catalogue names their pictures.</summary>
    public static readonly (string Name, string Picture)[] OtherGames =
    {
        ("SkeetStorm", "SignMore1"),
        ("HarborDarts", "SignMore2"),
        ("PinfallAlley", "SignMore3"),
        ("CurlingClub", "SignMore4"),
    };

    /// <summary>The picture in the device's language where there is one ("SignPlay_FR"), else the English one.</summary>
    public static Texture? LoadPicture(string picture)
    {
        string suffix = LanguageSuffix(Settings.Language);
        if (suffix.Length > 0 && Resources.LoadTexture(picture + "_" + suffix) is { } local)
            return local;
        return Resources.LoadTexture(picture);
    }

    public static string LanguageSuffix(string language) => language switch
    {
        "Spanish" => "ES",
        "French" => "FR",
        "Chinese" => "CN",
        _ => "",
    };

    internal static void Build(RangeContent content, Range.Palette p)
    {
        // Main choices, hanging from a beam just above them.
        Hang(content, p, "Multi", "SignPlay", new Vector3(-0.95f, 2.7f, -37f), new Vector2(2.3f, 1.15f), 0f, BeamHeight, out var play);
        Hang(content, p, "Practice", "SignPractice", new Vector3(1.7f, 2.76f, -37f), new Vector2(2.6f, 1.3f), 0f, BeamHeight, out var practice);
        Hang(content, p, "Invite", "SignInvite", new Vector3(4.35f, 2.7f, -37f), new Vector2(2.3f, 1.15f), 0f, BeamHeight, out var invite);
        content.SignPlay = play;
        content.SignPractice = practice;
        content.SignInvite = invite;
        Part("SignBeam", Mesh.CreateBox(7.8f, 0.24f, 0.24f), p.DarkSteel, new Vector3(1.7f, BeamHeight, -36.8f), isStatic: true);
        for (int i = -1; i <= 1; i += 2)
            Part("SignBeamRod", Mesh.CreateCylinder(0.04f, Range.LobbyCeiling - BeamHeight, 6), p.DarkSteel, new Vector3(1.7f + i * 3.42f, (Range.LobbyCeiling + BeamHeight) * 0.5f, -36.8f), isStatic: true);

        // The signpost: four boards on one post, turned to face the player, clear of the heads-up
        // display's corners at 1280 x 720.
        var post = new Vector3(6.6f, 0f, -37f);
        float yaw = 34f;
        Part("SignPost", Mesh.CreateBox(0.16f, 4.8f, 0.16f), p.Wood, new Vector3(post.X, Range.LobbyFloor + 2.4f, post.Z + 0.08f), euler: new Vector3(0, yaw, 0), isStatic: true);
        Part("SignPostFoot", Mesh.CreateBox(0.7f, 0.1f, 0.7f), p.DarkSteel, new Vector3(post.X, Range.LobbyFloor + 0.05f, post.Z + 0.08f), euler: new Vector3(0, yaw, 0), isStatic: true);
        string[] small = { "Help", "Settings", "Boards", "Awards" };
        for (int i = 0; i < small.Length; i++)
        {
            var (name, picture) = Array.Find(Choices, c => c.Name == small[i]);
            Board(content, p, name, picture, new Vector3(post.X, 1.85f - i * 0.9f, post.Z), new Vector2(1.6f, 0.8f), yaw, SignLayer, out var face);
            content.OtherSigns.Add((face, picture));
        }

        // The other games' boards hang in a row further off, above the main choices and right of the
        // coin ticker's corner.
        for (int i = 0; i < OtherGames.Length; i++)
        {
            var (name, picture) = OtherGames[i];
            Hang(content, p, name, picture, new Vector3(2.13f + i * 1.88f, 5.6f, -33f), new Vector2(1.8f, 0.9f), 0f, Range.LobbyCeiling - 0.5f, out var face);
            content.OtherSigns.Add((face, picture));
        }

        // The name board over the gun rack: decoration, not a choice, so not on the signs' layer.
        Board(content, p, "GunsBoard", "SignGuns", new Vector3(-3.15f, 2.12f, -37.02f), new Vector2(1.5f, 0.75f), -34f, 0, out var guns);
        content.SignGuns = guns;
    }

    private static void Hang(RangeContent content, Range.Palette p, string name, string picture, Vector3 position, Vector2 size, float yaw, float from, out Material face)
    {
        var sign = Board(content, p, name, picture, position, size, yaw, SignLayer, out face);
        float top = position.Y + size.Y * 0.5f + 0.08f;
        float length = from - top;
        if (length < 0.05f)
            return;
        for (int side = -1; side <= 1; side += 2)
            Part("SignChain", Mesh.CreateCylinder(0.018f, length, 5), p.DarkSteel, new Vector3(side * size.X * 0.4f, size.Y * 0.5f + 0.08f + length * 0.5f, 0f), sign.Transform, isStatic: true);
    }

    /// <summary>A board: a wooden frame with the picture on its front and a box collider over the whole face.</summary>
    private static SceneObject Board(RangeContent content, Range.Palette p, string name, string picture, Vector3 position, Vector2 size, float yaw, int layer, out Material face)
    {
        var sign = new SceneObject(name) { Layer = layer, Tag = "Wood" };
        sign.Transform.Position = position;
        sign.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var frame = Mesh.CreateBox(size.X + 0.16f, size.Y + 0.16f, 0.1f);
        WorldUV(frame, 2f, Vector3.Zero);
        Part("Frame", frame, p.Wood, Vector3.Zero, sign.Transform, isStatic: true);

        face = new Material("Sign " + picture, Material.Unlit) { MainTexture = LoadPicture(picture) };
        if (face.MainTexture is null)
            face.Color = new Color(0.85f, 0.5f, 0.2f);
        Part("Face", Mesh.CreateQuad(size.X, size.Y), face, new Vector3(0f, 0f, -0.052f), sign.Transform, isStatic: true);

        var box = sign.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X + 0.16f, size.Y + 0.16f, 0.1f);
        if (layer == SignLayer)
            content.Signs[name] = sign;
        return sign;
    }
}
