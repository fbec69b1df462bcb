namespace BlockPuzzle.Game.Notifications;

/// <summary>How loudly a channel's notifications may interrupt (the levels a phone's notification service knows).</summary>
public enum NotificationImportance { None = 0, Min = 1, Low = 2, Default = 3, High = 4 }
