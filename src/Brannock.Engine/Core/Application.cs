using System.Reflection;

namespace Brannock.Engine;

/// <summary>Facts about the running application and the few switches the host owns.</summary>
public static class Application
{
    /// <summary>Behind every "in a development build": on in Debug builds, settable by the host.</summary>
    public static bool IsDevelopmentBuild { get; set; } = DefaultDevelopmentBuild;

    /// <summary>Running inside the engine's editor: never true outside tests.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>Anisotropic filtering of pictures loaded from now on; off unless the game turns it on.</summary>
    public static bool AnisotropicFiltering { get; set; }

    /// <summary>Frames per second the game asks for; the windowed host honours it.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool IsPaused { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>The game's version, as the build stamps it on every assembly.</summary>
    public static string Version { get; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The per-user directory where save files and preferences live.</summary>
    public static string DataDirectory { get; set; } = DefaultDataDirectory();

    public static event Action? Quitting;

    public static void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Log.Info("Application quit requested");
        Quitting?.Invoke();
    }

    public static string DefaultDataDirectory()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Path.GetTempPath(), "brannock-data");
        return Path.Combine(baseDir, "Brannock");
    }

#if DEBUG
    private const bool DefaultDevelopmentBuild = true;
#else
    private const bool DefaultDevelopmentBuild = false;
#endif

    internal static void Reset()
    {
        IsDevelopmentBuild = DefaultDevelopmentBuild;
        IsEditor = false;
        TargetFrameRate = 60;
        AnisotropicFiltering = false;
        QuitRequested = false;
        IsPaused = false;
        IsFocused = true;
        Quitting = null;
        DataDirectory = DefaultDataDirectory();
    }
}
