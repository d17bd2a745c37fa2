using System.Text.Json;

namespace Brannock.Desktop.Tests;

/// <summary>
/// Menu screens drawn in Chinese in a window, at both screen sizes: raylib and the font chain report
/// any character they leave out or replace as an error, so a clean run draws every character.
/// </summary>
[Collection(VirtualScreen.Collection)]
public sealed class ChineseScreensTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-chinese-" + Guid.NewGuid().ToString("N"));

    public ChineseScreensTests() => Directory.CreateDirectory(dir);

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

    [Theory]
    [InlineData("Question", "1280x720")]
    [InlineData("Question", "1920x1080")]
    [InlineData("Upgrade", "1280x720")]
    [InlineData("Upgrade", "1920x1080")]
    [InlineData("GameOver", "1280x720")]
    [InlineData("GameOver", "1920x1080")]
    [InlineData("Settings", "1280x720")]
    [InlineData("Settings", "1920x1080")]
    [InlineData("Popup", "1280x720")]
    public void A_screen_in_Chinese_draws_every_character(string screen, string size)
    {
        using var display = VirtualScreen.Start();
        string summaryPath = Path.Combine(dir, "summary.json");
        var (code, output) = Run(display.Display,
            "--scene", "preview:" + screen, "--size", size, "--frame-time", "0.0166667", "--seed", "3", "--quit-after", "0.5",
            "--data-dir", Path.Combine(dir, "data"), "--summary", summaryPath);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("language Chinese", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to package", output, StringComparison.Ordinal);
        using var summary = JsonDocument.Parse(File.ReadAllText(summaryPath));
        Assert.True(summary.RootElement.GetProperty("logErrors").GetInt32() == 0, output);
    }

    // The language comes from the system's locale.
    private (int Code, string Output) Run(string display, params string[] args) =>
        GameProcess.Run(dir, display, new[] { GameProcess.GameDll }.Concat(args), new Dictionary<string, string?>
        {
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
            ["LANG"] = "zh_CN.UTF-8",
        });
}
