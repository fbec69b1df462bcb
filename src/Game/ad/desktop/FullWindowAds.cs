using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>Whether an ad covers the whole window now: a rewarded video, an interstitial or a splash.</summary>
public static class FullWindowAds
{
    public static bool OnScreen => MediationSdk.Instance.Showing != null || Splash != null;

    /// <summary>The splash on screen, or null.</summary>
    public static SplashAdView Splash => SplashAdView.Current;
}
