using System.Collections.Concurrent;

namespace Brannock.Server.Store;

/// <summary>
/// The accounts of devices whose check would change nothing (no grant pending, no ban), kept in memory
/// so that most checks need no database. Every write that could change a check's answer makes every
/// process forget that device; while that news cannot be heard, nothing is kept.
/// </summary>
internal sealed class QuietChecks
{
    /// <summary>Beyond this many devices the memory starts again empty.</summary>
    public const int MaxDevices = 250_000;

    private readonly ConcurrentDictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private long generation;
    private volatile bool live;
    private int starts;

    /// <summary>Whether news of changes is being heard, so that what is kept can be trusted.</summary>
    public bool Live => live;

    /// <summary>How many times news started to be heard.</summary>
    public int Starts => Volatile.Read(ref starts);

    /// <summary>Taken before a check reads the database, and handed to <see cref="Remember"/> after.</summary>
    public long Generation => Interlocked.Read(ref generation);

    public bool TryGet(string deviceId, out Account account)
    {
        account = null!;
        return live && accounts.TryGetValue(deviceId, out account!);
    }

    /// <summary>Keeps a quiet account read after <paramref name="seen"/>, unless any change was heard since.</summary>
    public void Remember(Account account, long seen)
    {
        if (!live)
            return;
        if (accounts.Count >= MaxDevices)
            accounts.Clear();
        accounts[account.DeviceId] = account;
        // A change heard while the read was on its way may be older than what was read, or newer: the
        // read is not kept either way.
        if (Generation != seen)
            accounts.TryRemove(account.DeviceId, out _);
    }

    public void Forget(string deviceId)
    {
        Interlocked.Increment(ref generation);
        accounts.TryRemove(deviceId, out _);
    }

    /// <summary>News can be heard (again): start from nothing, since changes may have been missed.</summary>
    public void GoLive()
    {
        Interlocked.Increment(ref generation);
        accounts.Clear();
        live = true;
        Interlocked.Increment(ref starts);
    }

    public void GoDeaf()
    {
        live = false;
        Interlocked.Increment(ref generation);
        accounts.Clear();
    }
}
