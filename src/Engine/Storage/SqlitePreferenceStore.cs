using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kind = BlockPuzzle.Engine.PreferenceFile.Kind;

namespace BlockPuzzle.Engine;

/// <summary>
/// Preferences in one SQLite file in the data directory. Each key holds one value with its type; asking for it
/// under another type finds nothing. Reads come from an in-memory copy loaded at open, which a write changes at
/// once; the caller never waits for the disk. A writer thread of the store's own commits what changed (WAL,
/// synchronous=FULL: each commit syncs the log) as soon as it can, everything written since its last commit in one
/// transaction, so the file always holds the state after some prefix of the writes, in the order they were made,
/// and lags the writes by one commit (well under <see cref="LossWindow"/> while the file accepts writes).
/// <see cref="Durable"/> tells how far the file has got.
/// Inside a <see cref="Batch"/> nothing is committed: the batch's writes (and any other thread's made meanwhile)
/// reach the file together after it ends, so a prefix never ends inside a batch.
/// A commit that fails (another process holds the file's write lock, the disk is full, the file became
/// read-only) keeps the changes in memory, is logged once per kind, and is retried after 0.1 s, doubling to 1 s.
/// A file that can only be read (<see cref="IsReadOnly"/>) gives its values, and writes stay in memory.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The file name used in the data directory unless another is given.</summary>
    public const string DefaultFileName = "prefs.db";

    /// <summary>The most that a kill or a power cut may take: the writes of this long before it.</summary>
    public static readonly TimeSpan LossWindow = TimeSpan.FromMilliseconds(100);

    /// <summary>How long one commit waits for the file's lock.</summary>
    static readonly TimeSpan CommitBusyWait = TimeSpan.FromMilliseconds(50);
    /// <summary>How long the last commit at closing may wait for the lock.</summary>
    static readonly TimeSpan CloseBusyWait = TimeSpan.FromSeconds(2);
    static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>A change not yet committed: the newest value of a key (or its deletion) and the write that made it.</summary>
    readonly record struct Change(Kind Kind, object? Stored, long Version);

    // _state guards the copy, the unsaved changes and the writer's signals, and is never held during file access;
    // _fileGate guards the file. _fileGate is never taken while _state is held.
    readonly object _state = new();
    readonly object _fileGate = new();
    readonly PreferenceFile _file;
    readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, Change> _unsaved = new(StringComparer.Ordinal);
    readonly Thread? _writer;
    long _version;          // of the last write
    long _deleteAllVersion; // > 0 while a DeleteAll is not committed
    long _durableVersion;   // every write up to it is in the file
    bool _failing;          // the last commit failed: the writer waits its retry delay
    bool _reportedSinceRecovery;
    readonly HashSet<int> _reportedKinds = new();
    TimeSpan _retryDelay = FirstRetryDelay;
    bool _writerIdle;       // the writer waits for a write
    bool _disposed, _stopping;
    bool _closed;           // the file is closed: nothing more is committed
    int _batchThread;       // the managed thread id whose batch is open, 0 when none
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
        _file = new PreferenceFile(FilePath, synchronous, readOnly, _cache);
        IsReadOnly = _file.IsReadOnly;
        if (IsReadOnly) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
        _writer.Start();
    }

    /// <summary>The connection (tests set limits on it).</summary>
    internal Microsoft.Data.Sqlite.SqliteConnection Connection => _file.Connection;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True when the file could only be opened for reading (its permissions, a read-only disk): its values are read
    /// and every change stays in memory for this run.
    /// </summary>
    public bool IsReadOnly { get; }

    /// <summary>Changes kept in memory that are not yet in the file.</summary>
    public int UnsavedChanges
    {
        get { lock (_state) return _unsaved.Count + (_deleteAllVersion > 0 ? 1 : 0); }
    }

    /// <summary>How many writes this store has been asked for (sets, deletions, deletions of all): the last one's number.</summary>
    public long Version
    {
        get { lock (_state) return _version; }
    }

    /// <summary>Every write up to this number is in the file.</summary>
    public long DurableVersion
    {
        get { lock (_state) return _durableVersion; }
    }

    /// <summary>
    /// Raised after each commit with the number of the last write it took: every write up to it is in the file, the
    /// log synced. Raised on the writer thread (or the closing one), never while the store's locks are held.
    /// </summary>
    public event Action<long>? Durable;

    /// <summary>Every key with its value (an int, a float or a string), as reads see them now.</summary>
    public List<KeyValuePair<string, object>> Snapshot()
    {
        lock (_state)
        {
            CheckOpen();
            var all = new List<KeyValuePair<string, object>>(_cache.Count);
            foreach (var (key, e) in _cache) all.Add(new(key, e.Value));
            return all;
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
        lock (_state)
        {
            CheckOpen();
            _cache.Clear();
            _unsaved.Clear();
            _deleteAllVersion = ++_version;
            WakeWriter();
        }
    }

    void Write(string key, Kind kind, object? cached, object? stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_state)
        {
            CheckOpen();
            if (kind == Kind.Deleted) _cache.Remove(key);
            else _cache[key] = (kind, cached!); // every kind but Deleted carries its value
            _unsaved[key] = new Change(kind, stored, ++_version);
            WakeWriter();
        }
    }

    // Under _state. A failing file is left to the writer's retry; an open batch wakes it at its end.
    void WakeWriter()
    {
        if (_writerIdle && !_failing && _batchDepth == 0) Monitor.Pulse(_state);
    }

    public IDisposable Batch()
    {
        lock (_state)
        {
            CheckOpen();
            int me = Environment.CurrentManagedThreadId;
            // Another thread's batch is open: this thread's writes already wait for its end.
            if (_batchDepth > 0 && _batchThread != me) return NoBatch.Instance;
            _batchThread = me;
            _batchDepth++;
        }
        return new BatchScope(this);
    }

    void EndBatch()
    {
        lock (_state)
        {
            if (--_batchDepth > 0) return;
            _batchThread = 0;
            WakeWriter();
        }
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

    // Under _state.
    bool HasUnsaved => _unsaved.Count > 0 || _deleteAllVersion > 0;

    void WriterLoop()
    {
        while (true)
        {
            lock (_state)
            {
                while (!_stopping && (!HasUnsaved || _batchDepth > 0))
                {
                    _writerIdle = true;
                    Monitor.Wait(_state);
                    _writerIdle = false;
                }
                if (_stopping) return; // closing commits what is left
            }
            if (TryCommit(CommitBusyWait)) continue;
            lock (_state)
            {
                var delay = _retryDelay;
                var next = _retryDelay * 2;
                _retryDelay = next < LongestRetryDelay ? next : LongestRetryDelay;
                // A flush or closing cuts the wait short.
                if (!_stopping) Monitor.Wait(_state, delay);
            }
        }
    }

    /// <summary>
    /// Commits every unsaved change in one transaction, waiting at most <paramref name="wait"/> for the file's lock.
    /// On failure the changes stay unsaved. Never throws.
    /// </summary>
    bool TryCommit(TimeSpan wait)
    {
        long upTo;
        bool recovered = false, ok = false;
        lock (_fileGate)
        {
            PreferenceFile.Row[] rows;
            long[] versions;
            long deleteAll;
            lock (_state)
            {
                if (_closed) return false;
                if (!HasUnsaved) return true;
                rows = new PreferenceFile.Row[_unsaved.Count];
                versions = new long[rows.Length];
                int i = 0;
                foreach (var (key, change) in _unsaved)
                {
                    rows[i] = new PreferenceFile.Row(key, change.Kind, change.Stored);
                    versions[i++] = change.Version;
                }
                deleteAll = _deleteAllVersion;
                upTo = _version;
            }
            int rc;
            string? message;
            try { rc = _file.Commit(rows, deleteAll > 0, wait, out message); }
            catch (Exception e) { rc = -1; message = e.GetType().Name + ": " + e.Message; }
            if (rc == SQLitePCL.raw.SQLITE_OK)
            {
                lock (_state)
                {
                    for (int i = 0; i < rows.Length; i++)
                        if (_unsaved.TryGetValue(rows[i].Key, out var now) && now.Version == versions[i]) _unsaved.Remove(rows[i].Key);
                    if (deleteAll > 0 && _deleteAllVersion == deleteAll) _deleteAllVersion = 0;
                    recovered = _failing && _reportedSinceRecovery;
                    _failing = false;
                    if (recovered) _reportedSinceRecovery = false;
                    _retryDelay = FirstRetryDelay;
                    _durableVersion = upTo;
                    Monitor.PulseAll(_state); // a flush waiting for this
                }
                ok = true;
            }
            else Failed(rc, message);
        }
        if (!ok) return false;
        if (recovered) Log.Info($"preferences: {Path.GetFileName(FilePath)} accepts writes again; the changes kept in memory are saved");
        try { Durable?.Invoke(upTo); }
        catch (Exception e) { Log.Exception(e); }
        return true;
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
            Monitor.PulseAll(_state); // a flush waiting for this
        }
        if (report)
        {
            string code = rc < 0 ? "" : ", code " + rc.ToString(CultureInfo.InvariantCulture);
            Log.Error($"preferences: cannot write {Path.GetFileName(FilePath)} ({LogText.Excerpt(message)}{code}); " +
                $"{unsaved} change(s) kept in memory and written when the file accepts them");
        }
    }

    /// <summary>
    /// Waits up to <paramref name="wait"/> for every write made so far to reach the file (retrying at once a file that
    /// refused); true when nothing made so far is left unsaved.
    /// </summary>
    public bool Flush(TimeSpan wait)
    {
        if (IsReadOnly)
        {
            lock (_state) CheckOpen();
            return UnsavedChanges == 0;
        }
        var until = DateTime.UtcNow + wait;
        lock (_state)
        {
            CheckOpen();
            long target = _version;
            while (_durableVersion < target)
            {
                if (_batchDepth > 0 && _batchThread == Environment.CurrentManagedThreadId) return false; // our own batch holds it
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _stopping) break;
                Monitor.PulseAll(_state); // the writer, idle or waiting out a failure
                Monitor.Wait(_state, left);
            }
            return _durableVersion >= target;
        }
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Stops the writer, commits what is unsaved (waiting a little for the lock), then closes the file; the last
    /// connection's close folds the write-ahead log back into it. Changes that still cannot be written are logged as lost.
    /// </summary>
    public void Dispose()
    {
        lock (_state)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_state);
        }
        _writer?.Join();
        if (!IsReadOnly)
        {
            TryCommit(CloseBusyWait);
            int lost = UnsavedChanges;
            if (lost > 0) Log.Error($"preferences: {lost} change(s) could not be written to {Path.GetFileName(FilePath)} and are lost");
        }
        lock (_fileGate)
        {
            lock (_state) _closed = true;
            _file.Dispose();
        }
    }

    public override string ToString()
    {
        int n;
        lock (_state) n = _cache.Count;
        return string.Create(CultureInfo.InvariantCulture, $"SqlitePreferenceStore({FilePath}, {n} keys)");
    }
}
