using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The store's free prize once a period, and grants the server poller left waiting in the save store.
public sealed partial class Menus
{
    /// <summary>The currency numbers a grant may wait under.</summary>
    public const int DeliveryCurrencies = 10;

    public const string LastPrizeKey = "LastPrize";
    public const string NextPrizeKey = "NextPrize";
    public const string ClaimedPrizeBeforeKey = "ClaimedPrizeBefore";

    private static readonly string[] DeliveryKeys = MakeDeliveryKeys();

    /// <summary>The prize period in seconds.</summary>
    public int TimeBetweenPrizes = 3600;

    /// <summary>Seconds since the last claim, updated every second.</summary>
    public static float TimeSinceLastPrize;

    /// <summary>Seconds until the next prize may be claimed; 0 or less when it is due.</summary>
    public static float TimeUntilNextPrize;

    /// <summary>The claim under way is the player's first.</summary>
    public static bool FirstPrize;

    /// <summary>The label of the store's prize button.</summary>
    public Text? StorePrizeText;

    private static readonly bool PrizeResetRegistered = RegisterPrizeReset();

    private static bool RegisterPrizeReset()
    {
        Runtime.RegisterReset(static () => (TimeSinceLastPrize, TimeUntilNextPrize, FirstPrize) = (0f, 0f, false));
        return true;
    }

    private void InitializePrizes()
    {
        if (GUI is not null)
            StorePrizeText = GetText("StorePrizeTimer");
        RunTask(PrizeCounter());
    }

    /// <summary>Once a second, from a second after start: the time left on the store's prize button, or "CLAIM".</summary>
    public IEnumerator PrizeCounter()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            yield return second;
            UpdatePrizeTimes();
        }
    }

    private void UpdatePrizeTimes()
    {
        TimeSinceLastPrize = (float)(DeviceClock.Now - Saver.GetDate(LastPrizeKey)).TotalSeconds;
        TimeUntilNextPrize = TimeBetweenPrizes - TimeSinceLastPrize;
        if (StorePrizeText is null)
            return;
        if (TimeSinceLastPrize > TimeBetweenPrizes)
        {
            StorePrizeText.Content = Loc.L("CLAIM");
            StorePrizeText.Color = StorePrizeText.Color with { A = 1f };
        }
        else
        {
            StorePrizeText.Content = PrizeTimeLeft(TimeUntilNextPrize, TimeBetweenPrizes);
            StorePrizeText.Color = StorePrizeText.Color with { A = 0.5f };
        }
    }

    /// <summary>"mm:ss", or "h:mm:ss" when the period is longer than an hour.</summary>
    public static string PrizeTimeLeft(float left, int period)
    {
        // Whole seconds first: rounding the seconds alone would show "59:60" half a second before a minute.
        long whole = (long)Math.Floor(left);
        long hours = whole / 3600;
        long minutes = whole / 60 % 60;
        long seconds = whole % 60;
        string mm = (minutes < 10 ? "0" : "") + Num.Format(minutes);
        string ss = (seconds < 10 ? "0" : "") + Num.Format(seconds);
        return period > 3600 ? Num.Format(hours) + ":" + mm + ":" + ss : mm + ":" + ss;
    }

    /// <summary>The store's prize button: claims the prize when it is due.</summary>
    public void ClaimPrizeHit(bool VersionCheckBeSureToHandlePrizesInPrizeClaimed) => RunTask(ClaimPrize());

    private IEnumerator ClaimPrize()
    {
        // Read afresh: a press before the counter's first second must not find a prize that is not due.
        UpdatePrizeTimes();
        if (TimeUntilNextPrize > 0f)
            yield break;
        LoadingDark(Loc.L("Connecting to store"));
        if (!Saver.GetBoolean(ClaimedPrizeBeforeKey))
        {
            FirstPrize = true;
            Saver.Set(ClaimedPrizeBeforeKey, true);
            yield return new WaitSeconds(1.5f);
            DataLoaded(new List<string> { "1" });
            TutorialState++;
            yield break;
        }
        FirstPrize = false;
        string id = NEscapeURL(Settings.DeviceID);
        string script = App.SystemName + "/claiming.php?tag=" + id + "&vcode=" + Num.Format(CheckNumbers.ForPrize(id.Length));
        var call = CallScript(script, DataLoaded, RequestFailed);
        while (call.MoveNext())
            yield return call.Current;
    }

    /// <summary>The claim's answer: on approval the coins are paid and the next period starts.</summary>
    public void DataLoaded(List<string> data)
    {
        Hid("Loading");
        if (!ServiceReplies.ClaimApproved(data))
            return;
        SceneObject.SendMessage(MessageNames.PrizeClaimed, FirstPrize);
        var now = DeviceClock.Now;
        Saver.Set(NextPrizeKey, now.AddSeconds(TimeBetweenPrizes));
        Saver.Set(LastPrizeKey, now);
        // At once, not at the counter's next second: a second press must not find the prize still due.
        UpdatePrizeTimes();
        if (GUI is not null)
            Popup(Loc.L("PR_Claimed"), Loc.L("PR_ComeBack"));
        Saver.Save();
    }

    /// <summary>The claim failed: the overlay goes, and the prize stays due.</summary>
    public void RequestFailed() => Hid("Loading");

    /// <summary>Pays every waiting grant of a currency the game has, and clears it.</summary>
    public void ProcessRemotePrizes()
    {
        if (Game.This is not { } game)
            return;
        bool paid = false;
        for (int n = 0; n < DeliveryCurrencies; n++)
        {
            // Only coins exist; a grant in any other currency waits rather than turning into coins.
            if (!Enum.IsDefined((Curr)n))
                continue;
            int amount = Saver.GetInt(DeliveryKeys[n]);
            if (amount <= 0)
                continue;
            // Cleared before the coins are added: the save that books the coins then also clears the
            // grant, so no file ever holds both and a crash cannot pay it twice.
            Saver.Set(DeliveryKeys[n], 0);
            game.AddCurrency((Curr)n, amount);
            paid = true;
        }
        if (paid)
            Saver.Save();
    }

    private static string[] MakeDeliveryKeys()
    {
        var keys = new string[DeliveryCurrencies];
        for (int n = 0; n < keys.Length; n++)
            keys[n] = Remotes.DeliveryKey + Num.Format(n);
        return keys;
    }
}
