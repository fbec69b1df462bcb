using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;
using VukoGames.Config;
using VukoGames.Tracking;

namespace VukoGames.ad;

/// <summary>
/// A stand-in network for development: every request is answered at once, rewarded videos and
/// interstitials close immediately with their placement ID. It draws the native ad card and the splash.
/// </summary>
public class DebugAdAdapter : IAdAdapter
{
    /// <summary>How long the splash stays (real seconds).</summary>
    public const float SplashSeconds = 3f;

    AdConfig _adConfig;
    NativeAdView _native;
    SplashAdView _splash;

    /// <summary>The native card on screen, or null.</summary>
    public NativeAdView Native => _native != null && _native.IsShown ? _native : null;
    /// <summary>The splash on screen, or null.</summary>
    public SplashAdView Splash => _splash != null && !_splash.IsDestroyed ? _splash : null;

    public void init(string appID, string appKey, AdConfig config)
    {
        Log.Info("init debug ad!");
        _adConfig = config;
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady) => Log.Info("preload debug reward ad!");

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady) => Log.Info("preload debug interstitial ad!");

    public void hideBanner() => Log.Info("hide debug banner!");

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener) => Log.Info("show debug banner!");

    public void showInterstitialAd(AdShowListener listener, string position)
    {
        Log.Info("show debug interstitial ad!");
        TrackDirect("DebugInterstitial");
        listener?.onClose(_adConfig?.interstitialID);
    }

    public void showRewardVideo(AdShowListener listener, string position)
    {
        Log.Info("show debug reward ad!");
        TrackDirect("DebugReward");
        listener?.onClose(_adConfig?.rewardID);
    }

    public bool canShowRewardAd()
    {
        Log.Info("canShowRewardAd debug!");
        return true;
    }

    public bool canShowInterstitialAd()
    {
        Log.Info("canShowInterstitialAd debug!");
        return true;
    }

    public void showNative(float x, float y, float width, float height, string position)
    {
        Log.Info("show debug native");
        _native?.Destroy();
        _native = new NativeAdView(AdCreatives.Pick(World.Current?.Random ?? Random.Shared), x, y, width, height, position);
    }

    public void hideNative()
    {
        Log.Info("hide debug native");
        _native?.Destroy();
        _native = null;
    }

    public void showSplash()
    {
        Log.Info("show debug splash");
        if (Splash != null) return;
        _splash = SplashAdView.Show(AdCreatives.Pick(World.Current?.Random ?? Random.Shared), SplashSeconds);
    }

    public AdConfig getConfig() => _adConfig;

    // Sent to the maker's own event-server tracker only, not through the fan-out. It is a scene
    // component implementing DataTracker; a build without it sends nothing.
    static void TrackDirect(string eventName)
    {
        var tracker = World.Current?.FindComponent<DataTracker>(includeInactive: true);
        if (tracker == null)
        {
            Log.Info("debug ad: no event-server tracker, " + eventName + " not sent");
            return;
        }
        try { tracker.trackEvent(eventName, "", null, null); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }
}
