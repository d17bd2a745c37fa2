using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Brannock.Bench.Frames;
using Brannock.Engine.Raylib;

// Frame costs of the game scene, per scenario (the range menu and the nine practice modes):
//   update [NAME...]          headless: a whole 40-second round at 1/60 s per frame, after one unmeasured
//                             round of warm-up; the simulation step's time, bytes allocated per frame and
//                             the collections of each generation over the round
//   alloc NAME                headless: the types the round allocates, sampled by the runtime every ~100 KB
//   draw NAME WIDTHxHEIGHT [FRAMES]
//                             in a window (run under a display, e.g. xvfb-run): plays to the busiest moment
//                             of the round, then draws that moment FRAMES times, and the same objects by
//                             raw Raylib-cs calls FRAMES times, in alternating blocks of 30, and prints
//                             both and their ratio (BENCH_SHOT=PREFIX saves a picture of each), and how
//                             many times a pixel's opaque surface is shaded, nearest first and in scene
//                             order (BENCH_SCENE_ORDER=1 times ours in scene order too)
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 0)
    return Usage();
switch (args[0])
{
    case "update":
        return Update(args.Length > 1 ? args[1..].Select(Find).ToArray() : Scenario.All);
    case "alloc" when args.Length > 1:
        return Alloc(Find(args[1]));
    case "draw" when args.Length > 2 && TryParseSize(args[2], out int w, out int h):
        return Draw(Find(args[1]), w, h, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 300);
    default:
        return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("usage: Brannock.Bench.Frames update [NAME...] | alloc NAME | draw NAME WIDTHxHEIGHT [FRAMES]");
    Console.Error.WriteLine("names: " + string.Join(' ', Scenario.All.Select(s => s.Name)));
    return 2;
}

static Scenario Find(string name) =>
    Scenario.All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException("no scenario " + name);

static int Update(Scenario[] scenarios)
{
    var times = new double[Driver.RoundFrames];
    var bytes = new long[Driver.RoundFrames];
    Console.WriteLine("scenario    | frames | step median | step p99 | step max | bytes/frame median | mean | max | MB/round | gen0 gen1 gen2 | busiest moment");
    foreach (var scenario in scenarios)
    {
        // The first round warms the code up and finds the busiest moment; the second is measured.
        Census peak = default;
        int peakFrame = 0, peakBusy = -1;
        using (var warm = new Driver(scenario))
        {
            warm.Start();
            for (int i = 0; i < Driver.RoundFrames && !warm.RoundOver; i++)
            {
                warm.FeedInput();
                warm.Host.RunFrame();
                var c = warm.Count();
                if (c.Busy > peakBusy)
                    (peak, peakFrame, peakBusy) = (c, i, c.Busy);
            }
        }
        using var driver = new Driver(scenario);
        driver.Start();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long total = GC.GetTotalAllocatedBytes(precise: true);
        int n = 0;
        for (; n < Driver.RoundFrames && !driver.RoundOver; n++)
        {
            driver.FeedInput();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            driver.Host.RunFrame();
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[n] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        total = GC.GetTotalAllocatedBytes(precise: true) - total;
        g0 = GC.CollectionCount(0) - g0;
        g1 = GC.CollectionCount(1) - g1;
        g2 = GC.CollectionCount(2) - g2;
        var t = times[..n].Order().ToArray();
        var b = bytes[..n].Order().ToArray();
        Console.WriteLine($"{scenario.Name,-11} | {n,6} | {t[n / 2],8:0.000} ms | {Percentile(t, 0.99),6:0.000} ms | {t[^1],6:0.000} ms | {b[n / 2],18} | {b.Average(),6:0} | {b[^1],7} | {total / 1048576.0,8:0.00} | {g0,4} {g1,4} {g2,4} | frame {peakFrame}: {peak}");
    }
    return 0;
}

static int Alloc(Scenario scenario)
{
    using var driver = new Driver(scenario);
    driver.Start();
    var counts = new Dictionary<string, long>();
    using (var listener = new AllocationListener(counts))
    {
        for (int i = 0; i < Driver.RoundFrames && !driver.RoundOver; i++)
        {
            driver.FeedInput();
            driver.Host.RunFrame();
        }
    }
    Console.WriteLine($"{scenario.Name}: sampled allocations over the round (one sample per ~100 KB)");
    foreach (var (type, amount) in counts.OrderByDescending(kv => kv.Value).Take(25))
        Console.WriteLine($"{amount / 1024.0,10:0.0} KB  {type}");
    return 0;
}

static int Draw(Scenario scenario, int width, int height, int frames)
{
    const int Warmup = 30;
    const int Block = 30;
    // A headless round first finds the frame of the busiest moment; the windowed one is played up to it.
    int peakFrame = 0, peakBusy = -1;
    using (var probe = new Driver(scenario))
    {
        probe.Start();
        int limit = scenario.Mode == 0 ? 300 : 12 * 60;
        for (int i = 0; i < limit && !probe.RoundOver; i++)
        {
            probe.FeedInput();
            probe.Host.RunFrame();
            int busy = probe.Count().Busy;
            if (busy > peakBusy)
                (peakBusy, peakFrame) = (busy, i);
        }
    }
    using var driver = new Driver(scenario);
    var window = RaylibWindow.TryOpen(new WindowOptions { Width = width, Height = height, TargetFrameRate = 0 }, out string error);
    if (window is null)
    {
        Console.Error.WriteLine("no window: " + error);
        return 3;
    }
    driver.Start();
    for (int i = 0; i <= peakFrame; i++)
    {
        driver.FeedInput();
        driver.Host.RunFrame();
    }
    var census = driver.Count();
    bool sceneOrder = Environment.GetEnvironmentVariable("BENCH_SCENE_ORDER") == "1";
    window.Renderer.NearFirst = !sceneOrder;
    // The moment is held still and drawn again and again: the cost of drawing exactly it. Ours and the
    // raw frame take turns in blocks, so that a change in the machine's load falls on both alike.
    string? shot = Environment.GetEnvironmentVariable("BENCH_SHOT");
    var ours = new List<double>(frames);
    var raw = new List<double>(frames);
    long allocated = 0;
    var rawScene = new RawScene();
    for (int i = 0; i < Warmup; i++)
    {
        window.Render();
        rawScene.Frame();
    }
    for (int done = 0; done < frames; done += Block)
    {
        int n = Math.Min(Block, frames - done);
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            window.Render();
            ours.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int i = 0; i < n; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rawScene.Frame();
            raw.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
    int drawCalls = window.Renderer.DrawCalls;
    int rawCalls = rawScene.Objects;
    if (shot is not null)
    {
        window.CaptureScreenshot(shot + "-ours.png");
        window.Render();
        rawScene.Frame(shot + "-raw.png");
    }
    var (shadedNear, callsNear) = Overdraw(window, width, height, nearFirst: true);
    var (shadedScene, callsScene) = Overdraw(window, width, height, nearFirst: false);
    rawScene.Dispose();
    window.Dispose();
    var o = ours.Order().ToArray();
    var r = raw.Order().ToArray();
    double om = o[o.Length / 2], rm = r[r.Length / 2];
    Console.WriteLine($"{scenario.Name} {width}x{height} frame {peakFrame}: {census}");
    Console.WriteLine($"  ours {om:0.00} ms median, {Percentile(o, 0.95):0.00} ms p95, {drawCalls} 3D draw calls, {allocated / frames} bytes/frame | raw {rm:0.00} ms median, {Percentile(r, 0.95):0.00} ms p95, {rawCalls} objects | ratio {om / rm:0.00}{(sceneOrder ? " (ours in scene order)" : "")}");
    Console.WriteLine($"  opaque fragments shaded per pixel: nearest first {shadedNear:0.00} ({callsNear} calls), scene order {shadedScene:0.00} ({callsScene} calls)");
    return 0;
}

// The renderer's overdraw view counts, in the red channel, how many times each pixel was shaded.
static unsafe (double PerPixel, int Calls) Overdraw(RaylibWindow window, int width, int height, bool nearFirst)
{
    var renderer = window.Renderer;
    bool wasNearFirst = renderer.NearFirst;
    renderer.NearFirst = nearFirst;
    renderer.OverdrawView = true;
    Raylib_cs.Raylib.BeginDrawing();
    renderer.Draw(width, height);
    Raylib_cs.Rlgl.DrawRenderBatchActive();
    var image = Raylib_cs.Raylib.LoadImageFromScreen();
    Raylib_cs.Raylib.EndDrawing();
    renderer.OverdrawView = false;
    renderer.NearFirst = wasNearFirst;
    long sum = 0;
    int pixels = image.Width * image.Height;
    byte* rgba = (byte*)image.Data;
    for (int i = 0; i < pixels; i++)
        sum += rgba[i * 4] / RaylibRenderer.OverdrawStep;
    Raylib_cs.Raylib.UnloadImage(image);
    return (sum / (double)pixels, renderer.DrawCalls);
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * p) - 1)];

static bool TryParseSize(string s, out int w, out int h)
{
    w = h = 0;
    int x = s.IndexOf('x', StringComparison.Ordinal);
    return x > 0 && int.TryParse(s[..x], CultureInfo.InvariantCulture, out w) && int.TryParse(s[(x + 1)..], CultureInfo.InvariantCulture, out h);
}

/// <summary>Sums the runtime's allocation samples by type name.</summary>
internal sealed class AllocationListener : EventListener
{
    private readonly Dictionary<string, long> counts;
    private bool ready;

    public AllocationListener(Dictionary<string, long> counts)
    {
        this.counts = counts;
        ready = true;
        foreach (var source in EventSource.GetSources())
            OnEventSourceCreated(source);
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (ready && eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null)
            return;
        int ti = e.PayloadNames.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload[ti] as string ?? "?" : "?";
        long amount = ai >= 0 && e.Payload[ai] is ulong a ? (long)a : 100 * 1024;
        lock (counts)
            counts[type] = counts.GetValueOrDefault(type) + amount;
    }
}
