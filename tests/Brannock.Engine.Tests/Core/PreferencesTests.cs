using System.Text.Json;

namespace Brannock.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "brannock-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Runtime.ResetProcessState();
        if (Directory.Exists(directory))
            Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Values_survive_a_new_process()
    {
        using (new HeadlessHost(dataDirectory: directory))
        {
            Preferences.SetString("UseGyro", "0");
            Preferences.SetString("CurrentGun", "Revolver");
            Preferences.DeleteKey("CurrentGun");
            Preferences.SetString("ViewingGun", "Rifle ä \"quoted\"");
        }

        using (new HeadlessHost(dataDirectory: directory))
        {
            Assert.Equal("0", Preferences.GetString("UseGyro"));
            Assert.Equal("Rifle ä \"quoted\"", Preferences.GetString("ViewingGun"));
            Assert.False(Preferences.HasKey("CurrentGun"));
            Assert.Equal("fallback", Preferences.GetString("CurrentGun", "fallback"));
        }
    }

    [Fact]
    public void Every_change_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        using var host = new HeadlessHost(dataDirectory: directory);
        Preferences.SetString("a", new string('x', 500));
        Preferences.SetString("a", "short");
        Preferences.SetString("b", "2");

        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(directory).Select(Path.GetFileName));
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Preferences.FilePath));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "short", ["b"] = "2" }, onDisk);
    }

    [Fact]
    public void A_write_cut_short_by_a_crash_leaves_the_last_good_file_in_use()
    {
        using (new HeadlessHost(dataDirectory: directory))
            Preferences.SetString("UseVibration", "1");
        // What a crash between writing the new file and renaming it leaves behind.
        File.WriteAllText(Path.Combine(directory, Preferences.FileName + ".tmp"), "{\"UseVib");

        using (new HeadlessHost(dataDirectory: directory))
        {
            Assert.Equal("1", Preferences.GetString("UseVibration"));
            Preferences.SetString("UseGyro", "1");
        }
        Assert.False(File.Exists(Path.Combine(directory, Preferences.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 5}")]
    public void An_unreadable_file_starts_empty_and_says_why(string content)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, Preferences.FileName), content);
        using var host = new HeadlessHost(dataDirectory: directory);

        Assert.Equal("none", Preferences.GetString("a", "none"));
        Assert.True(Log.Contains("Preferences could not be read", LogLevel.Warning));
    }
}
