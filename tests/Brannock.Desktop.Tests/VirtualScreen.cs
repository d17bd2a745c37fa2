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

    public static VirtualScreen Start(string size = "1280x720")
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A display with neither a lock nor a socket left behind: a server killed hard leaves its socket,
        // and a new server that picks that number by its lock alone cannot be reached.
        int free = Enumerable.Range(90, 400).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        // With -displayfd the server writes the display number once it accepts connections.
        foreach (var a in new[] { ":" + free, "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" })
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
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? number = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not start a display");
        }
        return new VirtualScreen(process, ":" + number.Trim());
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
