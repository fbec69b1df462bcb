using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// The servers' SQLite file: write-ahead log with a full flush at every commit (a commit that returned is on disk),
/// one writer, readers beside it.
/// Checkpoints (copying the log back into the file) are kept out of the commits: a thread of their own copies
/// what it can every 25 ms without holding anyone up, and once the log holds 16 MB the writer, between
/// two batches, finishes the little that is left and starts the log from its beginning again (never waiting for a
/// reader: if one is busy it simply tries again later), so commits write over the same few megabytes.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    // The log is kept short and written over from its start again and again: a commit that overwrites blocks the file
    // already has is flushed without the file's size changing (one write a commit: 0.11-0.13 ms against 0.15 ms with a
    // log growing to 128 MB between restarts). The copying thread looks every 25 ms while writes come: every 5 ms its
    // flushes of the file slowed the writer's own (the writers alone, 64 callers: 75,000-83,000 writes/s against
    // 87,000 at 25 ms); the restart then finds little left to copy (about 1.3 ms, a few a second under full load).
    const int CheckpointMs = 25, IdleCheckpointMs = 100;
    const long RestartFrames = 4096; // 16 MB of log
    const int CheckEvery = 16;        // commits between two looks at the log's length
    const int MaxCommitsBetweenRestarts = 512;
    const long LogSizeLimit = 2 * RestartFrames * 4096; // a log that grew past its restarts (a long read) is cut back to 32 MB
    const int BusyMs = 10_000;

    readonly string _connectionString;
    readonly Thread _checkpointer;
    readonly ManualResetEventSlim _stop = new();
    readonly object _checkpointing = new();
    long _logFrames;
    int _commitsSinceCheck, _commitsSinceRestart;
    long _restarts, _restartTicks;

    public SqliteDatabase(DatabaseOptions options, ILogger log) : base(options, log)
    {
        if (string.IsNullOrEmpty(options.Directory)) throw new StorageException("no folder for the database file");
        Directory.CreateDirectory(options.Directory);
        FilePath = Path.Combine(options.Directory, DatabaseOptions.SqliteFileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // sessions keep their connections; the pool would only hide their pragmas
            DefaultTimeout = 30,
        }.ToString();
        _checkpointer = new Thread(Checkpoints) { IsBackground = true, Name = "db checkpoints" };
        _checkpointer.Start();
    }

    public string FilePath { get; }
    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;
    public override string Description => "sqlite " + FilePath;

    /// <summary>Times the writer restarted the log, and the time it spent doing so.</summary>
    public long LogRestarts => Interlocked.Read(ref _restarts);
    public TimeSpan LogRestartTime => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _restartTicks));

    protected override DbConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            c.Open();
            using var pragmas = c.CreateCommand();
            pragmas.CommandText =
                "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; " +
                $"PRAGMA busy_timeout={BusyMs}; PRAGMA cache_size=-16384; PRAGMA temp_store=MEMORY; PRAGMA wal_autocheckpoint=0; " +
                $"PRAGMA journal_size_limit={LogSizeLimit};";
            pragmas.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    void Checkpoints()
    {
        SqliteConnection c = null;
        int wait = IdleCheckpointMs;
        long before = -1;
        while (!_stop.Wait(wait))
        {
            try
            {
                if (c == null)
                {
                    if (!File.Exists(FilePath)) continue;
                    c = (SqliteConnection)OpenConnection();
                }
                long frames;
                lock (_checkpointing) Volatile.Write(ref _logFrames, frames = Checkpoint(c, "PASSIVE"));
                // While nothing is written (an idle server, the game's own), look less often.
                wait = frames == before ? IdleCheckpointMs : CheckpointMs;
                before = frames;
            }
            catch (SqliteException e)
            {
                Log.LogWarning("storage: checkpoint failed: {Message}", e.Message);
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
    }

    internal override void AfterCommit(SqlSession writer)
    {
        _commitsSinceRestart++;
        if (++_commitsSinceCheck < CheckEvery) return;
        _commitsSinceCheck = 0;
        // The copying thread says how long the log is; when it falls behind (a machine whose cores are all taken),
        // the number of commits alone starts the log again, and the writer copies the rest itself.
        if (Volatile.Read(ref _logFrames) < RestartFrames && _commitsSinceRestart < MaxCommitsBetweenRestarts) return;
        if (!Monitor.TryEnter(_checkpointing)) return; // the copying thread is at work: next time
        long started = Stopwatch.GetTimestamp();
        var c = (SqliteConnection)writer.Connection;
        try
        {
            SetBusyTimeout(c, 0);
            long left = Checkpoint(c, "RESTART");
            Volatile.Write(ref _logFrames, left);
            if (left == 0) _commitsSinceRestart = 0;
            Interlocked.Increment(ref _restarts);
        }
        catch (SqliteException e)
        {
            Log.LogWarning("storage: log restart failed: {Message}", e.Message);
        }
        finally
        {
            try { SetBusyTimeout(c, BusyMs); } catch (SqliteException) { /* the connection is broken; the writer will see */ }
            Monitor.Exit(_checkpointing);
            Interlocked.Add(ref _restartTicks, Stopwatch.GetTimestamp() - started);
        }
    }

    static void SetBusyTimeout(SqliteConnection c, int ms)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=" + ms;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs a checkpoint; returns the frames in the log afterwards (0 once it was restarted).</summary>
    static long Checkpoint(SqliteConnection c, string mode)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return 0;
        // busy, frames in the log, frames copied; a restart that went through leaves the next commit at the start
        return r.GetInt64(0) == 0 && mode == "RESTART" ? 0 : r.GetInt64(1);
    }

    public override void Dispose()
    {
        _stop.Set();
        _checkpointer.Join();
        base.Dispose(); // the last connection to close checkpoints the rest and removes the log
        _stop.Dispose();
    }

    internal override DbTransaction BeginWrite(SqlSession session) =>
        ((SqliteConnection)session.Connection).BeginTransaction(deferred: false); // BEGIN IMMEDIATE: the write lock first

    internal override void LockForMigration(SqlSession session) { } // BEGIN IMMEDIATE already excludes other writers

    // SQLITE_BUSY (5) and SQLITE_LOCKED (6): another connection or process holds the lock beyond the busy time-out.
    internal override bool IsRetryable(Exception e) => e is SqliteException s && (s.SqliteErrorCode == 5 || s.SqliteErrorCode == 6);

    // No permission, out of memory, read-only, I/O error, corrupt, full, cannot open, not a database.
    internal override bool IsFatal(Exception e) =>
        e is SqliteException s && s.SqliteErrorCode is 3 or 7 or 8 or 10 or 11 or 13 or 14 or 26;
}
