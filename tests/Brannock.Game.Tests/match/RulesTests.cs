/*
 * Checks which rules picture is up, what closes it and when the gun may fire, on the booted game
 * scene. RulesDriver.BootRange brings up the range menu with the tutorial closed; a page then
 * comes from a mode's start, from the ShowRules task or from a shot at the "Help" sign, and
 * PageShown reads the picture's name. A page is closed or turned by a fresh press, sent by TapPage
 * or the mouse state. Seen pages are remembered in Saver, which decides whether a mode shows its
 * page again.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The rules pages on the game scene: a mode's page once per save file, the whole set from the "Help" sign.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// Page order of the whole set. Truck comes before tire here although their modes are numbered
    /// -7 and -6, so the list can't be derived from mode numbers.
    /// </summary>
    private static readonly string[] HelpOrder =
    {
        "RulesMain", "RulesShadow", "RulesPlate", "RulesFlip", "RulesLateral", "RulesReflex", "RulesTruck", "RulesTire", "RulesFrag", "RulesChain",
    };

    [Theory]
    [InlineData(-1, "RulesShadow")]
    [InlineData(-2, "RulesPlate")]
    [InlineData(-3, "RulesFlip")]
    [InlineData(-4, "RulesLateral")]
    [InlineData(-5, "RulesReflex")]
    [InlineData(-6, "RulesTire")]
    [InlineData(-7, "RulesTruck")]
    [InlineData(-8, "RulesFrag")]
    [InlineData(-9, "RulesChain")]
    public void AModesPageShowsTheFirstTimeOnlyAndTheCountdownDoesNotWaitForIt(int mode, string picture)
    {
        using var host = RulesDriver.BootRange();
        MenuDriver.Menu.StartLoadGame(mode);
        Assert.True(host.RunUntil(() => Menus.GameMode == mode && RulesDriver.PageShown() is not null, 600));
        Assert.Equal(picture, RulesDriver.PageShown());
        // The page is marked as seen while it is still up, before any tap closes it.
        Assert.Equal("No", Saver.Get(picture));

        // The clock starts and the gun is live with the page still up; the next touch takes it away.
        Assert.True(host.RunUntil(() => Game.This!.IsTaskRunning("RunGame"), 600));
        Assert.Equal(picture, RulesDriver.PageShown());
        // During a round the page does not block the gun, unlike a page opened from the range
        // menu.
        Assert.True(Guns.AllowFireReload);
        RulesDriver.TapPage(host);
        Assert.Null(RulesDriver.PageShown());
        Assert.True(Guns.AllowFireReload);

        MenuDriver.Menu.StartLoadGame(0);
        // The return to the range must finish loading before the same mode is started again.
        Assert.True(host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame, 600));
        MenuDriver.Menu.StartLoadGame(mode);
        Assert.True(host.RunUntil(() => Menus.GameMode == mode && Game.This!.IsTaskRunning("RunGame"), 900));
        // RunUntil returns false when its 30 frames pass without a page, which is the wanted
        // result on the second visit.
        Assert.False(host.RunUntil(() => RulesDriver.PageShown() is not null, 30));
    }

    /// <summary>
    /// A language without pictures of its own, such as German, gets the plain name without a
    /// suffix, the same as English.
    /// </summary>
    [Theory]
    [InlineData("English", "RulesFlip")]
    [InlineData("Spanish", "RulesFlip_ES")]
    [InlineData("French", "RulesFlip_FR")]
    [InlineData("Chinese", "RulesFlip_CN")]
    [InlineData("German", "RulesFlip")]
    public void ThePageIsTheOneOfTheDevicesLanguage(string language, string expected)
    {
        using var host = RulesDriver.BootRange(language);
        MenuDriver.Menu.StartLoadGame(-3);
        Assert.True(host.RunUntil(() => RulesDriver.PageShown() is not null, 600));
        Assert.Equal(expected, RulesDriver.PageShown());
        // Remembered under the mode's own name, whatever the language.
        Assert.Equal("No", Saver.Get("RulesFlip"));
    }

    [Fact]
    public void AFingerAlreadyDownDoesNotCloseThePage()
    {
        using var host = RulesDriver.BootRange();
        // Finger 0 goes down before the page opens, so neither holding nor lifting it is a new
        // press. TapPage uses finger 5, which does count.
        host.TouchDown(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.5f), finger: 0);
        host.RunFrame();
        Game.This!.StartTask("ShowRules", "RulesFrag");
        host.RunFrames(30);
        Assert.Equal("RulesFrag", RulesDriver.PageShown());
        // Outside a round the open page holds the gun back.
        Assert.False(Guns.AllowFireReload);

        host.TouchUp(0);
        host.RunFrames(5);
        Assert.Equal("RulesFrag", RulesDriver.PageShown());

        RulesDriver.TapPage(host);
        Assert.Null(RulesDriver.PageShown());
        Assert.False(MenuDriver.Menu.GetTransform("Rules")!.SceneObject.ActiveInHierarchy);
        // Back in the range menu the gun is live again.
        Assert.True(Guns.AllowFireReload);
    }

    [Fact]
    public void ThePressThatClosesAnAdvertOverThePageIsTheAdvertsAlone()
    {
        using var host = RulesDriver.BootRange();
        Game.This!.StartTask("ShowRules", "RulesFrag");
        host.RunFrames(5);
        // The advert opens on top of a page that is already up, so one press could reach both.
        HouseAdvertScreen.Open(App.MoreApps[0], 0f, () => { }, () => { });
        host.RunFrames(5);

        var close = (RectTransform)HeadlessHost.Find(HouseAdvertScreen.CloseButtonName).Transform;
        // The tap goes to the close button's centre on screen; if it also counted for the page,
        // RulesFrag would be gone below.
        host.Tap(close.GetScreenRect().Center);
        host.RunFrames(5);
        Assert.False(HouseAdvertScreen.IsShowing);
        Assert.Equal("RulesFrag", RulesDriver.PageShown());

        RulesDriver.TapPage(host);
        Assert.Null(RulesDriver.PageShown());
    }

    [Theory]
    [InlineData("English", false, "")]
    [InlineData("French", false, "_FR")]
    [InlineData("Chinese", false, "_CN")]
    [InlineData("French", true, "_FR")]
    public void TheHelpSignShowsTenPagesWithTruckBeforeTireEveryTime(string language, bool externalInput, string suffix)
    {
        using var host = RulesDriver.BootRange(language);
        // Set before the sign is shot, since it selects the pictures the set uses.
        Menus.WindowsExternalInput = externalInput;
        // A mode's page already seen stays in the whole set.
        Saver.Set("RulesTire", "No");
        // With keyboard and mouse every page is its twin that is clicked away.
        var expected = HelpOrder.Select(p => (externalInput ? p + "External" : p) + suffix).ToArray();

        // The second visit proves that showing the set once does not shorten it the next time.
        for (int visit = 0; visit < 2; visit++)
        {
            RulesDriver.ShootSign(host, "Help");
            Assert.True(host.RunUntil(() => RulesDriver.PageShown() is not null, 300));
            var seen = new List<string?>();
            for (int page = 0; page < 10; page++)
            {
                seen.Add(RulesDriver.PageShown());
                // The gun stays blocked through the whole set, so a tap that turns a page can't
                // also fire; it is freed after the tenth.
                Assert.False(Guns.AllowFireReload);
                RulesDriver.TapPage(host);
            }
            Assert.Equal(expected, seen);
            Assert.Null(RulesDriver.PageShown());
            Assert.True(Guns.AllowFireReload);
            // The fade has to clear before the sign is shot again.
            Assert.True(host.RunUntil(() => !Menus.IsFadingOut && Menus.FadeMenu!.GetComponent<Image>()!.Color.A == 0f, 120));
        }
        Assert.Equal("", Saver.Get(Game.AllRules));
    }

    [Fact]
    public void EachMouseClickTurnsOnePage()
    {
        using var host = RulesDriver.BootRange();
        Game.This!.StartTask("ShowRules", Game.AllRules);
        var seen = new List<string?>();
        for (int page = 0; page < 10; page++)
        {
            // The first page is read before any frame runs, because the started task puts it up at
            // once.
            seen.Add(RulesDriver.PageShown());
            // The button is down for one frame and up for the next. If the held or released state
            // also turned a page, names would be missing from the list.
            Input.Raw.MouseButtons[0] = true;
            host.RunFrame();
            Input.Raw.MouseButtons[0] = false;
            host.RunFrame();
        }
        Assert.Equal(HelpOrder, seen);
        Assert.Null(RulesDriver.PageShown());
    }
}
