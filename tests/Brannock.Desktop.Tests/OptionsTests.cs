/*
 * Checks the command line parser directly, without starting the game. DesktopOptions.Parse returns
 * the options and an empty error when it accepts the words, or null and a message when it refuses
 * them. The tests cover a full set of good options, single bad ones, and a pair that is valid only
 * apart.
 */
namespace Brannock.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Several values test a rule beyond plain reading: "-7" is a value although it starts with
        // a dash, and --screenshot-at may be repeated, keeping its order. Only the first colon
        // parts time from path, so "0:/tmp/b:c.png" gives 0 and "/tmp/b:c.png".
        var o = DesktopOptions.Parse(
            new[]
            {
                "--headless", "--fullscreen", "--size", "1920x1080", "--data-dir", "/tmp/b", "--seed", "-7", "--frame-time", "0.02",
                "--scenario", "s.json", "--screenshot-at", "2.5:/tmp/a.png", "--screenshot-at", "0:/tmp/b:c.png", "--quit-after", "3", "--summary", "/tmp/s.json",
                "--language", "chinese", "--server", "https://games.example.org:8443/", "--live",
            },
            out string error)!;
        Assert.Equal("", error);
        Assert.True(o.Headless && o.FullScreen);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal("/tmp/b", o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(0.02f, o.FrameTime);
        Assert.Equal("s.json", o.ScenarioPath);
        Assert.Equal(new[] { (2.5, "/tmp/a.png"), (0.0, "/tmp/b:c.png") }, o.ScreenshotsAt);
        Assert.Equal(3.0, o.QuitAfter);
        Assert.Equal("/tmp/s.json", o.SummaryPath);
        // The language is matched whatever its case and stored in its proper spelling; the server
        // address below loses its trailing slash.
        Assert.Equal("Chinese", o.Language);
        Assert.Equal("https://games.example.org:8443", o.ServerAddress);
        Assert.False(o.Offline);
        Assert.True(o.Live);
    }

    /// <summary>
    /// The rows cover missing values, wrong shapes, numbers out of range (1e400 is beyond a
    /// double), a comma as decimal mark, unknown names and paths with a NUL character. The last
    /// column is the part of the message that tells the user which option to mend.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "10x10", "--size")]
    [InlineData("--seed", "many", "--seed")]
    [InlineData("--frame-time", "0", "--frame-time")]
    [InlineData("--frame-time", "1,5", "--frame-time")]
    [InlineData("--screenshot-at", "shot.png", "--screenshot-at")]
    [InlineData("--screenshot-at", "-1:shot.png", "--screenshot-at")]
    [InlineData("--quit-after", "NaN", "--quit-after")]
    [InlineData("--summary", null, "--summary")]
    [InlineData("--windowed", null, "unknown option --windowed")]
    [InlineData("--language", "Klingon", "--language")]
    [InlineData("--server", "ftp://host", "--server")]
    [InlineData("--server", "http://host/?x=1", "--server")]
    [InlineData("--server", "localhost", "--server")]
    [InlineData("--frame-time", "1e-30", "--frame-time takes seconds from 0.0001")]
    [InlineData("--quit-after", "1e400", "--quit-after")]
    [InlineData("--scene", "preview:Bogus", "--scene")]
    [InlineData("--scene", "preview:", "--scene")]
    [InlineData("--set", "NoSuchKey=1", "has no key NoSuchKey")]
    [InlineData("--summary", "sum\0mary.json", "not a usable path")]
    [InlineData("--screenshot-at", "1:a\0b.png", "not a usable path")]
    [InlineData("--data-dir", "da\0ta", "--data-dir")]
    [InlineData("--scenario", "s\0.json", "--scenario")]
    public void A_bad_option_is_refused_with_its_name(string option, string? value, string expected)
    {
        // A null value passes the option alone, as the last word, which tests both a missing value
        // and an unknown switch.
        var args = value is null ? new[] { option } : new[] { option, value };
        Assert.Null(DesktopOptions.Parse(args, out string error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Offline_and_a_shared_server_exclude_each_other()
    {
        // --offline is accepted by itself first, so the refusal that follows can only come from
        // combining it with --server.
        Assert.True(DesktopOptions.Parse(new[] { "--offline" }, out _)!.Offline);
        Assert.Null(DesktopOptions.Parse(new[] { "--offline", "--server", "http://127.0.0.1:8080" }, out string error));
        Assert.Contains("exclude each other", error, StringComparison.Ordinal);
    }
}
