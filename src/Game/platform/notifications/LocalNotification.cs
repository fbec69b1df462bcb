namespace BlockPuzzle.Game.Notifications;

/// <summary>A scheduled local notification. Fire times are local wall-clock times; a repeat keeps the time of day.</summary>
public sealed class LocalNotification
{
    /// <summary>Given by the service when scheduled.</summary>
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime FireTime { get; set; }
    /// <summary>Null (or not positive) fires once.</summary>
    public TimeSpan? RepeatInterval { get; set; }

    public bool Repeats => RepeatInterval is { } r && r > TimeSpan.Zero;

    public LocalNotification Copy() => (LocalNotification)MemberwiseClone();

    public override string ToString() => $"#{Id} {FireTime:yyyy-MM-dd HH:mm:ss} {Title}";
}
