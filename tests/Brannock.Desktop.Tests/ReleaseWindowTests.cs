using System.Text.Json;

namespace Brannock.Desktop.Tests;

/// <summary>The unpacked Linux archive in a window under a virtual screen, started as a player starts it: raylib, the fonts, the boot and the range's pictures all load from it.</summary>
[Collection(VirtualScreen.Collection)]
public sealed class ReleaseWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-release-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ReleaseArchives.Delete(dir);

    [Fact]
    public void The_linux_archive_draws_the_range_in_a_window()
    {
        string game = ReleaseArchives.UnpackLinux(Path.Combine(dir, "unpacked"));
        using var screen = VirtualScreen.Start();
        var environment = ReleaseArchives.PlayerEnvironment(dir, screen.Display);
        string shot = Path.Combine(dir, "range.png"), summary = Path.Combine(dir, "summary.json");

        using var process = GameProcess.StartAlone(Path.Combine(game, "brannock"), environment["HOME"],
            ["--screenshot-at", "8:" + shot, "--quit-after", "8.5", "--summary", summary], environment);
        var (code, output) = process.Finish(TimeSpan.FromMinutes(2));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(summary));
        var s = doc.RootElement;
        Assert.False(s.GetProperty("headless").GetBoolean());
        // Started as a player starts it: through the boot, to the range.
        Assert.Equal("Game", s.GetProperty("scene").GetString());
        Assert.True(s.GetProperty("logErrors").GetInt32() == 0, output);
        Assert.True(s.GetProperty("drawCalls").GetInt32() > 0);
        Assert.DoesNotContain("could not be loaded", output, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 8)
        {
            for (int x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        }
        Assert.True(colours.Count > 200, $"the screenshot has only {colours.Count} colours: nothing was drawn");
    }
}
