namespace Brannock.Server.Store;

internal abstract partial class SqlGameStore
{
    // The client starts its next period when the approval reaches it, a little after the server's time of
    // the claim; its next claim may come that much early.
    private const int ClaimSlackSeconds = 60;

    public async Task<bool> ClaimPrizeAsync(string deviceId, int periodSeconds, long now, CancellationToken ct = default)
    {
        var account = await EnsureAccountAsync(deviceId, now, ct);
        long since = now - Math.Max(1, periodSeconds - ClaimSlackSeconds);
        return await WriteAsync(async (c, tx, t) =>
        {
            // Holds other claims of the account off until this one is decided.
            await Scalar(c, tx, "SELECT id FROM accounts WHERE id = @id" + RowLock, t, ("@id", account.Id));
            if (await Scalar(c, tx, "SELECT COUNT(*) FROM prize_claims WHERE account_id = @id AND claimed_at > @since", t,
                ("@id", account.Id), ("@since", since)) > 0)
            {
                return false;
            }
            // Keyed by the period the claim falls in, so two claims that slipped past the lock cannot both land.
            return await Exec(c, tx,
                "INSERT INTO prize_claims (account_id, period, claimed_at) VALUES (@id, @p, @now) ON CONFLICT (account_id, period) DO NOTHING", t,
                ("@id", account.Id), ("@p", now / Math.Max(1, periodSeconds)), ("@now", now)) == 1;
        }, ct);
    }
}
