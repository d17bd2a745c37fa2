/*
 * Checks coins, guns and unlocks by calling Game directly or by sending the "Camera" object the
 * messages that report a finished video, a prize or an unlock. Each test boots its own
 * GameFixture, prepares state in Saver or Menus, triggers one action and reads the result from the
 * stored values and the ticker texts. State has to be stored before the call that reads it, such
 * as upgrade steps before EquipGun.
 */
using Brannock.Engine;
using Brannock.Game;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>The coin balance, equipping with upgrades, and counting unlocked guns.</summary>
public sealed class GameEconomyTests
{
    [Fact]
    public void TheBalanceIsStoredShownAndMayBeSpent()
    {
        using var f = new GameFixture();
        f.Game.AddCurrency(Curr.Coins, 40);
        f.Game.AddCurrency(Curr.Coins, -15);
        Assert.Equal(25, Game.GetCurrency(Curr.Coins));
        Assert.Equal("25", f.TextOf("TickerText").Content);
        // Nothing may be waiting to be saved after the two changes, so AddCurrency must not leave
        // the write to a later step.
        Assert.False(Saver.needsSave());
    }

    /// <summary>
    /// The first row has no upgrades and so gives the gun's base accuracy; the other two mix
    /// accuracy and range steps on different guns.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.1f)]
    [InlineData(2, 9, 8, 0.965f)]
    [InlineData(5, 1, 1, 0.99f)]
    public void EquippingAppliesTheUpgradedAccuracy(int index, int accuracySteps, int rangeSteps, float accuracy)
    {
        using var f = new GameFixture();
        Saver.Set(Guns.AccuracyUpgradesKey(index), accuracySteps);
        Saver.Set(Guns.RangeUpgradesKey(index), rangeSteps);
        f.Game.EquipGun(index);
        Assert.Equal(accuracy, Guns.AllGuns[index].Accuracy, 5);
        Assert.Equal(index, Saver.GetInt("LastUsedGun"));
        Assert.Equal(index, Menus.Advantage);
        Assert.Equal(index, Guns.CurrentGun);
    }

    [Fact]
    public void TheLastUsedGunIsEquippedAtTheFirstMenu()
    {
        // The directory is made outside the fixtures so that it outlives the first one and hands
        // its save to the second.
        string data = Path.Combine(Path.GetTempPath(), "brannock-equip-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameFixture(dataDirectory: data))
            {
                first.Game.EquipGun(3);
                Saver.Save();
            }
            // This fixture is disposed at the end of the try block, before the finally block
            // deletes the directory it uses.
            using var second = new GameFixture(dataDirectory: data);
            Assert.Equal(3, Guns.CurrentGun);
            Assert.False(Menus.FirstOpen);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AStoredGunThatDoesNotExistFallsBackToTheFirst()
    {
        using var f = new GameFixture();
        f.Game.EquipGun(7);
        Assert.Equal(0, Guns.CurrentGun);
        // The fallback is stored too, so the bad index 7 does not come back at the next launch.
        Assert.Equal(0, Saver.GetInt("LastUsedGun"));
        Assert.True(Log.Contains("No gun of index 7", LogLevel.Error));
    }

    [Fact]
    public void CountingUnlocksShowsTheCountAndReportsProgress()
    {
        using var f = new GameFixture();
        // Two stored unlocks plus the gun that a new player already has make 3 of 6, which is
        // reported as 50 percent.
        Saver.Set("UnlockedGun2", true);
        Saver.Set("UnlockedGun4", true);
        f.Game.CountUnlocks();
        Assert.Equal(3, Game.NumberOfUnlockedGuns());
        Assert.Equal("3/6", f.TextOf("TickerGuns").Content);
        Assert.Equal(50f, Saver.GetFloat("unlockGuns"), 4);

        // The message alone must not raise the count: it triggers a recount of the stored flags,
        // and Gun6 has none until the next line.
        HeadlessHost.Find("Camera").SendMessage("UnlockCompleted", "Gun6");
        Assert.Equal("3/6", f.TextOf("TickerGuns").Content);
        Saver.Set("UnlockedGun6", true);
        HeadlessHost.Find("Camera").SendMessage("UnlockCompleted", "Gun6");
        Assert.Equal("4/6", f.TextOf("TickerGuns").Content);
    }

    [Fact]
    public void UnknownUnlockNamesAreNeverUnlockedAndCostNothing()
    {
        using var f = new GameFixture();
        // The stored flag is set on purpose, to show that a name outside the register stays locked
        // whatever the save says.
        Saver.Set("UnlockedGun7", true);
        Assert.False(Menus.Unlocked("Gun7"));
        Assert.Equal(0, Menus.UnlockValue("Gun7"));
        Assert.True(Log.Contains("Gun7 does not exist in the App.Unlocks register", LogLevel.Error));
        Assert.Equal(1500, Menus.UnlockValue("Gun4"));
    }

    [Theory]
    [InlineData(true, 14)]
    [InlineData(false, 7)]
    public void TheDoubleCoinsVideoCreditsTheRoundsCoinsAgainOnlyWhenWatched(bool completed, int balance)
    {
        using var f = new GameFixture();
        // The round's 7 coins are already in the balance. A watched video adds CoinsEarned once
        // more, giving 14, and an abandoned one leaves 7; both lead back to the range.
        f.Game.CoinsEarned = 7;
        f.Game.AddCurrency(Curr.Coins, 7);
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        HeadlessHost.Find("Camera").SendMessage("FinishedRewardedVideo", completed);
        Assert.Equal(balance, Game.GetCurrency(Curr.Coins));
        Assert.True(f.RunUntilMode(0));
    }

    [Fact]
    public void AFirstPrizeCreditsFiftyCoins()
    {
        using var f = new GameFixture();
        Menus.FirstPrize = true;
        HeadlessHost.Find("Camera").SendMessage("PrizeClaimed");
        Assert.Equal(50, Game.GetCurrency(Curr.Coins));
        Menus.FirstPrize = false;
        HeadlessHost.Find("Camera").SendMessage("PrizeClaimed");
        // The balance already holds 50, so this range means that a later prize is worth 10 to 29
        // coins.
        Assert.InRange(Game.GetCurrency(Curr.Coins), 60, 79);
    }
}
