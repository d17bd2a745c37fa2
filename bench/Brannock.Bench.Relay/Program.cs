/*
 * Measures how long a frame takes through the relay to the other player and back, and prints one
 * Markdown table row per run. The top-level code reads the options, starts servers on SQLite and
 * then on PostgreSQL, and calls Run for each session count. Run pairs up Peer clients, lets one
 * side ping and the other echo until a shared deadline, and merges the timings. Peer wraps a
 * WebSocket that has first obtained its secret over HTTP.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Brannock.Server;
using Brannock.Server.Relay;
using Brannock.Server.Tests;

// The relay's frame round trip: in every session one player sends a frame every 20 ms (a busy match:
// shots and scores) and the other answers each with a frame of its own; the sender times the answer.
// Sessions run side by side; on one server (SQLite), and with the two players of every session on two
// servers of one PostgreSQL database.
int seconds = 10;
int[] sessionCounts = [1, 200];
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds":
            // The increment consumes the option's value, so the loop does not read it as an
            // option.
            seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--sessions":
            sessionCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            break;
    }
}

Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {seconds} s measured per run after 2 s of warm-up");
Console.WriteLine("| Servers | Sessions | Round trips | p50 (ms) | p99 (ms) | max (ms) | Cut off |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");

string sqliteDir = Directory.CreateTempSubdirectory("brannock-relay-bench-").FullName;
// The block disposes the server before its data directory is deleted below.
await using (var alone = await Start(new GameServerOptions { DataDirectory = sqliteDir, SeedOpponents = false, ConfigureLogging = _ => { } }))
{
    foreach (int n in sessionCounts)
        await Run("one (SQLite)", alone.Address, alone.Address, n, seconds);
}
Directory.Delete(sqliteDir, true);

await using (var cluster = await PostgresCluster.StartAsync())
{
    string connection = await cluster.CreateDatabaseAsync();
    var options = new GameServerOptions { ConnectionString = connection, SeedOpponents = false, ConfigureLogging = _ => { } };
    // Both servers get the same options and so share one database. They are disposed before the
    // cluster, in reverse order of declaration.
    await using var one = await Start(options);
    await using var two = await Start(options);
    // Both players on one PostgreSQL server give the baseline for the two-server runs, separating
    // the cost of the database from that of crossing servers.
    foreach (int n in sessionCounts)
        await Run("one (PostgreSQL)", one.Address, one.Address, n, seconds);
    foreach (int n in sessionCounts)
        await Run("two (PostgreSQL)", one.Address, two.Address, n, seconds);
}
return 0;

static Task<RunningGameServer> Start(GameServerOptions options) => GameServer.StartAsync(options);

static async Task Run(string label, Uri first, Uri second, int sessions, int seconds)
{
    var pairs = new List<(Peer A, Peer B)>();
    for (int i = 0; i < sessions; i++)
    {
        // A fresh GUID makes each peer a new device, so runs on the same database do not reuse
        // each other's players.
        var a = await Peer.ConnectAsync(first, $"bench_{Guid.NewGuid():N}");
        var b = await Peer.ConnectAsync(second, $"bench_{Guid.NewGuid():N}");
        // Pairs are formed one at a time, and both replies are awaited before the next pair
        // starts. Searching in parallel could match players from different pairs, and a ping would
        // then be answered by the wrong echo.
        await a.SendAsync(RelayWords.Find);
        await b.SendAsync(RelayWords.Find);
        if (!(await a.NextAsync()).StartsWith(RelayWords.Found, StringComparison.Ordinal) || !(await b.NextAsync()).StartsWith(RelayWords.Found, StringComparison.Ordinal))
            throw new InvalidOperationException("a session did not form");
        pairs.Add((a, b));
    }

    // Each session fills its own list, so the samples need no lock; they are merged after all
    // tasks have ended.
    var samples = new List<double>[sessions];
    int cutOff = 0;
    // The clock starts once all sessions are connected, so connecting takes nothing from the
    // warm-up. Both limits are Stopwatch ticks and hold for all sessions alike.
    var warmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
    var end = warmEnd + Stopwatch.Frequency * seconds;
    string ping = $"send:1:Camera{RelayWords.FrameSeparator}OpponentFire{RelayWords.FrameSeparator}1.25,0.5,-34";
    string pong = $"send:1:Camera{RelayWords.FrameSeparator}OpponentScore{RelayWords.FrameSeparator}50";
    var tasks = pairs.Select(async (pair, index) =>
    {
        // At one ping per 20 ms a session makes at most about 50 samples a second, so a capacity
        // of 60 avoids regrowing the list during the run.
        var mine = samples[index] = new List<double>(seconds * 60);
        // The echo loop has no exit condition; it ends when its socket closes or is disposed and
        // the pending call throws.
        var echo = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    await pair.B.NextAsync();
                    await pair.B.SendAsync(pong);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
            {
            }
        });
        // Sessions start spread over one period, as matches do.
        await Task.Delay(index % 20);
        try
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                long sent = Stopwatch.GetTimestamp();
                await pair.A.SendAsync(ping);
                // The next message to arrive is taken as the answer without a look at its text.
                await pair.A.NextAsync();
                long back = Stopwatch.GetTimestamp();
                // Judged by the time of sending, so a ping sent during warm-up is dropped even if
                // its answer arrives later.
                if (sent >= warmEnd)
                    mine.Add((back - sent) * 1000.0 / Stopwatch.Frequency);
                // Pads each round to 20 ms: an answer after 3 ms leaves a wait of 17 ms. After a
                // slower answer the next ping goes out at once, and the missed ones are not made
                // up.
                var wait = TimeSpan.FromMilliseconds(20) - Stopwatch.GetElapsedTime(sent);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException)
        {
            // Counts a session once, since the exception has already left its loop. Samples taken
            // before the cut still count.
            Interlocked.Increment(ref cutOff);
        }
        // The echo is awaited last because disposing B is what ends its loop; awaiting it first
        // could hang.
        await pair.A.DisposeAsync();
        await pair.B.DisposeAsync();
        await echo;
    });
    await Task.WhenAll(tasks);
    var all = samples.SelectMany(s => s).OrderBy(x => x).ToArray();
    // Picks from the sorted samples without interpolation: with 1000 of them, 0.99 gives index
    // 990. The Min keeps a q of 1 inside the array.
    double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {label} | {sessions} | {all.Length:N0} | {P(0.5):F3} | {P(0.99):F3} | {all[^1]:F3} | {cutOff} |"));
}

/// <summary>
/// One player's connection. All receives share one buffer, so only one NextAsync may run at a time
/// on a peer.
/// </summary>
sealed class Peer : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    private readonly byte[] buffer = new byte[16 * 1024];

    private Peer(ClientWebSocket socket) => this.socket = socket;

    public static async Task<Peer> ConnectAsync(Uri server, string device)
    {
        using var http = new HttpClient { BaseAddress = server };
        // The check-in comes first because the relay handshake carries the secret from the third
        // field of its reply.
        var fields = (await http.GetStringAsync($"/System/Brannock/checkUnlocks.php?tag={device}&DeviceID={device}")).Split(':');
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader(RelayWords.DeviceHeader, device);
        socket.Options.SetRequestHeader(RelayWords.SecretHeader, fields[2]);
        // The server's address is turned into a ws one, and its trailing slash is cut before the
        // relay path is added.
        await socket.ConnectAsync(new Uri(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + RelayWords.Path), CancellationToken.None);
        return new Peer(socket);
    }

    public Task SendAsync(string message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Appends fragments to the buffer until the message ends, and decodes only then, so a
    /// character split across fragments stays whole. A message has to fit in 16 KiB.
    /// </summary>
    public async Task<string> NextAsync()
    {
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            // A close becomes an InvalidOperationException, which both the ping and echo loops
            // catch as the end of the session.
            if (result.MessageType == WebSocketMessageType.Close)
                throw new InvalidOperationException("closed by the relay: " + socket.CloseStatusDescription);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends the close frame without waiting for the other side's, so disposal does not
            // depend on an answer.
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        socket.Dispose();
    }
}
