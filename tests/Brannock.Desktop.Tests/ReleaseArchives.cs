namespace Brannock.Desktop.Tests;

/// <summary>
/// The archives that tools/package-release.sh makes from this tree, made once for every test that
/// unpacks them, and what a player's machine needs to try them: an empty folder, a home of its own and
/// a search path without .NET on it.
/// </summary>
internal static class ReleaseArchives
{
    private static readonly Lazy<string> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string LinuxName => $"brannock-{Application.Version}-linux-x64";

    public static string WindowsName => $"brannock-{Application.Version}-win-x64";

    public static string LinuxArchive => Path.Combine(Made.Value, LinuxName + ".tar.gz");

    public static string WindowsArchive => Path.Combine(Made.Value, WindowsName + ".zip");

    public static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>Unpacks the Linux archive with the system's tar, as a player does, and returns the game's folder.</summary>
    public static string UnpackLinux(string into)
    {
        Directory.CreateDirectory(into);
        var (code, output) = Run("tar", "-xzf", LinuxArchive, "-C", into);
        Assert.True(code == 0, $"tar failed: {output}");
        return Path.Combine(into, LinuxName);
    }

    /// <summary>
    /// A player's environment: a home of its own, and a search path holding only the few programs the
    /// launcher and the game run (no dotnet), linked from this machine's.
    /// </summary>
    public static Dictionary<string, string> PlayerEnvironment(string root, string? display = null)
    {
        string bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (string tool in new[] { "sh", "dirname", "readlink", "basename", "mkdir", "cp", "mv", "rm", "sed", "awk", "fc-match" })
        {
            string? found = path.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            Assert.True(found is not null, $"{tool} is not installed; .ci/run installs what the release tests need");
            File.CreateSymbolicLink(Path.Combine(bin, tool), found);
        }
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(root, "home"),
            ["PATH"] = bin,
            ["LANG"] = "en_US.UTF-8",
        };
        Directory.CreateDirectory(environment["HOME"]);
        if (display is not null)
            environment["DISPLAY"] = display;
        return environment;
    }

    /// <summary>Runs a program of this machine's in this process's environment, and waits for it.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        // The SDK that runs the tests leaves its own MSBuild settings in the environment; a build started
        // from here must find its own.
        var unset = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(k => k, _ => (string?)null);
        using var process = GameProcess.Launch(program, Path.GetTempPath(), null, args, unset);
        return process.Finish(TimeSpan.FromMinutes(10));
    }

    public static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Make()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brannock-dist-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(dir);
        var (code, output) = Run("bash", Path.Combine(RepositoryRoot(), "tools", "package-release.sh"), "--out", dir);
        Assert.True(code == 0, $"the packaging script failed ({code}):\n{output}");
        return dir;
    }
}
