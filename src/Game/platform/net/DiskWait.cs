using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Net;

/// <summary>
/// A preference write that a request must not go before: a value the server takes for good once it has seen it
/// (the device's secret, a withdrawal's key) is sent only after the store has it on disk, so a game killed in between
/// has not shown the server a value it no longer knows. Main thread.
/// </summary>
public sealed class DiskWait
{
    /// <summary>How long a simulated run holds its next frame for the write (a store that cannot write it holds no longer).</summary>
    static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(2);

    /// <summary>After this long on the machine's clock the wait is told in the log, once.</summary>
    static readonly TimeSpan TellAfter = TimeSpan.FromSeconds(1);

    readonly string _what;
    // The store of the write waited for, its number and when it was made; null once it is on disk.
    IPreferenceStore _store;
    long _write, _since;
    bool _told;

    /// <param name="what">What is waited for, for the log ("the device's secret").</param>
    public DiskWait(string what) => _what = what;

    /// <summary>Waits for the store's last write, just made.</summary>
    public void ForLastWrite()
    {
        var store = Preferences.Store;
        long write = store.Version;
        _store = store;
        _write = write;
        _since = System.Diagnostics.Stopwatch.GetTimestamp();
        _told = false;
        // A simulated run awaits this before its next frame, so what it held goes at the same frame every time.
        BackgroundWork.Track(OnDisk(store, write).WaitAsync(FrameWait).ContinueWith(_ => { }, TaskScheduler.Default));
    }

    /// <summary>True while the write waited for is not on disk yet.</summary>
    public bool Waiting
    {
        get
        {
            if (_store == null) return false;
            // Another store (a test's, a new run's) holds what it holds: nothing of this one to wait for.
            if (_store != Preferences.Store || _store.DurableVersion >= _write)
            {
                if (_told) Log.Info("preferences: " + _what + " is on disk; what waited for it goes");
                _store = null;
                return false;
            }
            if (!_told && System.Diagnostics.Stopwatch.GetElapsedTime(_since) >= TellAfter)
            {
                _told = true;
                Log.Warning("preferences: " + _what + " is not on disk yet; the requests that would carry it wait");
            }
            return true;
        }
    }

    /// <summary>Completes once the store's writes up to the number given are on disk.</summary>
    static Task OnDisk(IPreferenceStore store, long write)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Reached(long durable)
        {
            if (durable < write) return;
            store.Durable -= Reached;
            done.TrySetResult();
        }
        store.Durable += Reached;
        if (store.DurableVersion >= write)
        {
            store.Durable -= Reached;
            done.TrySetResult();
        }
        return done.Task;
    }
}
