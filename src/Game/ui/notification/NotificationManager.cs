/*
 * Turns the packaged timetable for the current language into weekly repeating local notifications.
 * Init starts the desktop service's pump, stops there if notifications are switched off, and
 * otherwise clears the schedule, reads the document, groups its entries by weekday and schedules
 * each usable one on its date within the next seven days. The service is created on first use and
 * is handed ShowInBanner, which passes a due notification to the game's banner. A new world drops
 * the shared instance and the service reference it holds.
 */
using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Notifications;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using BlockPuzzle.Game.Notifications.Desktop;

/// <summary>
/// Schedules the game's local notifications: the weekly timetable of the current language, rebuilt each time
/// the configuration starts, plus an optional test notification.
/// </summary>
public class NotificationManager
{
    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    public const string SmallIcon = "icon_push_1";
    public const string LargeIcon = "icon_push_0";
    public const string DocumentPath = "Lang/notification/";
    public const string TestTitle = "测试标题";
    public const string TestContent = "测试内容";
    public const string TestTitleEn = "Test title";
    public const string TestContentEn = "Test content";
    static readonly TimeSpan Week = TimeSpan.FromDays(7);

    static NotificationManager _instance;

    static NotificationManager()
    {
        World.WorldCreated += _ => _instance = null;
    }

    public static NotificationManager Instance => _instance ??= new NotificationManager();

    ILocalNotificationService _service;

    /// <summary>The local-notification service; the desktop one unless replaced (tests).</summary>
    public ILocalNotificationService Service
    {
        // Created on the first read, so a replacement must be set before Init for the desktop
        // service not to be requested.
        get => _service ??= DesktopNotificationService.GetOrCreate(ShowInBanner);
        set => _service = value;
    }

    /// <summary>Shows a notification that fell due while playing in the game's banner.</summary>
    public static void ShowInBanner(LocalNotification notification)
    {
        var banner = NotifyController.Instance;
        if (banner == null || banner.IsDestroyed)
        {
            Log.Info($"notification #{notification.Id} due, no banner in the scene");
            return;
        }
        banner.ShowNotify(notification.Text);
    }

    /// <summary>Rebuilds the schedule from the current configuration record (at the configuration's start-up).</summary>
    public void Init() => Init(ConfigManager<GameConfig>.Instance.GetConfig());

    internal void Init(GameConfig config)
    {
        var service = Service;
        // Notifications kept from earlier runs keep firing even when this run schedules nothing.
        if (service is DesktopNotificationService desktop) desktop.StartPump();

        // Returns before the cancel below, so switching notifications off adds nothing but leaves
        // what is already scheduled in place.
        if (!config.notificationOn)
        {
            Log.Info("关闭推送");
            return;
        }
        // Cancelling before the document is read means a missing or unreadable one ends with an
        // empty schedule, not last run's texts.
        service.CancelAllNotifications();

        var lang = AppConfig.Instance.lang;
        var text = BlockPuzzle.Engine.Resources.LoadText(DocumentPath + lang);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("notification document missing: " + DocumentPath + lang);
            return;
        }
        NotificationConfig document;
        try { document = ConfigJson.Parse<NotificationConfig>(text); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("notification document unreadable: " + DocumentPath + lang + ": " + LogText.Excerpt(e.Message));
            return;
        }
        // A null document or a null list becomes an empty lookup, and the method still goes on to
        // the test notification. Several entries may share a weekday. A dayOfWeek outside 0 to 6
        // is grouped too but is never looked up, so it schedules nothing.
        var byDay = (document?.weekDays ?? Array.Empty<NotificationWeekDayConfigItem>())
            .Where(e => e != null)
            .GroupBy(e => e.dayOfWeek)
            .ToDictionary(g => g.Key, g => g.ToList());

        service.CancelAllNotifications();
        service.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId, Name = ChannelName, Description = ChannelDescription, Importance = NotificationImportance.Default,
        });

        // Read once, so the dates, the 5 s check and the test time below all count from the same
        // moment.
        var now = service.Now;
        var today = now.Date;
        int d = (int)today.DayOfWeek;
        for (int i = 0; i < 7; i++)
        {
            // Wraps past Saturday: on a Wednesday d is 3, so i = 5 gives 8 % 7 = 1, and Monday's
            // entries are dated five days from today.
            if (!byDay.TryGetValue((d + i) % 7, out var entries)) continue;
            foreach (var entry in entries)
            {
                // One malformed entry is skipped; the rest of the week is still scheduled.
                if (!TryTimeOfDay(entry, out int minutes)) continue;
                var fire = today.AddDays(i).AddMinutes(minutes);
                // Only times more than 5 s ahead are scheduled: at 09:00:00 today's 09:00 entry
                // gives 0 and is passed over, while 09:01 gives 60 and is kept.
                if ((fire - now).TotalSeconds <= 5) continue;
                service.Schedule(new LocalNotification
                {
                    ChannelId = ChannelId, Title = entry.title ?? "", Text = entry.content ?? "",
                    SmallIcon = SmallIcon, LargeIcon = LargeIcon, FireTime = fire, RepeatInterval = Week,
                });
                Log.Info("添加推送" + fire.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            }
        }

        // A negative value turns the test off; 0 or more is a delay in seconds. Unlike the
        // timetable entries, this one gets no repeat interval.
        if (config.testNotificationTime >= 0)
        {
            service.Schedule(new LocalNotification
            {
                ChannelId = ChannelId, Title = lang == "cn" ? TestTitle : TestTitleEn, Text = lang == "cn" ? TestContent : TestContentEn,
                SmallIcon = SmallIcon, LargeIcon = LargeIcon,
                FireTime = now.AddSeconds(config.testNotificationTime),
            });
        }
    }

    /// <summary>
    /// Gives the entry's time as minutes after midnight, or logs the entry and returns false, so
    /// the caller can go on with the next one.
    /// </summary>
    static bool TryTimeOfDay(NotificationWeekDayConfigItem entry, out int minutes)
    {
        minutes = 0;
        int hour, minute;
        try
        {
            hour = entry.getHour();
            minute = entry.getMinute();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // A time that cannot be parsed becomes -1 and fails the range check below, so
            // unreadable and out-of-range times share one log message.
            hour = minute = -1;
        }
        if (hour is < 0 or > 23 || minute is < 0 or > 59)
        {
            Log.Error("notification skipped: day " + entry.dayOfWeek.ToString(CultureInfo.InvariantCulture) + " \"" + LogText.Excerpt(entry.title, 60)
                + "\" has the time \"" + LogText.Excerpt(entry.time, 40) + "\", not HH:mm");
            return false;
        }
        // "07:45" gives 7 * 60 + 45 = 465; the largest accepted time, "23:59", gives 1439.
        minutes = hour * 60 + minute;
        return true;
    }
}
