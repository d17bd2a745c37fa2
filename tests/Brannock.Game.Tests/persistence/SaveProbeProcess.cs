/*
 * Launches the probe program through the dotnet host, so that saves can be written or read by a
 * process other than the test's own. Run waits for the end and returns the printed JSON, while
 * Start hands over a live process that the caller reads and ends.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brannock.Game.Tests.Persistence;

/// <summary>Runs the save probe as a separate process, from the copy built beside the tests.</summary>
public static class SaveProbeProcess
{
    private static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Brannock.SaveProbe.dll");

    public static JsonElement Run(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
        // Read in the background while standard output is drained below; otherwise a child that
        // fills the error pipe would block, and this side would wait for it forever.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"probe {string.Join(' ', args)} exited {process.ExitCode}: {stderr.GetAwaiter().GetResult()}");
        using var doc = JsonDocument.Parse(stdout);
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    /// <summary>Starts the probe with its standard output readable line by line; the caller ends it.</summary>
    public static Process Start(params string[] args)
    {
        // Standard error is not redirected here, so no unread pipe can fill up and stall the
        // child.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
    }

    internal static string DotnetHost()
    {
        // Prefers the host named by the environment if that file exists, then the current process
        // if it is dotnet itself, and finally the bare name, which is looked up on the path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
