using System.Net;
using Brannock.Server;

namespace Brannock.Game.Tests.Services;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real game server in this process, on loopback with a SQLite file of its own and a clock the test
/// moves. The game reaches it through a <see cref="ScriptServer"/> that forwards every request, so the
/// network pump sees the game's requests as it sees any other.
/// </summary>
public sealed class RealServer : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "brannock-realserver-" + Guid.NewGuid().ToString("N"));
    private readonly RunningGameServer server;
    private readonly HttpClient http;

    public RealServer()
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero));
        server = GameServer.StartAsync(new GameServerOptions { DataDirectory = directory, Clock = Clock, ConfigureLogging = _ => { } }).GetAwaiter().GetResult();
        http = new HttpClient { BaseAddress = server.Address };
    }

    public ManualClock Clock { get; }

    public Uri Address => server.Address;

    /// <summary>Answers a request the game made as the real server answers it.</summary>
    public ScriptReply Forward(ScriptRequest request)
    {
        string query = request.Query.Length == 0 ? "" : (request.Query.StartsWith('?') ? request.Query : "?" + request.Query);
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Path + query);
        if (request.Method == "POST")
            message.Content = new StringContent(request.Body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = http.SendAsync(message).GetAwaiter().GetResult();
        string body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return response.StatusCode == HttpStatusCode.OK ? ScriptReply.Answer(body) : ScriptReply.WithStatus((int)response.StatusCode, body);
    }

    /// <summary>A script of the server, asked directly.</summary>
    public string Get(string pathAndQuery) => http.GetStringAsync(pathAndQuery).GetAwaiter().GetResult();

    /// <summary>A grant made with the operator's admin command, on the server's own file.</summary>
    public void Grant(string deviceId, int coins)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        string[] words = ["grant", deviceId, coins.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Brannock:DataDirectory=" + directory];
        int exit = Brannock.Server.Admin.AdminCommand.RunAsync(words, output, error).GetAwaiter().GetResult();
        Assert.True(exit == 0, error.ToString());
    }

    /// <summary>The device's grants by state, read from the database file.</summary>
    public (int Waiting, int Sent, int Delivered) GrantStates(string deviceId)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, Brannock.Server.Store.GameStores.SqliteFileName),
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT g.state, COUNT(*) FROM grants g JOIN accounts a ON a.id = g.account_id WHERE a.device_id = $d GROUP BY g.state";
        cmd.Parameters.AddWithValue("$d", deviceId);
        var counts = new int[3];
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            counts[reader.GetInt32(0)] = reader.GetInt32(1);
        return (counts[0], counts[1], counts[2]);
    }

    public void Dispose()
    {
        http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
