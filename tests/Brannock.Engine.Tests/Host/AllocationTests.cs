using System.Collections;
using System.Numerics;
using EngineInput = Brannock.Engine.Input;

namespace Brannock.Engine.Tests.Host;

public class AllocationTests : EngineTest
{
    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update()
        {
            Angle += 90f * Time.DeltaTime;
            Transform.LocalEulerAngles = new Vector3(0, Angle, 0);
            if (EngineInput.GetKey(Key.Space) && EngineInput.TouchCount > 0)
                Transform.Position += Transform.Forward * EngineInput.GetTouch(0).DeltaPosition.X;
        }

        protected internal override void LateUpdate() => _ = Transform.Parent?.Position;
    }

    private sealed class Ticker : Component
    {
        private static readonly WaitSeconds Tick = new(0.25f);
        private readonly WaitUntil untilSpace = new(static () => EngineInput.GetKey(Key.Space));
        public int Ticks;

        protected internal override void Start()
        {
            StartTask(Every());
            StartTask(Frames());
            StartTask(Waiting());
        }

        private IEnumerator Every()
        {
            while (true)
            {
                yield return Tick;
                Ticks++;
            }
        }

        private IEnumerator Frames()
        {
            while (true)
                yield return null;
        }

        private IEnumerator Waiting()
        {
            while (true)
            {
                yield return untilSpace;
                yield return null;
            }
        }
    }

    [Fact]
    public void The_steady_frame_allocates_nothing()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject($"child{i}", root.Transform);
            child.AddComponent<Spinner>();
            child.AddComponent<Ticker>();
        }
        root.AddComponent<Spinner>();
        Host.TouchDown(new Vector2(100, 100));
        Host.KeyDown(Key.Space);
        Host.RunFrames(20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames did run: from 0.1 s on, the wait of 0.25 s ends every third frame of 0.1 s.
        Assert.Equal(39, root.Transform.GetChild(0).SceneObject.GetComponent<Ticker>()!.Ticks);
    }
}
