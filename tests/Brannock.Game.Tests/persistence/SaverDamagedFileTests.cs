/*
 * Checks which data the store serves after its main file, its backup or both were damaged on disk.
 * A typical test writes both files with the same probe values but a different marker, damages one
 * through SaveFileDamage, calls Restart to begin with a fresh store and then reads. The marker
 * tells which file was loaded. Development builds get their own tests, because there a failed
 * check is also logged and asks the application to quit.
 */
using System.Text;
using Brannock.Engine;
using Brannock.SaveProbe;

namespace Brannock.Game.Tests.Persistence;

public class SaverDamagedFileTests : GameProcessTest
{
    /// <summary>The probe's values in both files; the marker says "backup" in the backup.</summary>
    private void WriteBothFiles()
    {
        foreach (var value in ProbeData.Values)
            ProbeData.Write(value);
        // The marker is the one value in which the files differ. The backup is saved first, so the
        // store ends up holding the main file's marker.
        Saver.Set(ProbeData.SourceKey, "backup");
        Saver.Save(IsBackup: true);
        Saver.Set(ProbeData.SourceKey, "main");
        Saver.Save();
    }

    private static void AssertRunsOnTheProbeValues(string source)
    {
        // This read comes first because after Restart it is the get that loads the files; isOpen
        // would say nothing about them before it.
        Assert.Equal(source, Saver.Get(ProbeData.SourceKey));
        Assert.True(Saver.isOpen());
        foreach (var value in ProbeData.Values)
        {
            // The marker was overwritten after the probe values were stored, so it no longer has
            // its expected value and is skipped.
            if (value.Key != ProbeData.SourceKey)
                Assert.Equal(ProbeData.Expected(value), ProbeData.Read(value.Key, value.Kind));
        }
    }

    [Theory]
    [MemberData(nameof(SaveFileDamage.Detected), MemberType = typeof(SaveFileDamage))]
    public void A_damaged_main_file_gives_way_to_the_backup(string damage)
    {
        WriteBothFiles();
        File.WriteAllBytes(MainFile, SaveFileDamage.Apply(damage, File.ReadAllBytes(MainFile)));
        Restart();

        AssertRunsOnTheProbeValues("backup");
        // Outside a development build the fallback is silent: the application keeps running.
        Assert.False(Application.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(SaveFileDamage.Detected), MemberType = typeof(SaveFileDamage))]
    public void In_a_development_build_the_damaged_file_is_logged_whole_and_the_app_quits_on_the_backup(string damage)
    {
        WriteBothFiles();
        byte[] damaged = SaveFileDamage.Apply(damage, File.ReadAllBytes(MainFile));
        File.WriteAllBytes(MainFile, damaged);
        Restart();
        // Set after Restart and before Open, so that the load itself runs as in a development
        // build.
        Application.IsDevelopmentBuild = true;

        Saver.Open();

        // Decodes leniently, because some damages are not valid UTF-8: bad bytes become
        // replacement characters, as they must in the logged text.
        string text = new UTF8Encoding(false, false).GetString(damaged);
        var failure = Assert.Single(Log.Entries, e => e.Message.StartsWith("SaverFailed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.Matches("^SaverFailed(000|111)False: ", failure.Message);
        // Cuts off the prefix by length. "000" and "111" are equally long, so one constant serves
        // both forms.
        Assert.Equal(text, failure.Message["SaverFailed000False: ".Length..]);
        Assert.True(Application.QuitRequested);
        // Quitting ends the loop later; until then the store is usable and on the backup's data.
        AssertRunsOnTheProbeValues("backup");
        Saver.Set("Currency", 1);
        Saver.Save();
        Assert.False(Saver.needsSave());
    }

    /// <summary>
    /// A file that can be read but does not match its number gives 111; one that cannot be read as
    /// a save at all gives 000.
    /// </summary>
    [Theory]
    [InlineData("first line changed", "SaverFailed111False: ")]
    [InlineData("first character of a value changed", "SaverFailed111False: ")]
    [InlineData("first line not a number", "SaverFailed000False: ")]
    [InlineData("empty file", "SaverFailed000False: ")]
    public void The_log_line_says_which_check_failed(string damage, string beginning)
    {
        WriteBothFiles();
        File.WriteAllBytes(MainFile, SaveFileDamage.Apply(damage, File.ReadAllBytes(MainFile)));
        Restart();
        Application.IsDevelopmentBuild = true;

        Saver.Open();
        Assert.True(Log.Contains(beginning, LogLevel.Error));
    }

    [Fact]
    public void A_cut_at_any_byte_falls_back_to_the_backup_unless_only_the_final_line_break_went()
    {
        WriteBothFiles();
        byte[] good = File.ReadAllBytes(MainFile);
        int newline = Environment.NewLine.Length;
        for (int length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(MainFile, good[..length]);
            Restart();
            // Losing part or all of the final line break does no harm. With a one-byte break and a
            // file of 500 bytes, a cut to 499 still loads "main", and a cut to 498 costs the last
            // value a byte and loads "backup".
            string expected = length >= good.Length - newline ? "main" : "backup";
            Assert.True(expected == Saver.Get(ProbeData.SourceKey), $"cut at {length} of {good.Length}");
        }
    }

    /// <summary>
    /// Pins down a limit of the verification number: "vXlue" keeps the length and the first
    /// character of "value", so the changed text is served from the main file.
    /// </summary>
    [Fact]
    public void A_same_length_change_inside_a_value_after_its_first_character_goes_unnoticed()
    {
        WriteBothFiles();
        File.WriteAllBytes(MainFile, SaveFileDamage.SameLengthChangeInsideValue(File.ReadAllBytes(MainFile), "value with spaces", "vXlue with spaces"));
        Restart();

        Assert.Equal("main", Saver.Get(ProbeData.SourceKey));
        Assert.Equal("vXlue with spaces", Saver.Get("Key With Spaces"));
    }

    /// <summary>
    /// With two failed files the store counts as open and has nothing to save, unlike the case
    /// below where no backup exists.
    /// </summary>
    [Theory]
    [InlineData("first line changed")]
    [InlineData("binary garbage")]
    [InlineData("one line only")]
    public void When_both_files_are_damaged_the_store_runs_empty_and_open(string damage)
    {
        WriteBothFiles();
        File.WriteAllBytes(MainFile, SaveFileDamage.Apply(damage, File.ReadAllBytes(MainFile)));
        File.WriteAllBytes(BackupFile, SaveFileDamage.Apply(damage, File.ReadAllBytes(BackupFile)));
        Restart();

        Assert.Equal("", Saver.Get(ProbeData.SourceKey));
        Assert.Empty(Saver.Data);
        Assert.True(Saver.isOpen());
        Assert.False(Saver.needsSave());
    }

    [Fact]
    public void A_damaged_main_file_without_a_backup_leaves_an_empty_store_that_the_next_save_replaces()
    {
        Saver.Set("Currency", 3);
        Saver.Save();
        File.WriteAllBytes(MainFile, SaveFileDamage.Apply("first line changed", File.ReadAllBytes(MainFile)));
        Restart();

        Assert.Equal(0, Saver.GetInt("Currency"));
        // Without a backup the store stays closed after the failed load, yet it accepts a new
        // value and saves it over the damaged file.
        Assert.False(Saver.isOpen());
        Saver.Set("Currency", 4);
        Saver.Save();
        Restart();
        Assert.Equal(4, Saver.GetInt("Currency"));
    }

    [Fact]
    public void An_empty_store_saved_and_reopened_passes_verification()
    {
        // Setting a value and then blanking it gives the store a change to write without leaving
        // content behind.
        Saver.Set("k", "v");
        Saver.Set("k", "");
        Saver.Save();
        Restart();
        Application.IsDevelopmentBuild = true;

        Saver.Open();
        Assert.True(Saver.isOpen());
        // The log is checked too, since a development build would report a file that failed its
        // checks.
        Assert.False(Log.Contains("SaverFailed"));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The backup holds garbage here, and the main file's marker and values must come through
    /// untouched.
    /// </summary>
    [Fact]
    public void A_damaged_backup_does_not_disturb_a_good_main_file()
    {
        WriteBothFiles();
        File.WriteAllBytes(BackupFile, SaveFileDamage.Apply("binary garbage", File.ReadAllBytes(BackupFile)));
        Restart();

        AssertRunsOnTheProbeValues("main");
    }
}
