namespace Brannock.Desktop.Tests;

/// <summary>
/// Displays that cannot give the game its window: the game says so and ends with exit code 3, never
/// with a crash inside the window system.
/// </summary>
[Collection(VirtualScreen.Collection)]
public sealed class BrokenDisplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brannock-display-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Each row: the display, the Xvfb options of a virtual one (null for none at all), the environment, the reason given.
    public static TheoryData<string, string?, string?, string> Displays => new()
    {
        { "a virtual screen without GLX", "-extension GLX", null, "GLX extension is missing" },
        { "an OpenGL older than 3.3", "", "3.0", "no OpenGL 3.3 driver" },
        { "no display set", null, null, "no display is set" },
        { "a display nobody serves", null, null, "does not answer" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_display_that_cannot_give_a_window_ends_with_exit_code_3_and_the_way_out(string what, string? xvfb, string? glVersion, string reason)
    {
        using var screen = xvfb is null ? null : VirtualScreen.Start("1280x720", xvfb.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        string? display = screen?.Display ?? (what == "a display nobody serves" ? ":" + UnservedDisplay() : null);
        var environment = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = glVersion };

        var (code, output) = GameProcess.Run(dir, display, new[] { GameProcess.GameDll, "--offline", "--data-dir", Path.Combine(dir, "data"), "--quit-after", "1" }, environment);

        Assert.True(code == 3, $"{what}: exit code {code}\n{output}");
        Assert.Contains(reason, output, StringComparison.Ordinal);
        Assert.Contains("Run with --headless", output, StringComparison.Ordinal);
    }

    private static int UnservedDisplay() =>
        Enumerable.Range(600, 300).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
}
