/*
 * Accepts loopback connections, reads one HTTP request from each, and carries out the ScriptReply
 * that Handler returns before closing. The constructor starts the accept loop, which gives each
 * client its own task in ServeAsync, so Handler can run on several pool threads at once and away
 * from the test's thread. A held request parks its task on a completion source in the held list
 * until ReleaseHeld or Dispose completes it. The request log is a concurrent queue and the held
 * list is guarded by gate, because tests read both while requests arrive.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brannock.Game.Tests.Services;

/// <summary>One request as the server read it off the wire.</summary>
public sealed record ScriptRequest(string Method, string Path, string Query, string Body, IReadOnlyList<KeyValuePair<string, string>> Form)
{
    /// <summary>The query's fields, decoded, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> QueryFields => ScriptServer.ParseForm(Query);

    /// <summary>
    /// Names are compared after decoding and with case, and the first match wins. A missing name
    /// gives null, while a name without a value gives an empty string.
    /// </summary>
    public string? QueryValue(string name)
    {
        foreach (var (key, value) in QueryFields)
        {
            if (key == name)
                return value;
        }
        return null;
    }
}

/// <summary>How the server answers one request.</summary>
public sealed record ScriptReply(string Kind, string Text = "", int Status = 200, byte[]? Raw = null)
{
    /// <summary>
    /// Kind selects the branch in ServeAsync: Text and Status are used only for an answer, Raw only
    /// for garbage.
    /// </summary>
    public static ScriptReply Answer(string text) => new("answer", text);

    public static ScriptReply WithStatus(int status, string text) => new("answer", text, status);

    /// <summary>Reads the request and keeps the connection open without a word until <see cref="ScriptServer.ReleaseHeld"/>.</summary>
    public static ScriptReply Hold() => new("hold");

    /// <summary>Closes the connection without answering.</summary>
    public static ScriptReply Drop() => new("drop");

    /// <summary>Writes bytes that are not HTTP, then closes.</summary>
    public static ScriptReply Garbage(byte[] bytes) => new("garbage", Raw: bytes);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, written on a bare socket so that it can also
/// misbehave: hold a request unanswered, drop the connection, or answer with garbage.
/// </summary>
public sealed class ScriptServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<ScriptRequest> requests = new();
    private readonly object gate = new();
    /// <summary>
    /// The request is kept beside its completion source so that ReleaseHeld can work out an answer
    /// from it.
    /// </summary>
    private readonly List<(ScriptRequest Request, TaskCompletionSource<ScriptReply> Reply)> held = new();
    private readonly Task acceptLoop;

    public ScriptServer(Func<ScriptRequest, ScriptReply> handler)
    {
        // This must be set before the accept loop starts, since a request may reach ServeAsync at
        // once.
        Handler = handler;
        // Port 0 lets the system pick a free port, so the address can be built only after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseAddress = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        acceptLoop = Task.Run(AcceptAsync);
    }

    public string BaseAddress { get; }

    /// <summary>
    /// It is read once per request, so a replacement affects requests that are dispatched later.
    /// Requests already held are not put to it again.
    /// </summary>
    public Func<ScriptRequest, ScriptReply> Handler { get; set; }

    /// <summary>Every request read so far, in arrival order.</summary>
    public IReadOnlyList<ScriptRequest> Requests => requests.ToArray();

    /// <summary>Requests read and held without an answer.</summary>
    public int HeldCount
    {
        get
        {
            lock (gate)
                return held.Count;
        }
    }

    /// <summary>Answers every held request with <paramref name="reply"/>.</summary>
    public void ReleaseHeld(ScriptReply reply) => ReleaseHeld(_ => reply);

    /// <summary>Answers every held request with what <paramref name="answer"/> makes of it.</summary>
    public void ReleaseHeld(Func<ScriptRequest, ScriptReply> answer)
    {
        (ScriptRequest Request, TaskCompletionSource<ScriptReply> Reply)[] waiting;
        // The list is copied and emptied under the lock but answered outside it, so a slow answer
        // can't block tasks that want to add a held request. One that arrives after the copy waits
        // for the next release.
        lock (gate)
        {
            waiting = held.ToArray();
            held.Clear();
        }
        // TrySetResult is needed because shutdown may already have completed the source with a
        // drop, and SetResult would then throw.
        foreach (var (request, reply) in waiting)
            reply.TrySetResult(answer(request));
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling the token or stopping the listener ends the pending accept with one
                // of these exceptions, which is the normal way out of the loop.
                return;
            }
            // The task isn't awaited, so a held request doesn't keep the next connection from
            // being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream).ConfigureAwait(false);
                if (request is null)
                    return;
                // Logged before the handler runs, so requests that end up held, dropped or
                // answered with garbage are counted too.
                requests.Enqueue(request);
                var reply = Handler(request);
                if (reply.Kind == "hold")
                {
                    // Without this option, TrySetResult could run the rest of this method on the
                    // thread that releases the request.
                    var wait = new TaskCompletionSource<ScriptReply>(TaskCreationOptions.RunContinuationsAsynchronously);
                    lock (gate)
                        held.Add((request, wait));
                    // Cancellation turns the wait into a drop. If the token is already cancelled,
                    // Register calls back at once, so a request held during shutdown doesn't wait
                    // forever.
                    using (stop.Token.Register(() => wait.TrySetResult(ScriptReply.Drop())))
                        reply = await wait.Task.ConfigureAwait(false);
                }
                switch (reply.Kind)
                {
                    case "drop":
                        // A linger time of zero makes the close reset the connection instead of
                        // ending it in the orderly way.
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    case "garbage":
                        await stream.WriteAsync(reply.Raw ?? Array.Empty<byte>()).ConfigureAwait(false);
                        return;
                    default:
                        // The body is encoded first because Content-Length counts bytes, not
                        // characters: "é" is one character but two bytes.
                        byte[] body = Encoding.UTF8.GetBytes(reply.Text);
                        // Connection: close tells the client not to reuse the connection, since
                        // only one request is read from it.
                        string head = "HTTP/1.1 " + reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (reply.Status == 200 ? "OK" : "Failure") + "\r\n"
                            + "Content-Type: text/plain; charset=utf-8\r\nContent-Length: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                            + "\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                        await stream.WriteAsync(body).ConfigureAwait(false);
                        await stream.FlushAsync().ConfigureAwait(false);
                        return;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Returns null if the client closes before the headers are complete. The body is measured by
    /// Content-Length alone, and without that header it is empty.
    /// </summary>
    private static async Task<ScriptRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk).ConfigureAwait(false);
            if (n == 0)
                return null;
            buffer.AddRange(chunk.AsSpan(0, n));
            // The whole buffer is searched after each read, so a blank line split across two reads
            // is still found.
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8);
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var start = lines[0].Split(' ');
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line[(colon + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // The 4 skips the blank line's own bytes. The read that completed the headers may have
        // brought body bytes too: with headerEnd 116 and 150 bytes buffered, the body starts at
        // 120 and 30 bytes are already here.
        int bodyStart = headerEnd + 4;
        while (buffer.Count - bodyStart < length)
        {
            int n = await stream.ReadAsync(chunk).ConfigureAwait(false);
            if (n == 0)
                break;
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        // Min keeps the range inside the buffer when the client closed early, and cuts off bytes
        // beyond the declared length.
        string body = Encoding.UTF8.GetString(buffer.GetRange(bodyStart, Math.Min(length, buffer.Count - bodyStart)).ToArray());
        string target = start.Length > 1 ? start[1] : "/";
        int q = target.IndexOf('?', StringComparison.Ordinal);
        // The query is kept undecoded and without its question mark: "/a.php?x=1" gives "/a.php"
        // and "x=1".
        string path = q < 0 ? target : target[..q];
        string query = q < 0 ? "" : target[(q + 1)..];
        return new ScriptRequest(start[0], path, query, body, ParseForm(body));
    }

    private static int IndexOf(List<byte> data, ReadOnlySpan<byte> pattern)
    {
        // Data shorter than the pattern never enters the loop and gives -1.
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++)
                match = data[i + j] == pattern[j];
            if (match)
                return i;
        }
        return -1;
    }

    /// <summary>Form fields ("a=1&amp;b=2"), decoded, in order; a part without "=" is a name with an empty value.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseForm(string text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        // Splitting an empty string yields one empty part, which would otherwise become a field
        // with an empty name.
        if (text.Length == 0)
            return fields;
        foreach (var part in text.Split('&'))
        {
            // Only the first equals sign separates, so "a=b=c" has the value "b=c". Decoding comes
            // after splitting, so an encoded & or = stays inside its field.
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }
        return fields;
    }

    public void Dispose()
    {
        // Cancelling and stopping the listener let the accept loop end, and held requests are
        // dropped so that their tasks finish. The token source is disposed last because the loop
        // reads its token until it returns.
        stop.Cancel();
        listener.Stop();
        ReleaseHeld(ScriptReply.Drop());
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
