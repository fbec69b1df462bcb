namespace BlockPuzzle.Engine;

/// <summary>
/// The log stream. Every message reaches the outputs (stderr and an optional file) as a line stamped with the time
/// of day and its kind ("12:34:56.789 [I] text"); messages logged on the main thread also reach
/// <see cref="MessageReceived"/> as they are, without the stamp.
/// Logging never throws: an output that fails is switched off, with one line on the other output.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly Func<DateTime> MachineClock = () => DateTime.Now;
    static LogFile? _file;
    static TextWriter? _console = System.Console.Error;
    static int _mainThreadId = Environment.CurrentManagedThreadId;
    static Func<DateTime> _clock = MachineClock;

    /// <summary>
    /// Receives (message, stack trace, kind) for every message logged on the main thread. An exception brings its
    /// own trace; an error brings the caller's, taken only when <see cref="ErrorStackWanted"/> (when set) says it
    /// will be used, and empty otherwise.
    /// </summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>
    /// Asked on the main thread before an error's stack trace is taken for <see cref="MessageReceived"/>: taking
    /// one costs about a tenth of a millisecond, and a failed request logs an error every time. Unset, every error
    /// logged on the main thread takes it; errors logged on other threads never do (nothing receives them).
    /// </summary>
    public static Func<bool>? ErrorStackWanted { get; set; }

    /// <summary>Where messages go besides the hook; stderr by default, null when switched off.</summary>
    public static TextWriter? Console
    {
        get { lock (Gate) return _console; }
        set { lock (Gate) _console = value; }
    }

    /// <summary>
    /// What stamps each line (its time of day is written): the machine's local time unless a run sets another, as a
    /// simulated run does with its own clock so that a seed reproduces the log. Null puts the machine's clock back.
    /// </summary>
    public static Func<DateTime> Clock
    {
        get => _clock;
        set => _clock = value ?? MachineClock;
    }

    /// <summary>Lowest kind written to the console; the file and the hook get everything.</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Info;

    /// <summary>Messages at or above this kind are also kept in <see cref="Recent"/> (tests read it).</summary>
    public static bool KeepRecent { get; set; }
    static readonly List<(LogKind Kind, string Message)> RecentLines = new();

    /// <summary>What was kept so far, as a copy: other threads may be writing while a test reads it.</summary>
    public static IReadOnlyList<(LogKind Kind, string Message)> Recent
    {
        get { lock (Gate) return RecentLines.ToArray(); }
    }

    /// <summary>Forgets what was kept so far.</summary>
    public static void ClearRecent()
    {
        lock (Gate) RecentLines.Clear();
    }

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

    /// <summary>Removes every hook subscriber and the recent buffer, and puts the machine's clock back (test isolation).</summary>
    public static void ResetHooks()
    {
        MessageReceived = null;
        ErrorStackWanted = null;
        _clock = MachineClock;
        lock (Gate) RecentLines.Clear();
    }

    public static void Info(string message) => Write(LogKind.Info, message, null);
    public static void Warning(string message) => Write(LogKind.Warning, message, null);
    public static void Error(string message) => Write(LogKind.Error, message, null);
    public static void Exception(Exception e) => Write(LogKind.Exception, e.GetType().FullName + ": " + LogText.Excerpt(e.Message), e.StackTrace ?? "");

    static void Write(LogKind kind, string? message, string? stack)
    {
        message ??= "null";
        stack ??= kind >= LogKind.Error && WantsStack() ? Environment.StackTrace : "";
        string prefix = kind switch { LogKind.Info => "I", LogKind.Warning => "W", LogKind.Error => "E", _ => "X" };
        lock (Gate)
        {
            // Stamped under the lock, so the lines of several threads stand in the order of their stamps.
            string stamp = Stamp();
            string line = $"{stamp}[{prefix}] {message}";
            if (kind >= ConsoleLevel && _console != null)
            {
                try { _console.WriteLine(line); }
                catch (Exception e)
                {
                    _console = null;
                    TryFile(stamp + "[E] log: standard error cannot be written (" + LogText.Excerpt(e.Message) + "); it is switched off");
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
                    TryConsole($"{stamp}[E] log: {failed.Path} cannot be written ({LogText.Excerpt(e.Message)}); it is switched off");
                }
            }
            if (KeepRecent) RecentLines.Add((kind, message));
        }
        if (IsMainThread)
        {
            var hook = MessageReceived;
            if (hook == null) return;
            try { hook(message, stack, kind); }
            catch (Exception e)
            {
                lock (Gate) TryConsole(Stamp() + "[X] log hook failed: " + LogText.Excerpt(e.Message));
            }
        }
    }

    // Only the hook reads an error's stack (the file keeps an exception's alone), and it hears the main thread only.
    static bool WantsStack()
    {
        if (!IsMainThread || MessageReceived == null) return false;
        var wanted = ErrorStackWanted;
        if (wanted == null) return true;
        try { return wanted(); }
        catch (Exception) { return true; }
    }

    /// <summary>"HH:mm:ss.fff " of the log's clock; a clock that fails gives a blank stamp, never a lost line.</summary>
    static string Stamp()
    {
        try
        {
            return _clock().ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return "--:--:--.--- ";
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
