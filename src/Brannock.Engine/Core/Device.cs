namespace Brannock.Engine;

/// <summary>
/// What the platform tells about the device. The host installs a provider; the defaults are what a
/// headless run reports.
/// </summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this machine.</summary>
    string UniqueIdentifier { get; }

    /// <summary>The system language in the engine's names: "English", "Spanish", "French", "Chinese", "German", …</summary>
    string SystemLanguage { get; }

    bool SupportsVibration { get; }

    void Vibrate();

    void OpenUrl(string url);
}

public static class Device
{
    private static IDeviceInfo provider = new HeadlessDevice();

    public static IDeviceInfo Provider
    {
        get => provider;
        set => provider = value ?? new HeadlessDevice();
    }

    public static string UniqueIdentifier => provider.UniqueIdentifier;

    public static string SystemLanguage => provider.SystemLanguage;

    public static void Vibrate() => provider.Vibrate();

    public static void OpenUrl(string url) => provider.OpenUrl(url);

    internal static void Reset() => provider = new HeadlessDevice();
}

/// <summary>A device with no vibration that records the addresses it was asked to open.</summary>
public sealed class HeadlessDevice : IDeviceInfo
{
    public string UniqueIdentifier { get; set; } = "headless-device-0001";

    public string SystemLanguage { get; set; } = "English";

    public bool SupportsVibration => false;

    public List<string> OpenedUrls { get; } = new();

    public void Vibrate()
    {
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
