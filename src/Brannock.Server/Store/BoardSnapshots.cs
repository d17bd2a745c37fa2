namespace Brannock.Server.Store;

/// <summary>One board in rank order, as read at one moment: the value of every entry and where each device stands.</summary>
internal sealed class BoardSnapshot(BoardEntry[] entries, Dictionary<string, int> rankOfDevice)
{
    public BoardEntry[] Entries { get; } = entries;

    /// <summary>The position (from 0) of each device's entry.</summary>
    public Dictionary<string, int> RankOfDevice { get; } = rankOfDevice;
}

/// <summary>
/// The boards as they are read: one snapshot per board, shared by every request. Computing a rank in
/// SQL counts every entry above it; reading the board once and answering from memory makes a request
/// a lookup. A post in this process makes the board's snapshot stale, and it is read again by the next
/// request that finds it older than <see cref="FreshFor"/> (and waits for it, so a player sees their own
/// post); a snapshot older than <see cref="LongestAge"/> is read again in the background, for the posts
/// other server processes take, and answers until then.
/// </summary>
internal sealed class BoardSnapshots(Func<string, int, CancellationToken, Task<BoardSnapshot>> read, TimeProvider clock)
{
    public static readonly TimeSpan FreshFor = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestAge = TimeSpan.FromSeconds(5);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Game, int Board), State> boards = new();

    public void Changed(string game, int board) => boards.GetOrAdd((game, board), _ => new State()).MarkChanged();

    public Task<BoardSnapshot> GetAsync(string game, int board, CancellationToken ct)
    {
        var state = boards.GetOrAdd((game, board), _ => new State());
        return state.GetAsync(() => read(game, board, CancellationToken.None), clock, ct);
    }

    private sealed class State
    {
        private readonly object gate = new();
        private BoardSnapshot? snapshot;
        private long builtAt;
        private long changes;
        private long builtFrom = -1;
        private Task<BoardSnapshot>? reading;

        public void MarkChanged() => Interlocked.Increment(ref changes);

        public async Task<BoardSnapshot> GetAsync(Func<Task<BoardSnapshot>> read, TimeProvider clock, CancellationToken ct)
        {
            Task<BoardSnapshot> task;
            lock (gate)
            {
                var age = clock.GetElapsedTime(builtAt);
                bool changed = Interlocked.Read(ref changes) != builtFrom && age > FreshFor;
                if (snapshot is not null && !changed && age <= LongestAge)
                    return snapshot;
                // One read at a time: requests that find it stale meanwhile share the same read.
                // On a thread of its own: SQLite reads run synchronously, and this one must not hold the lock.
                if (reading is null || reading.IsCompleted)
                    reading = Task.Run(() => Read(read, clock));
                task = reading;
                // Only old, not changed here: the old board answers while the new one is read.
                if (snapshot is not null && !changed)
                    return snapshot;
            }
            return await task.WaitAsync(ct);
        }

        private async Task<BoardSnapshot> Read(Func<Task<BoardSnapshot>> read, TimeProvider clock)
        {
            long from = Interlocked.Read(ref changes);
            try
            {
                var fresh = await read();
                lock (gate)
                {
                    (snapshot, builtAt, builtFrom) = (fresh, clock.GetTimestamp(), from);
                    return fresh;
                }
            }
            finally
            {
                lock (gate)
                    reading = null;
            }
        }
    }
}
