namespace BlockPuzzle.Engine;

/// <summary>
/// The log stream. Every message reaches the outputs (stderr and an optional file);
/// messages logged on the main thread also reach <see cref="MessageReceived"/>.
/// Logging never throws: an output that fails is switched off, with one line on the other output.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static LogFile? _file;
    static TextWriter? _console = System.Console.Error;
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Receives (message, stack trace, kind) for every message logged on the main thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Where messages go besides the hook; stderr by default, null when switched off.</summary>
    public static TextWriter? Console
    {
        get { lock (Gate) return _console; }
        set { lock (Gate) _console = value; }
    }

    /// <summary>Lowest kind written to the console; the file and the hook get everything.</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Info;

    /// <summary>Messages at or above this kind are also kept in <see cref="Recent"/> (tests read it).</summary>
    public static bool KeepRecent { get; set; }
    public static readonly List<(LogKind Kind, string Message)> Recent = new();

    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Also writes every message to the given file (started afresh, flushed per line, moved aside to FILE.1 … at
    /// <paramref name="maxBytes"/>, <paramref name="keep"/> old files kept). Throws when the file cannot be opened.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = LogFile.DefaultMaxBytes, int keep = LogFile.DefaultKeep)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _file = new LogFile(path, maxBytes, keep);
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>The file being written, or null (none opened, or switched off after a failure).</summary>
    public static string? FilePath { get { lock (Gate) return _file?.Path; } }

    /// <summary>Removes every hook subscriber and the recent buffer (test isolation).</summary>
    public static void ResetHooks()
    {
        MessageReceived = null;
        lock (Gate) Recent.Clear();
    }

    public static void Info(string message) => Write(LogKind.Info, message, null);
    public static void Warning(string message) => Write(LogKind.Warning, message, null);
    public static void Error(string message) => Write(LogKind.Error, message, null);
    public static void Exception(Exception e) => Write(LogKind.Exception, e.GetType().FullName + ": " + LogText.Excerpt(e.Message), e.StackTrace ?? "");

    static void Write(LogKind kind, string? message, string? stack)
    {
        message ??= "null";
        stack ??= kind >= LogKind.Error ? Environment.StackTrace : "";
        string prefix = kind switch { LogKind.Info => "I", LogKind.Warning => "W", LogKind.Error => "E", _ => "X" };
        string line = $"[{prefix}] {message}";
        lock (Gate)
        {
            if (kind >= ConsoleLevel && _console != null)
            {
                try { _console.WriteLine(line); }
                catch (Exception e)
                {
                    _console = null;
                    TryFile("[E] log: standard error cannot be written (" + LogText.Excerpt(e.Message) + "); it is switched off");
                }
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    if (kind == LogKind.Exception && stack.Length > 0) _file.WriteLine(stack);
                }
                catch (Exception e)
                {
                    var failed = _file;
                    _file = null;
                    failed.Dispose();
                    TryConsole($"[E] log: {failed.Path} cannot be written ({LogText.Excerpt(e.Message)}); it is switched off");
                }
            }
            if (KeepRecent) Recent.Add((kind, message));
        }
        if (IsMainThread)
        {
            var hook = MessageReceived;
            if (hook == null) return;
            try { hook(message, stack, kind); }
            catch (Exception e)
            {
                lock (Gate) TryConsole("[X] log hook failed: " + LogText.Excerpt(e.Message));
            }
        }
    }

    static void TryConsole(string line)
    {
        if (_console == null) return;
        try { _console.WriteLine(line); }
        catch (Exception) { _console = null; }
    }

    static void TryFile(string line)
    {
        if (_file == null) return;
        try { _file.WriteLine(line); }
        catch (Exception)
        {
            var failed = _file;
            _file = null;
            failed.Dispose();
        }
    }
}
