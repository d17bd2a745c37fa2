/*
 * Checks how `Preferences` keeps its key and value texts in a JSON file, and what happens when
 * that file is damaged or is no regular file. Each test works in a temporary folder of its own and
 * hands it to a `HeadlessHost`; disposing one host and opening another on the same folder plays
 * the part of a restart. Bad content has to be on disk before the host is made. `Dispose` resets
 * the engine and then removes the folder.
 */
using System.Text.Json;

namespace Brannock.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a name at first: tests that write a file before any host exists must create the folder
    /// themselves.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "brannock-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Reset comes first, so the engine has let go of this data directory before it is deleted.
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

        // A given data directory outlives its host, so what is read here can only have come from
        // the file.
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
        // The long value goes first: 500 characters overwritten in place by a shorter text would
        // leave a tail that breaks the JSON.
        Preferences.SetString("a", new string('x', 500));
        Preferences.SetString("a", "short");
        Preferences.SetString("b", "2");

        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(directory).Select(Path.GetFileName));
        // Read while the host is still alive, which shows that a change reaches the disk without
        // waiting for disposal.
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
        // The stale temporary does not block the next save; SetString("UseGyro") goes through and
        // leaves none behind.
        Assert.False(File.Exists(Path.Combine(directory, Preferences.FileName + ".tmp")));
    }

    /// <summary>
    /// The first content is not JSON at all; the second is valid JSON but an array, where an object
    /// of names and texts is needed.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    public void An_unreadable_file_starts_empty_and_says_why(string content)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, Preferences.FileName), content);
        using var host = new HeadlessHost(dataDirectory: directory);

        Assert.Equal("none", Preferences.GetString("a", "none"));
        Assert.True(Log.Contains("Preferences could not be read", LogLevel.Warning));
    }

    [Theory]
    [InlineData("{\"UseVibration\": null, \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": 5, \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": true, \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": [\"1\"], \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": {}, \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": \"\\uD800\", \"Kept\": \"1\"}")]
    [InlineData("{\"UseVibration\": \"\\uD800\", \"\\uDC00\": \"1\", \"Kept\": \"1\"}")]
    public void A_value_that_is_not_a_text_is_dropped_alone_with_a_warning_and_the_file_repaired(string content)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, Preferences.FileName), content);
        using (new HeadlessHost(dataDirectory: directory))
        {
            Assert.Equal("default", Preferences.GetString("UseVibration", "default"));
            Assert.Equal("1", Preferences.GetString("Kept"));
            Assert.True(Log.Contains("UseVibration is not a text", LogLevel.Warning));
        }
        // No preference was set in between, so loading alone must lead to the file being rewritten
        // with just the good entry.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(directory, Preferences.FileName)));
        Assert.Equal(new Dictionary<string, string> { ["Kept"] = "1" }, onDisk);
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("link to a device")]
    public void A_file_that_cannot_be_read_is_left_as_it_is(string kind)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, Preferences.FileName);
        // Opening a fifo to read blocks until someone writes to it, so a missing check would show
        // up as a hang, not a failed assertion.
        OddFiles.Make(kind, path);
        using var host = new HeadlessHost(dataDirectory: directory);

        Assert.Equal("none", Preferences.GetString("a", "none"));
        Preferences.SetString("a", "1");
        Assert.Equal("1", Preferences.GetString("a"));
        Assert.True(Log.Contains("leaving the file as it is", LogLevel.Warning));
        // Saving by rename would have put a regular file at this path. Links are followed so that
        // the link to a device is judged by its target.
        Assert.NotEqual(FileKind.Regular, AtomicFile.KindOf(path, followLinks: true));
    }
}
