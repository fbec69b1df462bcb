using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Engine;

/// <summary>
/// A preference store that records every write in a journal file, so that a check run after the process was killed
/// can tell what the store may hold. One line per record, tab-separated, each written to the file with one call
/// (which the operating system keeps when the process is killed); a run's records begin with its "O" line:
/// <list type="bullet">
/// <item>O, time, the values the store opened with (a JSON object of key to "i:5", "f:0.5" or "s:text");</item>
/// <item>I, n, time, kind (i, f, s, deleted -, all deleted *), key and value as JSON: write n of the run, recorded
/// before it is made;</item>
/// <item>B, n / E, n: a batch began after write n / ended after write n (no prefix the file holds ends inside);</item>
/// <item>D, n, time: every write up to n is in the file (an SQLite store's commit, recorded when it returned).</item>
/// </list>
/// Times are milliseconds of the Unix epoch. A script that kills the process may add "K, time" for the kill.
/// </summary>
public sealed class JournalingPreferenceStore : IPreferenceStore
{
    readonly IPreferenceStore _inner;
    readonly SqlitePreferenceStore? _sqlite;
    readonly FileStream _journal;
    readonly object _gate = new();
    readonly long _base; // the inner store's write number when this run's journal began
    long _written;       // this run's writes so far
    int _batchDepth;
    bool _closed;

    public JournalingPreferenceStore(IPreferenceStore inner, string journalFile)
    {
        _inner = inner;
        bool cutShort = EndsMidLine(journalFile);
        _journal = new FileStream(journalFile, FileMode.Append, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        if (cutShort) WriteLine(""); // the last run was killed while writing a line: this run starts on a line of its own
        _sqlite = inner as SqlitePreferenceStore;
        var opened = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_sqlite != null)
        {
            foreach (var (key, value) in _sqlite.Snapshot()) opened[key] = Shown(value);
            _base = _sqlite.Version;
        }
        WriteLine("O\t" + Now() + "\t" + JsonSerializer.Serialize(opened));
        if (_sqlite != null) _sqlite.Durable += OnDurable;
    }

    public IPreferenceStore Inner => _inner;

    /// <summary>The inner store's numbering: the writes journaled are its writes.</summary>
    public long Version => _inner.Version;
    public long DurableVersion => _inner.DurableVersion;

    public event Action<long>? Durable
    {
        add => _inner.Durable += value;
        remove => _inner.Durable -= value;
    }

    static bool EndsMidLine(string file)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length == 0) return false;
            f.Seek(-1, SeekOrigin.End);
            return f.ReadByte() != '\n';
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
    }

    /// <summary>A stored value as the journal writes it: "i:5", "f:0.5" (round-trip form), "s:text".</summary>
    public static string Shown(object value) => value switch
    {
        int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
        float f => "f:" + f.ToString("R", CultureInfo.InvariantCulture),
        string s => "s:" + s,
        _ => "-",
    };

    public bool TryGetInt(string key, out int value) => _inner.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => _inner.TryGetFloat(key, out value);
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value) => _inner.TryGetString(key, out value);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetInt(string key, int value) => Journaled("i", key, value.ToString(CultureInfo.InvariantCulture), () => _inner.SetInt(key, value));
    public void SetFloat(string key, float value) => Journaled("f", key, value.ToString("R", CultureInfo.InvariantCulture), () => _inner.SetFloat(key, value));
    public void SetString(string key, string value) => Journaled("s", key, value ?? "", () => _inner.SetString(key, value ?? ""));
    public void DeleteKey(string key) => Journaled("-", key, "", () => _inner.DeleteKey(key));
    public void DeleteAll() => Journaled("*", "", "", _inner.DeleteAll);

    void Journaled(string kind, string key, string value, Action write)
    {
        lock (_gate)
        {
            long n = _written + 1;
            WriteLine("I\t" + n.ToString(CultureInfo.InvariantCulture) + "\t" + Now() + "\t" + kind + "\t" + JsonSerializer.Serialize(key) + "\t" + JsonSerializer.Serialize(value));
            write();
            _written = n;
        }
    }

    public IDisposable Batch()
    {
        lock (_gate)
        {
            var scope = _inner.Batch();
            if (scope is NoBatch) return scope; // no grouping, or another thread's batch already holds the writes
            if (_batchDepth++ == 0) WriteLine("B\t" + _written.ToString(CultureInfo.InvariantCulture));
            return new JournaledBatch(this, scope);
        }
    }

    sealed class JournaledBatch(JournalingPreferenceStore store, IDisposable inner) : IDisposable
    {
        int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            lock (store._gate)
            {
                inner.Dispose();
                if (--store._batchDepth == 0) store.WriteLine("E\t" + store._written.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    void OnDurable(long version)
    {
        lock (_gate) WriteLine("D\t" + (version - _base).ToString(CultureInfo.InvariantCulture) + "\t" + Now());
    }

    static string Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    void WriteLine(string line)
    {
        if (_closed) return;
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try { _journal.Write(bytes, 0, bytes.Length); }
        catch (IOException) { /* the journal is a check's aid: a full disk must not stop the game */ }
    }

    public void Dispose()
    {
        // Not under the gate: closing the inner store waits for its writer, whose last commit is journaled.
        _inner.Dispose();
        lock (_gate)
        {
            _closed = true;
            _journal.Dispose();
        }
    }
}
