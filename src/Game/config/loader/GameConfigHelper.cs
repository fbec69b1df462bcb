using BlockPuzzle.Engine;

namespace VukoGames.Config;

/// <summary>Static access to the configuration, and whether the remote record has arrived.</summary>
public static class GameConfigHelper
{
    static IGameConfig _Instance;

    static GameConfigHelper()
    {
        World.WorldCreated += _ => _Instance = null;
    }

    public static void SetGameConfig(IGameConfig config) => _Instance = config;

    /// <summary>The remote record viewed as T; null until it arrived.</summary>
    public static T GetRemoteConfig<T>() where T : class, IGameConfig => _Instance as T;

    public static T GetConfig<T>() where T : class, IGameConfig, new() => ConfigManager<T>.Instance.GetConfig();

    public static bool IsRemoteConfigLoaded() => _Instance != null;
}
