namespace Brannock.Server.Store;

public partial interface IGameStore
{
    /// <summary>
    /// Approves the device's claim unless it had one approved less than a period ago (less a minute for
    /// the time the client's request and its clock take).
    /// </summary>
    Task<bool> ClaimPrizeAsync(string deviceId, int periodSeconds, long now, CancellationToken ct = default);
}
