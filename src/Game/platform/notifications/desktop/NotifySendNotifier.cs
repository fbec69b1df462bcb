using System.Diagnostics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Notifications.Desktop;

/// <summary>
/// Desktop popups through the freedesktop "notify-send" tool. The program is started directly with its
/// arguments as a list (no shell reads the texts) on a worker thread, so the frame never waits for it.
/// After the first failure (no notification daemon, no session bus) it reports itself unavailable.
/// </summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    public const string ProgramName = "notify-send";
    public const string AppName = "BlockPuzzle";
    static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(10);

    volatile bool _failed;

    public NotifySendNotifier(string executablePath)
    {
        ExecutablePath = executablePath ?? throw new ArgumentNullException(nameof(executablePath));
    }

    public string ExecutablePath { get; }

    public bool IsAvailable => !_failed;

    /// <summary>The notifier when "notify-send" is an executable file on the search path (PATH by default), else null.</summary>
    public static NotifySendNotifier FindOnPath(string searchPath = null)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(dir, ProgramName); }
            catch (ArgumentException) { continue; }
            if (IsExecutable(candidate)) return new NotifySendNotifier(candidate);
        }
        return null;
    }

    static bool IsExecutable(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(file);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The program's arguments: options first, then "--" so that no text is read as an option.</summary>
    public static IReadOnlyList<string> ArgumentsFor(LocalNotification n, string iconPath)
    {
        var args = new List<string> { "--app-name=" + AppName };
        if (!string.IsNullOrEmpty(iconPath)) args.Add("--icon=" + iconPath);
        args.Add("--");
        args.Add(string.IsNullOrEmpty(n.Title) ? AppName : n.Title);
        args.Add(n.Text ?? "");
        return args;
    }

    public void Show(LocalNotification notification, string iconPath, Action onFailed)
    {
        var psi = new ProcessStartInfo(ExecutablePath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in ArgumentsFor(notification, iconPath)) psi.ArgumentList.Add(a);
        int id = notification.Id;
        Task.Run(() =>
        {
            string problem = Run(psi);
            if (problem == null) return;
            _failed = true;
            Log.Warning($"desktop notification #{id} not shown ({problem}); using the in-game banner");
            try { onFailed?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        });
    }

    // Null when the program ran and exited with 0, else what went wrong.
    static string Run(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return "not started";
            // Both pipes are drained so that a chatty program can never block on a full pipe.
            _ = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ExitTimeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (Exception) { }
                return "no answer";
            }
            p.WaitForExit();
            if (p.ExitCode == 0) return null;
            var text = error.IsCompleted ? error.Result.Trim() : "";
            return $"exit code {p.ExitCode}" + (text.Length > 0 ? ": " + FirstLine(text) : "");
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
