using BlockPuzzle.Engine;
using VukoGames.ad.Sdk;

namespace BlockPuzzle.App;

/// <summary>
/// Shows what the player must know about this run (progress not saved, ...) as toasts, one after another, once the
/// game's screen is visible (no start-up splash over it); then removes itself.
/// </summary>
sealed class StartupNotice : Component
{
    public readonly List<string> Texts = new();

    protected override void OnUpdate()
    {
        var tips = TipsManager.instance;
        if (tips == null || tips._tipIsPlaying || SplashAdView.Current != null) return;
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
