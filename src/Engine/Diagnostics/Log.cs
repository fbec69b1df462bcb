using System.Text;

namespace BlockPuzzle.Engine;

public enum LogKind { Info, Warning, Error, Exception }

/// <summary>
/// The log stream. Every message reaches the outputs (stderr and an optional file);
/// messages logged on the main thread also reach <see cref="MessageReceived"/>.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static TextWriter _file;
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Receives (message, stack trace, kind) for every message logged on the main thread.</summary>
    public static event Action<string, string, LogKind> MessageReceived;

    /// <summary>Where messages go besides the hook; stderr by default.</summary>
    public static TextWriter Console { get; set; } = System.Console.Error;

    /// <summary>Lowest kind written to the console; the file and the hook get everything.</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Info;

    /// <summary>Messages at or above this kind are also kept in <see cref="Recent"/> (tests read it).</summary>
    public static bool KeepRecent { get; set; }
    public static readonly List<(LogKind Kind, string Message)> Recent = new();

    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Also writes every message to the given file (appending, flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>Removes every hook subscriber and the recent buffer (test isolation).</summary>
    public static void ResetHooks()
    {
        MessageReceived = null;
        lock (Gate) Recent.Clear();
    }

    public static void Info(string message) => Write(LogKind.Info, message, null);
    public static void Warning(string message) => Write(LogKind.Warning, message, null);
    public static void Error(string message) => Write(LogKind.Error, message, null);
    public static void Exception(Exception e) => Write(LogKind.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace ?? "");

    static void Write(LogKind kind, string message, string stack)
    {
        message ??= "null";
        stack ??= kind >= LogKind.Error ? Environment.StackTrace : "";
        string prefix = kind switch { LogKind.Info => "I", LogKind.Warning => "W", LogKind.Error => "E", _ => "X" };
        lock (Gate)
        {
            if (kind >= ConsoleLevel)
            {
                try { Console.WriteLine($"[{prefix}] {message}"); } catch (ObjectDisposedException) { }
            }
            if (_file != null)
            {
                _file.WriteLine($"[{prefix}] {message}");
                if (kind == LogKind.Exception && stack.Length > 0) _file.WriteLine(stack);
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
                lock (Gate) { try { Console.WriteLine("[X] log hook failed: " + e.Message); } catch (ObjectDisposedException) { } }
            }
        }
    }
}
