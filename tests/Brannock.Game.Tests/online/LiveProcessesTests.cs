/*
 * Starts real child processes and follows them through their standard output. PlayOneMatch
 * launches two probes, polls the latest status line of each until both report the end of the game
 * with matching scores, then compares mode, seed and names and asks both to stop. One test points
 * the probes at a single in-process server, the other at two server processes sharing one
 * database. The output handlers run on other threads than the test, so what they pass on lives in
 * a concurrent queue and a volatile reference.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brannock.Game.Tests.Persistence;
using Brannock.Game.Tests.Services;
using Brannock.Server.Tests;

namespace Brannock.Game.Tests.Online;

/// <summary>Two game processes, each on a data directory of its own, play one live match through one server.</summary>
public sealed class LiveProcessesTests
{
    private static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Brannock.LiveProbe.dll");

    [Fact]
    public void BothSeeTheSameTargetsBookTheirOwnPointsShowTheOthersAndReachTheGameOver()
    {
        using var server = new RealServer();
        PlayOneMatch(server.Address, server.Address);
    }

    [Fact]
    public async Task TheSameWithThePlayersOnTwoServerProcessesOfOneDatabase()
    {
        // The locals are disposed in reverse order, so both servers are gone before the database
        // cluster they use is taken down.
        await using var cluster = await PostgresCluster.StartAsync();
        string connection = await cluster.CreateDatabaseAsync();
        using var one = ServerProcess.Start(connection);
        using var two = ServerProcess.Start(connection);
        PlayOneMatch(one.Address, two.Address);
    }

    private static void PlayOneMatch(Uri first, Uri second)
    {
        // The probes differ in seed and mode, 101 with 2 and 202 with 6, so that the checks below
        // can tell whose values won.
        using var a = Probe.Start(first, "live_probe_a", 101, 2);
        using var b = Probe.Start(second, "live_probe_b", 202, 6);

        // Points of the last moments may still be on their way: the two agree once both have arrived.
        var until = DateTime.UtcNow.AddSeconds(150);
        // Both sides must have ended and agree crosswise: with 40 to 35 on one side, the other has
        // to show 35 to 40. A side that has ended but misses the peer's last points keeps the loop
        // going.
        while (!(a.Last is { Ended: true } sa && b.Last is { Ended: true } sb && sa.Opp == sb.You && sb.Opp == sa.You))
        {
            Assert.True(DateTime.UtcNow < until, $"no common game over: {a.Report()} / {b.Report()}");
            // A probe that has exited can send no further status, so waiting out the deadline
            // would be pointless. The message carries the last output of both.
            Assert.False(a.Exited || b.Exited, $"a game process ended early: {a.Report()} / {b.Report()}");
            Thread.Sleep(50);
        }
        var (x, y) = (a.Last!, b.Last!);
        // The larger mode, and the larger seed on both sides with opposite signs.
        Assert.Equal(6, x.Mode);
        Assert.Equal(x.Mode, y.Mode);
        Assert.Equal(-x.Seed, y.Seed);
        Assert.True(x.You > 0 && y.You > 0, $"both should have scored: {a.Report()} / {b.Report()}");
        Assert.Equal(("ProbeB", "ProbeA"), (x.Opponent, y.Opponent));
        // Both are told to stop before either is waited for, so that they shut down side by side.
        a.Stop();
        b.Stop();
        Assert.Equal(0, a.Exit());
        Assert.Equal(0, b.Exit());
    }

    /// <summary>The game server as operators run it, in a process of its own, on a shared database.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        public static ServerProcess Start(string connection)
        {
            // Binding to port 0 lets the system pick a free port. The listener is stopped again
            // before the server starts, since the server has to bind that same port.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var address = new Uri($"http://127.0.0.1:{port}");
            var start = new ProcessStartInfo(SaveProbeProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Brannock.Server.dll"), "--urls", address.ToString(), "--ConnectionStrings:Brannock=" + connection, "--Brannock:SeedOpponents=false" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            // The lines are thrown away, but they have to be read: a child whose redirected pipe
            // fills up blocks on its next write.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new ServerProcess(process, address);
            // The short timeout turns a request that hangs into a TaskCanceledException, so the
            // loop gets back to its own checks.
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
            var until = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                try
                {
                    if (http.GetAsync("/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                        return server;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (process.HasExited || DateTime.UtcNow > until)
                {
                    // The caller has not received the object yet and so cannot dispose it; the
                    // process has to be ended here before the exception is thrown.
                    server.Dispose();
                    throw new InvalidOperationException("the server process never answered");
                }
                Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            // Kill only requests the end, so up to ten seconds are allowed for it to take effect.
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    /// <summary>
    /// An immutable snapshot of one status line. The reader takes Last once and gets scores, mode
    /// and seed that belong together.
    /// </summary>
    private sealed record Status(bool Ended, int Mode, int Seed, int You, int Opp, string Opponent);

    private sealed class Probe : IDisposable
    {
        private readonly Process process;
        private readonly string directory;
        private readonly ConcurrentQueue<string> output = new();
        /// <summary>
        /// Written by the output handler and polled by the test thread. The whole record is swapped
        /// at once, and volatile lets the test see the newest one.
        /// </summary>
        private volatile Status? last;

        private Probe(Process process, string directory)
        {
            this.process = process;
            this.directory = directory;
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is not { } line)
                    return;
                output.Enqueue(line);
                var f = line.Split(' ');
                // "status 1 6 -202 40 35 ProbeB" becomes ended, mode 6, seed -202, 40 to 35
                // against ProbeB. The name is joined from whatever follows the sixth word, so it
                // may contain spaces or be empty. Other lines are merely kept for Report.
                if (f.Length >= 6 && f[0] == "status")
                {
                    last = new Status(f[1] == "1", Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5]), string.Join(' ', f[6..]));
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                    output.Enqueue("stderr: " + line);
            };
            // Reading begins after the handlers are attached, so no early line is missed.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Status? Last => last;

        public bool Exited => process.HasExited;

        public static Probe Start(Uri server, string device, int seed, int mode)
        {
            // A fresh directory for each probe keeps the two saves apart, and runs of the test
            // apart from one another.
            string directory = Path.Combine(Path.GetTempPath(), "brannock-live-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            var start = new ProcessStartInfo(SaveProbeProcess.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { ProbeDll, server.ToString(), directory, device, seed.ToString(CultureInfo.InvariantCulture), mode.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(arg);
            return new Probe(Process.Start(start) ?? throw new InvalidOperationException("the game process did not start"), directory);
        }

        /// <summary>
        /// The probe is asked to stop by an empty file named "stop" in its data directory, so this
        /// has to come before Exit.
        /// </summary>
        public void Stop() => File.WriteAllText(Path.Combine(directory, "stop"), "");

        public int Exit()
        {
            // ExitCode can be read only after the process has ended, hence the wait first.
            Assert.True(process.WaitForExit(30_000), "the game process did not stop");
            return process.ExitCode;
        }

        public string Report() => string.Join(" | ", output.TakeLast(8));

        private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

        public void Dispose()
        {
            // The process is ended before its directory is deleted. A file that is still held
            // raises an IOException, which is ignored: a leftover temporary directory should not
            // fail the test.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
