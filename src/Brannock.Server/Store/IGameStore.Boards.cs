namespace Brannock.Server.Store;

/// <summary>One entry of a board. Its text in a reply is made once, however many replies carry it.</summary>
public sealed class BoardEntry(string name, long score)
{
    private string? replyText;

    public string Name { get; } = name;

    public long Score { get; } = score;

    /// <summary>"{escaped name}-{score}".</summary>
    public string ReplyText => replyText ??= Rules.BoardNames.Escape(Name) + "-" + Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A board as one player sees it: the top, the entries around the player, and the rank of the first of those minus one.</summary>
public sealed record BoardView(IReadOnlyList<BoardEntry> Top, IReadOnlyList<BoardEntry> Around, long Offset);

public partial interface IGameStore
{
    /// <summary>Keeps one value per game, board and device: the higher of the kept and the posted, under the posted name.</summary>
    Task PostScoreAsync(string game, int board, string deviceId, string name, long score, long now, CancellationToken ct = default);

    /// <summary>
    /// The top <paramref name="top"/> entries, and <paramref name="around"/> entries with the device in the
    /// middle where the board allows (the last ones when the device has no entry).
    /// </summary>
    Task<BoardView> BoardAsync(string game, int board, string deviceId, int top, int around, CancellationToken ct = default);
}
