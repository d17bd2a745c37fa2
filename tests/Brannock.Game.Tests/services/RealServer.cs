using Brannock.Server;
using Microsoft.Data.Sqlite;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// The game server itself, started in this process on a SQLite file of its own. The game reaches it
/// through a test's script server (<see cref="Forward"/>), so that a test can lose a reply the server
/// has already committed, as a client that stops before reading it does.
/// </summary>
public sealed class RealServer : IDisposable
{
    private readonly RunningGameServer server;
    private readonly HttpClient http;
    private readonly string directory;

    private RealServer(RunningGameServer server, string directory)
    {
        this.server = server;
        this.directory = directory;
        http = new HttpClient { BaseAddress = server.Address };
    }

    public static RealServer Start()
    {
        string directory = Path.Combine(Path.GetTempPath(), "brannock-real-server-" + Guid.NewGuid().ToString("N"));
        var server = GameServer.StartAsync(new GameServerOptions { DataDirectory = directory, ConfigureLogging = _ => { } })
            .GetAwaiter().GetResult();
        return new RealServer(server, directory);
    }

    public Uri Address => server.Address;

    /// <summary>The server's answer to a request the game made, status and text as they came.</summary>
    public ScriptReply Forward(ScriptRequest request)
    {
        string target = request.Path + (request.Query.Length > 0 ? "?" + request.Query : "");
        using var message = request.Method == "POST"
            ? new HttpRequestMessage(HttpMethod.Post, target) { Content = new FormUrlEncodedContent(request.Form) }
            : new HttpRequestMessage(HttpMethod.Get, target);
        using var response = http.Send(message);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ScriptReply.WithStatus((int)response.StatusCode, text);
    }

    /// <summary>A grant as the operator's admin command makes it.</summary>
    public void Grant(string deviceId, int coins) =>
        server.Store.AddGrantAsync(deviceId, coins, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).GetAwaiter().GetResult();

    /// <summary>The device's grants by state, read from the database file.</summary>
    public (int Waiting, int Sent, int Delivered) GrantStates(string deviceId)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, Brannock.Server.Store.GameStores.SqliteFileName),
            Mode = SqliteOpenMode.ReadOnly,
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
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
