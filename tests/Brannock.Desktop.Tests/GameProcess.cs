using System.Diagnostics;

namespace Brannock.Desktop.Tests;

/// <summary>
/// The built game, or the server beside it, run as its own process the way a player or an operator
/// starts it. It sees only the display it is given, never a developer's own.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    private GameProcess(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The game's own program beside the tests.</summary>
    public static string GameDll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Brannock.dll");
            Assert.True(File.Exists(dll), $"the game was not built beside the tests: {dll}");
            return dll;
        }
    }

    /// <summary>The server's own program, copied beside the game.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Brannock.Server.dll");

    /// <summary>Starts `dotnet` with these words; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    public static GameProcess Start(string workingDirectory, string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Launch(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet", workingDirectory, display, args, environment);

    /// <summary>Starts any program the same way, in this process's environment changed as <see cref="Start"/> changes it.</summary>
    public static GameProcess Launch(string program, string workingDirectory, string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = Describe(program, workingDirectory, args);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>
    /// Starts a program as a player's desktop does: with these variables and none of this process's, so
    /// nothing of the SDK that runs the tests (its path, DOTNET_ROOT, MSBuild's) reaches it.
    /// </summary>
    public static GameProcess StartAlone(string program, string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = Describe(program, workingDirectory, args);
        start.Environment.Clear();
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return new GameProcess(Process.Start(start)!);
    }

    private static ProcessStartInfo Describe(string program, string workingDirectory, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Starts the program and waits for it to end.</summary>
    public static (int Code, string Output) Run(string workingDirectory, string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Start(workingDirectory, display, args, environment);
        return process.Finish(TimeSpan.FromMinutes(2));
    }

    /// <summary>Waits for the program to end, killing it after the limit.</summary>
    public (int Code, string Output) Finish(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {limit.TotalSeconds:0} s\n" + stdout.GetAwaiter().GetResult());
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
