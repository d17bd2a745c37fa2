/*
 * Boots the menu tree that GameGui.Build makes in a headless host and asserts on the result. Boot
 * puts the tree beside a live Menus controller and runs one frame, so its tests see names, parents
 * and layout as the controller left them; BootTreeOnly stops at the built tree, for tests that
 * need raw text or no controller. Both keep their host in one field, which the next boot or
 * Dispose releases. The layout tests compare screen rectangles through Inside and TextBox, while
 * the tap test sends touches through the host and reads back the button names reported.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Scenes;

/// <summary>
/// The game scene's menu tree on the real pictures and tables: the menus discover it, every name the
/// game looks up is there with the right kind, every picture and key exists, and after layout everything
/// lands on the screen, legibly, at the desktop's sizes.
/// </summary>
public sealed partial class GameGuiTests : IDisposable
{
    /// <summary>
    /// The two boot variants register under different indexes, so neither registration stands in
    /// for the other.
    /// </summary>
    private const int WithMenus = 150;
    private const int TreeOnly = 151;

    /// <summary>
    /// Null until a test boots. xUnit makes a new instance of the class for each test case and
    /// disposes it afterwards, so a host lasts for one case only.
    /// </summary>
    private HeadlessHost? host;

    /// <summary>
    /// The folder is looked for beside the test assembly, so the build has to copy the pictures and
    /// tables there. The hosts and the file check of the more-apps tiles share it.
    /// </summary>
    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public void Dispose() => host?.Dispose();

    // The tree under the menu controller, laid out for a screen of that size.
    private Menus Boot(int width, int height)
    {
        // The earlier host goes before the next is created, so there is one at most for Dispose to
        // release.
        host?.Dispose();
        host = new HeadlessHost(width: width, height: height, resourcesRoot: ResourcesRoot);
        // The scene must be registered before host.Boot asks for it by index.
        SceneManager.Register(WithMenus, "GameGuiTest", () =>
        {
            // The tree comes first, so that it exists by the time Menus is added to the camera and
            // looks for it.
            GameGui.Build();
            var camera = new SceneObject("Camera");
            camera.AddComponent<Menus>();
            camera.AddComponent<MenuTestScenes.MenuFrame>();
        });
        host.Boot(WithMenus);
        // Discovery and layout have to be done by the end of this one frame, as callers assert on
        // the returned controller straight away.
        host.RunFrame();
        return MenuDriver.Menu;
    }

    // The tree as authored, before any menu controller has read or changed it.
    private SceneObject BootTreeOnly()
    {
        // No frame is run and no Menus is added here, so texts still hold their quoted keys.
        host?.Dispose();
        host = new HeadlessHost(resourcesRoot: ResourcesRoot);
        SceneManager.Register(TreeOnly, "GameGuiTree", () => GameGui.Build());
        host.Boot(TreeOnly);
        return HeadlessHost.Find("GUI");
    }

    // More-apps tiles get their picture from the more-apps list; until it runs they name none.
    private static bool IsMoreTile(SceneObject obj) => obj.Name.StartsWith("MORE", StringComparison.Ordinal);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 640)]
    [InlineData(480, 320)]
    public void Discovery_reads_the_whole_tree_without_an_error(int width, int height)
    {
        var menu = Boot(width, height);

        // One message is let through, and only with exactly this text; an error about any other
        // texture name still fails.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message != "Couldn't find texture with name: MORE").ToList();
        Assert.Empty(errors);
        Assert.True(menu.IsOldUI);
        Assert.NotEmpty(menu.Buttons);
        // Every object was visited and had its tokens stripped.
        Assert.All(menu.MenusObjects, o => Assert.DoesNotContain(' ', o.Name));
        // Each index has to end level with its list; a difference would mean that the recorded
        // positions and the elements had gone out of step.
        Assert.Equal(menu.OriginalTexturePositions.Count, menu.OriginalTextureIndex);
        Assert.Equal(menu.OriginalTextPositions.Count, menu.OriginalTextIndex);
    }

    /// <summary>
    /// Each row pairs a kind, which picks the lookup to use, with a name. A name may stand under
    /// two kinds: Rules is both a menu and an image, Pause both a menu and a button.
    /// </summary>
    public static TheoryData<string, string> LookedUpNames()
    {
        var data = new TheoryData<string, string>();
        // Turns a list into one row per name, so that each name is a test case of its own and a
        // failure points at the one that is missing.
        void Add(string kind, params string[] names)
        {
            foreach (var n in names)
                data.Add(kind, n);
        }

        Add("menu", "Crosshair", "Points", "Guns", "Score", "Pause", "Countdown", "Ticker", "Hover", "Upgrade", "Rules",
            "Tutorial", "Settings", "Store", "Leaderboards", "Friend", "Login", "More", "GameOver", "VideoGoldMenu",
            "Popup", "PopupZero", "PopupTwo", "Loading");
        Add("image", "CrosshairH1", "CrosshairH2", "CrosshairV1", "CrosshairV2", "ReloadButton", "ReloadHelp", "ReloadTilt",
            "Countdown1", "Countdown2", "Countdown3", "HoverStatBarFillRange", "HoverStatBarFillAccuracy", "HoverUnlock",
            "UpgradeBarFillAccuracy", "UpgradeBarFillRange", "UpgradeBarGreenAccuracy", "UpgradeBarGreenRange", "Rules",
            "SettingsSensitivityButton", "SettingsSensitivityBar", "SettingsSwipeCoverup", "GameOverVictory", "GameOverDefeat",
            "GameOverDraw", "GameOverHighScore", "GameOverBox", "GameOverBoxPractice", "PopupImage", "LoadingWheel");
        Add("text", "AmmoFont", "PointFont1", "PointFontShadow1", "PointFont2", "PointFontShadow2", "TimerFont", "ScoreNameYou",
            "ScoreNameOpp", "ScoreFontYou", "ScoreFontOpp", "TickerName", "TickerText", "TickerGuns", "HoverGunName",
            "HoverAmmoAmountText", "HoverCoinAmount", "UpgradeAccuracyCost", "UpgradeRangeCost", "SettingsGyroscopeText",
            "SettingsVibrationText", "SettingsSensitivityText", "StorePrizeTimer", "LeaderboardsLeftNum", "LeaderboardsLeftName",
            "LeaderboardsLeftScore", "LeaderboardsRightNum", "LeaderboardsRightName", "LeaderboardsRightScore",
            "LeaderboardsTitle", "LeaderboardsError", "FriendMyBoxCode", "FriendEnterBoxBody", "FriendCodeText", "LoginName",
            "LoginError", "GameOverSpeech", "GameOverNameYou", "GameOverNameOpp", "GameOverScoreYou", "GameOverScoreOpp",
            "GameOverStatValues", "GameOverRematchText", "VideoGoldTitle", "VideoGoldGoldBefore", "VideoGoldGoldAfter",
            "PopupHeadText", "PopupText", "PopupTwo1Text", "PopupTwo2Text", "Popup1Text", "LoadingText", "LoadingMatchText");
        Add("button", "Pause", "TickerMore", "HoverUpgrades", "UpgradeAccuracyButton", "UpgradeRangeButton", "UpgradeExit",
            "SettingsGyroscope", "SettingsVibration", "SettingsBack", "StorePrize", "LeaderboardsExit", "LeaderboardsArrowLeft",
            "LeaderboardsArrowRight", "FriendCodeBox", "FriendAdd", "FriendEmailCode", "LoginNameBox", "LoginSubmit",
            "GameOverQuit", "GameOverRematch", "GameOverTryAgain", "VideoGoldButtonYes", "VideoGoldButtonNo", "PopupTwo1",
            "PopupTwo2", "Popup1", "MORE0", "MORE1", "MORE2", "MORE3", "MORE4", "MORE5", "EXIT", "DARK");
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUpNames))]
    public void Every_name_the_game_looks_up_is_there_as_its_kind(string kind, string name)
    {
        var menu = Boot(1280, 720);

        // The kind "button" has no case of its own and falls to the default, so a misspelt kind
        // would be looked up among the buttons.
        switch (kind)
        {
            case "menu":
                Assert.True(menu.MenuParentExists(name), $"no menu {name}");
                break;
            case "image":
                Assert.NotNull(menu.GetTexture(name));
                break;
            case "text":
                Assert.NotNull(menu.GetText(name));
                break;
            default:
                // One match is enough, so two buttons of the same name would pass here.
                Assert.Contains(menu.Buttons, b => b.Name == name);
                break;
        }
    }

    [Fact]
    public void Overlays_and_labels_have_the_shape_the_menus_rely_on()
    {
        var menu = Boot(1280, 720);
        var gui = menu.GUI!.Transform;

        // The popup, loading overlay and their parts are found under the root by path.
        Assert.NotNull(gui.Find("Popup"));
        // The two parts are searched below Loading, not below the root, so an EXIT elsewhere in
        // the tree cannot satisfy the check.
        var loading = gui.Find("Loading")!;
        Assert.NotNull(loading.Find("EXIT"));
        Assert.NotNull(loading.Find("DARK"));
        // A button's first child is the label it dims while held.
        foreach (var button in menu.Buttons.Where(b => b.Transform.ChildCount > 0))
            Assert.True(button.Transform.GetChild(0).SceneObject.GetComponent<Text>() is not null, $"{button.Name}: first child is not its label");
        // The slider's knob is placed relative to its bar, which sits on the screen's centre line.
        var knob = menu.GetTexture("SettingsSensitivityButton")!.SceneObject;
        // As the knob is a child of the bar, moving the bar carries the knob along. Y grows
        // upwards from the middle of the screen: a bar at -60 passes, one at -50 fails.
        var bar = menu.GetTexture("SettingsSensitivityBar")!.SceneObject;
        Assert.Same(bar.Transform, knob.Transform.Parent);
        Assert.Equal(0f, bar.Transform.Position.X, 3);
        Assert.True(bar.Transform.Position.Y < -57f, "the knob's band lies below the screen's middle");
        // What shows when a round starts or the range menu opens is hidden in the scene's own state.
        foreach (var hidden in new[] { "Guns", "Score", "Pause", "Ticker", "Hover", "GameOver", "Popup", "Loading" })
            Assert.False(menu.Parents.First(p => p.Name == hidden).ActiveSelf, hidden);
        // ActiveSelf is the object's own flag, so neither this check nor the ones above depend on
        // whether a parent is hidden.
        Assert.True(menu.GetTransform("Crosshair")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(480, 320)]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_image_has_its_picture_at_every_resolution(int width, int height)
    {
        var menu = Boot(width, height);

        // The image named Rules may lack a picture too, though the lookup test still demands the
        // image itself.
        var missing = menu.ImagesArrayBuiltin
            .Where(i => i.Texture is null && !IsMoreTile(i.SceneObject) && i.SceneObject.Name != "Rules")
            .Select(i => i.SceneObject.Name)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_more_apps_tile_has_its_pictures()
    {
        // No menu controller is needed, because the check is on files and not on loaded textures.
        BootTreeOnly();
        // The count matches the six tile buttons MORE0 to MORE5 in LookedUpNames. With three
        // suffixes, 18 files have to exist.
        Assert.Equal(6, App.MoreApps.Length);
        foreach (var suffix in new[] { "", "@2x", "@2x~ipad" })
        {
            foreach (var app in App.MoreApps)
                Assert.True(File.Exists(Path.Combine(ResourcesRoot, "More" + app.ImageName + suffix + ".png")), app.ImageName + suffix);
        }
    }

    /// <summary>
    /// Group 1 is the key without its quotes: the content "PLAY" 3 "WINS" yields PLAY and WINS, and
    /// the 3 is skipped. The regex source generator supplies the body, which is why the method and
    /// the class are partial.
    /// </summary>
    [GeneratedRegex("\"([^\"]*)\"")]
    private static partial Regex QuotedKey();

    [Theory]
    [InlineData("English")]
    [InlineData("Spanish")]
    [InlineData("French")]
    [InlineData("Chinese")]
    public void Every_key_of_every_text_is_in_the_table(string language)
    {
        // Inactive objects are included because many menus start hidden, and their texts need
        // translating just as much.
        var gui = BootTreeOnly();
        var keys = gui.GetComponentsInChildren<Text>(includeInactive: true)
            .SelectMany(t => QuotedKey().Matches(t.Content).Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();
        // Without this, a tree that yielded no keys would pass in every language, since nothing
        // could be missing.
        Assert.NotEmpty(keys);

        // The folder and the table share the language's name, as in Localization/French/French.
        Loc.LoadResource("Localization/" + language + "/" + language);
        var missing = keys.Where(k => !Loc.ContainsL(k)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The sizes cover three aspect ratios: 16:9, 4:3 (1024 x 768) and 16:10 (1280 x 800).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void After_layout_every_element_lies_on_the_screen(int width, int height)
    {
        var menu = Boot(width, height);
        // Half a pixel of slack on each side absorbs rounding: at 1280 x 720, x may run from -0.5
        // to 1280.5 and y from -0.5 to 720.5.
        var screen = new Rect(-0.5f, -0.5f, width + 1f, height + 1f);

        // Offenders are gathered before the assert, so one failure lists them all with their
        // rectangles.
        var off = new List<string>();
        // The rules pages' shade is meant to run past the edges of any screen.
        foreach (var image in menu.ImagesArrayBuiltin.Where(i => i.SceneObject.Name != "RulesShade"))
        {
            var r = ((RectTransform)image.SceneObject.Transform).GetScreenRect();
            if (!Inside(screen, r))
                off.Add($"{image.SceneObject.Name} {r}");
        }
        foreach (var text in menu.GUI!.GetComponentsInChildren<Text>(includeInactive: true))
        {
            // A text is judged by its drawn lines, not by its rectangle, which may be larger or
            // smaller than what is written in it.
            var r = TextBox(text);
            if (!Inside(screen, r))
                off.Add($"{text.SceneObject.Name} {r}");
        }
        Assert.Empty(off);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_text_is_drawn_below_14_pixels(int width, int height)
    {
        var menu = Boot(width, height);

        // Sizes are read after layout for this screen. The limit itself is allowed: 14 passes, 13
        // fails.
        var small = menu.GUI!.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => t.FontSize < 14)
            .Select(t => $"{t.SceneObject.Name} {t.FontSize}")
            .ToList();
        Assert.Empty(small);
    }

    [Fact]
    public void A_full_leaderboard_stays_inside_its_panel()
    {
        var menu = Boot(1280, 720);
        // W is among the widest letters, so these rows come close to the widest names a list can
        // hold.
        string lines = string.Join("\n", Enumerable.Repeat("WWWWWWWWWWWWWWWWWWWW", 13));
        // The ranks run from 9990 to 10002, so the column has to hold five digits and the full
        // stop.
        string numbers = string.Join("\n", Enumerable.Range(9990, 13).Select(n => Num.Format(n) + "."));
        string scores = string.Join("\n", Enumerable.Repeat("9999999", 13));
        foreach (var side in new[] { "Left", "Right" })
        {
            // The texts are filled after layout and no further frame is run; TextBox measures the
            // content as it stands when called.
            menu.GetText("Leaderboards" + side + "Num")!.Content = numbers;
            menu.GetText("Leaderboards" + side + "Name")!.Content = lines;
            menu.GetText("Leaderboards" + side + "Score")!.Content = scores;
        }
        var panel = ((RectTransform)menu.GetTexture("LeaderboardsPanel")!.SceneObject.Transform).GetScreenRect();

        // Indexed by side, then by column: boxes[0][2] is the left list's scores, boxes[1][0] the
        // right list's ranks.
        var boxes = new[] { "Left", "Right" }
            .Select(side => new[] { "Num", "Name", "Score" }.Select(c => TextBox(menu.GetText("Leaderboards" + side + c)!)).ToArray())
            .ToArray();
        foreach (var columns in boxes)
        {
            Assert.All(columns, b => Assert.True(Inside(panel, b), $"{b} is off the panel {panel}"));
            // Rank, name and score never run into each other.
            Assert.True(columns[0].XMax <= columns[1].X && columns[1].XMax <= columns[2].X, string.Join(" ", columns));
        }
        // The columns of each list are already known to be in order, so comparing the left list's
        // last column with the right list's first is enough. Touching edges are allowed.
        Assert.True(boxes[0][2].XMax <= boxes[1][0].X, "the two lists overlap");
    }

    // Each button, with only its own menus on screen, takes a tap on its centre: nothing drawn over it
    // (a panel's backdrop, a neighbour) catches the touch first.
    [Fact]
    public void Every_button_takes_a_tap_on_its_centre()
    {
        var menu = Boot(1280, 720);
        // Sits on the same object as Menus; its Pressed list is what the test reads after each
        // tap.
        var messages = HeadlessHost.Find("Camera").AddComponent<MenuMessages>();
        // The list is fixed before the loop starts switching objects on and off.
        var buttons = menu.Buttons.Where(b => b.Name is not "EXIT" and not "DARK").ToList();
        // Buttons that share a place and are never shown together.
        var instead = new Dictionary<string, string> { ["GameOverTryAgain"] = "GameOverRematch" };

        var missed = new List<string>();
        foreach (var button in buttons)
        {
            // Starting from hidden menus keeps what the last button needed from covering this one.
            menu.Hid("ALL");
            // Climbs from the button to just below the root and switches on each level, since an
            // object shows only when all its parents are active. A button outside the root would
            // run out of parents here.
            for (var t = button.Transform; t.SceneObject != menu.GUI; t = t.Parent!)
                t.SceneObject.SetActive(true);
            // Switching a parent on leaves the flags of its other children alone, so the rival has
            // to be hidden by name.
            if (instead.TryGetValue(button.Name, out string? other))
                menu.Buttons.First(b => b.Name == other).SetActive(false);
            // A field's keyboard left open by the last press would take this touch to close itself.
            if (Menus.Keyboard is { Active: true } keyboard)
                keyboard.Active = false;
            // Cleared right before the tap, so names reported for earlier buttons do not count.
            messages.Pressed.Clear();
            var at = ((RectTransform)button.Transform).GetScreenRect().Center;
            host!.Tap(at);
            // The button's own name must be reported exactly once: no press, another button's
            // press and a double press all count as missed.
            if (!messages.Pressed.SequenceEqual(new[] { button.Name }))
                missed.Add($"{button.Name}: {string.Join(",", messages.Pressed)}");
        }
        Assert.Empty(missed);
    }

    /// <summary>
    /// Edges are inclusive, so a rectangle that fills the outer one exactly is inside.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) =>
        r.X >= outer.X && r.Y >= outer.Y && r.XMax <= outer.XMax && r.YMax <= outer.YMax;

    // Where a text's lines are drawn: measured as laid out, placed by its alignment about its pivot.
    private static Rect TextBox(Text text)
    {
        // The pivot is the share of the box lying before the anchor point. With a width of 100 at
        // x 640, a pivot of 0.5 spans 590 to 690 and a pivot of 0 spans 640 to 740. Empty content
        // gets no height, so it cannot stick out above or below its anchor.
        var rt = (RectTransform)text.SceneObject.Transform;
        float w = text.PreferredWidth;
        float h = text.Content.Length == 0 ? 0f : text.PreferredHeight;
        var p = RectTransform.WorldToScreen(rt.Position);
        float x = p.X - w * rt.Pivot.X;
        float y = p.Y - h * rt.Pivot.Y;
        return new Rect(x, y, w, h);
    }
}
