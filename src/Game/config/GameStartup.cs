using BlockPuzzle.Engine;

namespace BlockPuzzle.Game
{
    /// <summary>
    /// The game's start-up in its fixed order: what runs when the application loads, then what the game
    /// scene starts when it loads (the configuration, which first starts the tracking fan-out).
    /// </summary>
    public static class GameStartup
    {
        /// <summary>Application load: packaged resources, then the event-server tracker and the error reporter.</summary>
        public static void OnApplicationLoad()
        {
            GameResources.Register();
            // Each service starts on its own: one that fails is logged and the game goes on without it.
            try { VukoDataTracker.DoSomething(); }
            catch (Exception e) { Log.Exception(e); }
            try { VukoGames.Net.ErrorReport.DoSomething(); }
            catch (Exception e) { Log.Exception(e); }
        }

        /// <summary>
        /// The game scene loaded: starts the configuration (tracking fan-out with the application settings, then
        /// the loader). The game controller makes this call at its creation once it exists.
        /// </summary>
        public static void OnGameSceneLoad() => GameConfigManager.Instance.Init();
    }
}
