using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The upgrade panel of the equipped gun: each statistic's bar, the price of its next step, and buying it.
public sealed partial class Game
{
    /// <summary>A statistic at this level or above takes no more steps.</summary>
    public const float MaxStatLevel = 0.94f;

    /// <summary>Width of a full panel bar at scale 1.</summary>
    public const float UpgradeBarWidth = 165f;

    public Text? UpgradeAccuracyCost;
    public Text? UpgradeRangeCost;
    public Image? UpgradeAccuracyButton;
    public Image? UpgradeRangeButton;
    public Image? UpgradeBarFillAccuracy;
    public Image? UpgradeBarFillRange;
    public Image? UpgradeBarGreenAccuracy;
    public Image? UpgradeBarGreenRange;

    private void FindUpgradeReferences(Menus menu)
    {
        UpgradeAccuracyCost ??= menu.GetText("UpgradeAccuracyCost");
        UpgradeRangeCost ??= menu.GetText("UpgradeRangeCost");
        UpgradeAccuracyButton ??= menu.GetTexture("UpgradeAccuracyButton");
        UpgradeRangeButton ??= menu.GetTexture("UpgradeRangeButton");
        UpgradeBarFillAccuracy ??= menu.GetTexture("UpgradeBarFillAccuracy");
        UpgradeBarFillRange ??= menu.GetTexture("UpgradeBarFillRange");
        UpgradeBarGreenAccuracy ??= menu.GetTexture("UpgradeBarGreenAccuracy");
        UpgradeBarGreenRange ??= menu.GetTexture("UpgradeBarGreenRange");
    }

    public float AccuracyLevel(int index) => Guns.StatLevel(GunAccuracies[index], Saver.GetInt(Guns.AccuracyUpgradesKey(index)));

    public float RangeLevel(int index) => Guns.StatLevel(GunRanges[index], Saver.GetInt(Guns.RangeUpgradesKey(index)));

    /// <summary>
    /// The price of the next step of a statistic at <paramref name="level"/>, or null at its maximum.
    /// The level reached picks the price, in single precision as the level itself is kept: a gun with
    /// a higher base starts further along the list, and rounding up can offer one price twice.
    /// </summary>
    public static int? NextStepPrice(float level, IReadOnlyList<int> costs)
    {
        int n = (int)MathF.Ceiling(level / Guns.UpgradeStep);
        if (level >= MaxStatLevel || n - 1 >= 16 || costs.Count == 0)
            return null;
        return costs[Math.Clamp(n - 2, 0, costs.Count - 1)];
    }

    /// <summary>Opens the upgrade panel and fills it for the gun under the aim.</summary>
    public void ShowUpgrade()
    {
        var menu = Menu;
        if (menu is null || GunHover < 1 || GunHover > Guns.AllGuns.Length)
            return;
        FindLockerReferences();
        menu.Sho("Upgrade");
        int i = GunHover - 1;
        FillStatistic(AccuracyLevel(i), UpgradeAccuracyButton, UpgradeAccuracyCost, UpgradeBarFillAccuracy, UpgradeBarGreenAccuracy);
        FillStatistic(RangeLevel(i), UpgradeRangeButton, UpgradeRangeCost, UpgradeBarFillRange, UpgradeBarGreenRange);
    }

    private void FillStatistic(float level, Image? button, Text? cost, Image? fill, Image? green)
    {
        int? price = NextStepPrice(level, UpgradeCosts);
        SetShown(button, price is not null);
        SetShown(cost, price is not null);
        SetShown(green, price is not null);
        if (price is { } p)
            SetText(cost, Num.Format(p));
        float width = level * Settings.Scale * UpgradeBarWidth;
        SetWidth(fill, width);
        SetWidth(green, width + Settings.Scale * UpgradeBarWidth * Guns.UpgradeStep);
    }

    private void UpgradeWasPressed(string Name)
    {
        switch (Name)
        {
            case "UpgradeAccuracyButton":
                BuyStep(accuracy: true);
                break;
            case "UpgradeRangeButton":
                BuyStep(accuracy: false);
                break;
            case "UpgradeExit":
                LeaveUpgrades();
                break;
        }
    }

    // The price comes from the rule rather than the button's label, so a statistic at its maximum is never sold.
    private void BuyStep(bool accuracy)
    {
        if (GunHover < 1 || GunHover > Guns.AllGuns.Length)
            return;
        int index = GunHover - 1;
        if (NextStepPrice(accuracy ? AccuracyLevel(index) : RangeLevel(index), UpgradeCosts) is not { } price)
            return;
        if (GetCurrency(Curr.Coins) < price)
            return;
        string key = accuracy ? Guns.AccuracyUpgradesKey(index) : Guns.RangeUpgradesKey(index);
        Saver.Set(key, Saver.GetInt(key) + 1);
        AddCurrency(Curr.Coins, -price);
        ShowUpgrade();
        EquipGun(index);
    }

    private void LeaveUpgrades()
    {
        var menu = Menu;
        if (menu is null)
            return;
        StopTask(nameof(GunHoverCheck));
        StartTask(nameof(GunHoverCheck));
        SetShown(HoverUpgrades, true);
        menu.Hid("Upgrade");
        menu.Hid("Hover");
        menu.Sho("Guns");
        menu.Sho("Ticker");
        Guns.AllowFireReload = true;
        GunHover = -1;
    }
}
