/*
 * Stores and lists the achievements of a device, keyed by its account's id rather than by the
 * device id itself.
 */
namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// The account is ensured first because the row needs its id. A repeated achievement hits the
    /// conflict clause, inserts 0 rows and so returns false, keeping the first done_at.
    /// </summary>
    public async Task<bool> RecordAchievementAsync(string deviceId, string achievement, long now, CancellationToken ct = default)
    {
        var account = await EnsureAccountAsync(deviceId, now, ct);
        return await WriteAsync(async (c, tx, t) => await Exec(c, tx,
            "INSERT INTO achievements (account_id, achievement, done_at) VALUES (@id, @a, @now) ON CONFLICT (account_id, achievement) DO NOTHING", t,
            ("@id", account.Id), ("@a", achievement), ("@now", now)) == 1, ct);
    }

    /// <summary>
    /// An unknown device matches no account in the join, so it gets an empty list and no account is
    /// created.
    /// </summary>
    public Task<IReadOnlyList<string>> AchievementsAsync(string deviceId, CancellationToken ct = default) => ReadAsync(async (c, t) =>
    {
        var list = new List<string>();
        await using var cmd = Command(c, null,
            "SELECT h.achievement FROM achievements h JOIN accounts a ON a.id = h.account_id WHERE a.device_id = @d ORDER BY h.achievement", ("@d", deviceId));
        await using var reader = await cmd.ExecuteReaderAsync(t);
        while (await reader.ReadAsync(t))
            list.Add(reader.GetString(0));
        return (IReadOnlyList<string>)list;
    }, ct);
}
