using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game.Scenes;

namespace Brannock.Game;

// The rules pictures: a mode's page the first time it is played, and the whole set from the "Help" sign.
public sealed partial class Game
{
    public const string AllRules = "RulesAll";

    /// <summary>The pages of the whole set after the first one, in the order the player taps through them.</summary>
    public static readonly string[] RulesPages =
    {
        "RulesShadow", "RulesPlate", "RulesFlip", "RulesLateral", "RulesReflex", "RulesTruck", "RulesTire", "RulesFrag", "RulesChain",
    };

    /// <summary>The full-screen page inside the menu "Rules".</summary>
    public Image? Rules;

    private static readonly WaitUntil NoFingerDown = new(() => Input.TouchCount == 0 && !Input.GetMouseButton(0));
    private static readonly WaitUntil FingerDown = new(() => Input.TouchCount > 0 || Input.GetMouseButtonDown(0));

    // A page goes on a press of its own: one made while an advert covered it, or the one that closed the
    // advert, was for the advert.
    private static IEnumerator Tap()
    {
        do
        {
            yield return NoFingerDown;
            yield return FingerDown;
        }
        while (HouseAdvertScreen.CoveredRecently);
    }

    /// <summary>The rules picture of that name once per save file, or every page with <see cref="AllRules"/>.</summary>
    public IEnumerator ShowRules(string TheTexture)
    {
        if (Saver.Get(TheTexture).Length > 0)
            yield break;
        var menu = Menu;
        var page = FindRulesImage();
        // A scene without the overlay has nowhere to show the page; waiting for a tap on nothing would
        // only hold the gun.
        if (menu is null || page is null)
            yield break;

        Guns.AllowFireReload = false;
        menu.Sho("Rules");
        page.Enabled = true;
        string suffix = RangeSigns.LanguageSuffix(Settings.Language);

        if (TheTexture == AllRules)
        {
            var current = LoadRulesPicture(PageFor("RulesMain"), suffix);
            for (int i = 0; i <= RulesPages.Length; i++)
            {
                page.Texture = current;
                yield return Tap();
                page.Texture = null;
                current = i < RulesPages.Length ? LoadRulesPicture(PageFor(RulesPages[i]), suffix) : null;
            }
        }
        else
        {
            Saver.Set(TheTexture, "No");
            page.Texture = LoadRulesPicture(PageFor(TheTexture), suffix);
            yield return Tap();
        }

        if (Menus.GameMode == 0 && !Menus.IsTutorial)
            Guns.AllowFireReload = true;
        page.Texture = null;
        page.Enabled = false;
        menu.Hid("Rules");
    }

    /// <summary>
    /// With keyboard and mouse, every page is its twin that is clicked away, and the first one says how to
    /// play with them; the name a page is remembered by stays.
    /// </summary>
    public static string PageFor(string name) => Menus.WindowsExternalInput ? name + "External" : name;

    /// <summary>Whether a rules page is up.</summary>
    public bool RulesShown => FindRulesImage() is { IsActiveAndEnabled: true };

    /// <summary>Puts the rules away at once, whichever page is up, as the last page's tap would.</summary>
    public void CloseRules()
    {
        if (!RulesShown || Menu is not { } menu)
            return;
        StopTask(nameof(ShowRules));
        if (Menus.GameMode == 0 && !Menus.IsTutorial)
            Guns.AllowFireReload = true;
        Rules!.Texture = null;
        Rules.Enabled = false;
        menu.Hid("Rules");
    }

    /// <summary>The picture in the language of the device where it has one, else the plain one.</summary>
    public static Texture? LoadRulesPicture(string name, string suffix)
    {
        if (suffix.Length > 0 && Resources.LoadTexture(name + "_" + suffix) is { } local)
            return local;
        var plain = Resources.LoadTexture(name);
        if (plain is null)
            Log.Error("Couldn't find texture with name: " + name);
        return plain;
    }

    private Image? FindRulesImage()
    {
        if (Rules is { IsDestroyed: false })
            return Rules;
        Rules = Menu?.IsOldUI == true ? Menu.GetTexture("Rules") : null;
        return Rules;
    }

    // A mode switch stops this controller's tasks mid-way: the page and the tutorial must not outlive them.
    public void ResetVariables()
    {
        if (Rules is { IsDestroyed: false } page)
        {
            page.Texture = null;
            page.Enabled = false;
        }
        Menus.IsTutorial = false;
    }
}
