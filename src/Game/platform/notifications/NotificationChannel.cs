namespace BlockPuzzle.Game.Notifications;

/// <summary>A channel notifications are posted on: an identifier, the name and description a user sees, an importance.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;
}
