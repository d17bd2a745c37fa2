namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    public async Task<FriendResult> AddFriendAsync(string deviceId, string code, long now, CancellationToken ct = default)
    {
        var account = await EnsureAccountAsync(deviceId, now, ct);
        return await WriteAsync(async (c, tx, t) =>
        {
            long owner;
            string ownerDevice;
            await using (var cmd = Command(c, tx, "SELECT id, device_id FROM accounts WHERE friend_code = @code", ("@code", code)))
            await using (var reader = await cmd.ExecuteReaderAsync(t))
            {
                if (!await reader.ReadAsync(t))
                    return FriendResult.UnknownCode;
                owner = Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
                ownerDevice = reader.GetString(1);
            }
            if (owner == account.Id)
                return FriendResult.OwnCode;
            // One row per pair, the lower id first, so that A entering B's code and B entering A's are one friendship.
            int added = await Exec(c, tx,
                "INSERT INTO friendships (account_id, friend_id, created_at) VALUES (@low, @high, @now) ON CONFLICT (account_id, friend_id) DO NOTHING", t,
                ("@low", Math.Min(owner, account.Id)), ("@high", Math.Max(owner, account.Id)), ("@now", now));
            if (added == 0)
                return FriendResult.AlreadyFriends;
            await Exec(c, tx, "UPDATE accounts SET friends_entered = friends_entered + 1 WHERE id = @id", t, ("@id", owner));
            // The owner's check now has news to tell.
            await AccountChangedAsync(c, tx, ownerDevice, t);
            return FriendResult.Added;
        }, ct);
    }

    /// <summary>Marks the current count as told, inside a check's write; the count, or null when there was nothing new.</summary>
    private static async Task<int?> TellFriends(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long accountId, CancellationToken t)
    {
        long entered = await Scalar(c, tx,
            "SELECT COALESCE((SELECT friends_entered FROM accounts WHERE id = @id AND friends_entered <> friends_told), -1)", t, ("@id", accountId));
        if (entered < 0)
            return null;
        await Exec(c, tx, "UPDATE accounts SET friends_told = @n WHERE id = @id", t, ("@n", entered), ("@id", accountId));
        return (int)Math.Min(entered, int.MaxValue);
    }
}
