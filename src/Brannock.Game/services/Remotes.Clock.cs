using System.Collections;
using System.Globalization;
using Brannock.Engine;

namespace Brannock.Game;

// The server clock: set from the server's replies, carried forward by the app's running time and the
// time spent paused.
public sealed partial class Remotes
{
    /// <summary>Accumulated pause, in seconds, after which a resume refreshes the clock and the grants.</summary>
    public const int ResyncAfterPause = 60;

    /// <summary>The same in a development build.</summary>
    public const int ResyncAfterPauseDevelopment = 10;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A server time has been received and the last check did not fail.</summary>
    public static bool ServerTimeSynced;

    /// <summary>The server time received last.</summary>
    public static DateTime LastServerTime;

    /// <summary>The clock is in use; enables the pause bookkeeping.</summary>
    public static bool UsesServerTime;

    /// <summary>Seconds the app spent paused since the last sync.</summary>
    public int SupplementalServerSeconds;

    /// <summary>The app's running time, in whole seconds, at the last sync.</summary>
    public int ServerTimeReverifySubtraction;

    /// <summary>Device time when the app was last paused; unset at start.</summary>
    public DateTime? LastPauseTime;

    /// <summary>The current server time; the device's local time until a server time has arrived.</summary>
    public DateTime ServerTime()
    {
        UsesServerTime = true;
        if (!ServerTimeSynced)
            return DeviceClock.Now;
        return LastServerTime.AddSeconds(Time.RunningTimeDouble - ServerTimeReverifySubtraction + SupplementalServerSeconds);
    }

    /// <summary>Takes a server time in whole seconds since 1970-01-01 00:00:00; text that is not one changes nothing.</summary>
    public void StoreServerTime(string TheString)
    {
        UsesServerTime = true;
        if (!long.TryParse(TheString, NumberStyles.Integer, Num.Invariant, out long seconds))
            return;
        // A number no date can hold is as unreadable as one that does not parse.
        if (seconds < (DateTime.MinValue - Epoch).TotalSeconds || seconds > (DateTime.MaxValue - Epoch).TotalSeconds - 1)
            return;
        SupplementalServerSeconds = 0;
        ServerTimeReverifySubtraction = Num.RoundToInt(Time.RunningTimeDouble);
        LastServerTime = Epoch.AddSeconds(seconds);
        ServerSyncSucceeded();
    }

    /// <summary>Fetches the server time, waiting for the reply as long as it takes.</summary>
    public IEnumerator ResyncServerTime()
    {
        UsesServerTime = true;
        string script = App.SystemName + "/firstScript.php?" + Settings.DeviceID;
        var request = Menus.GetScript(script);
        while (!request.IsDone)
            yield return null;
        if (Menus.Succeeded(request))
        {
            var fields = Menus.SplitReply(request.Text);
            if (fields.Count == 2 && fields[0] == "1")
            {
                StoreServerTime(fields[1]);
                yield break;
            }
        }
        else
        {
            Menus.LogRequestFailure(script, request);
        }
        ServerSyncFailed();
    }

    // The flag is set before the message goes out, so a receiver reads the state it announces.
    public static void ServerSyncSucceeded()
    {
        ServerTimeSynced = true;
        Menus.Menu?.SceneObject.SendMessage(Notices.RemoteServerSyncSucceeded);
    }

    public static void ServerSyncFailed()
    {
        ServerTimeSynced = false;
        Menus.Menu?.SceneObject.SendMessage(Notices.RemoteServerSyncFailed);
    }

    /// <summary>The pause hook: adds the time spent paused to the clock, and refreshes after a long pause.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!UsesServerTime)
            return;
        if (paused)
        {
            LastPauseTime = DeviceClock.Now;
            return;
        }
        if (LastPauseTime is { } pausedAt)
        {
            double away = (DeviceClock.Now - pausedAt).TotalSeconds;
            SupplementalServerSeconds += away > 0 ? (int)Math.Min(away, int.MaxValue - SupplementalServerSeconds) : 0;
        }
        int threshold = Application.IsDevelopmentBuild ? ResyncAfterPauseDevelopment : ResyncAfterPause;
        if (ServerTimeSynced && SupplementalServerSeconds >= threshold)
        {
            StartTask(ResyncServerTime());
            StartTask(CheckUnlocks());
        }
    }

    private static void ResetClock()
    {
        ServerTimeSynced = false;
        LastServerTime = default;
        UsesServerTime = false;
    }
}
