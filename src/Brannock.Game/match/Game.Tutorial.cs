using System.Collections;

namespace Brannock.Game;

// The first-launch tutorial: the first rules page over the range menu, with every button held off.
public sealed partial class Game
{
    /// <summary>Shows "RulesMain" once per installation; no button answers until the player touches the page away.</summary>
    public IEnumerator Tutorial()
    {
        var menu = Menu;
        if (menu is null)
            yield break;
        Menus.IsTutorial = true;
        menu.Sho("Tutorial");
        StartTask(nameof(ShowRules), "RulesMain");
        while (Rules is { IsDestroyed: false, Enabled: true })
            yield return null;
        Menus.IsTutorial = false;
        menu.Hid("Tutorial");
        Guns.AllowFireReload = true;
    }
}
