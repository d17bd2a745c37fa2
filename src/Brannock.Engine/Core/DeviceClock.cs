namespace Brannock.Engine;

/// <summary>
/// The device's wall clock: the only place that reads it. Behaviours the game specifies in device
/// time (timed prizes, advert spacing, dates in the save store) read it here; a test can pin it.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTime>? fixedNow;

#pragma warning disable RS0030 // this type owns the wall clock
    public static DateTime Now => fixedNow?.Invoke() ?? DateTime.Now;

    public static DateTime UtcNow => fixedNow?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Pins the clock (tests, repeatable automation runs); null restores the real clock.</summary>
    public static void Set(Func<DateTime>? now) => fixedNow = now;
}
