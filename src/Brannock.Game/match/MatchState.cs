using Brannock.Engine;

namespace Brannock.Game;

// The match state: one copy for the process, read and written by the match flow, match-making,
// the replay, peer sessions and rematches.
public sealed partial class Menus
{
    /// <summary>The characters of <see cref="MyKey"/>: no 0 and no 1, which read like letters.</summary>
    public const string KeyAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ23456789";

    /// <summary>0 the range menu, 1 to 9 a match, −1 to −9 a practice of that mode.</summary>
    public static int GameMode;

    /// <summary>The mode before the last mode switch.</summary>
    public static int LastMode;

    /// <summary>The mode a pending match-making request asks for.</summary>
    public static int NextMode;

    /// <summary>In [−1000, 999] and never 0 once drawn: its sign is the player's lane, its size drives target motion.</summary>
    public static int RandomSeed;

    public static int RandomLimit = 1000;

    /// <summary>While set, no new seed or key is drawn.</summary>
    public static bool RetainingRandomSeed;

    /// <summary>Three characters drawn with each new seed; they name the player in a peer session.</summary>
    public static string MyKey = "";

    /// <summary>The opponent's round is replayed from a record.</summary>
    public static bool IsSim = true;

    /// <summary>There is no opponent: the range menu and practice.</summary>
    public static bool IsSinglePlayer = true;

    public static bool GameEnded;

    /// <summary>The first range-menu set-up of this process has not run yet.</summary>
    public static bool FirstOpen = true;

    /// <summary>A mode switch is under way.</summary>
    public static bool LoadingGame;

    // Room a record is given at the least: some 450 entries, more shots than a player fires in a round.
    private const int MatchActionRoom = 8 * 1024;

    private static readonly System.Text.StringBuilder matchAction = new(MatchActionRoom);
    private static string? matchActionText = "";

    // The longest record of the process so far: a process state of its own, not the round's, so no reset forgets it.
    private static int longestMatchAction;

    /// <summary>The player's shot record of the current round. It grows in place by one entry a shot;
    /// its text is made when it is read, so a round's shots do not copy the whole record each time.
    /// Setting it (as the mode switch does before a round) makes room for as long a record as the
    /// longest so far, so the shots of a round do not grow it.</summary>
    public static string MatchAction
    {
        get => matchActionText ??= matchAction.ToString();
        set
        {
            longestMatchAction = Math.Max(longestMatchAction, matchAction.Length);
            matchAction.Clear();
            matchAction.EnsureCapacity(Math.Max(MatchActionRoom, longestMatchAction + longestMatchAction / 4));
            matchAction.Append(value);
            matchActionText = value ?? "";
        }
    }

    /// <summary>Adds text to the end of the shot record.</summary>
    public static void AppendToMatchAction(string text)
    {
        if (text.Length == 0)
            return;
        matchAction.Append(text);
        matchActionText = null;
    }

    /// <summary>Adds the entry of one shot (<see cref="Game.WriteShotEntry"/>), with the separator when the record
    /// already holds one, without making a string of it.</summary>
    public static void AppendShotToMatchAction(float delay, System.Numerics.Vector3 point)
    {
        Span<char> entry = stackalloc char[Game.ShotEntryRoom];
        int n = Game.WriteShotEntry(delay, point, entry);
        if (matchAction.Length > 0)
            matchAction.Append(Game.ShotSeparator);
        matchAction.Append(entry[..n]);
        matchActionText = null;
    }

    /// <summary>The opponent's shot record, replayed during the round.</summary>
    public static string MatchActionOpp = "";

    public static string OpponentName = "";

    public static bool FoundOpponent;

    public static bool IsRematch;

    public static bool IsFriendMatch;

    /// <summary>The peers of a live session, by their names.</summary>
    public static List<OnlinePlayer> OnlinePlayers = new();

    /// <summary>Index of the equipped gun, sent with match reports.</summary>
    public static int Advantage;

    private static readonly bool MatchStateResetRegistered = RegisterMatchStateReset();

    /// <summary>A new seed and key for the next round, unless match-making holds the current ones.</summary>
    public static void GenerateRandom()
    {
        if (RetainingRandomSeed)
            return;
        MyKey = string.Concat(RandomCharacter(), RandomCharacter(), RandomCharacter());
        do
        {
            RandomSeed = EngineRandom.Range(-RandomLimit, RandomLimit);
        }
        while (RandomSeed == 0);
    }

    public static string RandomCharacter() => KeyAlphabet[EngineRandom.Range(0, KeyAlphabet.Length)].ToString();

    private static bool RegisterMatchStateReset()
    {
        Runtime.RegisterReset(ResetMatchState);
        return true;
    }

    private static void ResetMatchState()
    {
        GameMode = 0;
        LastMode = 0;
        NextMode = 0;
        RandomSeed = 0;
        RandomLimit = 1000;
        RetainingRandomSeed = false;
        MyKey = "";
        IsSim = true;
        IsSinglePlayer = true;
        GameEnded = false;
        FirstOpen = true;
        LoadingGame = false;
        MatchAction = "";
        MatchActionOpp = "";
        OpponentName = "";
        FoundOpponent = false;
        IsRematch = false;
        IsFriendMatch = false;
        OnlinePlayers = new List<OnlinePlayer>();
        Advantage = 0;
        FirstPrize = false;
    }
}
