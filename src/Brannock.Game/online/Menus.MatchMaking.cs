using System.Collections;
using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>One player of a live session, as its set-up data described it.</summary>
public sealed class OnlinePlayer
{
    public string Name = "";
    public int Mode;
    public int DatabaseID;
    public int Seed;
    public string[] Prefix = Array.Empty<string>();
    public string Key = "";
    public bool IsYou;
    public string GCID = "";
    public bool Disconnected;

    /// <summary>The player as a log line shows it.</summary>
    public string Description() =>
        "Name: " + Name + "; Mode: " + Num.Format(Mode) + "; DatabaseID: " + Num.Format(DatabaseID) + "; Seed: " + Num.Format(Seed)
        + "; Prefix: " + string.Join(",", Prefix) + "; Key: " + Key + ";";
}

// Match-making through the game server: the search for an opponent, the start of a match from a reply,
// and the report of every round, which becomes an opponent for somebody else.
public sealed partial class Menus
{
    public const string RetrieveScript = "/GameRetrieve.php";
    public const string ReportScript = "/GameReport.php";

    /// <summary>The longest the search waits for the server, in seconds of frame time.</summary>
    public const float MatchmakingLimit = 20f;

    // ---- settings of the scene ----

    /// <summary>A round's record is reported only when it is longer than this many characters.</summary>
    public int MinActionForReporting = 100;

    public int MinimumModeForMultiplayerSync = 1;

    public bool NewMultiplayerSystem;

    public bool DebugMultiplayer;

    // ---- shared state ----

    /// <summary>The player's own prefix, made just before it is sent.</summary>
    public static string MatchPrefix = "";

    /// <summary>The server's identifier of the opponent's record.</summary>
    public static int OpponentDatabaseID;

    /// <summary>The local player's index in the sorted session list.</summary>
    public static int YourIndex;

    private static readonly bool MatchMakingResetRegistered = RegisterMatchMakingReset();

    /// <summary>The script of the game's folder.</summary>
    public static string GameScript(string script) => App.SystemName + script;

    /// <summary>The fields of a match-making or rematch request, in the order the server reads them.</summary>
    public List<KeyValuePair<string, string>> MatchRequestFields(int mode, int opponentDatabaseId) => new()
    {
        new("SystemName", App.MultiplayerName),
        new("DeviceID", Settings.DeviceID),
        new("GameMode", Num.Format(mode)),
        new("OpponentDatabaseID", Num.Format(opponentDatabaseId)),
        new("Advantage", Num.Format(Advantage)),
        new("Level", Num.Format(Level())),
        new("Wins", Num.Format(Saver.GetInt("totalWins"))),
        new("Losses", Num.Format(Saver.GetInt("totalLosses"))),
    };

    /// <summary>Starts the search for an opponent in that mode, unless one is already under way.</summary>
    public void StartFindMatch(int Mode)
    {
        if (!IsTaskRunning("FindMatch"))
            StartTask(nameof(FindMatch), Mode);
    }

    /// <summary>
    /// Asks the server for an opponent and starts the match: the search shows for a drawn minimum time,
    /// waits at most <see cref="MatchmakingLimit"/> seconds, and ends at once when the player exits it.
    /// </summary>
    public IEnumerator FindMatch(int Mode)
    {
        NextMode = Mode;
        IsFriendMatch = false;
        RematchData.Clear();
        GenerateRandom();
        LoadingExit(Loc.L("Finding match"));

        var request = PostScript(GameScript(RetrieveScript), MatchRequestFields(NextMode, 0));
        float w = EngineRandom.Range(0.5f, 5f);
        float c = 0f;
        bool bailed = false;
        while ((!request.IsDone && c < MatchmakingLimit) || c < w)
        {
            if (SelectedButton == "EXIT")
            {
                bailed = true;
                c = 999f;
            }
            c += Time.DeltaTime;
            yield return null;
        }
        Hid("Loading");
        if (bailed)
            yield break;

        if (Succeeded(request) && MatchTexts.ReadReply(request.Text) is not null)
        {
            StartMatch(request.Text);
            yield break;
        }
        if (!request.IsDone)
            Log.Warning("Match-making: no reply within " + Num.Format(MatchmakingLimit) + " seconds");
        else if (!string.IsNullOrEmpty(request.Error))
            Log.Warning("Match-making failed: " + request.Error);
        else if (request.Text.Length > 0)
            Log.Warning("Match-making: the reply is not an opponent");
        Popup(Loc.L("MatchmakingFailed"), Loc.L("TryLater"));
    }

    /// <summary>
    /// Starts a match from a match-making reply, a rematch reply or a live peer's set-up data; a message
    /// that is not one is logged and starts nothing.
    /// </summary>
    public void StartMatch(string Message)
    {
        if (NewMultiplayerSystem)
        {
            StartSessionMatch();
            return;
        }
        if (MatchTexts.ReadReply(Message) is not { } reply)
        {
            Log.Warning("StartMatch: not an opponent's data");
            return;
        }
        OpponentDatabaseID = reply.DatabaseId;
        if (GameMode == 0)
        {
            OpponentName = MatchTexts.ShownName(reply.EscapedName);
            ShowAsPlainText("ScoreNameOpp", "GameOverNameOpp");
        }
        if (reply.IsRecorded)
        {
            IsSim = true;
            MatchActionOpp = reply.Record!;
            NextMode = reply.Mode;
            RandomSeed = -reply.Seed;
        }
        else
        {
            IsSim = false;
            int floor = MinimumModeForMultiplayerSync;
            NextMode = Math.Clamp(NextMode, floor, Math.Max(floor, 999));
            int a = Math.Clamp(reply.Mode, floor, Math.Max(floor, 999));
            if (NextMode < a)
                NextMode = a;
            if (Math.Abs(RandomSeed) < Math.Abs(reply.Seed))
                RandomSeed = -reply.Seed;
            RestartTask(nameof(RetainRandomSeed));
        }
        var camera = CameraObject();
        camera.SendMessage(MessageNames.MatchPrefixOpponent, MatchTexts.SplitPrefix(reply.Prefix));
        camera.SendMessage(MessageNames.BeginGame, NextMode);
        FoundOpponent = true;
    }

    // The new system reads the session's player list, not a message: the largest seed decides.
    private void StartSessionMatch()
    {
        var sorted = new List<OnlinePlayer>(OnlinePlayers);
        sorted.Sort(static (p, q) =>
        {
            int bySeed = Math.Abs(p.Seed).CompareTo(Math.Abs(q.Seed));
            return bySeed != 0 ? bySeed : string.CompareOrdinal(p.Key, q.Key);
        });
        if (sorted.Count == 0)
        {
            Log.Warning("StartMatch: the session has no players");
            return;
        }
        for (int i = 0; i < sorted.Count; i++)
        {
            if (sorted[i].IsYou)
                YourIndex = i;
        }
        var last = sorted[^1];
        RandomSeed = Math.Abs(last.Seed);
        int floor = MinimumModeForMultiplayerSync;
        NextMode = Math.Clamp(last.Mode, floor, Math.Max(floor, 999));
        if (DebugMultiplayer)
        {
            var line = new StringBuilder("Calling BeginGame. RandomSeed is ").Append(Num.Format(RandomSeed)).Append(" and OnlinePlayers are: ");
            for (int i = 0; i < sorted.Count; i++)
            {
                if (i > 0)
                    line.Append(" ~ ");
                line.Append("Player: ").Append(Num.Format(i)).Append("; ").Append(sorted[i].Description());
            }
            Log.Info(line.ToString());
        }
        CameraObject().SendMessage(MessageNames.BeginGame, NextMode);
        FoundOpponent = true;
    }

    /// <summary>Reports the round's record once it is long enough to be an opponent; a failed report is not retried.</summary>
    public IEnumerator ReportYourSimData()
    {
        if (MatchAction.Length <= MinActionForReporting)
            yield break;
        CameraObject().SendMessage(MessageNames.MatchPrefixGenerate, null, requireReceiver: true);
        var request = PostScript(GameScript(ReportScript), ReportFields());
        float c = 0f;
        while (!request.IsDone && c < ScriptTimeLimit)
        {
            c += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The fields of a match report, in the order the server reads them.</summary>
    public List<KeyValuePair<string, string>> ReportFields() => new()
    {
        new("SystemName", App.MultiplayerName),
        new("DeviceID", Settings.DeviceID),
        new("Advantage", Num.Format(Advantage)),
        new("Level", Num.Format(Level())),
        new("GameMode", Num.Format(Math.Abs(GameMode))),
        new("PlayerName", NEscapeURL(PlayerName)),
        new("RandomSeed", Num.Format(RandomSeed)),
        new("MatchPrefix", MatchPrefix),
        new("MatchAction", MatchAction),
    };

    /// <summary>Holds the seed and key for ten seconds, so that a forming session compares stable values.</summary>
    public IEnumerator RetainRandomSeed()
    {
        RetainingRandomSeed = true;
        yield return new WaitSeconds(10f);
        RetainingRandomSeed = false;
    }

    // Names from other players never restyle the screen.
    private void ShowAsPlainText(params string[] texts)
    {
        foreach (var name in texts)
        {
            if (GetText(name) is { } text)
                text.SupportRichText = false;
        }
    }

    private SceneObject CameraObject() =>
        SceneObject.Name == "Camera" ? SceneObject : SceneObject.Find("Camera") ?? SceneObject;

    private static bool RegisterMatchMakingReset()
    {
        Runtime.RegisterReset(static () =>
        {
            MatchPrefix = "";
            OpponentDatabaseID = 0;
            YourIndex = 0;
            RematchData = new List<string>();
            RematchResponse = 0;
            WaitingForRematch = false;
        });
        return true;
    }
}
