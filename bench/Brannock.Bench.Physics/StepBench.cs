/*
 * Times whole engine frames over a scene with moving bodies. Setup builds the static colliders, a
 * floor, the flying pieces and the trucks, then lets ten frames pass before measuring. Nothing
 * resets the scene between calls, so each measured frame continues from the state the last one
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brannock.Engine;

namespace Brannock.Bench.Physics;

/// <summary>
/// One frame of 1/60 s with the range's colliders, 51 free pieces flying and two contact bodies on the
/// floor, kept awake so the contact solver works every frame (the worst case; asleep they cost little).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StepBench
{
    private readonly List<RigidBody> pieces = new();
    private readonly List<RigidBody> trucks = new();
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f);
        RangeScene.Build(300);
        var floor = new SceneObject("floor");
        // The floor's top lies at -2.75 + 0.5 = -2.25, which is also the underside of the trucks
        // at -1.75 - 0.5, so they start resting on it without a drop.
        floor.Transform.Position = new Vector3(0, -2.75f, 30);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 60);
        for (int i = 0; i < 51; i++)
        {
            var piece = new SceneObject("piece" + i);
            // Integer division makes three rows of 17: x runs from -8 to 8, and z is 9.3, 13.3 or
            // 17.3. Piece 20 lands at x -5, z 13.3.
            piece.Transform.Position = new Vector3(i % 17 - 8, 0.38f, 9.3f + i / 17 * 4);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.05f);
            var body = piece.AddComponent<RigidBody>();
            body.Velocity = new Vector3(i % 7 - 3, 0, 50 + i % 30);
            body.AngularVelocity = new Vector3(i % 5 - 2, i % 3 - 1, i % 4);
            pieces.Add(body);
        }
        for (int i = 0; i < 2; i++)
        {
            var truck = new SceneObject("Truck" + i);
            truck.Transform.Position = new Vector3(i == 0 ? -4 : 4, -1.75f, 20);
            truck.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1, 3);
            var body = truck.AddComponent<RigidBody>();
            body.Mass = 2000;
            body.UseContacts = true;
            trucks.Add(body);
        }
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Must come before the frame: a truck that had fallen asleep would leave the contact
        // solver with less to do.
        foreach (var t in trucks)
            t.WakeUp();
        host!.RunFrame();
    }
}
