using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Notifications.Desktop;

/// <summary>
/// The local-notification service on the desktop. The schedule lives in the data directory
/// ("notifications.json") and survives restarts. While the game runs, <see cref="Poll"/> (called every frame
/// by <see cref="DesktopNotificationPump"/>) shows what falls due: through the desktop's notifier when there is
/// one, in the game otherwise. A repeating notification then moves on to its next time; a one-off is removed.
/// What fell due while the game was not running is not shown late: repeating ones move on, one-offs are dropped.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public const string FileName = "notifications.json";
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    static DesktopNotificationService _current;

    static DesktopNotificationService()
    {
        World.WorldCreated += _ => _current = null;
    }

    readonly string _dataDir;
    readonly Func<DateTime> _now;
    readonly IDesktopNotifier _desktop;
    readonly Action<LocalNotification> _showInGame;
    readonly List<LocalNotification> _scheduled = new();
    readonly Dictionary<string, NotificationChannel> _channels = new();
    readonly ConcurrentQueue<LocalNotification> _fallBack = new();
    int _nextId = 1;
    DateTime _nextDue = DateTime.MaxValue;

    /// <param name="dataDir">Where the schedule is kept.</param>
    /// <param name="now">Local wall-clock time.</param>
    /// <param name="desktop">The desktop's notifier, or null when there is none.</param>
    /// <param name="showInGame">Shows a notification inside the game (called on the main thread).</param>
    public DesktopNotificationService(string dataDir, Func<DateTime> now, IDesktopNotifier desktop, Action<LocalNotification> showInGame)
    {
        _dataDir = dataDir;
        _now = now ?? (() => BlockPuzzle.Engine.WallClock.Now);
        _desktop = desktop;
        _showInGame = showInGame;
        Load();
    }

    /// <summary>
    /// The service of this run (data directory of the launch options, the system clock, "notify-send" when it is
    /// on PATH and the game has a window), created on first use. The game's banner seam is supplied by the caller.
    /// </summary>
    public static DesktopNotificationService GetOrCreate(Action<LocalNotification> showInGame)
    {
        if (_current != null) return _current;
        var options = LaunchOptions.Current;
        var desktop = options.Headless ? null : NotifySendNotifier.FindOnPath();
        _current = new DesktopNotificationService(options.DataDir, () => BlockPuzzle.Engine.WallClock.Now, desktop, showInGame);
        Log.Info(desktop != null ? "notifications: desktop notifier " + desktop.ExecutablePath : "notifications: shown in the game's banner");
        return _current;
    }

    public string FilePath => Path.Combine(_dataDir, FileName);
    public DateTime Now => _now();
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;
    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    /// <summary>Raised on the main thread for every notification that fell due, before it is shown.</summary>
    public event Action<LocalNotification> Fired;

    public void CancelAllNotifications()
    {
        _scheduled.Clear();
        Save();
        Refresh();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        if (channel == null || string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a channel needs an identifier", nameof(channel));
        _channels[channel.Id] = channel;
        Save();
    }

    public int Schedule(LocalNotification notification)
    {
        if (notification == null) throw new ArgumentNullException(nameof(notification));
        var n = notification.Copy();
        n.Id = _nextId++;
        _scheduled.Add(n);
        Save();
        Refresh();
        return n.Id;
    }

    /// <summary>Ensures the per-frame pump of this service exists in the current world (main thread).</summary>
    public DesktopNotificationPump StartPump() => DesktopNotificationPump.Ensure(this);

    /// <summary>Shows what fell due by now; main thread. Cheap when nothing is due.</summary>
    public void Poll()
    {
        while (_fallBack.TryDequeue(out var failed)) ShowInGame(failed);

        if (_scheduled.Count == 0) return;
        var now = _now();
        if (now < _nextDue) return;
        var due = _scheduled.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToList();
        foreach (var n in due)
        {
            if (n.Repeats) n.FireTime = NextAfter(n.FireTime, n.RepeatInterval!.Value, now);
            else _scheduled.Remove(n);
        }
        Save();
        Refresh();
        foreach (var n in due) Deliver(n.Copy());
    }

    void Deliver(LocalNotification n)
    {
        try { Fired?.Invoke(n); }
        catch (Exception e) { Log.Exception(e); }
        if (_desktop != null && _desktop.IsAvailable)
        {
            var icon = NotificationIcons.PathFor(_dataDir, n.LargeIcon);
            _desktop.Show(n, icon, () => _fallBack.Enqueue(n));
        }
        else ShowInGame(n);
    }

    void ShowInGame(LocalNotification n)
    {
        if (_showInGame == null)
        {
            Log.Info($"notification #{n.Id} due, nowhere to show it");
            return;
        }
        try { _showInGame(n); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The first time after now on the repeat's grid that starts at from.</summary>
    static DateTime NextAfter(DateTime from, TimeSpan repeat, DateTime now)
    {
        if (from > now) return from;
        long steps = (now - from).Ticks / repeat.Ticks + 1;
        return from.AddTicks(steps * repeat.Ticks);
    }

    void Refresh() => _nextDue = _scheduled.Count == 0 ? DateTime.MaxValue : _scheduled.Min(n => n.FireTime);

    // ---- the file ----

    sealed class StoredChannel
    {
        public string id { get; set; }
        public string name { get; set; }
        public string description { get; set; }
        public int importance { get; set; }
    }

    sealed class StoredNotification
    {
        public int id { get; set; }
        public string channelId { get; set; }
        public string title { get; set; }
        public string text { get; set; }
        public string smallIcon { get; set; }
        public string largeIcon { get; set; }
        public string fireTime { get; set; }
        public long repeatSeconds { get; set; }
    }

    sealed class StoredSchedule
    {
        public int nextId { get; set; } = 1;
        public List<StoredChannel> channels { get; set; } = new();
        public List<StoredNotification> scheduled { get; set; } = new();
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The largest schedule file read (a week of reminders takes a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    // Any schedule that cannot be read as a whole (not JSON, values out of range, too large) is dropped: the
    // service starts empty, says so, and writes an empty schedule over it, so the next start does not meet it again.
    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = TextFile.Read(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("notification schedule not read: " + LogText.Excerpt(e.Message));
            Save();
            return;
        }
        try { Read(text); }
        catch (Exception e) when (e is JsonException or ArgumentException or OverflowException or FormatException or InvalidOperationException)
        {
            _scheduled.Clear();
            _channels.Clear();
            _nextId = 1;
            Log.Warning("notification schedule unreadable, starting empty: " + LogText.Excerpt(e.Message));
            Save();
        }
        Refresh();
    }

    void Read(string text)
    {
        var stored = JsonSerializer.Deserialize<StoredSchedule>(text, JsonOptions) ?? new StoredSchedule();
        foreach (var c in stored.channels ?? new())
        {
            if (c == null || string.IsNullOrEmpty(c.id)) continue;
            _channels[c.id] = new NotificationChannel
            {
                Id = c.id, Name = c.name ?? "", Description = c.description ?? "",
                Importance = Enum.IsDefined(typeof(NotificationImportance), c.importance) ? (NotificationImportance)c.importance : NotificationImportance.Default,
            };
        }
        var now = _now();
        int missed = 0;
        foreach (var s in stored.scheduled ?? new())
        {
            if (s == null) continue;
            if (!DateTime.TryParseExact(s.fireTime, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fire)) continue;
            var n = new LocalNotification
            {
                Id = s.id, ChannelId = s.channelId ?? "", Title = s.title ?? "", Text = s.text ?? "",
                SmallIcon = s.smallIcon ?? "", LargeIcon = s.largeIcon ?? "", FireTime = fire,
                RepeatInterval = s.repeatSeconds > 0 ? TimeSpan.FromSeconds(s.repeatSeconds) : null,
            };
            if (n.FireTime <= now)
            {
                missed++;
                if (!n.Repeats) continue;
                n.FireTime = NextAfter(n.FireTime, n.RepeatInterval!.Value, now);
            }
            _scheduled.Add(n);
        }
        _nextId = checked(Math.Max(stored.nextId, _scheduled.Count == 0 ? 1 : _scheduled.Max(n => n.Id) + 1));
        if (missed > 0) Log.Info($"notifications: {missed} fell due while the game was not running");
    }

    void Save()
    {
        var stored = new StoredSchedule
        {
            nextId = _nextId,
            channels = _channels.Values.Select(c => new StoredChannel { id = c.Id, name = c.Name, description = c.Description, importance = (int)c.Importance }).ToList(),
            scheduled = _scheduled.OrderBy(n => n.FireTime).Select(n => new StoredNotification
            {
                id = n.Id, channelId = n.ChannelId, title = n.Title, text = n.Text, smallIcon = n.SmallIcon, largeIcon = n.LargeIcon,
                fireTime = n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
                repeatSeconds = n.Repeats ? (long)n.RepeatInterval!.Value.TotalSeconds : 0,
            }).ToList(),
        };
        try
        {
            Directory.CreateDirectory(_dataDir);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(stored, JsonOptions));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            // The schedule still works for this run; only the next start loses it.
            Log.Warning("notification schedule not saved: " + e.Message);
        }
    }
}
