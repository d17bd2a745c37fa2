using System.Globalization;
using System.Text.RegularExpressions;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// What the app learns about the device at start-up: density, a size class for picture variants, a
/// quality level, the text language and a stable device identifier. Attached by each scene; every
/// attachment runs the same idempotent start-up. The instance also writes the save store's backup
/// once a minute and the main file when the app loses focus.
/// </summary>
public sealed partial class Settings : Component
{
    public const string StoredDeviceIDKey = "StoredDeviceID";
    public const float EditorDpi = 326f;
    public const float FallbackDpi = 163f;
    public const float BackupInterval = 60f;
    public const float FocusLossBackupDelay = 2f;

    public static float DPI;
    public static float Scale;
    public static string Suffix = "";
    public static int SuffixInteger;
    public static int Quality;
    public static string Language = "";
    public static string DeviceID = "";
    public static bool ChineseTraditional;

    private static bool initialized;

    static Settings() => Runtime.RegisterReset(ResetStatics);

    /// <summary>Seconds since start of the last backup write.</summary>
    public float BackupTime;

    /// <summary>Seconds left before a backup may be written.</summary>
    public float BackupDelay;

    protected override void Awake()
    {
        // Decimal points and dates are written the same on every device.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        Application.TargetFrameRate = 60;
        Initialize();
        if (!Saver.isOpen())
            Saver.Open();
        SetDeviceID();

        float dpi = Screen.Dpi;
        DPI = Application.IsEditor ? EditorDpi : dpi > 0f && float.IsFinite(dpi) ? dpi : FallbackDpi;
        GetScale();
        Quality = Scale <= 1f ? 1 : 5;
        SetLanguage();
    }

    /// <summary>The catalogue, once per run.</summary>
    public static void Initialize()
    {
        if (initialized)
            return;
        initialized = true;
        App.InitializeMetadata();
        App.Initialize();
    }

    /// <summary>Size class relative to a 480 × 320 phone, and the picture suffix that goes with it.</summary>
    public static void GetScale()
    {
        float width = Screen.Width, height = Screen.Height;
        if (App.IsPortrait)
            (width, height) = (height, width);
        Scale = width / height > 1.5f ? height / 320f : width / 480f;
        if (Scale <= 1f)
        {
            Suffix = "";
            SuffixInteger = 1;
        }
        else if (Scale <= 2f)
        {
            Suffix = "@2x";
            SuffixInteger = 2;
        }
        else
        {
            Suffix = "@2x~ipad";
            SuffixInteger = 4;
        }
    }

    public static void SetLanguage()
    {
        string system = Device.SystemLanguage;
        string language = "";
        foreach (string supported in App.SupportedLanguages)
        {
            if (supported != system)
                continue;
            if (supported == "Chinese" && ChineseTraditional)
                language = SupportsTraditionalChinese() ? "ChineseTraditional" : "English";
            else
                language = supported;
        }
        if (language.Length == 0 || Application.IsEditor)
            language = "English";
        Language = language;
    }

    public static bool SupportsTraditionalChinese() => Array.IndexOf(App.SupportedLanguages, "ChineseTraditional") >= 0;

    /// <summary>The platform layer reports the traditional Chinese script; counts from the next <see cref="SetLanguage"/>.</summary>
    public void ReceiveLanguage(string message) => ChineseTraditional = true;

    protected override void Update()
    {
        if (Time.RunningTime - BackupTime > BackupInterval && BackupDelay <= 0f)
        {
            BackupTime = Time.RunningTime;
            Saver.Save(true);
        }
        BackupDelay -= Time.DeltaTime;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || Application.IsEditor)
            return;
        BackupDelay = FocusLossBackupDelay;
        Saver.Save();
    }

    // The stored identifier wins, so the server sees one device even if the platform's changes.
    private static void SetDeviceID()
    {
        string fresh = CleanIdentifier(Device.UniqueIdentifier);
        string stored = Saver.Get(StoredDeviceIDKey);
        if (stored.Length > 0)
        {
            DeviceID = stored;
            return;
        }
        if (fresh.Length == 0)
        {
            // A platform that gives nothing usable still needs one stable identifier.
            fresh = "dev" + Num.Format(EngineRandom.Range(100000000, 1000000000)) + Num.Format(EngineRandom.Range(100000000, 1000000000));
        }
        DeviceID = fresh;
        Saver.Set(StoredDeviceIDKey, fresh);
    }

    /// <summary>Keeps letters, digits, underscores and full stops.</summary>
    public static string CleanIdentifier(string? raw) => raw is null ? "" : IdentifierFilter().Replace(raw, "");

    [GeneratedRegex("[^\\w\\._]")]
    private static partial Regex IdentifierFilter();

    private static void ResetStatics()
    {
        DPI = 0f;
        Scale = 0f;
        Suffix = "";
        SuffixInteger = 0;
        Quality = 0;
        Language = "";
        DeviceID = "";
        ChineseTraditional = false;
        initialized = false;
    }
}
