using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// The log's file: started afresh when opened, flushed per line, and kept to a size limit. A line that would take
/// the file past the limit first moves it to FILE.1 (FILE.1 to FILE.2 and so on; the oldest beyond
/// <see cref="Keep"/> is deleted) and starts a new FILE. Devices and pipes (a file whose size does not grow with
/// what is written) are never moved. Not thread-safe: the log writes under its own lock.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size at which the file is moved aside.</summary>
    public const long DefaultMaxBytes = 4L << 20;
    /// <summary>How many moved-aside files are kept.</summary>
    public const int DefaultKeep = 3;

    static readonly UTF8Encoding Utf8 = new(false);
    static readonly int NewLineBytes = Utf8.GetByteCount(Environment.NewLine);

    StreamWriter? _writer;
    long _written;
    bool _rotates = true;

    /// <summary>Opens (creating or emptying) the file; throws when it cannot be opened.</summary>
    public LogFile(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Keep = keep;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = Open();
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }
    /// <summary>Times the file was moved aside since it was opened.</summary>
    public int Rotations { get; private set; }

    StreamWriter Open() => new(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), Utf8) { AutoFlush = true };

    /// <summary>Writes one line (moving the file aside first when the line would pass the limit); throws on failure.</summary>
    public void WriteLine(string line)
    {
        ObjectDisposedException.ThrowIf(_writer == null, this);
        long bytes = Utf8.GetByteCount(line) + NewLineBytes;
        if (_written > 0 && _written + bytes > MaxBytes && _rotates) Rotate();
        _writer.WriteLine(line);
        _written += bytes;
    }

    void Rotate()
    {
        // What was written shows up in the size of a regular file only; a device or a pipe stays as it is.
        var stream = (FileStream)_writer!.BaseStream; // rotation runs only while the file is open
        if (!stream.CanSeek || stream.Length < _written)
        {
            _rotates = false;
            return;
        }
        _writer.Dispose();
        _writer = null;
        if (Keep == 0) File.Delete(Path);
        else
        {
            File.Delete(Aside(Keep));
            for (int i = Keep - 1; i >= 1; i--)
                if (File.Exists(Aside(i))) File.Move(Aside(i), Aside(i + 1));
            File.Move(Path, Aside(1));
        }
        _writer = Open();
        _written = 0;
        Rotations++;
    }

    string Aside(int n) => Path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        var w = _writer;
        _writer = null;
        try { w?.Dispose(); }
        catch (IOException) { } // the last flush of a failing file: it was already reported
    }
}
