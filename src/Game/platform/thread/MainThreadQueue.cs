using System.Collections;
using BlockPuzzle.Engine;

namespace VukoGames.Thread;

/// <summary>
/// The queue behind every main-thread dispatcher: entries added from any thread, drained once per frame
/// on the main thread while holding the queue's own lock (re-entrant for entries queued by running ones).
/// </summary>
public sealed class MainThreadQueue
{
    public readonly Queue<Action> _executionQueue = new();

    public void Add(Action entry)
    {
        lock (_executionQueue) _executionQueue.Enqueue(entry);
    }

    /// <summary>Runs every entry; an exception leaves the drain with the entries behind it still queued.</summary>
    public void Drain()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count >= 1)
                _executionQueue.Dequeue().Invoke();
        }
    }

    public int Count { get { lock (_executionQueue) return _executionQueue.Count; } }

    public void Clear() { lock (_executionQueue) _executionQueue.Clear(); }

    /// <summary>A routine of one step: runs the action, waits one frame, ends.</summary>
    public static IEnumerator ActionWrapper(Action a)
    {
        a();
        yield return null;
    }
}
