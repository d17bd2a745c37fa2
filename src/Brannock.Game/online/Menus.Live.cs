using System.Collections;
using System.Collections.Frozen;
using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

// Live duels: the session of two players reached through the games service's transport, their set-up
// exchange, the frames of the match, and what a departure or a paused game does to both sides.
public sealed partial class Menus
{
    /// <summary>The separator of a frame's three fields: object, method, data.</summary>
    public const string FrameSeparator = "~~_~~_~~";

    /// <summary>
    /// The methods a peer's frame may call. Everything else is dropped: a frame is another player's
    /// text, and the camera object answers far more than the match needs.
    /// </summary>
    public static readonly FrozenSet<string> PeerMethods = FrozenSet.ToFrozenSet(
    [
        "OpponentFire", "OpponentScore", "StartMatch", "GameCenterPlayerConnected",
        "RematchRequestedByOpponent", "RematchDeniedByOpponent",
    ], StringComparer.Ordinal);

    /// <summary>Set-up data larger than this is not another player's; it is dropped.</summary>
    public const int MaxSetupChars = 2048;

    // ---- settings of the scene ----

    public float SecondsForGameCenterTimeout = 999999f;

    // ---- shared state ----

    /// <summary>Whether the "Play Online" sign looks for a live opponent instead of a recorded one.</summary>
    public static bool LivePlay;

    /// <summary>How many players complete a session.</summary>
    public static int GameCenterPlayersToMatch = 2;

    /// <summary>The local player's identifier in the games service's session.</summary>
    public static string MyGCID = "";

    public static bool GameCenterFoundMatchRecently;

    /// <summary>The friend code of the last player who invited this one, until it is answered.</summary>
    public static string PendingInvitation = "";

    public float SecondsUntilGameCenterTimeout;

    private static readonly bool LiveResetRegistered = RegisterLiveReset();

    public static bool GameCenterAuthenticated() => AndroidStorefront() != Storefront.Amazon && GameServicesAuthenticated;

    public static bool RealtimeMultiplayer() => AndroidStorefront() != Storefront.Amazon && GameCenterAuthenticated();

    // ---- the transport's side ----

    /// <summary>Hands what the transport received to the entry points; every frame, on the main thread.</summary>
    private void PumpLive() => LiveTransport.Current.Pump(liveHandler ??= OnLiveEvent);

    private Action<LiveEvent>? liveHandler;

    private void OnLiveEvent(LiveEvent e)
    {
        switch (e.Kind)
        {
            case LiveEventKind.Found:
                // A session exists: frames go out from now on, even from the range menu.
                IsSim = false;
                IsSinglePlayer = false;
                StartTask(GameCenterMatchmakerFoundMatch(e.Text));
                break;
            case LiveEventKind.Frame:
                GameCenterReceiveMessage(e.Text);
                break;
            case LiveEventKind.Left:
                GameCenterPlayerDisconnected(e.Text);
                break;
            case LiveEventKind.Failed:
                GameCenterMatchFailed(e.Text);
                break;
            case LiveEventKind.Invited:
                PendingInvitation = e.Text;
                GameCenterInviteRequestWasReceived(e.Text);
                break;
            case LiveEventKind.InviteSent:
                GameCenterInviteRequestWasSentOrReceived(e.Text);
                break;
        }
    }

    /// <summary>Sends a frame to every peer, unless the match is a replay or single-player.</summary>
    public void GameCenterSend(string ObjectName, string FunctionName, string Data, bool Important)
    {
        if (IsSim || IsSinglePlayer)
            return;
        LiveTransport.Current.Send(ObjectName + FrameSeparator + FunctionName + FrameSeparator + Data, Important);
    }

    public void GameCenterDisconnect() => LiveTransport.Current.Leave();

    /// <summary>The range menu's live search: shows until a session forms and its match begins, or the player exits.</summary>
    public void StartFindLiveMatch(int Mode)
    {
        if (!IsTaskRunning("FindLiveMatch"))
            StartTask(nameof(FindLiveMatch), Mode);
    }

    public IEnumerator FindLiveMatch(int Mode)
    {
        NextMode = Mode;
        IsFriendMatch = false;
        RematchData.Clear();
        OnlinePlayers.Clear();
        GameCenterPlayersToMatch = 2;
        GenerateRandom();
        LoadingExit(Loc.L("Finding match"));
        LiveTransport.Current.FindMatch();
        yield return WaitForSession();
    }

    /// <summary>Answers the last invitation received, or invites the player of that friend code.</summary>
    public void InviteFriendByCode(string FriendCode)
    {
        if (IsTaskRunning("FindLiveMatch"))
            return;
        StartTask(InviteAndWait(FriendCode));
    }

    private IEnumerator InviteAndWait(string friendCode)
    {
        IsFriendMatch = true;
        GenerateRandom();
        LoadingExit(Loc.L("Finding match"));
        LiveTransport.Current.Invite(friendCode);
        yield return WaitForSession();
    }

    private IEnumerator WaitForSession()
    {
        while (GameMode == 0 && !FoundOpponent)
        {
            if (SelectedButton == "EXIT")
            {
                GameCenterDisconnect();
                break;
            }
            yield return null;
        }
        Hid("Loading");
    }

    // ---- entry points ----

    /// <summary>One received frame: object, method and data; only the peer methods are called.</summary>
    public void GameCenterReceiveMessage(string TheString)
    {
        SecondsUntilGameCenterTimeout = SecondsForGameCenterTimeout;
        var fields = TheString.Split(FrameSeparator);
        if (fields.Length < 3)
            return;
        string method = fields[1];
        if (!PeerMethods.Contains(method))
        {
            Log.Warning("A peer's frame named " + Printable(method) + ", which peers may not call; dropped");
            return;
        }
        CameraObject().SendMessage(method, fields[2]);
    }

    /// <summary>A session was found; <paramref name="gcid"/> is the local player's identifier in it.</summary>
    public IEnumerator GameCenterMatchmakerFoundMatch(string gcid)
    {
        if (DebugMultiplayer)
            Log.Info("GameCenterMatchmakerFoundMatch was called with your GCID: " + gcid);
        if (GameCenterFoundMatchRecently)
            yield break;
        if (NewMultiplayerSystem)
        {
            MyGCID = gcid;
            GameCenterGenerateSyncData(gcid);
            RestartTask(nameof(GameCenterSendWelcome));
        }
        else
        {
            GameCenterSend("Camera", "StartMatch", GameCenterGenerateSyncData(""), true);
        }
        CameraObject().SendMessage(Notices.ReportMatchmakerFoundMatch, "");
        GameCenterFoundMatchRecently = true;
        yield return new WaitSeconds(4f);
        GameCenterFoundMatchRecently = false;
    }

    /// <summary>The local set-up data; in the new system the local player joins the session list too.</summary>
    public string GameCenterGenerateSyncData(string gcid)
    {
        GenerateRandom();
        CameraObject().SendMessage(MessageNames.MatchPrefixGenerate);
        if (!NewMultiplayerSystem)
            return Num.Format(NextMode) + ",0," + PlayerName + "," + Num.Format(RandomSeed) + ",,,," + MatchPrefix;
        string data = Num.Format(NextMode) + ",0," + NEscapeURL(PlayerName) + "," + Num.Format(RandomSeed) + "," + MyKey + "," + gcid
            + ",,,," + string.Join(",,,", MatchPrefix.Split(",,,"));
        GameCenterPlayerConnected(data);
        return data;
    }

    /// <summary>Repeats every listed player's welcome until the session is complete.</summary>
    public IEnumerator GameCenterSendWelcome()
    {
        while (true)
        {
            foreach (var player in OnlinePlayers.ToArray())
                GameCenterSend("Camera", "GameCenterPlayerConnected", WelcomeData(player), true);
            RestartTask(nameof(RetainRandomSeed));
            yield return new WaitSeconds(0.5f);
        }
    }

    private static string WelcomeData(OnlinePlayer p) =>
        Num.Format(p.Mode) + "," + Num.Format(p.DatabaseID) + "," + NEscapeURL(p.Name) + "," + Num.Format(p.Seed) + "," + p.Key + "," + p.GCID
        + ",,,," + string.Join(",,,", p.Prefix);

    /// <summary>Adds a player from welcome data, once per key; a complete list starts the match.</summary>
    public void GameCenterPlayerConnected(string Message)
    {
        // A complete session takes nobody else, and set-up data is never this long.
        if (Message.Length > MaxSetupChars || OnlinePlayers.Count >= GameCenterPlayersToMatch)
            return;
        var pieces = Message.Split(",,,,");
        var fields = pieces[0].Split(',');
        // Not set-up data: a key, a seed and a mode are what the session needs of every player.
        if (fields.Length < 6 || !Num.TryParseInt(fields[0], out int mode) || !Num.TryParseInt(fields[3], out int seed) || seed == 0 || fields[4].Length == 0)
            return;
        foreach (var known in OnlinePlayers)
        {
            if (known.Key == fields[4])
                return;
        }
        Num.TryParseInt(fields[1], out int databaseId);
        var player = new OnlinePlayer
        {
            Mode = mode,
            DatabaseID = databaseId,
            Name = MatchTexts.ShownName(fields[2]),
            Seed = Math.Clamp(seed, -RandomLimit, RandomLimit),
            Key = fields[4],
            GCID = fields[5],
            Prefix = pieces.Length > 1 ? pieces[1].Split(",,,") : Array.Empty<string>(),
        };
        player.IsYou = player.Seed == RandomSeed;
        OnlinePlayers.Add(player);
        if (DebugMultiplayer)
            Log.Info("Received welcome message from player " + Num.Format(OnlinePlayers.Count - 1) + ": " + Message);
        if (!player.IsYou && GameMode == 0)
            OpponentName = player.Name;
        if (OnlinePlayers.Count == GameCenterPlayersToMatch)
        {
            StopTask(nameof(GameCenterSendWelcome));
            Hid("Loading");
            Hid("GoogleGameServices");
            StartMatch("");
        }
    }

    /// <summary>The index in the session list of the player with that key; 0, logged, when none has it.</summary>
    public int OnlineKeyToIndex(string Key)
    {
        for (int i = 0; i < OnlinePlayers.Count; i++)
        {
            if (OnlinePlayers[i].Key == Key)
                return i;
        }
        Log.Error("Couldn't find online player with key " + Key);
        return 0;
    }

    /// <summary>Prepares an invitation for two players; the invitation itself goes through the transport.</summary>
    public IEnumerator GameCenterInviteFriend(int Mode)
    {
        OnlinePlayers.Clear();
        NextMode = Mode;
        GameCenterPlayersToMatch = 2;
        if (PendingInvitation.Length > 0)
        {
            string code = PendingInvitation;
            PendingInvitation = "";
            InviteFriendByCode(code);
        }
        yield break;
    }

    public void GameCenterInviteRequestWasReceived(string message)
    {
    }

    public void GameCenterInviteRequestWasSentOrReceived(string Message)
    {
    }

    /// <summary>A peer has left the session.</summary>
    public void GameCenterPlayerDisconnected(string gcid)
    {
        if (DebugMultiplayer)
            Log.Info("GameCenterPlayerDisconnected with GCID: " + gcid);
        if (gcid == MyGCID && MyGCID.Length > 0)
            return;
        if (GameMode == 0 || IsSim || IsSinglePlayer)
            return;
        if (!NewMultiplayerSystem)
        {
            StartLoadGame(0);
            Popup(Loc.L("OpponentDisconnected"), Loc.L("SoreLoser"));
            return;
        }
        foreach (var player in OnlinePlayers)
        {
            if (player.GCID == gcid && !player.Disconnected)
            {
                player.Disconnected = true;
                break;
            }
        }
        CameraObject().SendMessage(Notices.MultiplayerPlayerDisconnected, gcid);
    }

    /// <summary>The opponent of a replayed match is gone.</summary>
    public void AsyncOpponentDisconnected()
    {
        if (GameMode == 0 || !IsSim)
            return;
        StartLoadGame(0);
        Popup(Loc.L("OpponentDisconnected"), Loc.L("SoreLoser"));
    }

    /// <summary>The match-maker failed: back to the range menu without a word.</summary>
    public void GameCenterMatchFailed(string Message)
    {
        if (DebugMultiplayer)
            Log.Info("GameCenterMatchFailed was called");
        StopTask(nameof(FindLiveMatch));
        Hid("Loading");
        StartLoadGame(0);
    }

    /// <summary>The pause hook: a paused game has left its opponent.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            StartTask(MultiplayerYouDisconnectedMidMatch());
        CameraObject().SendMessage(Notices.ApplicationPaused, paused);
    }

    public IEnumerator MultiplayerYouDisconnectedMidMatch()
    {
        if (!FoundOpponent)
            yield break;
        if (DebugMultiplayer)
            Log.Info("Game paused, causing you to disconnect");
        if (GameEnded)
        {
            if (!MultiplayerAllowRematch)
                yield break;
            if (IsOldUI)
                Popup(Loc.L("Disconnected"), Settings.Language != "English" ? Loc.L("YouDisconnected") : "The connection to your opponent has been interrupted");
            else
                Popup(Loc.L("YouDisconnected"));
        }
        else
        {
            Saver.Set("totalLosses", Saver.GetInt("totalLosses") + 1);
            Saver.Save();
            if (IsOldUI)
                Popup(Loc.L("Disconnected"), Loc.L("YouDisconnected"));
            else
                Popup(Loc.L("YouDisconnected"));
            CameraObject().SendMessage(Notices.YouDisconnected, "");
        }
        if (!IsSim)
            GameCenterDisconnect();
        Game.This?.StopAllTasks();
        StartLoadGame(0);
    }

    // A live rematch forms its session again: each side sends its set-up data to the other.
    partial void PeerRematch() => StartTask(GameCenterMatchmakerFoundMatch(""));

    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 40) + 2).Append('"');
        foreach (char c in text.Length > 40 ? text[..40] : text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Append('"').ToString();
    }

    private static bool RegisterLiveReset()
    {
        Runtime.RegisterReset(static () =>
        {
            LivePlay = false;
            GameCenterPlayersToMatch = 2;
            MyGCID = "";
            GameCenterFoundMatchRecently = false;
            PendingInvitation = "";
        });
        return true;
    }
}
