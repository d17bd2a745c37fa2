/*
 * Measures that steady engine frames allocate no managed memory, for updates, input, tasks and
 * messages. Small components generate the load, and each test warms up for 20 frames, then
 * compares the thread's allocated bytes before and after 100 more. Counters kept by the components
 * then prove that the work really ran, since idle frames would allocate nothing too. `Shooter`
 * takes `Steps` routines from its pool, and these count back into the shooter.
 */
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
            // Runs only with Space held and a finger down, so the test has to set up both before
            // the frames it measures.
            if (EngineInput.GetKey(Key.Space) && EngineInput.TouchCount > 0)
                Transform.Position += Transform.Forward * EngineInput.GetTouch(0).DeltaPosition.X;
        }

        protected internal override void LateUpdate() => _ = Transform.Parent?.Position;
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object serves the tickers of all objects, so yielding it must not tie it to a
        /// single task.
        /// </summary>
        private static readonly WaitSeconds Tick = new(0.25f);
        private readonly WaitUntil untilSpace = new(static () => EngineInput.GetKey(Key.Space));
        public int Ticks;

        protected internal override void Start()
        {
            // The three tasks loop forever, so their iterators are allocated once, during the
            // warm-up.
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

    // What a shot does every few frames: restarts a named task, runs routines unheld, sends value messages
    // (to a plain receiver and to one whose routine becomes a task) and restarts a task with a value.
    private sealed class Shooter : Component
    {
        public readonly RoutinePool<Steps> Pool = new();
        public int Hits;
        public int Stepped;
        public Vector3 LastPoint;

        protected internal override void Update()
        {
            // Started again by name each frame, which cuts off the run from the frame before after
            // its first step.
            RestartTask("Bounce");
            RunTask(Pool.Take().Begin(this, 3));
            SceneObject.SendMessage("Hit", new Vector3(1f, 2f, Hits));
            SceneObject.SendMessage("Flash", 2);
            RestartTask("Spin", 0.5f);
        }

        public IEnumerator Bounce() => Pool.Take().Begin(this, 2);

        public void Hit(Vector3 point)
        {
            Hits++;
            LastPoint = point;
        }

        public IEnumerator Flash(int frames) => Pool.Take().Begin(this, frames);

        /// <summary>
        /// A turn is four steps, so the 0.5 sent by Update gives (int)(0.5 * 4) = 2 steps.
        /// </summary>
        public IEnumerator Spin(float turns) => Pool.Take().Begin(this, (int)(turns * 4f));
    }

    private sealed class Steps : Routine
    {
        private Shooter? owner;
        private int left;

        public Steps Begin(Shooter shooter, int steps)
        {
            owner = shooter;
            left = steps;
            return this;
        }

        public override bool MoveNext()
        {
            // Gives exactly the number of steps asked for. With 3, left goes 2, 1, 0 over three
            // true results, and the fourth call returns false.
            if (left-- <= 0)
                return false;
            owner!.Stepped++;
            // The step before the last waits 0.05 s, less than a 0.1 s frame, so both kinds of
            // yield are used without a frame being lost.
            Current = left == 1 ? Pause : null;
            return true;
        }

        private static readonly WaitSeconds Pause = new(0.05f);
    }

    [Fact]
    public void Tasks_and_value_messages_started_every_frame_allocate_nothing_once_warm()
    {
        var shooter = new SceneObject("shooter").AddComponent<Shooter>();
        Host.RunFrames(20);
        int hits = shooter.Hits, stepped = shooter.Stepped, made = shooter.Pool.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(100);
        // Taken before any assertion, as the assertions may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each frame: one step of each restarted task (they never get a second), all three of the routine
        // run unheld and both of the message's routine.
        Assert.Equal(100, shooter.Hits - hits);
        // Z carries the count from before `Hit` raised it, hence one less than the total.
        Assert.Equal(new Vector3(1f, 2f, shooter.Hits - 1), shooter.LastPoint);
        Assert.Equal(100 * (1 + 3 + 2 + 1), shooter.Stepped - stepped);
        // An unchanged pool shows that routines come back to it, including those stopped halfway
        // by a restart.
        Assert.Equal(made, shooter.Pool.Count);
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

        // A nonzero count here means that something in the frame path creates an object, a closure
        // or a box.
        Assert.Equal(0, allocated);
        // The frames did run: from 0.1 s on, the wait of 0.25 s ends every third frame of 0.1 s.
        Assert.Equal(39, root.Transform.GetChild(0).SceneObject.GetComponent<Ticker>()!.Ticks);
    }
}
