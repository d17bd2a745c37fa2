using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// The coin balance, equipping a gun with its upgrades, the count of unlocked guns, and the coins a
// round, a video or a prize credits.
public sealed partial class Game
{
    public const string CurrencyKey = "Currency";
    public const string LastUsedGunKey = "LastUsedGun";

    /// <summary>Prices of the upgrade steps; the level a statistic has reached picks the next one.</summary>
    public static readonly int[] UpgradeCostTable = { 2, 3, 8, 12, 20, 38, 80, 160, 280, 450, 610, 840, 1420, 1950, 2890 };

    public float[] GunAccuracies = Array.Empty<float>();
    public float[] GunRanges = Array.Empty<float>();
    public int[] UpgradeCosts = Array.Empty<int>();

    private void BuildGunTables()
    {
        GunAccuracies = Guns.BaseAccuracies.ToArray();
        GunRanges = Guns.BaseRanges.ToArray();
        UpgradeCosts = (int[])UpgradeCostTable.Clone();
    }

    // ---- the balance ----

    /// <summary>Adds to the balance (a negative change spends), stores it, shows it and saves.</summary>
    public void AddCurrency(Curr Type, int Change)
    {
        int balance = (int)Math.Clamp((long)GetCurrency(Type) + Change, int.MinValue, int.MaxValue);
        Saver.Set(CurrencyKey, balance);
        SetText(TickerText, Num.Format(balance));
        Saver.Save();
    }

    public static int GetCurrency(Curr Type) => Saver.GetInt(CurrencyKey);

    // ---- guns ----

    /// <summary>Equips gun <paramref name="Index"/> (0 to 5) with the accuracy its upgrades give, and reloads it.</summary>
    public void EquipGun(int Index)
    {
        if (Index < 0 || Index >= Guns.AllGuns.Length)
        {
            Log.Error("No gun of index " + Num.Format(Index) + "; the first gun is equipped");
            Index = 0;
        }
        Menus.Advantage = Index;
        Guns.AllGuns[Index].Accuracy = UpgradedAccuracy(Index);
        var guns = Guns.This;
        guns?.Unequip();
        guns?.Equip(Index);
        Saver.Set(LastUsedGunKey, Index);
        guns?.StartTask(nameof(Guns.Reload));
    }

    /// <summary>Half the sum of the two base statistics, plus half a step for every step of either bought.</summary>
    public float UpgradedAccuracy(int index)
    {
        int steps = Saver.GetInt(Guns.AccuracyUpgradesKey(index)) + Saver.GetInt(Guns.RangeUpgradesKey(index));
        return (GunAccuracies[index] + GunRanges[index]) * 0.5f + steps * Guns.UpgradeStep * 0.5f;
    }

    /// <summary>Gun 1 and every gun unlocked since.</summary>
    public static int NumberOfUnlockedGuns()
    {
        int count = 1;
        for (int k = 2; k <= Guns.AllGuns.Length; k++)
        {
            if (Menus.Unlocked("Gun" + Num.Format(k)))
                count++;
        }
        return count;
    }

    /// <summary>Shows the unlocked count in the ticker and reports it as the achievement's progress.</summary>
    public void CountUnlocks()
    {
        int count = NumberOfUnlockedGuns();
        SetText(TickerGuns, Num.Format(count) + "/6");
        Menu?.Achievement("unlockGuns", count / (float)Guns.AllGuns.Length * 100f);
    }

    /// <summary>A gun was unlocked: its card is rebuilt and the count shown again.</summary>
    public void UnlockCompleted(string Instance)
    {
        StopTask(nameof(GunHoverCheck));
        StartTask(nameof(GunHoverCheck));
        CountUnlocks();
    }

    // ---- coins credited ----

    /// <summary>Credits the round's coins at once, then counts them up in the ticker one by one with a clink.</summary>
    public IEnumerator GameOverCoinCount(int CoinsEarned)
    {
        int shown = Num.ParseIntOrZero(TickerText?.Content);
        AddCurrency(Curr.Coins, CoinsEarned);
        if (CoinAudio is not null)
            CoinAudio.Volume = 0.3f;
        SetText(TickerText, Num.Format(shown));
        yield return new WaitSeconds(0.5f);
        for (int i = 1; i <= CoinsEarned; i++)
        {
            yield return new WaitSeconds(0.3f);
            CoinAudio?.Play();
            SetText(TickerText, Num.Format(shown + i));
        }
    }

    /// <summary>The double-coins video closed: a completed one credits the round's coins again.</summary>
    public void FinishedRewardedVideo(bool DidComplete)
    {
        if (DidComplete)
            AddCurrency(Curr.Coins, CoinsEarned);
        Menu?.StartLoadGame(0);
    }

    /// <summary>A timed prize was claimed: 50 coins for the first, else 10 to 29.</summary>
    public void PrizeClaimed()
    {
        AddCurrency(Curr.Coins, Menus.FirstPrize ? 50 : EngineRandom.Range(10, 30));
        CoinAudio?.Play();
    }
}
