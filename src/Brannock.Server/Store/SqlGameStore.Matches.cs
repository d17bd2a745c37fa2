using System.Data.Common;
using Brannock.Server.Rules;

namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    /// <summary>How many rounds a pick reads from its random key on before it settles for a wider band.</summary>
    public const int PickWindow = 64;

    // Half-widths of the level bands a pick tries, narrowest first; the last takes any level.
    private static readonly int[] LevelBands = [0, 2, 5, 15, 50, int.MaxValue];

    private const string MatchColumns = "id, mode, seed, name, prefix, record";

    private const string InsertMatch =
        "INSERT INTO match_records (device_id, mode, level, seed, name, prefix, record, pick_key, created_at) " +
        "VALUES (@d, @mode, @level, @seed, @name, @prefix, @record, @key, @now)";

    public Task<long> AddMatchAsync(MatchRecord record, long pickKey, long now, CancellationToken ct = default) =>
        WriteAsync((c, tx, t) => Scalar(c, tx, InsertMatch + " RETURNING id", t, MatchParameters(record, pickKey, now)), ct);

    private static readonly string WindowAfter =
        $"SELECT id, level FROM match_records WHERE mode = @m AND pick_key >= @k ORDER BY pick_key LIMIT {PickWindow}";

    private static readonly string WindowBefore =
        $"SELECT id, level FROM match_records WHERE mode = @m AND pick_key < @k ORDER BY pick_key LIMIT {PickWindow}";

    private const string FetchMatch = $"SELECT {MatchColumns}, device_id FROM match_records WHERE id = @id";

    public Task<StoredMatch?> PickMatchAsync(int mode, int level, string requesterDeviceId, long pickKey, CancellationToken ct = default) =>
        ReadAsync(async (c, t) =>
        {
            // From the key on, then from the start: a key past the last round still finds one.
            return await PickFrom(c, mode, level, requesterDeviceId, WindowAfter, pickKey, t)
                ?? await PickFrom(c, mode, level, requesterDeviceId, WindowBefore, pickKey, t);
        }, ct);

    // The window is read from the index alone (its level rides in it); the rounds are then tried in the
    // order of the bands, narrowest first, and the first that another device played is the pick.
    private async Task<StoredMatch?> PickFrom(DbConnection c, int mode, int level, string requester, string windowSql, long key, CancellationToken t)
    {
        var ids = new long[PickWindow];
        var bands = new int[PickWindow];
        int count = 0;
        await using (var statement = Frequent(c, windowSql, "@m", "@k"))
        {
            var cmd = statement.Command;
            cmd.Parameters[0].Value = mode;
            cmd.Parameters[1].Value = key;
            await using var reader = await cmd.ExecuteReaderAsync(t);
            while (count < PickWindow && await reader.ReadAsync(t))
            {
                ids[count] = Long(reader, 0);
                bands[count] = BandOf(Math.Abs(Long(reader, 1) - level));
                count++;
            }
        }
        if (count == 0)
            return null;
        await using var fetchStatement = Frequent(c, FetchMatch, "@id");
        var fetch = fetchStatement.Command;
        // Within a band, the window's (random) key order stands.
        for (int band = 0; band <= LevelBands.Length; band++)
        {
            for (int i = 0; i < count; i++)
            {
                if (bands[i] != band)
                    continue;
                fetch.Parameters[0].Value = ids[i];
                await using var reader = await fetch.ExecuteReaderAsync(t);
                if (await reader.ReadAsync(t) && reader.GetString(6) != requester)
                    return ReadMatch(reader);
            }
        }
        return null;
    }

    private static int BandOf(long distance)
    {
        for (int b = 0; b < LevelBands.Length; b++)
        {
            if (distance <= LevelBands[b])
                return b;
        }
        return LevelBands.Length;
    }

    public Task<IReadOnlyList<StoredMatch>> RematchesAsync(long opponentId, int mode, string requesterDeviceId, long pickKey, int count, CancellationToken ct = default) =>
        ReadAsync(async (c, t) =>
        {
            var found = new List<StoredMatch>();
            string? device;
            await using (var cmd = Command(c, null, "SELECT device_id FROM match_records WHERE id = @id", ("@id", opponentId)))
                device = await cmd.ExecuteScalarAsync(t) as string;
            if (device is null || device == requesterDeviceId || count <= 0)
                return (IReadOnlyList<StoredMatch>)found;
            // The same mode first, each part from a random key on, so that a long career is not always
            // answered with the same rounds.
            await using (var cmd = Command(c, null,
                $"SELECT {MatchColumns} FROM match_records WHERE device_id = @d AND id <> @id " +
                "ORDER BY CASE WHEN mode = @m THEN 0 ELSE 1 END, CASE WHEN pick_key >= @k THEN 0 ELSE 1 END, pick_key LIMIT @n",
                ("@d", device), ("@id", opponentId), ("@m", mode), ("@k", pickKey), ("@n", count)))
            await using (var reader = await cmd.ExecuteReaderAsync(t))
            {
                while (await reader.ReadAsync(t))
                    found.Add(ReadMatch(reader));
            }
            return found;
        }, ct);

    public Task<int> SeedMatchesAsync(IReadOnlyList<MatchRecord> records, Func<long> pickKeys, long now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx, t) =>
        {
            await using (var probe = Command(c, tx, "SELECT id FROM match_records LIMIT 1"))
            {
                if (await probe.ExecuteScalarAsync(t) is not null)
                    return 0;
            }
            foreach (var record in records)
                await Exec(c, tx, InsertMatch, t, MatchParameters(record, pickKeys(), now));
            return records.Count;
        }, ct);

    private static (string, object?)[] MatchParameters(MatchRecord r, long pickKey, long now) =>
    [
        ("@d", r.DeviceId), ("@mode", r.Mode), ("@level", r.Level), ("@seed", r.Seed), ("@name", r.Name),
        ("@prefix", r.Prefix), ("@record", r.Record), ("@key", pickKey), ("@now", now),
    ];

    private static StoredMatch ReadMatch(DbDataReader reader) => new(
        Long(reader, 0), (int)Long(reader, 1), (int)Long(reader, 2), reader.GetString(3), reader.GetString(4), reader.GetString(5));
}
