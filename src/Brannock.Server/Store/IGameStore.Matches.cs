using Brannock.Server.Rules;

namespace Brannock.Server.Store;

public partial interface IGameStore
{
    /// <summary>Stores a reported round and returns its identifier.</summary>
    Task<long> AddMatchAsync(MatchRecord record, long pickKey, long now, CancellationToken ct = default);

    /// <summary>
    /// A round of that mode played on another device, of a level as near the given one as the store
    /// holds, drawn at random by the pick key: the first at or after <paramref name="pickKey"/>. Null when
    /// the mode has no round of another device.
    /// </summary>
    Task<StoredMatch?> PickMatchAsync(int mode, int level, string requesterDeviceId, long pickKey, CancellationToken ct = default);

    /// <summary>
    /// Up to <paramref name="count"/> further rounds of the player who played round <paramref name="opponentId"/>,
    /// those of that mode first; none when the round is unknown or was the requester's own.
    /// </summary>
    Task<IReadOnlyList<StoredMatch>> RematchesAsync(long opponentId, int mode, string requesterDeviceId, long pickKey, int count, CancellationToken ct = default);

    /// <summary>Stores the rounds in one transaction when the store holds no round yet; returns how many were stored.</summary>
    Task<int> SeedMatchesAsync(IReadOnlyList<MatchRecord> records, Func<long> pickKeys, long now, CancellationToken ct = default);
}
