using System.Diagnostics;

namespace Brannock.Desktop.Tests;

/// <summary>An Xvfb server on a display number of its own choosing, ready when <see cref="Start"/> returns.</summary>
internal sealed class VirtualScreen : IDisposable
{
    /// <summary>The test collection of every class that starts one, so that no two pick a display number at once.</summary>
    public const string Collection = "virtual screen";

    private readonly Process process;

    private VirtualScreen(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts a server; <paramref name="extra"/> are further Xvfb options (e.g. "-extension", "GLX").</summary>
    public static VirtualScreen Start(string size = "1280x720", params string[] extra)
    {
        // Another virtual screen (another test run, an xvfb-run -a) may take the number picked here
        // between the look and the start: the server that loses the race exits, and the next number is tried.
        string why = "";
        foreach (int number in FreeNumbers().Take(8))
        {
            if (TryStart(number, size, extra, out why) is { } screen)
                return screen;
        }
        throw new InvalidOperationException("Xvfb did not start a display: " + why);
    }

    // Numbers with neither a lock nor a socket left behind: a server killed hard leaves its socket, and a
    // new server that picks that number by its lock alone cannot be reached.
    private static IEnumerable<int> FreeNumbers()
    {
        int start = 90 + Random.Shared.Next(400);
        for (int i = 0; i < 400; i++)
        {
            int n = 90 + (start - 90 + i) % 400;
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                yield return n;
        }
    }

    private static VirtualScreen? TryStart(int number, string size, string[] extra, out string why)
    {
        why = "";
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd the server writes the display number once it accepts connections.
        foreach (var a in new[] { ":" + number, "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }.Concat(extra))
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window smoke test needs Xvfb (apt-get install xvfb); .ci/run installs it. " + e.Message, e);
        }
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        string? line = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
            lock (errors)
                why = errors.ToString().Trim();
            process.Dispose();
            return null;
        }
        return new VirtualScreen(process, ":" + line.Trim());
    }

    public void Dispose()
    {
        // SIGTERM lets the server remove its lock and socket; a hard kill only if it does not go.
        if (!process.HasExited && (Terminate(process.Id, 15) != 0 || !process.WaitForExit(5000)))
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);
}
