using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The steps that the first configuration record starts, in the order the game runs them: the red packets, the
/// ads, the weekly notifications. One set per world: every new world begins with the game's own steps, and a
/// test that leaves a subsystem out replaces its step in the current world's set only. A step set to null is
/// skipped with a log line.
/// </summary>
public sealed class StartupSteps
{
    static StartupSteps _current = new();

    static StartupSteps()
    {
        World.WorldCreated += _ => _current = new StartupSteps();
    }

    /// <summary>The steps of the current world.</summary>
    public static StartupSteps Current => _current;

    /// <summary>The red-packet start-up (the controller with the game's listener); run only when the record enables the feature.</summary>
    public Action<GameConfig> RedPackets { get; set; } = GameConfigManager.StartRedPackets;

    /// <summary>The ad start-up: the facade with the record's networks, then the banner.</summary>
    public Action<GameConfig> Ads { get; set; } = GameConfigManager.StartAds;

    /// <summary>The weekly local notifications.</summary>
    public Action Notifications { get; set; } = () => NotificationManager.Instance.Init();
}
