/*
 * Times raycasts against the RangeScene colliders. Setup builds the scene and a fixed fan of 64
 * directions once, and both benchmarks then walk that same array from the same origin, so their
 * figures can be compared. The hit counts are returned so that the casts cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brannock.Engine;

namespace Brannock.Bench.Physics;

using Physics = Brannock.Engine.Physics;

/// <summary>Shots into a scene of about 350 colliders: the nearest hit, and every hit into a caller's buffer.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RaycastBench
{
    /// <summary>
    /// Reused by each cast, so the benchmark adds no array allocation of its own to the memory
    /// figures.
    /// </summary>
    private readonly RaycastHit[] buffer = new RaycastHit[16];
    private HeadlessHost? host;
    private Vector3[] directions = [];

    [Params(350)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f);
        RangeScene.Build(Colliders);
        var rng = new Random(3);
        // The length must equal OperationsPerInvoke on both benchmarks, because BenchmarkDotNet
        // divides the time of one call by that number to get the time per cast.
        directions = new Vector3[64];
        for (int i = 0; i < directions.Length; i++)
            directions[i] = Vector3.Normalize(new Vector3((float)(rng.NextDouble() - 0.5) * 0.5f, (float)(rng.NextDouble() - 0.5) * 0.3f, 1));
        // One frame runs here so that first-frame work stays out of the measurements.
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>64 shots from the player's place; the figure is per 64 casts.</summary>
    [Benchmark(OperationsPerInvoke = 64)]
    public int Nearest()
    {
        int hits = 0;
        foreach (var d in directions)
        {
            if (Physics.Raycast(new Vector3(-3, 0, 0), d, out _, 300))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int AllIntoBuffer()
    {
        int hits = 0;
        foreach (var d in directions)
            hits += Physics.RaycastNonAlloc(new Vector3(-3, 0, 0), d, buffer, 300);
        return hits;
    }
}
