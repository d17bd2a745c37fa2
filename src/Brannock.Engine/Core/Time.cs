namespace Brannock.Engine;

/// <summary>
/// Frame time and the clocks derived from it. The host advances them; nothing here reads the wall clock.
/// </summary>
public static class Time
{
    /// <summary>Seconds the current frame covers.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Running time in seconds: the sum of frame times; it stops while the app is paused.</summary>
    public static float RunningTime => (float)RunningTimeDouble;

    public static double RunningTimeDouble { get; private set; }

    /// <summary>Seconds since the process started, paused or not.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartDouble;

    public static double TimeSinceStartDouble { get; private set; }

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get; private set; }

    internal static void BeginFrame(float deltaTime)
    {
        DeltaTime = deltaTime;
        RunningTimeDouble += deltaTime;
        TimeSinceStartDouble += deltaTime;
        FrameCount++;
    }

    /// <summary>Time that passes while the app is paused: only the time since start moves.</summary>
    internal static void AdvancePaused(double seconds) => TimeSinceStartDouble += seconds;

    internal static void Reset()
    {
        DeltaTime = 0;
        RunningTimeDouble = 0;
        TimeSinceStartDouble = 0;
        FrameCount = 0;
    }
}
