/*
 * Checks how the old menu registers the objects of a scene at start-up, and how lookups, showing,
 * hiding and restarting then work on those registries. Object names carry data such as touch
 * zones, which discovery reads and strips, so tests use the short names while OriginalMenuNames
 * keeps the full ones. The arrays run in parallel: an index found in Buttons or MenusObjects also
 * selects the matching zone, name or state. Tests that need a different tree register it under a
 * scene number of its own before the boot.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Tests.Ui;

public class OldMenuDiscoveryTests
{
    [Fact]
    public void Discovery_classifies_the_tree_and_strips_the_names()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var menu = scene.Menu;
        string[] Names(SceneObject[] list) => list.Select(o => o.Name).ToArray();

        // The order counts here, and hidden parents such as Popup are listed too.
        Assert.Equal(new[] { "Main", "List", "Popup", "PopupZero", "PopupTwo", "Loading" }, Names(menu.Parents));
        Assert.Contains("Play", Names(menu.Buttons));
        Assert.Contains("EXIT", Names(menu.Buttons));
        Assert.Equal(new[] { "Strip" }, Names(menu.Scrolls));
        Assert.False(menu.ScrollsDirection[0]);
        Assert.Equal(2f, menu.ScrollsLimitArray[0].Y);

        int play = Array.FindIndex(menu.Buttons, b => b.Name == "Play");
        // The zone comes from the two numbers after "B" in the full name, "Play B,1.2,1.2
        // 'ButtonWide' 0,0".
        Assert.Equal(new Vector2(1.2f, 1.2f), menu.ButtonsTouchZones[play]);
        int ask = Array.FindIndex(menu.Buttons, b => b.Name == "Ask");
        Assert.Equal(Vector2.One, menu.ButtonsTouchZones[ask]);
        int at = Array.FindIndex(menu.MenusObjects, o => o.Name == "Play");
        Assert.Equal("Play B,1.2,1.2 'ButtonWide' 0,0", menu.OriginalMenuNames[at]);
        // A button's label is listed again as a direct child of the button.
        Assert.Equal(2, menu.Children.Count(c => c.Name == "PlayLabel"));

        // The camera's subtree is in no registry.
        Assert.DoesNotContain(menu.MenusObjects, o => o.Name is "-GUICamera" or "Ghost");
        Assert.DoesNotContain(menu.Buttons, o => o.Name == "Ghost");
        Assert.Equal(menu.MenusObjects.Length, menu.OriginalState.Length);
        // OriginalState holds the active flag found at discovery, and Popup starts hidden.
        // RestartMenus brings these states back.
        Assert.False(menu.OriginalState[Array.FindIndex(menu.MenusObjects, o => o.Name == "Popup")]);
        Assert.False(menu.FirstMenuInitialization);
    }

    [Fact]
    public void Quoted_keys_are_localised_and_upper_cased_by_their_second_letter()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        // Title keeps its small letters while PlayLabel comes out in capitals, so the case is
        // chosen for each text.
        Assert.Equal("Menu test", scene.Menu.GetText("Title")!.Content);
        Assert.Equal("PLAY", scene.Menu.GetText("PlayLabel")!.Content);
    }

    [Fact]
    public void Show_hide_and_lookups_by_name()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var menu = scene.Menu;
        var popup = menu.GetTransform("Popup")!.SceneObject;
        var two = menu.GetTransform("PopupTwo")!.SceneObject;
        var yes = menu.GetTransform("PopupTwo1")!.SceneObject;
        var head = menu.GetTransform("PopupHeadText")!.SceneObject;
        // Both are switched off by hand so that the checks after ShoRec show which of them it
        // turns on again.
        yes.SetActive(false);
        head.SetActive(false);

        menu.ShoRec("Popup");
        Assert.True(popup.ActiveSelf);
        Assert.True(two.ActiveSelf);
        // Everything that holds children follows; a hidden leaf text keeps its state.
        Assert.True(yes.ActiveSelf);
        Assert.False(head.ActiveSelf);
        menu.HidRec("Popup");
        Assert.False(popup.ActiveSelf);
        Assert.False(two.ActiveSelf);

        menu.Sho("Loading");
        Assert.True(menu.GetTransform("Loading")!.SceneObject.ActiveSelf);
        // "ALL" is a special name that hides every parent at once.
        menu.Hid("ALL");
        Assert.All(menu.Parents, p => Assert.False(p.ActiveSelf));
        Assert.False(menu.GetTransform("List")!.SceneObject.ActiveSelf);

        menu.RestartMenus();
        Assert.True(menu.GetTransform("Main")!.SceneObject.ActiveSelf);
        Assert.False(popup.ActiveSelf);
        // ShoRec left this text hidden, but it was active at discovery, so the restart shows it
        // again.
        Assert.True(head.ActiveSelf);

        // An unknown name gives null and a debug log entry, not an exception.
        Assert.Null(menu.GetText("Nothing"));
        Assert.True(Log.Contains("Nothing not found", LogLevel.Debug));
        // Only entries of Parents count: Play is registered too, but as a button.
        Assert.True(menu.MenuParentExists("Loading"));
        Assert.False(menu.MenuParentExists("Play"));
        Assert.NotNull(Menus.FindActiveOrInactive(menu.GUI!, "PopupTwo2Text"));
    }

    [Fact]
    public void Get_text_prefers_an_active_text_over_an_earlier_inactive_one()
    {
        // Two texts of one name: the first is hidden at start-up.
        using var scene = new MenuScene(93, beforeBoot: () => SceneManager.Register(93, "Twins", () => MenuTestScenes.BuildOld(main =>
        {
            // Both names strip to "Twin", so a search that took the first match would return
            // "first".
            MenuTestScenes.Text("Twin 0,0", main, 0, 0, 20, "first").SetActive(false);
            MenuTestScenes.Text("Twin 0,0", main, 0, 0, 20, "second");
        })));
        Assert.Equal("second", scene.Menu.GetText("Twin")!.Content);
    }

    [Fact]
    public void Restart_menus_reports_a_destroyed_entry_and_goes_on()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        SceneObject.Destroy(scene.Menu.GetTransform("Fog")!.SceneObject);
        // Lets the destruction go through before RestartMenus meets the entry, which is still
        // registered.
        scene.Host.RunFrame();
        // Main is hidden first, so finding it active at the end proves that the restart went on
        // past the destroyed entry.
        scene.Menu.Hid("Main");
        scene.Menu.RestartMenus();
        Assert.True(Log.Contains("Missing menu item. Last one was: ", LogLevel.Error));
        Assert.True(scene.Menu.GetTransform("Main")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each name breaks one part: a letter where a button's zone number belongs, a scroll entry
    /// that stops after "H", and a letter as a coordinate.
    /// </summary>
    [Theory]
    [InlineData("Bad B,x,1 0,0")]
    [InlineData("Bad S,H 0,0")]
    [InlineData("Bad 1,x")]
    public void Malformed_names_stop_start_up_with_the_objects_name(string name)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(92, "Broken", () =>
        {
            var gui = SceneObject.CreateUi("GUI");
            gui.AddComponent<Canvas>();
            MenuTestScenes.Image(name, gui.Transform, 0, 0, 10, 10, Color.White, 1);
            // Added last, so the GUI tree is complete before discovery can look at it.
            new SceneObject("Camera").AddComponent<Menus>();
        });
        host.Boot(92);
        // Boot does not throw; the failure shows up as a logged error that quotes the full,
        // unstripped name.
        Assert.True(Log.Contains($"Menu object \"{name}\"", LogLevel.Error));
        // Nothing after discovery ran: no fade overlay was made.
        Assert.Null(Menus.FadeMenu);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_a_scene_without_a_root_starts_no_menus()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var first = scene.Menu;
        var extra = new SceneObject("Camera2");
        extra.AddComponent<Menus>();
        scene.Host.RunFrame();
        // The newcomer gives way together with its whole scene object, and Menus.Menu still points
        // to the first.
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, Menus.Menu);

        using var bare = new HeadlessHost();
        SceneManager.Register(94, "Bare", () => new SceneObject("Camera").AddComponent<Menus>());
        bare.Boot(94);
        // Without a GUI root the controller still registers itself and gets its Settings, but the
        // registries stay empty and no fade overlay is made.
        Assert.NotNull(Menus.Menu);
        Assert.NotNull(Menus.Menu!.GetComponent<Settings>());
        Assert.Empty(Menus.Touches);
        Assert.Null(Menus.FadeMenu);
        Assert.Empty(Menus.Menu.MenusObjects);
    }
}
