using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The game's two start-up steps, in their order: what runs when the application loads (the packaged
/// resources, the event-server tracker, the error reporter), then what the game scene starts when it loads
/// (the configuration, which first starts the tracking fan-out). The executable calls the first; the game
/// controller calls the second at its creation.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// Application load: packaged resources, then the event-server tracker (which reads the device's identifiers, so
    /// it waits for the privacy consent) and the error reporter (whose reports wait for it too).
    /// </summary>
    public static void OnApplicationLoad()
    {
        GameResources.Register();
        // Each service starts on its own: one that fails is logged and the game goes on without it.
        PrivacyConsent.WhenAgreed("the event tracker", () =>
        {
            try { VukoDataTracker.DoSomething(); }
            catch (Exception e) { Log.Exception(e); }
        });
        try { VukoGames.Net.ErrorReport.DoSomething(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// The game scene loaded: starts the configuration (tracking fan-out with the application settings, then
    /// the loader, whose first record runs the <see cref="StartupSteps"/>). Called by the game controller at its
    /// creation; a second call is refused with a warning.
    /// </summary>
    public static void OnGameSceneLoad() => GameConfigManager.Instance?.Init();
}
