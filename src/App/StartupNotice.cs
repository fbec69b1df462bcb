using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.ad.Sdk;
using VukoGames.Config;

namespace BlockPuzzle.App;

/// <summary>
/// Shows what the player must know about this run (progress not saved, ...) as toasts, one after another, once the
/// game's screen is visible: after the first configuration record started the ads (whose start-up splash would
/// cover a toast) and no splash is up, or after <see cref="LongestWait"/> if no record comes. Then removes itself.
/// </summary>
sealed class StartupNotice : Component
{
    /// <summary>Real seconds after which the notices show even though no configuration record arrived.</summary>
    public const double LongestWait = 5;

    public readonly List<string> Texts = new();
    int _framesSinceRecord = -1;

    protected override void OnUpdate()
    {
        // The record's ad start-up runs in the frame it arrives; a splash it starts is up by the next one.
        if (_framesSinceRecord < 0 && ConfigManager<GameConfig>.Instance.IsConfigLoaded) _framesSinceRecord = 0;
        if (_framesSinceRecord >= 0) _framesSinceRecord++;
        bool settled = _framesSinceRecord > 2 || World.Clock.RealTime >= LongestWait;
        var tips = TipsManager.instance;
        if (!settled || tips == null || tips._tipIsPlaying || SplashAdView.Current != null) return;
        if (Texts.Count == 0)
        {
            SceneObject.Destroy();
            return;
        }
        Log.Info("notice on screen: " + Texts[0]);
        tips.ShowTips(Texts[0]);
        Texts.RemoveAt(0);
    }
}
