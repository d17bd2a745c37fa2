namespace Brannock.Server.Store;

public sealed record BoardEntry(string Name, long Score);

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
