namespace Brannock.Server.Store;

public partial interface IGameStore
{
    /// <summary>Records that the device's player completed an achievement; false when it was recorded already.</summary>
    Task<bool> RecordAchievementAsync(string deviceId, string achievement, long now, CancellationToken ct = default);

    /// <summary>The achievements the device's player completed, in name order.</summary>
    Task<IReadOnlyList<string>> AchievementsAsync(string deviceId, CancellationToken ct = default);
}
