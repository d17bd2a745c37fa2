using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The server poller, on its own object "Remote" that outlives scene loads. It asks the game server what
/// it has for this device (the friend code, the server time, tune values, a ban mark, coin grants) and
/// hands each piece on: grants wait in the save store until the menu controller pays them.
/// </summary>
public sealed partial class Remotes : Component
{
    /// <summary>The name of the poller's object.</summary>
    public const string ObjectName = "Remote";

    /// <summary>The save-key prefix of grants waiting to be paid, followed by the currency number.</summary>
    public const string DeliveryKey = "PDelivery";

    /// <summary>
    /// The save key of the newest grant saved, as the server numbered it. Sent with every check, it
    /// tells the server which grants arrived; a reply lost before it was saved is sent again.
    /// </summary>
    public const string ReceiptKey = "GrantReceipt";

    /// <summary>False while a check is running; true once its completion has been handled.</summary>
    public static bool FinishedCheckUnlocksProcess;

    /// <summary>The player chose to play without the server.</summary>
    public static bool PlayOffline;

    /// <summary>The last successful check reply, split on ":"; null before the first.</summary>
    public static List<string>? TuneData;

    /// <summary>Index of the first tune value in <see cref="TuneData"/>.</summary>
    public static int TuneOffset;

    static Remotes() => Runtime.RegisterReset(ResetStatics);

    /// <summary>Creates the "Remote" object with its poller, kept across scene loads.</summary>
    public static Remotes Create()
    {
        var holder = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(holder);
        return holder.AddComponent<Remotes>();
    }

    /// <summary>The check: what the server has for this device.</summary>
    public IEnumerator CheckUnlocks()
    {
        FinishedCheckUnlocksProcess = false;
        float c = 0f;
        string id = Settings.DeviceID;
        string script = App.SystemName + "/checkUnlocks.php?tag=" + id + "&DeviceID=" + id + "&Got=" + Num.Format(SavedReceipt);
        var request = Menus.GetScript(script);
        while (!request.IsDone && c < Menus.ScriptTimeLimit)
        {
            c += Time.DeltaTime;
            yield return null;
        }
        if (!Menus.Succeeded(request))
        {
            Menus.LogRequestFailure(script, request);
            CheckUnlocksCompleted(false);
        }
        else
        {
            HandleUnlocks(Menus.SplitReply(request.Text));
        }
    }

    /// <summary>Interprets one check reply.</summary>
    public void HandleUnlocks(List<string> data)
    {
        if (data.Count < 2 || !Num.TryParseInt(data[0], out int a))
        {
            CheckUnlocksCompleted(false);
            return;
        }
        // |int.MinValue| has no int; it is no code either way.
        long c = Math.Abs((long)a);
        int count = data.Count;
        bool accountCode = c is 1 or 2 or 3 or 10 or 69 || (c == 70 && count >= 3);
        if (accountCode && count >= 3 && data[1].Length == 6)
        {
            HandleAccount(data, a, c);
            return;
        }
        switch (a)
        {
            case 6:
                if (Num.TryParseInt(data[1], out int coins) && coins > 0)
                    RemoteAddPrize(0, coins);
                break;
            case 7:
                if (Num.TryParseInt(data[1], out int other) && other > 0)
                    RemoteAddPrize(1, other);
                break;
            case 8:
                break;
            case 9:
                var parts = data[1].Split(',');
                if (Num.TryParseInt(parts[0], out int first) && first > 0)
                    RemoteAddPrize(0, first);
                if (parts.Length > 1 && Num.TryParseInt(parts[1], out int second) && second > 0)
                    RemoteAddPrize(1, second);
                break;
            default:
                CheckUnlocksCompleted(false);
                return;
        }
        // The grant is on disk before the server is asked again: the next check is what tells the
        // server it was delivered.
        Saver.Save();
        StartTask(CheckUnlocks());
    }

    private void HandleAccount(List<string> data, int a, long c)
    {
        int count = data.Count;
        Saver.Set("code", data[1]);
        Saver.Set("Secret", data[2]);
        int offset;
        if (c == 2 && count >= 4)
        {
            if (!Num.TryParseInt(data[3], out int n))
            {
                CheckUnlocksCompleted(false);
                return;
            }
            int popularity = Num.RoundToInt(Math.Clamp(n / 13.0 * 100.0, 0.0, 100.0));
            Saver.Set("Popularity", popularity);
            Saver.Set("NumberOfFriendsWhoEnteredYourCode", n);
            RunTask(RemotePopularityRetrieved());
            offset = 4;
        }
        else if ((c is 3 or 10 or 69 or 70) && count >= 4)
        {
            StoreServerTime(data[3]);
            if (c == 10)
            {
                if (count < 6)
                {
                    CheckUnlocksCompleted(false);
                    return;
                }
                var grants = data[4].Split(',');
                // A receipt already saved is a reply sent again that this device did save: paid once.
                long receipt = long.TryParse(grants[0], System.Globalization.NumberStyles.None, Num.Invariant, out long r) ? r : 0;
                if (receipt == 0 || receipt > SavedReceipt)
                {
                    for (int i = 1; i < grants.Length; i++)
                    {
                        if (Num.TryParseInt(grants[i], out int amount) && amount > 0)
                            RemoteAddPrize(i - 1, amount);
                    }
                    if (receipt > 0)
                        Saver.Set(ReceiptKey, Num.Format(receipt));
                    // The grant and its receipt reach the disk together, before the next check.
                    Saver.Save();
                }
                RunTask(RemoteAddGameData(data[5]));
                offset = 6;
            }
            else
            {
                if (a == 70)
                    Saver.Set("Banned", false);
                else if (a == 69)
                    Saver.Set("Banned", true);
                offset = 4;
            }
        }
        else
        {
            offset = 3;
        }
        TuneData = data;
        TuneOffset = offset;
        CheckUnlocksCompleted(true);
    }

    /// <summary>Stops a running completion and starts a new one with the outcome.</summary>
    public void CheckUnlocksCompleted(bool Is)
    {
        StopTask(nameof(CompleteCheck));
        RunTask(nameof(CompleteCheck), Is);
    }

    private IEnumerator CompleteCheck(bool Is)
    {
        FinishedCheckUnlocksProcess = true;
        // The check may finish before the menu controller has started.
        while (!MenuExists)
            yield return null;
        var menu = Menus.Menu!.SceneObject;
        menu.SendMessage(MessageNames.ProcessRemotePrizes, null, requireReceiver: true);
        menu.SendMessage(MessageNames.CheckUnlocksCompleted, Is);
        if (!Is)
            ServerSyncFailed();
    }

    private static long SavedReceipt =>
        long.TryParse(Saver.Get(ReceiptKey), System.Globalization.NumberStyles.None, Num.Invariant, out long saved) ? saved : 0;

    /// <summary>Adds to the grant of a currency waiting in the save store.</summary>
    public static void RemoteAddPrize(int CurrencyInt, int Amount)
    {
        string key = DeliveryKey + Num.Format(CurrencyInt);
        Saver.Set(key, (int)Math.Clamp((long)Saver.GetInt(key) + Amount, int.MinValue, int.MaxValue));
    }

    public IEnumerator RemotePopularityRetrieved()
    {
        while (!MenuExists)
            yield return null;
        Menus.Menu!.SceneObject.SendMessage(Notices.PopularityRetrieved);
    }

    public IEnumerator RemoteAddGameData(string GameData)
    {
        while (!MenuExists)
            yield return null;
        Menus.Menu!.SceneObject.SendMessage(Notices.RemoteGameData, GameData);
    }

    private static bool MenuExists => Menus.Menu is { IsDestroyed: false };

    private static void ResetStatics()
    {
        FinishedCheckUnlocksProcess = false;
        PlayOffline = false;
        TuneData = null;
        TuneOffset = 0;
        ResetClock();
    }
}
