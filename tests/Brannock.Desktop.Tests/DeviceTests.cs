/*
 * Checks how the desktop device names the system's language and how it keeps its identifier. The
 * identifier tests make several DesktopDevice objects over temporary data directories and compare
 * what they report, so a value has to outlive the object that first gave it.
 */
using System.Globalization;

namespace Brannock.Desktop.Tests;

public class DeviceTests
{
    /// <summary>
    /// For Chinese the region or script decides: TW and Hant give the traditional name, CN and Hans
    /// the plain one. The empty name is the invariant culture, which counts as English, while a
    /// language without a name of its own, such as Finnish, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-DE", "German")]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("zh-Hans", "Chinese")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("fi-FI", "Unknown")]
    [InlineData("", "English")]
    public void Cultures_map_to_the_engines_language_names(string culture, string language) =>
        Assert.Equal(language, DesktopDevice.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Without_a_machine_id_the_identifier_is_made_once_and_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brannock-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first = new DesktopDevice(dir, "English").UniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", first);
            // A second object over the same directory cannot take the value from the first one's
            // memory.
            Assert.Equal(first, new DesktopDevice(dir, "English").UniqueIdentifier);
        }
        finally
        {
            // Delete throws on a missing directory, which would hide the real failure if the
            // device never created it.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Two_data_directories_on_one_machine_are_two_devices()
    {
        string root = Path.Combine(Path.GetTempPath(), "brannock-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first = new DesktopDevice(Path.Combine(root, "a"), "English").UniqueIdentifier;
            string second = new DesktopDevice(Path.Combine(root, "b"), "English").UniqueIdentifier;
            Assert.NotEqual(first, second);
            // Opening "a" again rules out an identifier that differs merely because it is new each
            // time.
            Assert.Equal(first, new DesktopDevice(Path.Combine(root, "a"), "English").UniqueIdentifier);
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
