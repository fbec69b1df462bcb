namespace BlockPuzzle.Game.Notifications;

/// <summary>How loudly a channel's notifications may interrupt (the levels a phone's notification service knows).</summary>
public enum NotificationImportance { None = 0, Min = 1, Low = 2, Default = 3, High = 4 }

/// <summary>A channel notifications are posted on: an identifier, the name and description a user sees, an importance.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;
}
