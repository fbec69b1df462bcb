using BlockPuzzle.Engine;

namespace VukoGames.Net;

/// <summary>
/// Keeps a server that is down or slow from flooding the log: each kind of upload failure is logged at most
/// once per interval, and the next line of that kind says how many were left out. Safe from any thread.
/// </summary>
internal static class UploadFailureLog
{
    public const int IntervalMilliseconds = 5000;

    static readonly object Gate = new();
    static readonly Dictionary<string, (long Last, int Skipped)> Kinds = new();

    static UploadFailureLog()
    {
        World.WorldCreated += _ => { lock (Gate) Kinds.Clear(); };
    }

    /// <summary>True when a failure of this kind may be logged now; skipped tells how many were left out before it.</summary>
    public static bool ShouldLog(string kind, out int skipped)
    {
        long now = Environment.TickCount64;
        lock (Gate)
        {
            if (Kinds.TryGetValue(kind, out var seen) && now - seen.Last < IntervalMilliseconds)
            {
                Kinds[kind] = (seen.Last, seen.Skipped + 1);
                skipped = 0;
                return false;
            }
            skipped = seen.Skipped;
            Kinds[kind] = (now, 0);
            return true;
        }
    }

    /// <summary>Writes the lines of one failure of the given kind, unless one of its kind was written lately.</summary>
    public static void Write(string kind, LogKind level, params string[] lines)
    {
        if (!ShouldLog(kind, out int skipped)) return;
        if (skipped > 0) Log.Info("report upload: " + skipped + " more failures like the next were not logged");
        foreach (var line in lines)
        {
            switch (level)
            {
                case LogKind.Error: Log.Error(line); break;
                case LogKind.Warning: Log.Warning(line); break;
                default: Log.Info(line); break;
            }
        }
    }
}
