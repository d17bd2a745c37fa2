using System.Threading.Channels;
using Npgsql;

namespace Brannock.Server.Relay;

/// <summary>
/// The exchange of server processes that share one PostgreSQL database. Waiting players are rows of
/// one table, paired under a lock of the database; a notice for a client of another process goes to
/// that process's own channel through NOTIFY. One connection sends every notice of this process, in
/// order, so the frames of one player reach the other process in the order they were sent.
/// </summary>
internal sealed partial class PostgresRelayExchange : IRelayExchange
{
    /// <summary>Every process listens on its own channel, "brannock_relay_" and its process id.</summary>
    public const string ChannelPrefix = "brannock_relay_";
    public const string InvitesChannel = "brannock_relay_invites";

    // Any fixed number works, other than the store's own migration lock.
    private const long PairingLock = 480118;

    private const int MaxPayloadBytes = 7900;

    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(5);

    private readonly RelayHub hub;
    private readonly NpgsqlDataSource source;
    private readonly string ownConnectionString;
    private readonly ILogger log;
    private readonly Channel<(string Channel, string Payload)> outgoing = Channel.CreateUnbounded<(string, string)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource<int> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task listener;
    private long sent;
    private readonly Task sender;

    public PostgresRelayExchange(RelayHub hub, string connectionString, ILogger log)
    {
        this.hub = hub;
        this.log = log;
        source = NpgsqlDataSource.Create(connectionString);
        // Outside the pool, so that nothing else ever runs where this process listens or sends.
        ownConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 10 }.ConnectionString;
        listener = Task.Run(ListenAsync);
        sender = Task.Run(SendAsync);
    }

    private string OwnChannel => ChannelPrefix + hub.ProcessId;

    public async Task<string?> PairAsync(string clientId, string ownCode, string? wanted, CancellationToken ct)
    {
        // Waiting entries name the session that listens for this process: until it listens, nobody can be told.
        int backend = await listening.Task.WaitAsync(TimeSpan.FromSeconds(10), ct);
        await using var connection = await source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await Exec(connection, tx, "SELECT pg_advisory_xact_lock(@l)", ct, ("@l", PairingLock));
        await Exec(connection, tx, "DELETE FROM relay_waiting WHERE client_id = @id", ct, ("@id", clientId));
        await using var pick = new NpgsqlCommand(
            "DELETE FROM relay_waiting WHERE client_id = (SELECT w.client_id FROM relay_waiting w " +
            "WHERE w.code <> @code AND ((@wanted::text IS NULL AND w.wanted IS NULL) OR (w.wanted = @code AND w.code = @wanted::text)) " +
            "AND EXISTS (SELECT 1 FROM pg_stat_activity a WHERE a.pid = w.backend) ORDER BY w.since LIMIT 1) RETURNING client_id",
            connection, tx);
        pick.Parameters.AddWithValue("@code", ownCode);
        pick.Parameters.AddWithValue("@wanted", (object?)wanted ?? DBNull.Value);
        string? partner = await pick.ExecuteScalarAsync(ct) as string;
        if (partner is null)
        {
            await Exec(connection, tx, "INSERT INTO relay_waiting (client_id, code, wanted, backend, since) VALUES (@id, @code, @wanted, @b, @t)", ct,
                ("@id", clientId), ("@code", ownCode), ("@wanted", (object?)wanted ?? DBNull.Value), ("@b", backend),
                ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
        return partner;
    }

    public async Task StopWaitingAsync(string clientId, CancellationToken ct)
    {
        try
        {
            await using var connection = await source.OpenConnectionAsync(ct);
            await Exec(connection, null, "DELETE FROM relay_waiting WHERE client_id = @id", ct, ("@id", clientId));
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // Its entry is passed over once nobody can pair with it: the client's socket is gone.
            LogStopWaitingFailed(log, e);
        }
    }

    public Task DeliverAsync(RelayNotice notice, CancellationToken ct)
    {
        if (ProcessOf(notice.Target) == hub.ProcessId)
        {
            hub.Receive(notice);
            return Task.CompletedTask;
        }
        // The database delivers identical notices of one transaction once: a count makes every one differ.
        long n = Interlocked.Increment(ref sent);
        string payload = (char)('0' + (int)notice.Kind) + n.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\n"
            + notice.Target + "\n" + notice.Sender + "\n" + notice.Data;
        // NOTIFY carries at most 8000 bytes; a frame that long is no frame of a match.
        if (System.Text.Encoding.UTF8.GetByteCount(payload) > MaxPayloadBytes)
            return Task.CompletedTask;
        outgoing.Writer.TryWrite((ChannelPrefix + ProcessOf(notice.Target), payload));
        return Task.CompletedTask;
    }

    public Task TellInvitedAsync(string invitedCode, string fromCode, CancellationToken ct)
    {
        outgoing.Writer.TryWrite((InvitesChannel, invitedCode + "\n" + fromCode));
        return Task.CompletedTask;
    }

    private static string ProcessOf(string clientId)
    {
        int dash = clientId.IndexOf('-');
        return dash < 0 ? "" : clientId[..dash];
    }

    private void Heard(NpgsqlNotificationEventArgs e)
    {
        string payload = e.Payload;
        if (e.Channel == InvitesChannel)
        {
            int split = payload.IndexOf('\n');
            if (split > 0)
                hub.TellInvited(payload[..split], payload[(split + 1)..]);
            return;
        }
        // "{kind}{count}\n{target}\n{sender}\n{data}"
        int count = payload.IndexOf('\n');
        int first = count < 0 ? -1 : payload.IndexOf('\n', count + 1);
        int second = first < 0 ? -1 : payload.IndexOf('\n', first + 1);
        if (second < 0 || payload[0] is < '0' or > '2')
            return;
        hub.Receive(new RelayNotice((NoticeKind)(payload[0] - '0'), payload[(count + 1)..first], payload[(first + 1)..second], payload[(second + 1)..]));
    }

    private async Task ListenAsync()
    {
        var retry = TimeSpan.FromMilliseconds(100);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(ownConnectionString);
                connection.Notification += (_, e) => Heard(e);
                await connection.OpenAsync(stopping.Token);
                await using (var cmd = new NpgsqlCommand($"LISTEN {OwnChannel}; LISTEN {InvitesChannel}", connection))
                    await cmd.ExecuteNonQueryAsync(stopping.Token);
                await using (var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", connection))
                    listening.TrySetResult((int)(await cmd.ExecuteScalarAsync(stopping.Token))!);
                retry = TimeSpan.FromMilliseconds(100);
                while (true)
                    await connection.WaitAsync(stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or OperationCanceledException)
            {
                // Sessions that span processes stall until the database is heard again.
                LogListenFailed(log, e);
            }
            try
            {
                await Task.Delay(retry, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
        }
    }

    // Everything waiting goes in one round trip, in the order it was queued.
    private async Task SendAsync()
    {
        NpgsqlConnection? connection = null;
        var batch = new List<(string Channel, string Payload)>();
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stopping.Token))
            {
                while (batch.Count < 256 && outgoing.Reader.TryRead(out var item))
                    batch.Add(item);
                try
                {
                    if (connection is null)
                    {
                        connection = new NpgsqlConnection(ownConnectionString);
                        await connection.OpenAsync(stopping.Token);
                    }
                    await using var command = new NpgsqlBatch(connection);
                    foreach (var (channel, payload) in batch)
                    {
                        var one = new NpgsqlBatchCommand("SELECT pg_notify($1, $2)");
                        one.Parameters.Add(new NpgsqlParameter { Value = channel });
                        one.Parameters.Add(new NpgsqlParameter { Value = payload });
                        command.BatchCommands.Add(one);
                    }
                    await command.ExecuteNonQueryAsync(stopping.Token);
                }
                catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
                {
                    // Lost with the connection: the frames of that moment, as a dropped network would lose them.
                    LogSendFailed(log, e);
                    if (connection is not null)
                        await connection.DisposeAsync();
                    connection = null;
                }
                batch.Clear();
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    private static async Task Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        outgoing.Writer.TryComplete();
        // What is queued still goes out, briefly.
        await Task.WhenAny(sender, Task.Delay(TimeSpan.FromSeconds(2)));
        stopping.Cancel();
        await Task.WhenAll(listener, sender).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await source.DisposeAsync();
        stopping.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The relay cannot hear the database; sessions across processes wait")]
    private static partial void LogListenFailed(ILogger log, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The relay could not pass notices to other processes")]
    private static partial void LogSendFailed(ILogger log, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The relay could not take a player off the waiting list")]
    private static partial void LogStopWaitingFailed(ILogger log, Exception e);
}
