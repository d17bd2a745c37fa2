/*
 * Checks what attaching the Settings component does: it derives screen, language and device values
 * into static members, sets the process culture and drives the timed and focus-driven saves. Each
 * test prepares the device, screen or editor flag first and attaches afterwards, because the
 * values are worked out at attachment. Restart stands for a new run of the game: static values are
 * reset while saved files remain, which the device identifier tests rely on.
 */
using System.Globalization;
using Brannock.Engine;

namespace Brannock.Game.Tests.Boot;

public class SettingsTests : GameProcessTest
{
    private static Settings Attach() => new SceneObject("Splash").AddComponent<Settings>();

    [Theory]
    [InlineData(1920, 1080, 3.375f, "@2x~ipad", 4, 5)]
    [InlineData(480, 320, 1f, "", 1, 1)]
    [InlineData(1024, 768, 2.1333334f, "@2x~ipad", 4, 5)]
    [InlineData(960, 640, 2f, "@2x", 2, 5)]
    [InlineData(800, 480, 1.5f, "@2x", 2, 5)]
    [InlineData(320, 240, 0.6666667f, "", 1, 1)]
    [InlineData(1280, 720, 2.25f, "@2x~ipad", 4, 5)]
    public void Screen_size_gives_scale_suffix_and_quality(int width, int height, float scale, string suffix, int suffixInteger, int quality)
    {
        Restart(width, height);
        Attach();

        Assert.Equal(scale, Settings.Scale, 5);
        Assert.Equal(suffix, Settings.Suffix);
        Assert.Equal(suffixInteger, Settings.SuffixInteger);
        Assert.Equal(quality, Settings.Quality);
    }

    /// <summary>
    /// A reported density of 0 counts as unknown and becomes 163. In the editor the reported value
    /// is ignored, so 96 gives 326 as well.
    /// </summary>
    [Theory]
    [InlineData(401f, false, 401f)]
    [InlineData(0f, false, 163f)]
    [InlineData(0f, true, 326f)]
    [InlineData(96f, true, 326f)]
    public void Density_falls_back_to_163_and_is_326_in_the_editor(float reported, bool editor, float dpi)
    {
        Screen.Set(1280, 720, reported);
        Application.IsEditor = editor;
        Attach();
        Assert.Equal(dpi, Settings.DPI);
    }

    /// <summary>
    /// A system language without texts falls back to English, and the editor gives English even on
    /// a French system. The traditional report changes the result only for Chinese: French stays
    /// French.
    /// </summary>
    [Theory]
    [InlineData("French", false, false, "French")]
    [InlineData("Spanish", false, false, "Spanish")]
    [InlineData("English", false, false, "English")]
    [InlineData("Chinese", false, false, "Chinese")]
    [InlineData("German", false, false, "English")]
    [InlineData("ChineseSimplified", false, false, "English")]
    [InlineData("Chinese", true, false, "English")]
    [InlineData("French", false, true, "English")]
    [InlineData("French", true, false, "French")]
    public void The_text_language_follows_the_system_where_there_are_texts(string system, bool traditional, bool editor, string language)
    {
        Host.Device.SystemLanguage = system;
        Application.IsEditor = editor;
        var settings = Attach();
        if (traditional)
        {
            // The platform layer's report arrives as a message and counts from the next recomputation.
            settings.SceneObject.SendMessage("ReceiveLanguage", "zh-Hant", requireReceiver: true);
            Settings.SetLanguage();
        }
        Assert.Equal(language, Settings.Language);
        // Holds in every case, even after zh-Hant has been reported.
        Assert.False(Settings.SupportsTraditionalChinese());
    }

    [Fact]
    public void Start_up_makes_the_invariant_culture_the_default_and_asks_for_60_frames()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma and a frame rate of 30 are set first, so the values
            // asserted below can only come from the attachment. Under fr-FR the number would print
            // as "1,5".
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Application.TargetFrameRate = 30;
            Attach();

            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentUICulture);
            Assert.Equal(60, Application.TargetFrameRate);
            Assert.Equal("1.5", (1.5f).ToString(CultureInfo.CurrentCulture));
            Assert.True(Saver.isOpen() || !File.Exists(MainFile));
            Assert.NotEqual("", App.BundleID);
        }
        finally
        {
            // The cultures reach beyond this test, so they are put back even when an assertion
            // fails. Null gives new threads the system's culture again.
            CultureInfo.CurrentCulture = previous;
            CultureInfo.DefaultThreadCurrentCulture = null;
            CultureInfo.DefaultThreadCurrentUICulture = null;
        }
    }

    /// <summary>
    /// Hyphens, colons, spaces, braces and slashes are removed, while accented letters, digits,
    /// underscores and full stops stay. An identifier made only of removed characters becomes
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("4f1c9a2e-77b0-4c3e", "4f1c9a2e77b04c3e")]
    [InlineData("ab:cd ef.12_34", "abcdef.12_34")]
    [InlineData("Zoë-ünïcode", "Zoëünïcode")]
    [InlineData("{/\\}", "")]
    public void The_platform_identifier_keeps_word_characters_and_full_stops(string raw, string clean)
    {
        Assert.Equal(clean, Settings.CleanIdentifier(raw));
    }

    [Fact]
    public void The_device_identifier_is_stored_and_the_next_run_keeps_it()
    {
        Host.Device.UniqueIdentifier = "first-machine:01";
        Attach();
        Assert.Equal("firstmachine01", Settings.DeviceID);
        Assert.Equal("firstmachine01", Saver.Get("StoredDeviceID"));
        // Stored, but written with the next save only.
        Assert.False(File.Exists(MainFile));
        // Losing focus writes the main file. Without this the restart would find no stored
        // identifier and would take the platform's new one.
        Host.SetFocus(false);

        Restart();
        Host.Device.UniqueIdentifier = "the platform changed it";
        Attach();
        Assert.Equal("firstmachine01", Settings.DeviceID);
    }

    [Fact]
    public void A_platform_without_a_usable_identifier_still_gets_one_stable_identifier()
    {
        // Nothing is left of this after cleaning, so an identifier of at least eight characters
        // has to be made up. The second run also gets no usable one, so an equal value can only
        // come from the save.
        Host.Device.UniqueIdentifier = "::--";
        Attach();
        string id = Settings.DeviceID;
        Assert.Matches("^[A-Za-z0-9_.]{8,}$", id);
        Host.SetFocus(false);

        Restart();
        Host.Device.UniqueIdentifier = "";
        Attach();
        Assert.Equal(id, Settings.DeviceID);
    }

    [Fact]
    public void Every_attachment_gives_the_same_values()
    {
        Host.Device.SystemLanguage = "Spanish";
        Attach();
        var first = (Settings.DeviceID, Settings.Language, Settings.Scale, Settings.DPI, Settings.Quality, App.BundleID);
        // The changed setting must not show after the second attachment: the values belong to the
        // run, not to the component.
        BuildConfig.Override("BundleIDAndroid", "changed.after.the.first.start");
        Attach();
        Assert.Equal(first, (Settings.DeviceID, Settings.Language, Settings.Scale, Settings.DPI, Settings.Quality, App.BundleID));
    }

    [Fact]
    public void The_backup_is_written_once_a_minute_of_running_time()
    {
        Attach();
        Saver.Set("Currency", 1);
        // Running time stands at 59.9 seconds here, then at 60.1 when the first backup exists, at
        // 119.8 when it is still unchanged and at 120.1 when the second has replaced it.
        Host.RunSeconds(59.9f);
        Assert.False(File.Exists(BackupFile));

        Host.RunSeconds(0.2f);
        string firstBackup = File.ReadAllText(BackupFile);
        // A new value makes the second backup's content differ from the first, which is how the
        // test recognises it.
        Saver.Set("Currency", 2);
        Host.RunSeconds(59.7f);
        Assert.Equal(firstBackup, File.ReadAllText(BackupFile));

        Host.RunSeconds(0.3f);
        Assert.NotEqual(firstBackup, File.ReadAllText(BackupFile));
        // The timer writes only the backup; the main file waits for a save of its own.
        Assert.False(File.Exists(MainFile));
    }

    [Fact]
    public void Losing_focus_writes_the_main_file_at_once_and_holds_the_backup_back_two_seconds()
    {
        Attach();
        Saver.Set("Currency", 9);
        // Half a second before the backup is due. Focus is lost at 59.5, which moves the backup to
        // 61.5: at 61.3 there is none yet, at 61.7 it is there, although it would otherwise have
        // come at 60.
        Host.RunSeconds(59.5f);

        Host.SetFocus(false);
        Assert.True(File.Exists(MainFile));
        Assert.False(Saver.needsSave());
        Host.RunSeconds(1.8f);
        Assert.False(File.Exists(BackupFile));
        Host.RunSeconds(0.4f);
        Assert.True(File.Exists(BackupFile));

        // Regaining focus writes nothing.
        File.Delete(MainFile);
        Host.SetFocus(true);
        Assert.False(File.Exists(MainFile));
    }

    [Fact]
    public void In_the_editor_losing_focus_writes_nothing()
    {
        Application.IsEditor = true;
        Attach();
        // A changed value is waiting to be saved, so the missing file shows that the editor skips
        // the write and not that there was nothing to write.
        Saver.Set("Currency", 9);
        Host.SetFocus(false);
        Assert.False(File.Exists(MainFile));
    }

    [Fact]
    public void A_reset_puts_every_device_value_back()
    {
        Host.Device.SystemLanguage = "French";
        Attach();
        new SceneObject("x").AddComponent<Settings>().ReceiveLanguage("zh-Hant");

        Restart();
        // No Attach follows the restart, since attaching would fill these values again and hide
        // one that was not reset.
        Assert.Equal(("", "", 0f, "", 0, false), (Settings.Language, Settings.DeviceID, Settings.Scale, Settings.Suffix, Settings.Quality, Settings.ChineseTraditional));
    }
}
