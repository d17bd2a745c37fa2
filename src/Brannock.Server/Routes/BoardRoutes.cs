/*
 * Maps three script addresses to handlers that check every field of a request before touching the
 * store. The two posting handlers answer "1" once the value is recorded, and the board handler
 * answers with a single line of text built by Format. Whichever check fails, the reply is the same
 * Replies.Failure, and nothing is stored.
 */
using System.Globalization;
using System.Text;
using Brannock.Server.Http;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>
/// Leaderboards, directly under "/System/": posting a value, and a board as one player sees it; and the
/// achievements the desktop's games service reports.
/// </summary>
internal static class BoardRoutes
{
    /// <summary>
    /// Boards are numbered from 1 to this value; TryBoard refuses the rest.
    /// </summary>
    public const int Boards = 14;
    public const int TopEntries = 10;
    public const int AroundEntries = 13;

    private static readonly IResult Stored = Replies.Text("1");

    public static void MapBoardScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.System);
        group.MapGet("/Boards.php", Board);
        group.MapPost("/Soards.php", PostScore);
        app.MapGroup(ScriptPaths.GameFolder).MapPost("/achievement.php", Achievement);
    }

    // The games service of the desktop game reports completed achievements here.
    private static async Task<IResult> Achievement(HttpContext context, IGameStore store, TimeProvider clock)
    {
        if (!context.Request.HasFormContentType)
            return Replies.Failure;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The conditions run left to right and stop at the first failure. The achievement id must
        // be 1 to 32 ASCII letters or digits.
        if (!RequestFields.TryGetSingle(form, "tag", out var deviceId) || !DeviceIds.IsValid(deviceId)
            || !RequestFields.TryGetSingle(form, "id", out var id) || id.Length is 0 or > 32 || !id.All(char.IsAsciiLetterOrDigit))
        {
            return Replies.Failure;
        }
        // The form is read under the request's token but the write is not, so a caller that hangs
        // up does not interrupt a record already accepted.
        await store.RecordAchievementAsync(deviceId, id, clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
        return Stored;
    }

    private static async Task<IResult> PostScore(HttpContext context, IGameStore store, TimeProvider clock, ServerSettings settings)
    {
        if (!context.Request.HasFormContentType)
            return Replies.Failure;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The score must be bare digits that fit an int: "-5", "1,000" and 2147483648 are all
        // refused. The check number comes last because it is computed from the fields before it,
        // using the length of the tag as sent, not of the name derived from it.
        if (!RequestFields.TryGetSingle(form, "uID", out var deviceId) || !DeviceIds.IsValid(deviceId)
            || !RequestFields.TryGetSingle(form, "tag", out var tag) || BoardNames.FromTag(tag) is not { } name
            || !RequestFields.TryGetSingle(form, "game", out var game) || !settings.BoardGames.Contains(game)
            || !TryBoard(form["cat"], out int board)
            || !RequestFields.TryGetSingle(form, "score", out var scoreText)
            || !int.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
            || !RequestFields.TryGetSingle(form, "vcode", out var vcode)
            || !CheckNumbers.Matches(vcode, settings.CheckNumbers.ForBoard(tag.Length, game.Length, board, score)))
        {
            return Replies.Failure;
        }
        await store.PostScoreAsync(game, board, deviceId, name, score, clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
        return Stored;
    }

    private static async Task<IResult> Board(HttpContext context, IGameStore store, ServerSettings settings)
    {
        var query = context.Request.Query;
        if (!RequestFields.TryGetSingle(query, "game", out var game) || !settings.BoardGames.Contains(game)
            || !RequestFields.TryGetSingle(query, "uID", out var deviceId) || !DeviceIds.IsValid(deviceId)
            || !TryBoard(query["cat"], out int board))
        {
            return Replies.Failure;
        }
        // Only reads for the reply, so it may stop when the caller disconnects.
        var view = await store.BoardAsync(game, board, deviceId, TopEntries, AroundEntries, context.RequestAborted);
        return Replies.Text(Format(view));
    }

    /// <summary>"{top}:{around}:{offset}", entries "{escaped name}-{score}" joined by ",".</summary>
    public static string Format(BoardView view)
    {
        // The capacity is only an estimate. Two top entries, one around and offset 1 give
        // "Ann-50,Bob-40:Bob-40:1"; an empty board with offset 0 gives "::0".
        var text = new StringBuilder(64 * (view.Top.Count + view.Around.Count));
        Append(text, view.Top);
        text.Append(':');
        Append(text, view.Around);
        text.Append(':').Append(view.Offset.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static void Append(StringBuilder text, IReadOnlyList<BoardEntry> entries)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            // Added as it stands, so a ',' or ':' inside ReplyText would shift the reply's fields.
            text.Append(entries[i].ReplyText);
        }
    }

    private static bool TryBoard(Microsoft.Extensions.Primitives.StringValues values, out int board)
    {
        // Set first because the checks below can fail before TryParse assigns it. Callers may use
        // it only when the result is true.
        board = 0;
        // A missing or repeated field fails on the count. "5" and "05" both give board 5, while
        // "0", "15" and "+5" are refused.
        return values.Count == 1 && values[0] is { Length: > 0 and <= 2 } text
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out board) && board is >= 1 and <= Boards;
    }
}
