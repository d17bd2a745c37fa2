using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Scenes;

/// <summary>
/// Every screen is drawn over what dims the range behind it: its own backdrop and, where the game
/// darkens the screen to half for it, the fade. Drawn under either, a panel shows at half brightness
/// and looks disabled.
/// </summary>
public sealed class DrawingOrderTests
{
    private static readonly string[] Backdrops = { "EXIT", "DARK", "RulesShade" };

    // Preview screen, the menu it shows, and whether the game shows it over the half-dark fade (game
    // over and the double-coins offer after it, the rules pages from the Help sign).
    public static TheoryData<string, string, bool> Screens => new()
    {
        { "Upgrade", "Upgrade", false },
        { "Store", "Store", false },
        { "Leaderboards", "Leaderboards", false },
        { "Friend", "Friend", false },
        { "Login", "Login", false },
        { "More", "More", false },
        { "Popup", "Popup", false },
        { "Question", "Popup", false },
        { "Loading", "Loading", false },
        { "Rules", "Rules", true },
        { "GameOver", "GameOver", true },
        { "Practice", "GameOver", true },
        { "VideoGoldMenu", "VideoGoldMenu", true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_is_drawn_over_its_backdrops(string screen, string menuName, bool overFade)
    {
        using var host = new HeadlessHost(width: 1280, height: 720, resourcesRoot: GameGuiTests.ResourcesRoot);
        GuiPreview.Register();
        host.Boot(GuiPreview.Index);
        host.RunFrame();
        // The preview leaves the fade as the game does for the screen.
        GuiPreview.Show(screen);
        host.RunFrame();

        AssertDrawnOver(menuName, overFade);
    }

    // The two screens as the game brings them up, each after its own half-dark fade.
    [Fact]
    public void The_rules_pages_of_the_Help_sign_are_drawn_over_the_fade()
    {
        using var host = RulesDriver.BootRange();
        RulesDriver.ShootSign(host, "Help");
        Assert.True(host.RunUntil(() => RulesDriver.PageShown() is not null && !Menus.Menu!.IsTaskRunning("FadeInOut"), 600));

        AssertDrawnOver("Rules", overFade: true);
    }

    [Fact]
    public void The_game_over_of_a_round_is_drawn_over_the_fade()
    {
        using var host = RulesDriver.BootRange();
        var game = Game.This!;
        game.BeginGame(-1);
        Assert.True(host.RunUntil(() => game.IsTaskRunning("RunGame"), 1200));
        game.StopTask("RunGame");
        game.GameOver();
        host.RunUntil(() => !Menus.Menu!.IsTaskRunning("FadeInOut"), 600);

        AssertDrawnOver("GameOver", overFade: true);
    }

    private static void AssertDrawnOver(string menuName, bool overFade)
    {
        var root = MenuDriver.Menu.GetTransform(menuName)!.SceneObject;
        Canvas.RefreshAll();
        var drawn = new List<UiElement>();
        UiElements.Collect(drawn);

        var under = new List<int>();
        var content = new List<int>();
        for (int i = 0; i < drawn.Count; i++)
        {
            var obj = drawn[i].Graphic.SceneObject;
            if (obj == Menus.FadeMenu)
            {
                if (overFade)
                    under.Add(i);
            }
            else if (IsUnder(obj, root))
            {
                (Array.IndexOf(Backdrops, obj.Name) >= 0 ? under : content).Add(i);
            }
        }
        Assert.NotEmpty(content);
        Assert.NotEmpty(under);
        if (overFade)
            Assert.Equal(0.5f, Menus.FadeMenu!.GetComponent<Image>()!.Color.A, 3);
        int last = under.Max();
        var hidden = content.Where(i => i < last).Select(i => drawn[i].Graphic.SceneObject.Name).ToList();
        Assert.Empty(hidden);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root)
                return true;
        }
        return false;
    }
}
