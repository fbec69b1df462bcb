namespace BlockPuzzle.Engine;

/// <summary>
/// An exclusive lock on a data directory, held for the life of the process: the file "instance.lock" in it, opened
/// without sharing (an advisory lock of the OS, released when the process ends however it ends). A second run on
/// the same directory cannot take it, so two runs never overwrite each other's preferences and records.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream _file;

    DataDirectoryLock(string path, FileStream file)
    {
        FilePath = path;
        _file = file;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock; returns null when another process holds it. Throws (IOException, UnauthorizedAccessException)
    /// when the lock file cannot be created at all.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        try
        {
            // The holder's process id, for whoever looks (the lock itself is the open file, not its content).
            file.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            file.Write(id);
            file.Flush();
        }
        catch (IOException) { } // a full disk does not stop the lock from working
        return new DataDirectoryLock(path, file);
    }

    // The lock taken by another process: EWOULDBLOCK from the OS lock on Linux and macOS, a sharing violation on Windows.
    static bool IsHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    public void Dispose() => _file.Dispose();
}
