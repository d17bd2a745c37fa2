using System.Data.Common;

namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    // The board order is total: the higher value first, of equal values the older account.
    private const string Board = "game = @g AND board = @b";
    private const string Before = "score >= @s AND (score > @s OR account_id < @id)";
    private const string FromSelf = "score <= @s AND (score < @s OR account_id >= @id)";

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
    }

    public Task<BoardView> BoardAsync(string game, int board, string deviceId, int top, int around, CancellationToken ct = default) =>
        ReadAsync(async (c, t) =>
        {
            var keys = new (string, object?)[] { ("@g", game), ("@b", board) };
            var topList = await Entries(c, $"SELECT name, score FROM board_scores WHERE {Board} ORDER BY score DESC, account_id LIMIT @n", t,
                [.. keys, ("@n", top)]);

            long? score = null;
            long accountId = 0;
            await using (var cmd = Command(c, null,
                $"SELECT s.score, s.account_id FROM board_scores s JOIN accounts a ON a.id = s.account_id WHERE s.game = @g AND s.board = @b AND a.device_id = @d",
                [.. keys, ("@d", deviceId)]))
            await using (var reader = await cmd.ExecuteReaderAsync(t))
            {
                if (await reader.ReadAsync(t))
                    (score, accountId) = (Long(reader, 0), Long(reader, 1));
            }

            if (score is not { } s)
            {
                // Not on the board: the last entries, with the player below them.
                var last = await Entries(c, $"SELECT name, score FROM board_scores WHERE {Board} ORDER BY score ASC, account_id DESC LIMIT @n", t,
                    [.. keys, ("@n", around)]);
                last.Reverse();
                long total = await Scalar(c, null, $"SELECT COUNT(*) FROM board_scores WHERE {Board}", t, keys);
                return new BoardView(topList, last, total - last.Count);
            }

            (string, object?)[] self = [.. keys, ("@s", s), ("@id", accountId)];
            long rank = await Scalar(c, null, $"SELECT COUNT(*) FROM board_scores WHERE {Board} AND {Before}", t, self);
            var above = await Entries(c, $"SELECT name, score FROM board_scores WHERE {Board} AND {Before} ORDER BY score ASC, account_id DESC LIMIT @n", t,
                [.. self, ("@n", around - 1)]);
            var below = await Entries(c, $"SELECT name, score FROM board_scores WHERE {Board} AND {FromSelf} ORDER BY score DESC, account_id LIMIT @n", t,
                [.. self, ("@n", around)]);
            // The player in the middle where the board allows; near either end the other side fills up.
            int half = around / 2;
            int fromAbove = Math.Min(above.Count, Math.Max(half, around - below.Count));
            int fromBelow = Math.Min(below.Count, around - fromAbove);
            var list = new List<BoardEntry>(fromAbove + fromBelow);
            for (int i = fromAbove - 1; i >= 0; i--)
                list.Add(above[i]);
            list.AddRange(below.Take(fromBelow));
            return new BoardView(topList, list, rank - fromAbove);
        }, ct);

    private static async Task<List<BoardEntry>> Entries(DbConnection c, string sql, CancellationToken t, (string, object?)[] parameters)
    {
        var list = new List<BoardEntry>();
        await using var cmd = Command(c, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(t);
        while (await reader.ReadAsync(t))
            list.Add(new BoardEntry(reader.GetString(0), Long(reader, 1)));
        return list;
    }
}
