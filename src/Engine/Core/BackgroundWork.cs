namespace BlockPuzzle.Engine;

/// <summary>
/// Work running off the main thread whose result the scene waits for (network requests). A simulated run waits
/// for it after every frame, so results arrive at the same frame whatever the machine's speed.
/// </summary>
public static class BackgroundWork
{
    static readonly List<Task> Pending = new();

    static BackgroundWork()
    {
        // Work asked for by an earlier world is no concern of a new one.
        World.WorldCreated += _ => { lock (Pending) Pending.Clear(); };
    }

    public static void Track(Task task)
    {
        if (task == null) return;
        lock (Pending)
        {
            // Runs that never wait (the window) still drop what has finished.
            if (Pending.Count >= 64) Pending.RemoveAll(t => t.IsCompleted);
            Pending.Add(task);
        }
    }

    /// <summary>Waits until every tracked task has finished, at most for the given time; true when none is left.</summary>
    public static bool WaitAll(TimeSpan max)
    {
        Task[] tasks;
        lock (Pending)
        {
            Pending.RemoveAll(t => t.IsCompleted);
            if (Pending.Count == 0) return true;
            tasks = Pending.ToArray();
        }
        try { Task.WaitAll(tasks, max); } catch (AggregateException) { /* failures are the work's own business */ }
        lock (Pending)
        {
            Pending.RemoveAll(t => t.IsCompleted);
            return Pending.Count == 0;
        }
    }
}
