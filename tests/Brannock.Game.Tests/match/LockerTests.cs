/*
 * Checks the gun rack's hover card, unlocking, equipping and upgrades, and then coins paid by the
 * double-coins offer and the prize. Each test boots a LockerRange, turns the view at a rack gun
 * and runs Game.HoverCheckInterval frames, because the card changes only when the periodic check
 * looks; presses then go through real touches. Outcomes are read from the shown texts and bar
 * widths and from the saved values, so screen and save must agree. Gun numbers count from one in
 * the rack, GunHover and the unlock keys, but from zero in CurrentGun, EquipGun and the upgrade
 * keys.
 */
using System.Text.RegularExpressions;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The gun rack of the range menu: the card under the aim, equipping, unlocking and upgrading.</summary>
public sealed class LockerTests
{
    [Fact]
    public void TheCardFollowsTheAimAtTheRackOnEveryTenthFrame()
    {
        using var r = new LockerRange();
        r.AimAtGun(3);
        Assert.True(r.Shown("Hover"));
        Assert.False(r.Shown("Guns"));
        Assert.False(r.Shown("Ticker"));
        Assert.False(Guns.AllowFireReload);
        Assert.Equal(3, r.Game.GunHover);
        Assert.Equal("3", Preferences.GetString("ViewingGun"));
        Assert.Equal("Revolver", r.TextOf("HoverGunName"));
        Assert.Equal("6", r.TextOf("HoverAmmoAmountText"));
        // The bar's width is the statistic times 82.5 times the screen scale: a range of 0.48
        // gives 39.6 at scale 1.
        Assert.Equal(Settings.Scale * 82.5f * 0.48f, r.WidthOf("HoverStatBarFillRange"), 3);
        Assert.Equal(Settings.Scale * 82.5f * 0.43f, r.WidthOf("HoverStatBarFillAccuracy"), 3);
        // Locked: the price badge with its price, no upgrade button.
        Assert.True(r.Shown("HoverUnlock"));
        Assert.True(r.Shown("HoverCoinAmount"));
        Assert.Equal("300", r.TextOf("HoverCoinAmount"));
        Assert.False(r.Shown("HoverUpgrades"));

        // Straight from one gun to the next: the look that sees it is exactly one interval after the last.
        r.Face(LockerRange.RackGun(1));
        int frames = 0;
        // This loop finds the phase of the periodic check: it stops on the very frame that sees
        // gun 1. Counting from there, the next HoverCheckInterval - 1 frames must still report gun
        // 1 and the one after them gun 2. The frame limit keeps a missed gun from looping forever.
        while (r.Game.GunHover != 1 && frames < Game.HoverCheckInterval)
        {
            r.Host.RunFrame();
            frames++;
        }
        Assert.Equal(1, r.Game.GunHover);
        r.Face(LockerRange.RackGun(2));
        for (int i = 1; i < Game.HoverCheckInterval; i++)
        {
            r.Host.RunFrame();
            Assert.Equal(1, r.Game.GunHover);
        }
        r.Host.RunFrame();
        Assert.Equal(2, r.Game.GunHover);
        Assert.Equal("Sidearm", r.TextOf("HoverGunName"));
        Assert.Equal("40", r.TextOf("HoverCoinAmount"));

        // Away from the rack the card goes and firing comes back.
        r.Face(GameScene.Content!.PracticeTargets[1]!);
        r.Host.RunFrames(Game.HoverCheckInterval);
        Assert.False(r.Shown("Hover"));
        Assert.True(r.Shown("Guns"));
        Assert.True(r.Shown("Ticker"));
        Assert.True(Guns.AllowFireReload);
        // -1 means that no gun is under the aim.
        Assert.Equal(-1, r.Game.GunHover);

        // Back at the equipped gun: the card is built again, with the upgrade button in place of a price.
        r.AimAtGun(1);
        Assert.True(r.Shown("Hover"));
        Assert.Equal("Plinker", r.TextOf("HoverGunName"));
        Assert.True(r.Shown("HoverUpgrades"));
        Assert.False(r.Shown("HoverUnlock"));
        Assert.False(r.Shown("HoverCoinAmount"));
    }

    [Theory]
    [InlineData("PopupTwo1", true)]
    [InlineData("PopupTwo2", false)]
    public void UnlockingAsksFirstAndOnlyAYesPays(string answer, bool unlocks)
    {
        using var r = new LockerRange();
        // Gun 3 costs 300, so the balance just covers it and a check that demanded more than the
        // price would fail here.
        r.Game.AddCurrency(Curr.Coins, 300);
        r.AimAtGun(3);
        r.TapScreen();
        Assert.True(r.Shown("PopupTwo"));
        Assert.Equal(Loc.L("Unlock").ToUpperInvariant(), r.TextOf("PopupHeadText"));
        // PopupInstance names what the open question is about, so that the answer unlocks the
        // right gun.
        Assert.Equal("Gun3", Menus.PopupInstance);

        r.Press(answer);
        r.Host.RunFrames(2);
        Assert.Equal(unlocks, Menus.Unlocked("Gun3"));
        // A balance of exactly the price leaves nothing.
        Assert.Equal(unlocks ? 0 : 300, Game.GetCurrency(Curr.Coins));
        // The count starts at one because the first gun is owned from the beginning.
        Assert.Equal(unlocks ? "2/6" : "1/6", r.TextOf("TickerGuns"));
        // Nothing may be left waiting to be saved: a purchase has to be written at once.
        Assert.False(Saver.needsSave());

        // The rebuilt card of an unlocked gun has no price; a touch then equips it.
        r.Host.RunFrames(Game.HoverCheckInterval);
        Assert.Equal(!unlocks, r.Shown("HoverUnlock"));
        if (!unlocks)
            return;
        Assert.False(r.Shown("HoverUpgrades"));
        // The same tap that asked for the price now equips, as the gun is unlocked. Gun 3 is index
        // 2 in both values below.
        r.TapScreen();
        Assert.Equal(2, Guns.CurrentGun);
        Assert.Equal(2, Saver.GetInt("LastUsedGun"));
        Assert.True(r.Shown("HoverUpgrades"));
        Assert.False(r.Shown("Popup"));
    }

    [Fact]
    public void UnlockingWithoutEnoughCoinsSaysSoAndChangesNothing()
    {
        using var r = new LockerRange();
        // One coin short of the price of 300.
        r.Game.AddCurrency(Curr.Coins, 299);
        r.AimAtGun(3);
        r.TapScreen();
        Assert.True(r.Shown("Popup"));
        Assert.False(r.Shown("PopupTwo"));
        Assert.Equal(Loc.L("NotEnough").ToUpperInvariant(), r.TextOf("PopupHeadText"));
        // The popup breaks its text into lines, so each run of white space is folded to one space
        // before comparing; where the breaks fall does not matter.
        Assert.Equal(Menus.NotEnoughText.ToUpperInvariant(), Regex.Replace(r.TextOf("PopupText"), @"\s+", " "));
        r.Press("Popup1");
        r.Host.RunFrames(2);
        Assert.False(Menus.Unlocked("Gun3"));
        Assert.Equal(299, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Guns.CurrentGun);
    }

    [Fact]
    public void TouchesBesideTheQuestionNeitherAnswerNorChargeTwice()
    {
        using var r = new LockerRange();
        r.Game.AddCurrency(Curr.Coins, 100);
        r.AimAtGun(2);
        r.TapScreen();
        // The second tap lands beside the open question, which must stay open. Gun 2 costs 40, so
        // 100 leaves 60; a double charge would leave 20.
        r.TapScreen();
        Assert.True(r.Shown("PopupTwo"));
        r.Press("PopupTwo1");
        r.Host.RunFrames(2);
        Assert.True(Menus.Unlocked("Gun2"));
        Assert.Equal(60, Game.GetCurrency(Curr.Coins));
    }

    /// <summary>
    /// Each row holds the gun's number, true for accuracy or false for range, and the prices in
    /// buying order. Guns share one price scale but join it at different levels: gun 2's accuracy
    /// starts at 20, the fifth price of gun 1, and gun 6 has a single step left at 2890.
    /// </summary>
    public static TheoryData<int, bool, int[]> PriceSequences => new()
    {
        { 1, true, new[] { 2, 3, 8, 12, 20, 38, 80, 160, 280, 450, 610, 840, 1420, 1950, 2890 } },
        { 1, false, new[] { 2, 3, 8, 12, 20, 38, 80, 160, 280, 450, 610, 840, 1420, 1950 } },
        // Rounding up in single precision offers two prices twice.
        { 2, true, new[] { 20, 38, 80, 160, 280, 450, 450, 840, 840, 1420, 1950 } },
        { 6, true, new[] { 2890 } },
        { 6, false, new[] { 2890 } },
    };

    [Theory]
    [MemberData(nameof(PriceSequences))]
    public void EachStepCostsWhatTheLevelReachedAsksUntilTheMaximum(int gun, bool accuracy, int[] prices)
    {
        using var r = new LockerRange();
        int index = gun - 1;
        // The first gun needs no unlocking. For the others the unlock is written straight to the
        // save, so no coins are spent before the balance is measured.
        if (gun > 1)
            Saver.Set("UnlockedGun" + Num.Format(gun), true);
        r.Game.EquipGun(index);
        const int Start = 20000;
        // More than any row adds up to: the dearest, accuracy of gun 1, costs 8763 in all and
        // leaves 11237.
        r.Game.AddCurrency(Curr.Coins, Start);
        r.AimAtGun(gun);
        // On the card of the equipped gun a tap opens the upgrade panel rather than a question,
        // and the hover check stops while the panel is open.
        r.TapScreen();
        Assert.True(r.Shown("Upgrade"));
        Assert.False(r.Shown("HoverUpgrades"));
        Assert.False(r.Game.IsTaskRunning("GunHoverCheck"));

        string stat = accuracy ? "Accuracy" : "Range";
        var paid = new List<int>();
        // The button disappears at the maximum and ends the loop. The count lets through one
        // purchase more than expected, so a maximum that never comes shows up as a wrong price
        // list and not as an endless loop.
        while (r.Shown("Upgrade" + stat + "Button") && paid.Count <= prices.Length)
        {
            // The cost is read before the press, because the press replaces it with the price of
            // the next step.
            paid.Add(Num.ParseIntOrZero(r.TextOf("Upgrade" + stat + "Cost")));
            r.Press("Upgrade" + stat + "Button");
        }
        Assert.Equal(prices, paid);
        Assert.False(r.Shown("Upgrade" + stat + "Cost"));
        Assert.False(r.Shown("UpgradeBarGreen" + stat));
        Assert.Equal(Start - prices.Sum(), Game.GetCurrency(Curr.Coins));
        Assert.Equal(Num.Format(Start - prices.Sum()), r.TextOf("TickerText"));

        int steps = Saver.GetInt((accuracy ? "AccuracyUpgrades" : "RangeUpgrades") + Num.Format(index));
        Assert.Equal(prices.Length, steps);
        // A step adds 0.06 to its own statistic, and the gun's accuracy is the mean of both, so it
        // gains 0.03. Fifteen steps give 0.9 on the bar and 0.45 in the gun.
        float level = (accuracy ? Guns.BaseAccuracies[index] : Guns.BaseRanges[index]) + steps * 0.06f;
        Assert.Equal(level * Settings.Scale * 165f, r.WidthOf("UpgradeBarFill" + stat), 2);
        // Both statistics feed the one accuracy the gun fires with.
        Assert.Equal((Guns.BaseAccuracies[index] + Guns.BaseRanges[index]) * 0.5f + steps * 0.03f, Guns.AllGuns[index].Accuracy, 5);
        Assert.Equal(index, Guns.CurrentGun);
    }

    [Fact]
    public void AStepTheBalanceDoesNotCoverIsNotBought()
    {
        using var r = new LockerRange();
        // One coin short of the first step's 20. The refused press must leave balance, saved step
        // count and shown price as they were.
        r.Game.AddCurrency(Curr.Coins, 19);
        Saver.Set("UnlockedGun2", true);
        r.Game.EquipGun(1);
        r.AimAtGun(2);
        r.TapScreen();
        Assert.Equal("20", r.TextOf("UpgradeAccuracyCost"));
        Assert.Equal(Settings.Scale * 165f * 0.36f, r.WidthOf("UpgradeBarGreenAccuracy"), 2);
        r.Press("UpgradeAccuracyButton");
        Assert.Equal(19, Game.GetCurrency(Curr.Coins));
        Assert.Equal(0, Saver.GetInt("AccuracyUpgrades1"));
        Assert.Equal("20", r.TextOf("UpgradeAccuracyCost"));
    }

    [Fact]
    public void LeavingThePanelGivesTheRangeBackUntilTheAimComesBack()
    {
        using var r = new LockerRange();
        r.AimAtGun(1);
        // The panel is opened by the card's own button here, the other way in besides a tap on the
        // screen.
        r.Press("HoverUpgrades");
        Assert.True(r.Shown("Upgrade"));
        r.Press("UpgradeExit");
        Assert.False(r.Shown("Upgrade"));
        Assert.False(r.Shown("Hover"));
        Assert.True(r.Shown("Guns"));
        Assert.True(r.Shown("Ticker"));
        Assert.True(Guns.AllowFireReload);
        Assert.Equal(-1, r.Game.GunHover);
        Assert.True(r.Game.IsTaskRunning("GunHoverCheck"));

        // The restarted check has seen this gun already; the card comes back once the aim has left it.
        r.Host.RunFrames(Game.HoverCheckInterval);
        Assert.False(r.Shown("Hover"));
        r.Face(GameScene.Content!.PracticeTargets[1]!);
        r.Host.RunFrames(Game.HoverCheckInterval);
        r.AimAtGun(1);
        Assert.True(r.Shown("Hover"));
        Assert.True(r.Shown("HoverUpgrades"));
        Assert.Equal(1, r.Game.GunHover);
    }
}

/// <summary>Coins paid outside a round's own count: the double-coins offer after a win and the timed prize.</summary>
public sealed class LockerCoinTests
{
    [Theory]
    [InlineData("VideoGoldButtonYes")]
    [InlineData("VideoGoldButtonNo")]
    public void TheDoubleCoinsOfferShowsBothAmountsAndEitherAnswerReturnsToTheRange(string answer)
    {
        using var r = new LockerRange();
        r.Game.BeginGame(-1);
        Assert.True(r.Host.RunUntil(() => r.Game.IsTaskRunning("RunGame"), 900));
        // Allows 2700 frames, 45 seconds at 60 a second, for the match to end, and waits out the
        // fade before pressing a button.
        Assert.True(r.Host.RunUntil(() => Menus.GameEnded && !Menus.IsFadingOut, 60 * 45));
        // A won match with a video ready makes this offer; here the offer is made by hand.
        r.Game.OfferVideoGold = true;
        r.Game.CoinsEarned = 7;
        // The balance is taken after the match, so whatever the round itself paid does not count
        // as part of the offer.
        int balance = Game.GetCurrency(Curr.Coins);

        // With an offer pending, quitting leads to the offer first: the mode is still -1 and the
        // range returns only after an answer.
        r.Press("GameOverQuit");
        Assert.True(r.Shown("VideoGoldMenu"));
        Assert.False(r.Shown("GameOver"));
        Assert.Equal(-1, Menus.GameMode);
        Assert.Equal("WATCH A VIDEO TO EARN DOUBLE COINS?", r.TextOf("VideoGoldTitle"));
        Assert.Equal("+7", r.TextOf("VideoGoldGoldBefore"));
        Assert.Equal("+14", r.TextOf("VideoGoldGoldAfter"));

        // No video is ever ready here: a yes goes back to the range like a no, and pays nothing more.
        r.Press(answer);
        Assert.True(r.Host.RunUntil(() => Menus.GameMode == 0 && Menus.LastMode == -1 && !Menus.LoadingGame, 600));
        Assert.False(r.Shown("VideoGoldMenu"));
        Assert.Equal(balance, Game.GetCurrency(Curr.Coins));
    }

    [Theory]
    [InlineData("English", "WATCH A VIDEO TO EARN DOUBLE COINS?")]
    [InlineData("Spanish", "¿WATCH A VIDEO TO EARN DOUBLE COINS?")]
    [InlineData("French", "WATCH A VIDEO TO EARN DOUBLE COINS?")]
    public void TheOffersTitleIsBuiltFromTheTwoHalvesOutsideEnglish(string language, string title)
    {
        using var r = new LockerRange();
        // Spanish alone gains the opening question mark; French must join its halves into exactly
        // the English wording, spacing included.
        Assert.Equal(title, Game.VideoGoldTitleText(language));
    }

    [Fact]
    public void AFirstPrizePaysFiftyAndLaterOnesTenToTwentyNine()
    {
        using var r = new LockerRange();
        var camera = HeadlessHost.Find("Camera");
        // FirstPrize and the message's argument are set together, true for the first prize and
        // false for the later ones.
        Menus.FirstPrize = true;
        camera.SendMessage("PrizeClaimed", true);
        Assert.Equal(50, Game.GetCurrency(Curr.Coins));
        Assert.Equal("50", r.TextOf("TickerText"));

        Menus.FirstPrize = false;
        var paid = new HashSet<int>();
        int before = 50;
        for (int i = 0; i < 300; i++)
        {
            camera.SendMessage("PrizeClaimed", false);
            int now = Game.GetCurrency(Curr.Coins);
            // Each payment is the difference between two balances, and the set keeps every
            // distinct amount once.
            paid.Add(now - before);
            before = now;
        }
        // Range(10, 20) is twenty numbers from 10, so 10 to 29. The test asks that each of them
        // occurs as well as that nothing else does; with even odds, 300 draws would miss one only
        // about four times in a million.
        Assert.Equal(Enumerable.Range(10, 20), paid.Order());
    }
}
