using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// Asking to unlock a gun with coins: the "not enough" message, or the question and its answer.
public sealed partial class Menus
{
    public const string NotEnoughText = "You do not have enough credits to unlock this item. Keep playing to earn more!";

    /// <summary>Offers the unlock of a catalogue entry such as "Gun3" when the balance covers its price.</summary>
    public static void UnlockTry(string Name)
    {
        var menu = Menu;
        if (menu is null || !UnlockCheckIfExists(Name))
            return;
        if (Game.GetCurrency(Curr.Coins) < UnlockValue(Name))
        {
            menu.Popup(Loc.L("NotEnough"), NotEnoughText);
            return;
        }
        menu.Popup2(Loc.L("Unlock"), Loc.L("UnlockSure"), Name);
        // One question at a time: an earlier wait would otherwise take the same answer and charge twice.
        menu.StopTask(nameof(UnlockResponse));
        menu.StartTask(nameof(UnlockResponse), Name);
    }

    /// <summary>Waits for the popup's answer; its first button unlocks and pays, any other leaves the gun locked.</summary>
    public IEnumerator UnlockResponse(string Name)
    {
        yield return null;
        // The backdrop behind the question swallows stray touches as a press of its own; that is no answer.
        while (SelectedButton == "" || SelectedButton == "DARK")
            yield return null;
        if (SelectedButton != "PopupTwo1")
            yield break;
        Saver.Set(UnlockedKeyPrefix + Name, true);
        if (Game.This is { } game)
            game.AddCurrency(Curr.Coins, -UnlockValue(Name));
        else
            Saver.Save();
        SceneObject.SendMessage(MessageNames.UnlockCompleted, Name);
    }
}
