using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brannock.Desktop;

/// <summary>
/// The device as a Linux desktop reports it: an identifier derived from the machine's id and the data
/// directory (hashed, so the raw id never leaves the machine), the language of the user's locale, no vibration, and addresses opened
/// in the user's browser.
/// </summary>
public sealed class DesktopDevice : IDeviceInfo
{
    private static readonly string[] MachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };
    private readonly string dataDirectory;
    private string? identifier;

    public DesktopDevice(string dataDirectory, string systemLanguage)
    {
        this.dataDirectory = dataDirectory;
        SystemLanguage = systemLanguage;
    }

    public string UniqueIdentifier => identifier ??= ReadIdentifier();

    public string SystemLanguage { get; }

    public bool SupportsVibration => false;

    public void Vibrate()
    {
    }

    /// <summary>Opens a web address or a new e-mail with xdg-open; anything but http, https and mailto is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"Not opening {url}: only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            // The address is one argument, never a command line: nothing in it reaches a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            Log.Info($"Opened {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
        }
    }

    /// <summary>The engine's name of a culture's language: "English", "Spanish", "French", "Chinese", "German", …</summary>
    public static string LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "Chinese";
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => "English",
            "es" => "Spanish",
            "fr" => "French",
            "de" => "German",
            "it" => "Italian",
            "pt" => "Portuguese",
            "nl" => "Dutch",
            "ru" => "Russian",
            "ja" => "Japanese",
            "ko" => "Korean",
            "pl" => "Polish",
            "sv" => "Swedish",
            "tr" => "Turkish",
            "ar" => "Arabic",
            "iv" => "English",
            _ => "Unknown",
        };
    }

    /// <summary>The user's language from LC_ALL, LC_MESSAGES or LANG, as the C library reads them.</summary>
    public static string LanguageFromEnvironment()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value))
                continue;
            // "fr_FR.UTF-8@euro" → "fr-FR"
            string tag = value.Split('.', '@')[0].Replace('_', '-');
            if (tag is "C" or "POSIX")
                return "English";
            try
            {
                return LanguageOf(CultureInfo.GetCultureInfo(tag));
            }
            catch (CultureNotFoundException)
            {
                return "Unknown";
            }
        }
        return LanguageOf(CultureInfo.CurrentUICulture);
    }

    private string ReadIdentifier()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                string id = File.ReadAllText(file).Trim();
                // Each data directory is its own player: two games on one machine can then meet live.
                if (id.Length > 0)
                    return Hash(id + "\n" + Path.GetFullPath(dataDirectory));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // No machine id: one made up once and kept with the saves.
        string kept = Path.Combine(dataDirectory, "device-id");
        try
        {
            // Read as every file of the data directory is: a regular file only, and never more than a line.
            if (File.Exists(kept) && Encoding.UTF8.GetString(AtomicFile.ReadAllBytes(kept, 1024)).Trim() is { Length: 32 } stored)
                return stored;
            string fresh = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(kept, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device identifier could not be kept in {kept}: {e.Message}");
            return Hash(Environment.MachineName);
        }
    }

    private static string Hash(string id) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("Brannock device " + id)))[..32];
}
