using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BlockPuzzle.Engine;

/// <summary>
/// What a stand-in for an outside service was asked to do: every call appended as one JSON object a line
/// ({"time", "method", "args"}) to its file, which stays open and is written through a buffer (flushed at most a
/// second after a call, and when the recorder is disposed), and the latest calls kept in memory. A file that cannot
/// be written costs one warning; the calls are still kept in memory. Safe from any thread.
/// </summary>
public sealed class JsonLinesRecorder : IDisposable
{
    static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    const int FlushDelayMs = 1000;

    readonly object _gate = new();
    readonly Queue<RecordedCall> _history = new();
    readonly int _historyLimit;
    readonly string _failureLine;
    StreamWriter? _writer;
    Timer? _flushTimer;
    bool _flushPending, _warned, _disposed;

    /// <param name="directory">The folder of the file (created when missing).</param>
    /// <param name="fileName">The file's name.</param>
    /// <param name="failureLine">The warning's beginning when the file cannot be written (the reason follows).</param>
    /// <param name="historyLimit">How many of the latest calls are kept in memory.</param>
    public JsonLinesRecorder(string directory, string fileName, string failureLine, int historyLimit = 1000)
    {
        FilePath = Path.Combine(directory, fileName);
        _failureLine = failureLine;
        _historyLimit = Math.Max(1, historyLimit);
    }

    /// <summary>The file the calls are appended to.</summary>
    public string FilePath { get; }

    /// <summary>The latest calls, oldest first.</summary>
    public IReadOnlyList<RecordedCall> Calls { get { lock (_gate) return _history.ToArray(); } }

    /// <summary>Records a call at the wall clock's time.</summary>
    public void Record(string method, params object[] args)
    {
        args ??= Array.Empty<object>();
        var line = JsonSerializer.Serialize(new Line(WallClock.UnixMilliseconds, method, args), LineOptions);
        lock (_gate)
        {
            _history.Enqueue(new RecordedCall(method, args));
            while (_history.Count > _historyLimit) _history.Dequeue();
            if (_disposed) return;
            try
            {
                var writer = _writer ??= Open();
                writer.Write(line);
                writer.Write('\n');
                if (!_flushPending)
                {
                    _flushPending = true;
                    (_flushTimer ??= new Timer(_ => Flush())).Change(FlushDelayMs, Timeout.Infinite);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(e);
            }
        }
    }

    StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false), 16 * 1024);
    }

    /// <summary>Writes what the buffer holds to the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            _flushPending = false;
            try { _writer?.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
        }
    }

    // The file is given up until the next call tries again; the game goes on without the record.
    void Failed(Exception e)
    {
        // What the buffer still held is lost with the file; the warning below says the record is incomplete.
        try { _writer?.Dispose(); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        _writer = null;
        if (_warned) return;
        _warned = true;
        Log.Warning(_failureLine + LogText.Excerpt(e.Message));
    }

    /// <summary>Flushes and closes the file; later calls are kept in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            Flush();
            _disposed = true;
            _flushTimer?.Dispose();
            try { _writer?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
            _writer = null;
        }
    }

    sealed record Line(long time, string method, object[] args);
}
