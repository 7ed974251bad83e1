namespace Marrowick.Backend.Data;

/// <summary>
/// Group commit of tree writes: the changes that arrive while a commit is being flushed go into the next single
/// transaction, and each is answered only once the transaction holding it has committed. Large changes go one to a
/// transaction and take a tenth of a lane's time at most while others wait, so a user who rewrites a big value delays
/// the others by one such commit at most (SQLite), or not at all where they have a lane of their own (PostgreSQL).
/// </summary>
public sealed class GroupCommit
{
    public const int MaxBatchItems = 256;

    /// <summary>A change writing more than this is large: at most one per batch.</summary>
    public const long LargeChars = 64 * 1024;

    private const long MaxBatchChars = 4 * 1024 * 1024;

    private readonly BackendStore store;
    private readonly Lane[] lanes;
    private long batches;
    private long changes;
    private long commitTicks;
    private readonly bool separateLarge;
    private bool stopped;

    public GroupCommit(BackendStore store, int laneCount)
    {
        this.store = store;
        // Where transactions can run side by side, the last lane takes the large changes, so that the others'
        // transactions never carry one. A user has one change in flight at a time (its writes are computed one after
        // another), so taking its changes to different lanes keeps their order. A single writer (SQLite) keeps one
        // lane: two would take its lock in no fair order.
        separateLarge = laneCount > 1;
        lanes = new Lane[Math.Max(1, laneCount) + (separateLarge ? 1 : 0)];
        for (var i = 0; i < lanes.Length; i++)
        {
            // A thread of its own: a commit never waits in the thread pool's queue behind the requests it answers.
            var lane = lanes[i] = new Lane();
            lane.Thread = new Thread(() => Run(lane)) { IsBackground = true, Name = "marrowick-commit-" + i, Priority = ThreadPriority.AboveNormal };
            lane.Thread.Start();
        }
    }

    private sealed class Pending(TreeChange change)
    {
        public TreeChange Change { get; } = change;

        /// <summary>True once committed, false when the user's data changed since the change was computed.</summary>
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Lane
    {
        public readonly Queue<Pending> Small = new();
        public readonly Queue<Pending> Large = new();
        public bool Stopping;
        public Thread? Thread;
    }

    /// <summary>Commits a change with the others waiting; false when it must be computed again (another writer got there first).</summary>
    public Task<bool> CommitAsync(TreeChange change)
    {
        var pending = new Pending(change);
        var large = change.WrittenChars > LargeChars;
        var ordinary = separateLarge ? lanes.Length - 1 : lanes.Length;
        var lane = large && separateLarge ? lanes[^1] : lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(change.UserKey) % (uint)ordinary)];
        lock (lane)
        {
            if (lane.Stopping)
            {
                throw new ObjectDisposedException(nameof(GroupCommit), "the backend is stopping");
            }

            (large ? lane.Large : lane.Small).Enqueue(pending);
            Monitor.Pulse(lane);
        }

        return pending.Done.Task;
    }

    private void Run(Lane lane)
    {
        var batch = new List<Pending>();
        long largeAllowedAt = 0;
        while (true)
        {
            lock (lane)
            {
                while (lane.Small.Count == 0 && lane.Large.Count == 0)
                {
                    if (lane.Stopping)
                    {
                        return;
                    }

                    Monitor.Wait(lane);
                }

                // While others wait, large changes get a tenth of the lane's time at most.
                long chars = 0;
                if ((lane.Small.Count == 0 || System.Diagnostics.Stopwatch.GetTimestamp() >= largeAllowedAt) && lane.Large.TryDequeue(out var large))
                {
                    batch.Add(large);
                    chars += large.Change.WrittenChars;
                }

                while (batch.Count < MaxBatchItems && chars < MaxBatchChars && lane.Small.TryDequeue(out var small))
                {
                    batch.Add(small);
                    chars += small.Change.WrittenChars;
                }
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var hadLarge = batch.Exists(p => p.Change.WrittenChars > LargeChars);
            CommitBatch(batch);
            if (hadLarge)
            {
                var now = System.Diagnostics.Stopwatch.GetTimestamp();
                largeAllowedAt = now + ((now - started) * 9);
            }

            batch.Clear();
        }
    }

    /// <summary>Transactions committed, the changes they held and the time they took, since the start.</summary>
    public (long Batches, long Changes, TimeSpan Committing) Totals =>
        (Interlocked.Read(ref batches), Interlocked.Read(ref changes), TimeSpan.FromSeconds(Interlocked.Read(ref commitTicks) / (double)System.Diagnostics.Stopwatch.Frequency));

    private void CommitBatch(List<Pending> batch)
    {
        // One order for every transaction, so that instances sharing a database lock users' rows in the same order.
        batch.Sort((a, b) => string.CompareOrdinal(a.Change.UserKey, b.Change.UserKey));
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var applied = store.CommitTreeChanges(batch.ConvertAll(p => p.Change));
            Interlocked.Add(ref commitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            Interlocked.Increment(ref batches);
            Interlocked.Add(ref changes, batch.Count);
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Done.TrySetResult(applied[i]);
            }
        }
        catch (Exception e) when (batch.Count > 1 && !StoreOutage.IsUnavailable(e))
        {
            // Something in one change failed the whole transaction: commit each alone, so that it fails only its own request.
            foreach (var pending in batch)
            {
                CommitBatch([pending]);
            }
        }
        catch (Exception e)
        {
            foreach (var pending in batch)
            {
                pending.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Commits what is queued and refuses new changes.</summary>
    public async Task StopAsync()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        foreach (var lane in lanes)
        {
            lock (lane)
            {
                lane.Stopping = true;
                Monitor.PulseAll(lane);
            }
        }

        await Task.Run(() =>
        {
            foreach (var lane in lanes)
            {
                lane.Thread?.Join();
            }
        });
    }
}
