using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// One writer: a thread with its own connection that takes every write waiting in its queue (up to the batch
/// limit), runs them one after the other in one transaction, commits, and only then answers them all. One
/// commit, and so one flush to disk, serves the whole batch.
/// </summary>
internal sealed class WriteLane : IDisposable
{
    const int MaxAttempts = 8;

    readonly Database _db;
    readonly ILogger _log;
    readonly int _batchLimit;
    readonly bool _sortByKey;
    readonly BlockingCollection<WorkItem> _queue;
    readonly Thread _thread;
    readonly HashSet<ulong> _keys = new();
    SqlSession _session;
    long _transactions, _writes, _runTicks, _commitTicks;
    long _busySince; // when the batch at work was taken (Stopwatch ticks), 0 while waiting for writes
    public Diagnostics.LatencyHistogram Batches { get; } = new(); // from the transaction's start to its commit

    public WriteLane(Database db, int index, int batchLimit, int capacity, bool sortByKey, ILogger log)
    {
        _db = db;
        _log = log;
        _batchLimit = Math.Max(1, batchLimit);
        _sortByKey = sortByKey;
        _queue = new BlockingCollection<WorkItem>(new ConcurrentQueue<WorkItem>(), Math.Max(1, capacity));
        _thread = new Thread(Loop) { IsBackground = true, Name = "db writer " + index };
        _thread.Start();
    }

    public long Transactions => Interlocked.Read(ref _transactions);
    public long Writes => Interlocked.Read(ref _writes);
    public long RunTicks => Interlocked.Read(ref _runTicks);
    public long CommitTicks => Interlocked.Read(ref _commitTicks);

    /// <summary>Writes waiting for this writer.</summary>
    public int Depth => _queue.Count;

    /// <summary>How long the batch at work has been at it (zero while the writer waits for writes).</summary>
    public TimeSpan Busy => Interlocked.Read(ref _busySince) is var since and not 0 ? System.Diagnostics.Stopwatch.GetElapsedTime(since) : TimeSpan.Zero;

    public void Enqueue(WorkItem item)
    {
        bool added;
        try { added = _queue.TryAdd(item); }
        catch (InvalidOperationException) { throw new StorageException("the database is closing"); }
        if (!added) throw new StorageException("too many writes waiting");
    }

    void Loop()
    {
        var batch = new List<WorkItem>(_batchLimit);
        while (true)
        {
            WorkItem first;
            try { first = _queue.Take(); }
            catch (InvalidOperationException) { break; } // closed and drained
            batch.Add(first);
            Interlocked.Exchange(ref _busySince, System.Diagnostics.Stopwatch.GetTimestamp());
            while (batch.Count < _batchLimit && _queue.TryTake(out var next)) batch.Add(next);
            try { Execute(batch); }
            catch (Exception e)
            {
                // Execute answers every item itself; this is the last guard so the thread never dies.
                foreach (var item in batch) item.Fail(new StorageException("write failed", e));
                _log.LogError("storage: writer failed: {Message}", e.Message);
            }
            batch.Clear();
            Interlocked.Exchange(ref _busySince, 0);
        }
        _session?.Dispose();
        _session = null;
    }

    void Execute(List<WorkItem> batch)
    {
        // Rows are locked in key order, so two writers (or two processes) taking the same players never wait on
        // each other in a circle; the sort is stable, so one key's writes keep their order.
        if (_sortByKey && batch.Count > 1)
        {
            var sorted = batch.OrderBy(i => i.Key).ToList();
            batch.Clear();
            batch.AddRange(sorted);
        }
        int attempt = 0;
        if (_session != null) _session.DeferWrites = true;
        while (batch.Count > 0)
        {
            try
            {
                var session = _session ??= _db.OpenSession();
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                using (var tx = _db.BeginWrite(session))
                {
                    session.Transaction = tx;
                    session.DropBatchWork();
                    session.DropLater();
                    WorkItem failed = null;
                    Exception failure = null;
                    bool unattributed = false;
                    _keys.Clear();
                    foreach (var item in batch)
                    {
                        // A write that may read what an earlier one kept back (the same key, or work of no player's) sees it sent first.
                        if ((!_keys.Add(item.Key) || item.Key == 0) && !TryRunLater(session, commit: false, out _))
                        {
                            unattributed = true;
                            break;
                        }
                        try { item.Run(session); }
                        catch (Exception e) when (!_db.IsRetryable(e) && !_db.IsFatal(e))
                        {
                            failed = item;
                            failure = e;
                            break;
                        }
                    }
                    long ran = 0;
                    bool committed = false;
                    if (failed == null && !unattributed)
                    {
                        session.WriteBatchWork(); // what the batch's writes gathered, once
                        ran = System.Diagnostics.Stopwatch.GetTimestamp();
                        // On PostgreSQL what was kept back goes with the commit, in one round trip.
                        if (!TryRunLater(session, commit: true, out committed)) unattributed = true;
                    }
                    if (unattributed)
                    {
                        // A statement kept back failed, and it cannot say whose it was: run the batch again with every
                        // write's statements sent at once, so the write at fault fails alone.
                        tx.Rollback();
                        session.Transaction = null;
                        session.DeferWrites = false;
                        continue;
                    }
                    if (failed != null)
                    {
                        // That write is at fault, not its neighbours: undo everything, answer it, run the rest again.
                        tx.Rollback();
                        session.Transaction = null;
                        batch.Remove(failed);
                        failed.Fail(failure);
                        continue;
                    }
                    if (!committed) tx.Commit();
                    session.Transaction = null;
                    long ended = System.Diagnostics.Stopwatch.GetTimestamp();
                    Interlocked.Add(ref _runTicks, ran - started);
                    Interlocked.Add(ref _commitTicks, ended - ran);
                    Batches.RecordSince(started);
                    _db.Options.BatchCommitted?.Invoke(batch.Count, System.Diagnostics.Stopwatch.GetElapsedTime(ran, ended));
                }
                Interlocked.Increment(ref _transactions);
                Interlocked.Add(ref _writes, batch.Count);
                foreach (var item in batch) item.Complete();
                _db.AfterCommit(session);
                return;
            }
            catch (Exception e) when (_db.IsRetryable(e) && ++attempt < MaxAttempts)
            {
                // Another process holds the lock, or the database chose this transaction as a deadlock victim.
                DropTransaction();
                Thread.Sleep(Random.Shared.Next(1, 4 * attempt));
            }
            catch (Exception e)
            {
                // The commit itself failed, or the connection is gone: nothing of this batch was confirmed.
                _log.LogError("storage: {Count} writes failed: {Message}", batch.Count, e.Message);
                var error = e as StorageException ?? new StorageException("the database did not take the write", e);
                foreach (var item in batch) item.Fail(error);
                _session?.Dispose();
                _session = null;
                return;
            }
        }
    }

    /// <summary>
    /// Sends what the session kept back (with the commit when <paramref name="commit"/> and there is any: then
    /// <paramref name="committed"/>); false when one of those statements was refused (a fault of some write).
    /// </summary>
    bool TryRunLater(SqlSession session, bool commit, out bool committed)
    {
        committed = false;
        try
        {
            if (commit) committed = session.RunLaterAndCommit();
            else session.RunLater();
            return true;
        }
        catch (Exception e) when (!_db.IsRetryable(e) && !_db.IsFatal(e))
        {
            _log.LogDebug("storage: a statement kept back was refused, the batch runs again: {Message}", e.Message);
            return false;
        }
    }

    void DropTransaction()
    {
        if (_session == null) return;
        if (!_session.IsOpen)
        {
            _session.Dispose();
            _session = null;
            return;
        }
        try { _session.Transaction?.Dispose(); } catch (Exception) { /* rolled back with the connection */ }
        _session.Transaction = null;
    }

    /// <summary>Stops taking writes, finishes those already queued, and closes the connection.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }
}
