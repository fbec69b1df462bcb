using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// The servers' only way to change the database: a write is submitted with a key (the player's), runs in the
/// next batch of its writer, and its task completes only after that batch has committed, so a reply built
/// from the result confirms a durable write. A failed write faults its task; nothing of it was kept.
/// </summary>
public sealed class WriteQueue : IDisposable
{
    readonly WriteLane[] _lanes;
    int _disposed;

    internal WriteQueue(Database db, int writers, int batchLimit, int capacity, bool sortByKey, ILogger log)
    {
        _lanes = new WriteLane[Math.Max(1, writers)];
        for (int i = 0; i < _lanes.Length; i++) _lanes[i] = new WriteLane(db, i, batchLimit, capacity, sortByKey, log);
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction; the same key always goes to the same writer.</summary>
    public Task<T> Submit<T>(ulong key, Func<SqlSession, T> work)
    {
        var item = new WorkItem<T>(key, work);
        try { _lanes[key % (ulong)_lanes.Length].Enqueue(item); }
        catch (StorageException e) { return Task.FromException<T>(e); }
        return item.Task;
    }

    /// <summary>Writes waiting for their writer, all writers together.</summary>
    public long Depth => _lanes.Sum(l => (long)l.Depth);

    /// <summary>The longest time a writer has been at its current batch (zero when every writer waits for writes).</summary>
    public TimeSpan LongestBusy => _lanes.Max(l => l.Busy);

    /// <summary>Transactions committed so far.</summary>
    public long Transactions => _lanes.Sum(l => l.Transactions);

    /// <summary>Writes committed so far.</summary>
    public long Writes => _lanes.Sum(l => l.Writes);

    /// <summary>Time the writers spent running writes (from the transaction's start) and committing them.</summary>
    public TimeSpan RunTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _lanes.Sum(l => l.RunTicks));
    public TimeSpan CommitTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _lanes.Sum(l => l.CommitTicks));

    /// <summary>Committed batches by duration (transaction start to commit), all writers together.</summary>
    public long[] BatchDurations()
    {
        long[] sum = null;
        foreach (var lane in _lanes)
        {
            var d = lane.Batches.Snapshot();
            sum ??= new long[d.Length];
            for (int i = 0; i < sum.Length; i++) sum[i] += d[i];
        }
        return sum;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        foreach (var lane in _lanes) lane.Dispose();
    }
}
