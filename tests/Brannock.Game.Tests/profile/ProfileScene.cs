using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Profile;

/// <summary>
/// A menu test scene with the login screens of both interfaces, booted on a headless host whose save
/// store lives in a given folder; records what reaches the "Camera" object.
/// </summary>
public sealed class ProfileScene : IDisposable
{
    public const int OldUiIndex = 180;
    public const int NewUiIndex = 181;

    private static readonly Dictionary<string, string> English = new()
    {
        ["CHOOSE NAME"] = "Choose a name",
        ["MinCharacters"] = "At least",
        ["Player"] = "Player",
    };

    private readonly string resources;

    public ProfileScene(bool oldUi, string dataDirectory, string language = "English")
    {
        resources = Path.Combine(Path.GetTempPath(), "brannock-profile-" + Guid.NewGuid().ToString("N"));
        MenuDriver.MakeResources(resources, MenuScene.Pictures, English);
        string french = Path.Combine(resources, "Localization", "French");
        Directory.CreateDirectory(french);
        File.WriteAllLines(Path.Combine(french, "French.txt"), new[] { "\"Player\" = \"Joueur\";", "\"MinCharacters\" = \"Au moins\";" });

        Host = new HeadlessHost(dataDirectory: dataDirectory, resourcesRoot: resources);
        Host.Device.SystemLanguage = language;
        SceneManager.Register(OldUiIndex, "ProfileOld", () => MenuTestScenes.BuildOld(AddClassicLogin));
        SceneManager.Register(NewUiIndex, "ProfileNew", MenuTestScenes.BuildNew);
        Host.Boot(oldUi ? OldUiIndex : NewUiIndex);
        Messages = HeadlessHost.Find("Camera").AddComponent<ProfileMessages>();
        // The scene opens dark; presses reach the buttons once the fade has cleared.
        Menu.StartTask("Fade", 0f);
        Host.RunSeconds(1.5f);
    }

    public HeadlessHost Host { get; }

    public ProfileMessages Messages { get; }

    public Menus Menu => MenuDriver.Menu;

    /// <summary>Types into whatever has the keyboard, one frame.</summary>
    public void Type(string text)
    {
        Host.Type(text);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(resources, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The classic login menu, beside the main menu and hidden until asked for.
    private static void AddClassicLogin(Transform main)
    {
        var color = new Brannock.Engine.Color(0.62f, 0.42f, 0.24f, 1f);
        var login = MenuTestScenes.Container("Login 0,0", main.Parent!);
        var l = login.Transform;
        // Clear of the main menu's buttons, so a press lands on one button only.
        MenuTestScenes.Image("LoginNameBox B 'ButtonWide' 0,0", l, 300, 150, 300, 80, color, 300);
        MenuTestScenes.Text("LoginName 0,0", l, 300, 150, 30, "");
        MenuTestScenes.Text("LoginError 0,0", l, 300, 80, 24, "");
        MenuTestScenes.Image("LoginSubmit B 'ButtonSmall' 0,0", l, 300, 0, 200, 70, color, 300);
        login.SetActive(false);
    }
}

/// <summary>Records the profile's announcements on the menu controller's object.</summary>
public sealed class ProfileMessages : Component
{
    public List<int> GainedLevels { get; } = new();

    public int LoginsSubmitted { get; private set; }

    public void GainedLevel(int level) => GainedLevels.Add(level);

    public void LoginSubmitted() => LoginsSubmitted++;
}
