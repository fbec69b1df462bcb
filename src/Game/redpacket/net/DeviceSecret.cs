using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// The secret the cash server gives this device at its first login (the response header <see cref="Header"/>),
/// kept in the preferences and sent back in the same header with every later cash and wheel request: with it the
/// device's identifier alone no longer speaks for the player. A server that never gives one is never sent one.
/// It is never logged, uploaded or reported.
/// <para>
/// The first request that carries a new secret makes it the device's for good (the server refuses the device without
/// it from then on), so none is sent before the secret's write is on disk (<see cref="Waiting"/>): a game killed
/// between the answer and the disk must still be able to log in without it and be given another.
/// </para>
/// </summary>
public static class DeviceSecret
{
    public const string Header = "deviceSecret";
    public const string PreferenceKey = "__CashDeviceSecret__";
    /// <summary>How long a simulated run holds its next frame for the secret's write (a store that cannot write it holds no longer).</summary>
    static readonly TimeSpan DurableWait = TimeSpan.FromSeconds(2);

    // The store the last secret was written to, and the number of that write; null once it is on disk.
    static IPreferenceStore _pendingIn;
    static long _pendingWrite;
    static readonly object Gate = new();

    /// <summary>The stored secret, or null before the server gave one.</summary>
    public static string Stored
    {
        get
        {
            var s = Preferences.GetString(PreferenceKey, "");
            return string.IsNullOrEmpty(s) ? null : s;
        }
    }

    /// <summary>
    /// True while the secret the server gave in this run is not yet on disk: requests to the cash and wheel servers
    /// wait (their lanes hold them) until it is.
    /// </summary>
    public static bool Waiting
    {
        get
        {
            lock (Gate)
            {
                if (_pendingIn == null) return false;
                // Another store (a test's, a new run's) holds what it holds: nothing of this one to wait for.
                if (_pendingIn != Preferences.Store || _pendingIn.DurableVersion >= _pendingWrite)
                {
                    _pendingIn = null;
                    return false;
                }
                return true;
            }
        }
    }

    /// <summary>Keeps a secret the server sent (main thread); anything that is not one is ignored.</summary>
    public static void Store(string secret)
    {
        if (!IsWellFormed(secret) || secret == Stored) return;
        var store = Preferences.Store;
        long write;
        lock (Gate)
        {
            Preferences.SetString(PreferenceKey, secret);
            write = store.Version;
            _pendingIn = store;
            _pendingWrite = write;
        }
        Log.Info("cash: the server gave this device its secret");
        // A simulated run awaits this before its next frame, so the held requests go at the same frame every time.
        BackgroundWork.Track(OnDisk(store, write).WaitAsync(DurableWait).ContinueWith(_ => { }, TaskScheduler.Default));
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

    /// <summary>Base64url text of a sensible length: what the server gives, and nothing a header could not carry.</summary>
    public static bool IsWellFormed(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 16 || secret.Length > 128) return false;
        foreach (char c in secret)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
