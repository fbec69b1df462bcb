using BlockPuzzle.Engine;

/// <summary>
/// What the player must be told once, found while the game started (the embedded servers had to move, ...):
/// shown one message after another in the notification banner as soon as the screens exist.
/// </summary>
public sealed class StartupNotice : Component
{
    /// <summary>Real seconds a message holds the banner before the next one takes it.</summary>
    public const float ShowSeconds = 4.5f;
    /// <summary>Real seconds without a full-window ad (the start-up splash) before a message is shown.</summary>
    public const float ClearSeconds = 1f;

    readonly Queue<string> _pending = new();
    readonly HashSet<string> _posted = new();
    float _busyUntil = ClearSeconds;

    /// <summary>Messages posted and not shown yet.</summary>
    public int Pending => _pending.Count;

    /// <summary>Shows the message once in this world (a message posted again is not repeated).</summary>
    public static void Post(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var notice = Ensure();
        if (notice._posted.Add(message)) notice._pending.Enqueue(message);
    }

    static StartupNotice Ensure()
    {
        var world = World.Current ?? throw new InvalidOperationException("no current world");
        var found = world.FindComponent<StartupNotice>(includeInactive: true);
        if (found != null) return found;
        var o = new SceneObject("(service) startup notices");
        return o.AddComponent<StartupNotice>();
    }

    protected override void OnUpdate()
    {
        if (_pending.Count == 0) return;
        float now = (float)World.Clock.RealTime;
        // A splash or a video would hide the banner: the message waits until the window is the game's again.
        if (VukoGames.ad.Desktop.FullWindowAds.OnScreen) _busyUntil = Math.Max(_busyUntil, now + ClearSeconds);
        if (now < _busyUntil) return;
        var banner = NotifyController.Instance;
        if (banner == null || banner.IsDestroyed) return;
        banner.ShowNotify(_pending.Dequeue());
        _busyUntil = now + ShowSeconds;
    }
}
