namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    private BoardSnapshots? boardSnapshots;

    // Made on first use: the subclass's connections must exist before a board can be read.
    private BoardSnapshots Snapshots => LazyInitializer.EnsureInitialized(ref boardSnapshots, () => new BoardSnapshots(ReadBoardAsync, TimeProvider.System));

    public async Task PostScoreAsync(string game, int board, string deviceId, string name, long score, long now, CancellationToken ct = default)
    {
        var account = await EnsureAccountAsync(deviceId, now, ct);
        await WriteAsync(async (c, tx, t) =>
        {
            // Values only grow on a device; a post that arrives after a later one must not lower it.
            await Exec(c, tx,
                "INSERT INTO board_scores (game, board, account_id, name, score, updated_at) VALUES (@g, @b, @id, @n, @s, @now) " +
                "ON CONFLICT (game, board, account_id) DO UPDATE SET name = excluded.name, updated_at = excluded.updated_at, " +
                "score = CASE WHEN excluded.score > board_scores.score THEN excluded.score ELSE board_scores.score END", t,
                ("@g", game), ("@b", board), ("@id", account.Id), ("@n", name), ("@s", score), ("@now", now));
            // A new name shows on every board of the player at once, not only on the next one posted.
            await Exec(c, tx, "UPDATE board_scores SET name = @n WHERE account_id = @id AND game = @g AND name <> @n", t,
                ("@n", name), ("@id", account.Id), ("@g", game));
            return true;
        }, ct);
        Snapshots.Changed(game, board);
    }

    public async Task<BoardView> BoardAsync(string game, int board, string deviceId, int top, int around, CancellationToken ct = default)
    {
        var snapshot = await Snapshots.GetAsync(game, board, ct);
        var entries = snapshot.Entries;
        var topList = entries.AsSpan(0, Math.Min(top, entries.Length)).ToArray();
        if (!snapshot.RankOfDevice.TryGetValue(deviceId, out int rank))
        {
            // Not on the board: the last entries, with the player below them.
            int from = Math.Max(0, entries.Length - around);
            return new BoardView(topList, entries[from..], from);
        }
        // The player in the middle where the board allows; near either end the other side fills up.
        int half = around / 2;
        int start = Math.Clamp(rank - half, 0, Math.Max(0, entries.Length - around));
        return new BoardView(topList, entries.AsSpan(start, Math.Min(around, entries.Length - start)).ToArray(), start);
    }

    // The board in its order: the higher value first, of equal values the older account.
    private Task<BoardSnapshot> ReadBoardAsync(string game, int board, CancellationToken ct) => ReadAsync(async (c, t) =>
    {
        var entries = new List<BoardEntry>();
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        await using var cmd = Command(c, null,
            "SELECT a.device_id, s.name, s.score FROM board_scores s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.game = @g AND s.board = @b ORDER BY s.score DESC, s.account_id", ("@g", game), ("@b", board));
        await using var reader = await cmd.ExecuteReaderAsync(t);
        while (await reader.ReadAsync(t))
        {
            ranks[reader.GetString(0)] = entries.Count;
            entries.Add(new BoardEntry(reader.GetString(1), Long(reader, 2)));
        }
        return new BoardSnapshot(entries.ToArray(), ranks);
    }, ct);
}
