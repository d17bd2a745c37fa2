/*
 * Prepares the world a menu test runs in: a temporary resources folder, a headless host reading
 * from it, a booted test scene and a recorder for announcements. The constructor runs these steps
 * in a fixed order, since the host needs the folder and the recorder needs the scene's camera.
 * Dispose shuts the host down before it deletes the folder.
 */
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

/// <summary>A headless host with one of the menu test scenes booted and the announcements recorded.</summary>
public sealed class MenuScene : IDisposable
{
    public static readonly string[] Pictures = { "ButtonWide@2x", "ButtonSmall@2x", "Panel@2x", "Wheel@2x", "Badge@2x", "ButtonWide", "ButtonSmall", "Panel", "Wheel", "Badge" };

    public static readonly Dictionary<string, string> Table = new()
    {
        ["Menu Test"] = "Menu test",
        ["PLAY"] = "Play",
        ["Yes"] = "Yes",
        ["No"] = "No",
        ["OK"] = "Okay",
        ["MinCharacters"] = "At least",
    };

    private readonly string resources;

    public MenuScene(int sceneIndex, int width = 1280, int height = 720, Action? beforeBoot = null)
    {
        // The random suffix gives each scene its own folder, so the recursive delete in Dispose
        // cannot hit another scene's resources.
        resources = Path.Combine(Path.GetTempPath(), "brannock-menus-" + Guid.NewGuid().ToString("N"));
        MenuDriver.MakeResources(resources, Pictures, Table);
        Host = new HeadlessHost(width: width, height: height, resourcesRoot: resources);
        MenuTestScenes.Register();
        beforeBoot?.Invoke();
        Host.Boot(sceneIndex);
        // The recorder joins after the boot, so announcements sent while booting are not in its
        // lists.
        Messages = HeadlessHost.Find("Camera").AddComponent<MenuMessages>();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public MenuMessages Messages { get; }

    public Menus Menu => MenuDriver.Menu;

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
}
