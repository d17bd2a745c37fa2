using System.Text.Json;

namespace Brannock.Desktop.Tests;

/// <summary>
/// The game with the server it starts for itself, in a real window: a first check-in gives the player a
/// friend code, the account outlives the process, and coins granted with the server's admin command
/// arrive exactly once.
/// </summary>
[Collection(VirtualScreen.Collection)]
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-embedded-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_account_survives_a_restart_and_an_admin_grant_is_paid_once()
    {
        using var screen = VirtualScreen.Start();
        var first = Play(screen.Display);
        string code = first.GetProperty("friendCode").GetString()!;
        string device = first.GetProperty("deviceId").GetString()!;
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        Assert.Equal(0, first.GetProperty("coins").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "data", "server.db")));

        var (exit, output) = Admin("grant", device, "25");
        Assert.True(exit == 0, output);

        var second = Play(screen.Display);
        Assert.Equal(code, second.GetProperty("friendCode").GetString());
        Assert.Equal(device, second.GetProperty("deviceId").GetString());
        Assert.Equal(25, second.GetProperty("coins").GetInt32());

        var third = Play(screen.Display);
        Assert.Equal(code, third.GetProperty("friendCode").GetString());
        Assert.Equal(25, third.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void Offline_starts_no_server_and_the_game_still_plays()
    {
        var summary = Play(display: null, "--headless", "--offline", "--frame-time", "0.0166667");
        Assert.Equal("", summary.GetProperty("friendCode").GetString());
        Assert.False(File.Exists(Path.Combine(dir, "data", "server.db")));
    }

    // A few seconds of the game at the window's own pace, long enough for its first check-in.
    private JsonElement Play(string? display, params string[] extra)
    {
        string summaryPath = Path.Combine(dir, "summary.json");
        File.Delete(summaryPath);
        var args = new List<string> { GameProcess.GameDll, "--data-dir", Path.Combine(dir, "data"), "--summary", summaryPath, "--quit-after", "4", "--scene", "game" };
        args.AddRange(extra);
        var (code, output) = Run(args, display);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(summaryPath));
        var summary = doc.RootElement.Clone();
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
        return summary;
    }

    // The operator's admin command, run as a separate program against the same database file.
    private (int Code, string Output) Admin(params string[] words)
    {
        var args = new List<string> { GameProcess.ServerDll, "admin" };
        args.AddRange(words);
        args.Add("--Brannock:DataDirectory=" + Path.Combine(dir, "data"));
        return Run(args, null);
    }

    // The server's own configuration must come from the words given, not from the machine.
    private (int Code, string Output) Run(IEnumerable<string> args, string? display) =>
        GameProcess.Run(dir, display, args, new Dictionary<string, string?> { ["ConnectionStrings__Brannock"] = null });
}
