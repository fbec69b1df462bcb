using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BlockPuzzle.Engine;

/// <summary>
/// Preferences in one SQLite file in the data directory. Each key holds one value with its type; asking for it
/// under another type finds nothing. Reads come from an in-memory copy loaded at open; a write changes the copy
/// at once and is committed (WAL, synchronous=FULL) before the call returns, so it survives the process being
/// killed and the machine losing power.
/// A write that cannot be committed (another process holds the file's write lock, the disk is full, the file
/// became read-only) never throws and never holds up the caller for long: the database is waited on for at most
/// <see cref="BusyWait"/>, the change stays in memory as unsaved, the failure is logged once per kind, and a
/// background retry writes every unsaved change, in one transaction, as soon as the file accepts it. While writes
/// are failing, further writes wait for that retry instead of trying the file themselves.
/// A file that can only be read (<see cref="IsReadOnly"/>) gives its values, and writes stay in memory.
/// Inside a <see cref="Batch"/> the writes of the thread that opened it wait for the batch's end and are committed
/// there in one transaction; other threads' writes commit as usual (and take the batch's changes with them).
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The file name used in the data directory unless another is given.</summary>
    public const string DefaultFileName = "prefs.db";

    /// <summary>Longest a write waits for the file's lock before leaving the change to the retry.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromMilliseconds(8);
    /// <summary>Longest a write waits for another thread's commit on the connection.</summary>
    static readonly TimeSpan ConnectionWait = TimeSpan.FromMilliseconds(4);
    /// <summary>How long the retry waits for the database's lock in one attempt.</summary>
    static readonly TimeSpan RetryBusyWait = TimeSpan.FromMilliseconds(250);
    /// <summary>How long the last attempt at closing may wait for the lock.</summary>
    static readonly TimeSpan CloseBusyWait = TimeSpan.FromSeconds(2);
    static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(1);

    enum Kind : long { Deleted = 0, Int = 1, Float = 2, String = 3 }

    /// <summary>A change not yet committed: the newest value of a key (or its deletion) and when it was made.</summary>
    readonly record struct Change(Kind Kind, object? Stored, long Version);

    // _state guards the copy and the unsaved changes and is never held during file access; _file guards the
    // connection and its statements. _file may be taken while _state is held only for a snapshot, never the reverse.
    readonly object _state = new();
    readonly object _file = new();
    readonly SqliteConnection _db;
    readonly sqlite3? _handle;
    readonly sqlite3_stmt? _upsert, _delete, _deleteAll;
    readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, Change> _unsaved = new(StringComparer.Ordinal);
    long _version;
    long _deleteAllVersion; // > 0 while a DeleteAll is not committed
    bool _failing;          // the last commit failed: writes leave the file to the retry
    bool _reportedSinceRecovery;
    readonly HashSet<int> _reportedKinds = new();
    readonly Timer? _retry;
    TimeSpan _retryDelay = FirstRetryDelay;
    bool _retryScheduled;
    bool _disposed;
    bool _closed; // the connection is closed: nothing more is committed
    int _batchThread; // the managed thread id whose writes wait for its batch's end, 0 when none
    int _batchDepth;

    /// <summary>Opens (creating when needed) the store file in the directory.</summary>
    public SqlitePreferenceStore(string dataDirectory, string fileName = DefaultFileName)
        : this(dataDirectory, fileName, synchronous: "FULL", readOnly: false) { }

    internal SqlitePreferenceStore(string dataDirectory, string fileName, string synchronous, bool readOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName)) throw new ArgumentException("a file name, not a path", nameof(fileName));
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.GetFullPath(Path.Combine(dataDirectory, fileName));

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // Opening happens before play; another program holding the lock for longer leaves the game on memory.
            DefaultTimeout = 3,
        }.ToString();
        _db = new SqliteConnection(cs);
        try
        {
            _db.Open();
            _handle = _db.Handle;
            IsReadOnly = raw.sqlite3_db_readonly(_handle, "main") == 1;
            if (!IsReadOnly)
            {
                Exec("PRAGMA journal_mode=WAL;");
                Exec($"PRAGMA synchronous={synchronous};");
                Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            }
            Load();
            if (IsReadOnly) return;

            _upsert = Prepare("INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
            _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
            _deleteAll = Prepare("DELETE FROM prefs;");
            _retry = new Timer(_ => RetryNow(), null, Timeout.Infinite, Timeout.Infinite);
        }
        catch
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
            _db.Dispose();
            throw;
        }
    }

    /// <summary>The connection (tests set limits on it).</summary>
    internal SqliteConnection Connection => _db;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True when the file could only be opened for reading (its permissions, a read-only disk): its values are read
    /// and every change stays in memory for this run.
    /// </summary>
    public bool IsReadOnly { get; }

    /// <summary>Changes kept in memory that are not yet in the file (0 while every write commits).</summary>
    public int UnsavedChanges
    {
        get { lock (_state) return _unsaved.Count + (_deleteAllVersion > 0 ? 1 : 0); }
    }

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(_handle).utf8_to_string(), rc);
        }
        return stmt;
    }

    void Load()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch (kind)
            {
                case Kind.Int when !isNull:
                    long l = r.GetInt64(2);
                    if (l >= int.MinValue && l <= int.MaxValue) _cache[key] = (kind, (int)l);
                    break;
                // SQLite keeps NaN as NULL.
                case Kind.Float:
                    _cache[key] = (kind, isNull ? float.NaN : (float)r.GetDouble(2));
                    break;
                case Kind.String:
                    _cache[key] = (kind, isNull ? "" : r.GetString(2));
                    break;
                // A row of a type this version does not know is left alone.
            }
        }
    }

    public bool TryGetInt(string key, out int value)
    {
        if (TryGet(key, Kind.Int, out var o)) { value = (int)o; return true; }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (TryGet(key, Kind.Float, out var o)) { value = (float)o; return true; }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, [MaybeNullWhen(false)] out string value)
    {
        if (TryGet(key, Kind.String, out var o)) { value = (string)o; return true; }
        value = null;
        return false;
    }

    bool TryGet(string key, Kind kind, [MaybeNullWhen(false)] out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_state)
        {
            CheckOpen();
            if (_cache.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
        }
        value = null;
        return false;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_state)
        {
            CheckOpen();
            return _cache.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value, (long)value);

    public void SetFloat(string key, float value) => Write(key, Kind.Float, value, float.IsNaN(value) ? null : (double)value);

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, Kind.String, value, value);
    }

    public void DeleteKey(string key) => Write(key, Kind.Deleted, null, null);

    public void DeleteAll()
    {
        bool tryNow;
        lock (_state)
        {
            CheckOpen();
            _cache.Clear();
            _unsaved.Clear();
            _deleteAllVersion = ++_version;
            tryNow = !_failing && !IsReadOnly && !InOwnBatch();
        }
        if (tryNow) TryCommit(ConnectionWait, BusyWait);
    }

    // Under _state.
    bool InOwnBatch() => _batchDepth > 0 && _batchThread == Environment.CurrentManagedThreadId;

    public IDisposable Batch()
    {
        lock (_state)
        {
            CheckOpen();
            int me = Environment.CurrentManagedThreadId;
            // Another thread's batch leaves this thread's writes committing one by one.
            if (_batchDepth > 0 && _batchThread != me) return NoBatch.Instance;
            _batchThread = me;
            _batchDepth++;
        }
        return new BatchScope(this);
    }

    void EndBatch()
    {
        bool commit;
        lock (_state)
        {
            if (--_batchDepth > 0) return;
            _batchThread = 0;
            commit = !_failing && !IsReadOnly && !_disposed && (_unsaved.Count > 0 || _deleteAllVersion > 0);
        }
        if (commit) TryCommit(ConnectionWait, BusyWait);
    }

    /// <summary>One level of a batch; the first dispose ends it.</summary>
    sealed class BatchScope(SqlitePreferenceStore store) : IDisposable
    {
        int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) store.EndBatch();
        }
    }

    void Write(string key, Kind kind, object? cached, object? stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool tryNow;
        lock (_state)
        {
            CheckOpen();
            if (kind == Kind.Deleted) _cache.Remove(key);
            else _cache[key] = (kind, cached!); // every kind but Deleted carries its value
            _unsaved[key] = new Change(kind, stored, ++_version);
            tryNow = !_failing && !IsReadOnly && !InOwnBatch();
        }
        if (tryNow) TryCommit(ConnectionWait, BusyWait);
    }

    /// <summary>
    /// Commits every unsaved change in one transaction, waiting at most <paramref name="connectionWait"/> for another
    /// thread's commit and <paramref name="wait"/> for the file's lock. On failure the changes stay unsaved and the
    /// retry is scheduled. Never throws.
    /// </summary>
    bool TryCommit(TimeSpan connectionWait, TimeSpan wait)
    {
        if (!Monitor.TryEnter(_file, connectionWait))
        {
            // Another thread is committing; what it does not take, the retry will.
            ScheduleRetry();
            return false;
        }
        try
        {
            KeyValuePair<string, Change>[] changes;
            long deleteAll;
            lock (_state)
            {
                if (_closed) return false;
                if (_unsaved.Count == 0 && _deleteAllVersion == 0) return true;
                changes = _unsaved.ToArray();
                deleteAll = _deleteAllVersion;
            }

            raw.sqlite3_busy_timeout(_handle, (int)Math.Ceiling(wait.TotalMilliseconds));
            int rc = Commit(changes, deleteAll > 0, out string? message);
            if (rc == raw.SQLITE_OK)
            {
                bool recovered;
                lock (_state)
                {
                    foreach (var (key, change) in changes)
                        if (_unsaved.TryGetValue(key, out var now) && now.Version == change.Version) _unsaved.Remove(key);
                    if (deleteAll > 0 && _deleteAllVersion == deleteAll) _deleteAllVersion = 0;
                    recovered = _failing && _reportedSinceRecovery;
                    _failing = false;
                    if (recovered) _reportedSinceRecovery = false;
                    _retryDelay = FirstRetryDelay;
                    // Changes made meanwhile by writers that left them to us.
                    if (_unsaved.Count > 0 || _deleteAllVersion > 0) ScheduleRetryLocked();
                }
                if (recovered) Log.Info($"preferences: {Path.GetFileName(FilePath)} accepts writes again; the changes kept in memory are saved");
                return true;
            }
            Failed(rc, message);
            return false;
        }
        catch (Exception e)
        {
            Failed(-1, e.GetType().Name + ": " + e.Message);
            return false;
        }
        finally
        {
            Monitor.Exit(_file);
        }
    }

    // One transaction; the caller holds _file. Returns SQLITE_OK or the failing result code, rolled back.
    int Commit(KeyValuePair<string, Change>[] changes, bool deleteAll, out string? message)
    {
        message = null;
        int rc = raw.sqlite3_exec(_handle, "BEGIN IMMEDIATE;");
        if (rc == raw.SQLITE_OK)
        {
            if (deleteAll) rc = Step(_deleteAll!);
            for (int i = 0; i < changes.Length && rc == raw.SQLITE_OK; i++)
            {
                var (key, change) = changes[i];
                if (change.Kind == Kind.Deleted)
                {
                    raw.sqlite3_bind_text(_delete, 1, key);
                    rc = Step(_delete!);
                }
                else
                {
                    raw.sqlite3_bind_text(_upsert, 1, key);
                    raw.sqlite3_bind_int64(_upsert, 2, (long)change.Kind);
                    switch (change.Stored)
                    {
                        case long l: raw.sqlite3_bind_int64(_upsert, 3, l); break;
                        case double d: raw.sqlite3_bind_double(_upsert, 3, d); break;
                        case string s: raw.sqlite3_bind_text(_upsert, 3, s); break;
                        default: raw.sqlite3_bind_null(_upsert, 3); break;
                    }
                    rc = Step(_upsert!);
                }
            }
            // The commit is where the write-ahead log is synced: a full disk can fail here too.
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(_handle, "COMMIT;");
        }
        if (rc != raw.SQLITE_OK)
        {
            message = raw.sqlite3_errmsg(_handle).utf8_to_string();
            if (raw.sqlite3_get_autocommit(_handle) == 0) raw.sqlite3_exec(_handle, "ROLLBACK;");
        }
        return rc;
    }

    int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    void Failed(int rc, string? message)
    {
        int kind = rc < 0 ? rc : rc & 0xff;
        bool report;
        int unsaved;
        lock (_state)
        {
            _failing = true;
            report = _reportedKinds.Add(kind);
            if (report) _reportedSinceRecovery = true;
            unsaved = _unsaved.Count + (_deleteAllVersion > 0 ? 1 : 0);
            ScheduleRetryLocked();
        }
        if (report)
        {
            string code = rc < 0 ? "" : ", code " + rc.ToString(CultureInfo.InvariantCulture);
            Log.Error($"preferences: cannot write {Path.GetFileName(FilePath)} ({LogText.Excerpt(message)}{code}); " +
                $"{unsaved} change(s) kept in memory and written when the file accepts them");
        }
    }

    void ScheduleRetry()
    {
        lock (_state) ScheduleRetryLocked();
    }

    void ScheduleRetryLocked()
    {
        if (_retryScheduled || _disposed || _retry == null) return;
        _retryScheduled = true;
        _retry.Change(_retryDelay, Timeout.InfiniteTimeSpan);
        var next = _retryDelay * 2;
        _retryDelay = next < LongestRetryDelay ? next : LongestRetryDelay;
    }

    void RetryNow()
    {
        lock (_state) _retryScheduled = false;
        TryCommit(RetryBusyWait, RetryBusyWait);
    }

    /// <summary>
    /// Writes the unsaved changes now, waiting up to <paramref name="wait"/> for the file's lock; true when nothing
    /// is left unsaved.
    /// </summary>
    public bool Flush(TimeSpan wait)
    {
        lock (_state) CheckOpen();
        if (!IsReadOnly) TryCommit(wait, wait);
        return UnsavedChanges == 0;
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Writes what is unsaved (waiting a little for the lock), then closes the file; the last connection's close
    /// folds the write-ahead log back into it. Changes that still cannot be written are logged as lost.
    /// </summary>
    public void Dispose()
    {
        lock (_state)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _retry?.Dispose();
        if (!IsReadOnly)
        {
            TryCommit(CloseBusyWait, CloseBusyWait);
            int lost = UnsavedChanges;
            if (lost > 0) Log.Error($"preferences: {lost} change(s) could not be written to {Path.GetFileName(FilePath)} and are lost");
        }
        lock (_file)
        {
            lock (_state) _closed = true;
            _upsert?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
            _db.Dispose();
        }
    }

    public override string ToString()
    {
        int n;
        lock (_state) n = _cache.Count;
        return string.Create(CultureInfo.InvariantCulture, $"SqlitePreferenceStore({FilePath}, {n} keys)");
    }
}
