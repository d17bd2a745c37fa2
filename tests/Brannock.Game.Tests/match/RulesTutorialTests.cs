/*
 * Boots the range with the tutorial left on and checks who owns the buttons while it shows. The
 * first test touches the tutorial away, then uses Restart and a second boot to show that the saved
 * marks keep it from returning. The second ends it by loading a mode instead of touching it. Both
 * use the Store page as the gauge: it opens from the "TickerMore" press once the buttons are free.
 */
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The first-launch tutorial on the game scene, across a second launch on the same save.</summary>
public sealed class RulesTutorialTests : GameProcessTest
{
    [Fact]
    public void TheTutorialHoldsTheButtonsOnTheFirstLaunchOnly()
    {
        RulesDriver.BootRange(skipTutorial: false, host: Host);
        Assert.True(Menus.IsTutorial);
        Assert.True(MenuDriver.Menu.GetTransform("Tutorial")!.SceneObject.ActiveInHierarchy);
        Assert.Equal("RulesMain", RulesDriver.PageShown());
        Assert.False(Guns.AllowFireReload);
        // The launch is marked in the save while the tutorial is still up, not when it is
        // dismissed.
        Assert.True(Saver.GetBoolean("LaunchedBefore"));

        // The press reaches no button, and the touch takes the page away.
        MenuDriver.Press(Host, "TickerMore");
        Host.RunFrame();
        Assert.False(MenuDriver.Menu.GetTransform("Store")!.SceneObject.ActiveInHierarchy);
        Assert.False(Menus.IsTutorial);
        Assert.Null(RulesDriver.PageShown());
        Assert.False(MenuDriver.Menu.GetTransform("Tutorial")!.SceneObject.ActiveInHierarchy);
        Assert.True(Guns.AllowFireReload);
        Assert.Equal("No", Saver.Get("RulesMain"));

        // The same press as before now opens the Store, so it was the tutorial that swallowed the
        // first one.
        MenuDriver.Press(Host, "TickerMore");
        Host.RunFrame();
        Assert.True(MenuDriver.Menu.GetTransform("Store")!.SceneObject.ActiveInHierarchy);

        Restart();
        RulesDriver.BootRange(skipTutorial: false, host: Host);
        // Ten frames give a tutorial that starts late the time to appear before its absence is
        // checked.
        Host.RunFrames(10);
        Assert.False(Menus.IsTutorial);
        Assert.Null(RulesDriver.PageShown());
        Assert.True(Guns.AllowFireReload);
    }

    [Fact]
    public void AModeSwitchDuringTheTutorialGivesTheButtonsBack()
    {
        RulesDriver.BootRange(skipTutorial: false, host: Host);
        Assert.True(Menus.IsTutorial);
        // Nothing has touched the page yet; loading the range again has to clear it by itself.
        MenuDriver.Menu.StartLoadGame(0);
        Assert.True(Host.RunUntil(() => !Menus.LoadingGame && RulesDriver.ScreenClear(), 600));
        Assert.False(Menus.IsTutorial);
        Assert.Null(RulesDriver.PageShown());
        MenuDriver.Press(Host, "TickerMore");
        Host.RunFrame();
        Assert.True(MenuDriver.Menu.GetTransform("Store")!.SceneObject.ActiveInHierarchy);
    }
}
