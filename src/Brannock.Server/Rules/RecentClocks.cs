using System.Collections.Concurrent;

namespace Brannock.Server.Rules;

/// <summary>
/// Devices that asked for the clock lately. The client asks only when it comes back from a pause, and
/// then checks in at the same moment: a check reply without the time (code 2) is safe for exactly those
/// devices, because their clock is synced by the clock request.
/// </summary>
public sealed class RecentClocks
{
    public const int Seconds = 30;

    private const int PruneAbove = 100_000;

    private readonly ConcurrentDictionary<string, long> asked = new(StringComparer.Ordinal);

    public void Asked(string deviceId, long now)
    {
        asked[deviceId] = now;
        if (asked.Count > PruneAbove)
        {
            foreach (var (device, at) in asked)
            {
                if (now - at > Seconds)
                    asked.TryRemove(device, out _);
            }
        }
    }

    public bool AskedLately(string deviceId, long now) =>
        asked.TryGetValue(deviceId, out long at) && now - at is >= 0 and <= Seconds;
}
