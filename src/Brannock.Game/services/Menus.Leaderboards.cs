using System.Collections;
using System.Text;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The player's statistics and best scores as board values: kept in the save store, posted to the game
// server and the games service, and shown on the boards screen.
public sealed partial class Menus
{
    public const string HighlightColor = "#47e7ff";

    /// <summary>Whether the game server's boards are used: posting and the boards screen.</summary>
    public bool UseVelquistLeaderboards = true;

    /// <summary>The board shown on the boards screen, a position in the catalogue's table.</summary>
    public static int CurrentBoard;

    public static string GameName = "";

    public Text? LeaderboardsLeftNum, LeaderboardsLeftName, LeaderboardsLeftScore;
    public Text? LeaderboardsRightNum, LeaderboardsRightName, LeaderboardsRightScore;
    public Text? LeaderboardsTitle;
    public SceneObject? LeaderboardsError;

    private static readonly bool BoardsResetRegistered = RegisterBoardsReset();

    private static bool RegisterBoardsReset()
    {
        Runtime.RegisterReset(static () => (CurrentBoard, GameName) = (0, ""));
        return true;
    }

    private void InitializeLeaderboards()
    {
        GameName = App.SystemName;
        if (GUI is not null && MenuParentExists("Leaderboards"))
        {
            LeaderboardsLeftNum = GetText("LeaderboardsLeftNum");
            LeaderboardsLeftName = GetText("LeaderboardsLeftName");
            LeaderboardsLeftScore = GetText("LeaderboardsLeftScore");
            LeaderboardsRightNum = GetText("LeaderboardsRightNum");
            LeaderboardsRightName = GetText("LeaderboardsRightName");
            LeaderboardsRightScore = GetText("LeaderboardsRightScore");
            LeaderboardsTitle = GetText("LeaderboardsTitle");
            LeaderboardsError = GetTransform("LeaderboardsError")?.SceneObject;
        }
        foreach (var board in App.Leaderboards)
        {
            board.Score = Saver.GetInt(board.ID);
            board.Name = Loc.L(board.Name);
        }
    }

    public void Score(string ID) => ReportScore(ID, 1, false);

    public void Score(string ID, int Score) => ReportScore(ID, Score, false);

    public void HighScore(string ID, int Score) => ReportScore(ID, Score, true);

    /// <summary>Adds to a board, or with <paramref name="HighScoreMode"/> records a better value, and posts it; the caller saves the store.</summary>
    public void ReportScore(string ID, int Score, bool HighScoreMode)
    {
        int index = BoardIndex(ID);
        if (index < 0)
            return;
        var board = App.Leaderboards[index];
        int stored = Saver.GetInt(ID);
        int value;
        if (HighScoreMode)
        {
            if (stored >= Score)
                return;
            value = Score;
        }
        else
        {
            value = (int)Math.Clamp((long)stored + Score, int.MinValue, int.MaxValue);
        }
        board.Score = value;
        Saver.Set(ID, value);
        PostScore(NEscapeURL(PlayerName), index + 1, value, null);
        if (AndroidStorefront() == Storefront.Google && GameCenterAuthenticated() && board.GameServicesID.Length > 0)
            GamesService.Platform.ReportScore(board.GameServicesID, value);
    }

    private static int BoardIndex(string id)
    {
        var boards = App.Leaderboards;
        for (int i = 0; i < boards.Length; i++)
        {
            if (boards[i].ID == id)
                return i;
        }
        return -1;
    }

    /// <summary>Sends one board value to the game server, without waiting for the answer (a lost post is sent again with the next total).</summary>
    public void PostScore(string name, int catNum, int score, Action? failFunction)
    {
        if (!UseVelquistLeaderboards)
            return;
        long vcode = CheckNumbers.ForBoard(name.Length, App.SystemName.Length, catNum, score);
        PostScript("Soards.php", new KeyValuePair<string, string>[]
        {
            new("uID", Settings.DeviceID),
            new("tag", name),
            new("game", App.SystemName),
            new("cat", Num.Format(catNum)),
            new("score", Num.Format(score)),
            new("vcode", Num.Format(vcode)),
        });
    }

    /// <summary>The request of one board, as a task the caller runs.</summary>
    public IEnumerator GetScores(int catNum, Action<List<string>> returnFunction, Action failFunction) =>
        CallScript("Boards.php?game=" + NEscapeURL(App.SystemName) + "&uID=" + NEscapeURL(Settings.DeviceID) + "&cat=" + Num.Format(catNum),
            returnFunction, failFunction);

    /// <summary>The platform's boards when signed in to the games service, else the game's own boards screen.</summary>
    public void ShowLeaderboards()
    {
        var storefront = AndroidStorefront();
        if (storefront == Storefront.Amazon)
        {
            Log.Error("No leaderboards supported on Amazon");
            return;
        }
        if (storefront == Storefront.Google && GameCenterAuthenticated() && Array.Exists(App.Leaderboards, b => b.GameServicesID.Length > 0))
        {
            HoldAdsFor(8f);
            GamesService.Platform.ShowLeaderboards();
            return;
        }
        if (!UseVelquistLeaderboards || NewUI is not null)
        {
            NotLoggedInToSocialPopup();
            return;
        }
        OpenBoardsScreen();
    }

    /// <summary>The game's own boards screen on the current board.</summary>
    public void OpenBoardsScreen()
    {
        Sho("Leaderboards");
        LeaderboardsSetup();
    }

    public void LeaderboardsSetup()
    {
        StopTask(nameof(LeaderboardsCall));
        StartTask(nameof(LeaderboardsCall));
    }

    private IEnumerator LeaderboardsCall()
    {
        LeaderboardsError?.SetActive(false);
        if (LeaderboardsTitle is not null && App.Leaderboards.Length > 0)
            LeaderboardsTitle.Content = App.Leaderboards[CurrentBoard].Name.ToUpperInvariant();
        Loading(Loc.L("Getting Scores"));
        ClearBoardColumns();
        yield return new WaitSeconds(0.65f);
        // Run inside this task, so that stopping it (a new board, the exit) stops the request's handling too.
        var call = GetScores(CurrentBoard + 1, LeaderboardsGotScores, LeaderboardsScoresFailed);
        while (call.MoveNext())
            yield return call.Current;
    }

    public void LeaderboardsGotScores(List<string> Message)
    {
        var reply = ServiceReplies.Board(Message);
        if (reply is null)
        {
            // A board nobody is on yet answers with empty lists: the error line says so, not that it failed.
            LeaderboardsScoresFailed(ServiceReplies.IsEmptyBoard(Message) ? "ScoresEmpty" : "ScoresError");
            return;
        }
        Hid("Loading");
        LeaderboardsError?.SetActive(false);
        // The server may have filtered the name, so the comparison is of what both sides decode.
        string you = NUnEscapeURL(NEscapeURL(PlayerName));
        FillColumns(reply.Top, 0, -1, LeaderboardsLeftNum, LeaderboardsLeftName, LeaderboardsLeftScore);
        FillColumns(reply.Around, reply.Offset, YourRow(reply.Around, you), LeaderboardsRightNum, LeaderboardsRightName, LeaderboardsRightScore);
    }

    /// <summary>
    /// The player's row of the neighbourhood: the seventh, where the server puts the player; near either
    /// end of a board, where the player sits elsewhere, the first row under the player's name.
    /// </summary>
    public static int YourRow(IReadOnlyList<BoardLine> around, string you)
    {
        const int middle = 6;
        if (around.Count > middle && NUnEscapeURL(around[middle].EscapedName) == you)
            return middle;
        for (int i = 0; i < around.Count; i++)
        {
            if (NUnEscapeURL(around[i].EscapedName) == you)
                return i;
        }
        return -1;
    }

    private static void FillColumns(IReadOnlyList<BoardLine> lines, long offset, int highlightIndex, Text? numbers, Text? names, Text? scores)
    {
        var num = new StringBuilder();
        var name = new StringBuilder();
        var score = new StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            // Names come from other players: shown as they stand, never as markup.
            string shown = RichText.Literal(NUnEscapeURL(lines[i].EscapedName));
            bool mark = i == highlightIndex;
            Append(num, Num.Format(offset + i + 1) + ".", mark);
            Append(name, shown, mark);
            Append(score, lines[i].Score, mark);
        }
        SetColumn(numbers, num);
        SetColumn(names, name);
        SetColumn(scores, score);
    }

    private static void Append(StringBuilder column, string text, bool mark)
    {
        if (mark)
            column.Append("<b><color=").Append(HighlightColor).Append('>').Append(text).Append("</color></b>");
        else
            column.Append(text);
        column.Append('\n');
    }

    private static void SetColumn(Text? column, StringBuilder text)
    {
        if (column is not null)
            column.Content = text.ToString();
    }

    public void LeaderboardsScoresFailed() => LeaderboardsScoresFailed("ScoresError");

    private void LeaderboardsScoresFailed(string why)
    {
        Hid("Loading");
        if (LeaderboardsError?.GetComponent<Text>() is { } line)
            line.Content = Loc.L(why);
        LeaderboardsError?.SetActive(true);
        ClearBoardColumns();
    }

    private void ClearBoardColumns()
    {
        foreach (var column in new[] { LeaderboardsLeftNum, LeaderboardsLeftName, LeaderboardsLeftScore, LeaderboardsRightNum, LeaderboardsRightName, LeaderboardsRightScore })
        {
            if (column is not null)
                column.Content = "";
        }
    }

    private void LeaderboardsWasPressed(string Name)
    {
        switch (Name)
        {
            case "LeaderboardsExit":
                StopTask(nameof(LeaderboardsCall));
                Hid("Leaderboards");
                Hid("Loading");
                break;
            case "LeaderboardsArrowLeft":
                MoveBoard(-1);
                break;
            case "LeaderboardsArrowRight":
                MoveBoard(1);
                break;
            case "LeaderboardsAchievements":
                ShowAchievements();
                break;
        }
    }

    // Boards that only the games service shows ("Friend Wins") are skipped on this screen.
    private void MoveBoard(int step)
    {
        var boards = App.Leaderboards;
        if (boards.Length == 0)
            return;
        for (int tries = 0; tries < boards.Length; tries++)
        {
            CurrentBoard = ((CurrentBoard + step) % boards.Length + boards.Length) % boards.Length;
            if (!boards[CurrentBoard].Invisible && !boards[CurrentBoard].GameCenterOnly)
                break;
        }
        LeaderboardsSetup();
    }

    public void NotLoggedInToSocialPopup()
    {
        string text = "Please log in to " + (AndroidStorefront() == Storefront.Google ? "Game Services" : "");
        if (GUI is not null)
            Popup(Loc.L("Error"), text);
        else
            Popup(text);
    }
}
