namespace BlockPuzzle.Game.Notifications.Desktop;

/// <summary>The desktop's own notification popups.</summary>
public interface IDesktopNotifier
{
    /// <summary>False once the notifier turned out not to work; the game's banner takes over.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Shows a notification without blocking the caller. onFailed is called (on any thread) when it could
    /// not be shown.
    /// </summary>
    void Show(LocalNotification notification, string iconPath, Action onFailed);
}
