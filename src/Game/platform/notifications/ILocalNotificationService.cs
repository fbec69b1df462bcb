namespace BlockPuzzle.Game.Notifications;

/// <summary>The local-notification service the game schedules its reminders with.</summary>
public interface ILocalNotificationService
{
    /// <summary>Removes every notification this app has scheduled.</summary>
    void CancelAllNotifications();

    /// <summary>Registers (or updates) a channel by its identifier.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification and returns its identifier.</summary>
    int Schedule(LocalNotification notification);

    /// <summary>What is scheduled now, soonest first.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>The local time the schedule is measured against.</summary>
    DateTime Now { get; }
}
