using System.Collections;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The gun rack of the range menu: the card of the gun under the aim, and what a touch on the screen
// does while it shows (equip, unlock, open the upgrade panel).
public sealed partial class Game
{
    public const string ViewingGunKey = "ViewingGun";

    /// <summary>The hover check looks at the rack on one frame in this many.</summary>
    public const int HoverCheckInterval = 10;

    /// <summary>Width of a full card bar at scale 1; a statistic's level is its share.</summary>
    public const float HoverBarWidth = 82.5f;

    public Text? HoverGunName;
    public Text? HoverAmmoAmountText;
    public Text? HoverCoinAmount;
    public Image? HoverStatBarFillRange;
    public Image? HoverStatBarFillAccuracy;
    public Image? HoverUnlock;
    public Image? HoverUpgrades;

    // The name the last look hit, so the card is rebuilt only when the aim moves to something else.
    private string hoverLastSeen = "";
    private bool hoverCardHidden = true;

    private void FindLockerReferences()
    {
        var menu = Menu;
        if (menu is null)
            return;
        HoverGunName ??= menu.GetText("HoverGunName");
        HoverAmmoAmountText ??= menu.GetText("HoverAmmoAmountText");
        HoverCoinAmount ??= menu.GetText("HoverCoinAmount");
        HoverStatBarFillRange ??= menu.GetTexture("HoverStatBarFillRange");
        HoverStatBarFillAccuracy ??= menu.GetTexture("HoverStatBarFillAccuracy");
        HoverUnlock ??= menu.GetTexture("HoverUnlock");
        HoverUpgrades ??= menu.GetTexture("HoverUpgrades");
        HoverMenu ??= menu.GetTransform("Hover")?.SceneObject;
        FindUpgradeReferences(menu);
    }

    /// <summary>The rack hover task of the range menu: every 10th frame, the gun under the screen's centre gets its card.</summary>
    public IEnumerator GunHoverCheck()
    {
        FindLockerReferences();
        hoverLastSeen = "";
        hoverCardHidden = true;
        int frame = 0;
        while (true)
        {
            if (frame == 0)
                LookAtRack();
            frame = (frame + 1) % HoverCheckInterval;
            yield return null;
        }
    }

    private void LookAtRack()
    {
        var menu = Menu;
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (menu is null || cam is null)
            return;
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        if (!Physics.Raycast(ray, out var hit, Guns.ShootRayLength) || hit.Collider is null)
            return;
        var seen = hit.Collider.SceneObject;
        if (seen.Name != hoverLastSeen)
        {
            if (seen.Layer == Scenes.GunModels.RackLayer && RackNumber(seen.Name) is { } number)
                ShowGunCard(menu, seen.Name, number);
            else if (!hoverCardHidden)
                HideGunCard(menu);
        }
        hoverLastSeen = seen.Name;
    }

    // A rack gun carries its number 1 to 6 as its name; anything else on the rack layer is no gun.
    private static int? RackNumber(string name)
    {
        if (Num.TryParseInt(name, out int n) && n >= 1 && n <= Guns.AllGuns.Length)
            return n;
        Log.Warning("The rack object " + name + " is not a gun number");
        return null;
    }

    private void ShowGunCard(Menus menu, string name, int number)
    {
        hoverCardHidden = false;
        menu.Hid("Guns");
        menu.Hid("Ticker");
        menu.Sho("Hover");
        Guns.AllowFireReload = false;
        Preferences.SetString(ViewingGunKey, name);
        GunHover = number;

        int index = number - 1;
        var gun = Guns.AllGuns[index];
        SetText(HoverGunName, gun.Name);
        SetText(HoverAmmoAmountText, Num.Format(gun.MaxAmmo));
        SetWidth(HoverStatBarFillRange, Settings.Scale * HoverBarWidth * RangeLevel(index));
        SetWidth(HoverStatBarFillAccuracy, Settings.Scale * HoverBarWidth * AccuracyLevel(index));

        SetShown(HoverUnlock, false);
        SetShown(HoverCoinAmount, false);
        SetShown(HoverUpgrades, false);
        if (GunAvailable(number))
        {
            if (number == Guns.CurrentGun + 1)
                SetShown(HoverUpgrades, true);
        }
        else
        {
            SetShown(HoverUnlock, true);
            SetShown(HoverCoinAmount, true);
            SetText(HoverCoinAmount, Num.Format(Menus.UnlockValue(UnlockName(number))));
        }
    }

    private void HideGunCard(Menus menu)
    {
        hoverCardHidden = true;
        menu.Sho("Guns");
        menu.Sho("Ticker");
        menu.Hid("Hover");
        Guns.AllowFireReload = true;
        GunHover = -1;
    }

    /// <summary>While the card shows, a new touch on the upper or the right half acts on the gun.</summary>
    private void HoverTouches()
    {
        var menu = Menu;
        // The unlock question takes its answer from its own buttons; a touch beside them asks nothing again.
        if (menu is null || menu.PopupOpen)
            return;
        float w = Screen.Width, h = Screen.Height;
        var touches = Menus.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!(touch.position.Y > h / 2f || touch.position.X > w / 2f) || !Menus.Began(touch))
                continue;
            if (HoverUpgrades is { SceneObject.ActiveSelf: true })
            {
                OpenUpgrades();
            }
            else if (GunHover >= 1 && GunHover <= Guns.AllGuns.Length)
            {
                if (GunAvailable(GunHover))
                {
                    EquipGun(GunHover - 1);
                    SetShown(HoverUpgrades, true);
                }
                else
                {
                    Menus.UnlockTry(UnlockName(GunHover));
                }
            }
        }
    }

    /// <summary>The card's upgrade button, or a touch while it shows: the panel replaces the hover check.</summary>
    private void OpenUpgrades()
    {
        StopTask(nameof(GunHoverCheck));
        SetShown(HoverUpgrades, false);
        ShowUpgrade();
    }

    private static string UnlockName(int number) => "Gun" + Num.Format(number);

    /// <summary>Gun 1 is always available; the others once unlocked.</summary>
    private static bool GunAvailable(int number) => number == 1 || Menus.Unlocked(UnlockName(number));

    private static void SetShown(Component? widget, bool shown) => widget?.SceneObject.SetActive(shown);

    private static void SetWidth(Image? image, float width)
    {
        if (image?.RectTransform is { } rt)
            rt.SetSize(new Vector2(width, rt.Size.Y));
    }
}
