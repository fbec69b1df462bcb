/*
 * Serves rewarded videos, interstitials and a banner through the single MediationSdk instance.
 * init must run first: it starts the network, connects the three event listeners and creates the
 * scene component that runs the banner retry, and the later calls read the record it stores. A
 * show request puts the caller's listener and position on the matching event listener, then asks
 * the network to show. Banner calls share two flags, one for whether a banner is wanted and one
 * for whether a load was requested.
 */
using System.Collections;
using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;
using VukoGames.Config;

namespace VukoGames.ad;

/// <summary>
/// The ad-mediation network's adapter: rewarded videos (kept loaded by the network, availability reported),
/// interstitials loaded on request, the banner with a retry 10 s after a failed load. The network's events
/// arrive on the main thread through its event receiver.
/// </summary>
public class IronSourceAdAdapter : IAdAdapter
{
    public const float BannerRetrySeconds = 10f;

    AdConfig _config;
    IronSourceInterstitialListener _interstitialListener;
    IronSourceRewardListener _rewardListener;
    IronSourceBannerListener _bannerListener;
    /// <summary>
    /// Written by the reward listener when the network reports a change. It starts false, so
    /// canShowRewardAd refuses until the first positive report.
    /// </summary>
    bool rewardAvailable;
    bool interstitialAvailable;
    /// <summary>
    /// The latest wish: showBannerAd sets it and hideBanner clears it. The retry reads it after its
    /// wait, so a banner hidden meanwhile is not loaded again.
    /// </summary>
    public bool needShowBanner;
    /// <summary>
    /// True from the moment a load is requested, not from its success. While it is true,
    /// showBannerAd only displays the banner; ScheduleBannerReload clears it.
    /// </summary>
    public bool bannerInitialized;
    IronSourceExtraConfig _extraConfig;
    IronSourceObject IronSourceObject;
    Routine _bannerReload;

    public bool RewardAvailable { get => rewardAvailable; set => rewardAvailable = value; }
    public bool InterstitialAvailable { get => interstitialAvailable; set => interstitialAvailable = value; }

    static MediationSdk Sdk => MediationSdk.Instance;

    public void init(string appID, string appKey, AdConfig config)
    {
        _config = config;
        Sdk.Settings = MediationSettings.Load(config?.extraInfo);
        Sdk.Init(appKey);
        Sdk.SetUserId(VukoGames.Utils.GameUtils.GetUDID()); // the device its reward tokens name
        Sdk.SetAdaptersDebug(config?.debug ?? false);
        Sdk.ValidateIntegration();

        _interstitialListener = new IronSourceInterstitialListener(this);
        _rewardListener = new IronSourceRewardListener(this);
        _bannerListener = new IronSourceBannerListener(this);
        _interstitialListener.Connect(Sdk);
        _rewardListener.Connect(Sdk);
        _bannerListener.Connect(Sdk);

        // The adapter is a plain class, so it needs a component in the scene to run the retry
        // routine.
        var host = new SceneObject("__IronSourceGameObject__");
        IronSourceObject = host.AddComponent<IronSourceObject>();
        var events = new SceneObject("IronSourceEventsPrefab");
        events.AddComponent<MediationEventReceiver>();

        if (config != null && config.debug) Sdk.SetAdaptersDebug(true);
        if (!string.IsNullOrEmpty(config?.extraInfo))
        {
            // Unreadable extraInfo is logged and leaves _extraConfig null, so the banner falls
            // back to its standard size and position.
            try { _extraConfig = ConfigJson.Parse<IronSourceExtraConfig>(config.extraInfo); }
            catch (Exception e) { Log.Error("ads: extraInfo of " + config.adID + " unreadable: " + e.Message); }
        }
    }

    /// <summary>The scene component that hosts the banner retry (tests and the window's pause wiring use it).</summary>
    public IronSourceObject SceneComponent => IronSourceObject;

    // ---- rewarded ----

    // The network keeps rewarded videos loaded by itself.
    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady) { }

    public bool canShowRewardAd()
    {
        bool r = _config.enableReward && rewardAvailable && Sdk.IsRewardedVideoAvailable();
        if (_config.debug) Log.Info("Can Show Reward AD:" + (r ? "True" : "False"));
        return r;
    }

    public void showRewardVideo(AdShowListener listener, string position)
    {
        if (!canShowRewardAd()) return;
        // Set before the show call, because the network's events read both fields.
        _rewardListener.ShowListener = listener;
        _rewardListener.position = position;
        Sdk.ShowRewardedVideo(null, position);
    }

    // ---- interstitial ----

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady)
    {
        if (!Sdk.IsInterstitialReady()) Sdk.LoadInterstitial();
    }

    public bool canShowInterstitialAd()
    {
        bool ready = Sdk.IsInterstitialReady();
        if (_config.debug) Log.Info("Can Show Interstitial AD:" + (ready ? "True" : "False"));
        return _config.enableInterstitial && ready;
    }

    public void showInterstitialAd(AdShowListener listener, string position)
    {
        if (!canShowInterstitialAd()) return;
        _interstitialListener.ShowListener = listener;
        _interstitialListener.position = position;
        Sdk.ShowInterstitial();
    }

    // ---- banner ----

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener)
    {
        if (!_config.enableBanner) return;
        Log.Info("showBanner");
        StopBannerReload();
        needShowBanner = true;
        if (bannerInitialized)
        {
            Sdk.DisplayBanner();
            return;
        }
        // Set before the load so that a failure reported during the call can still clear it.
        bannerInitialized = true;
        BannerSize size;
        int position;
        if (_extraConfig != null)
        {
            // The record's width and height apply unless bannerSize names a known size. With 320,
            // 50 and an empty name the result is a custom 320 by 50 banner; an unknown name gives
            // the same.
            size = BannerSize.Custom(_extraConfig.bannerWidth, _extraConfig.bannerHeight);
            if (!string.IsNullOrEmpty(_extraConfig.bannerSize))
                size = BannerSize.Named(_extraConfig.bannerSize) ?? size;
            position = _extraConfig.bannerPosition;
        }
        else
        {
            size = BannerSize.Standard;
            position = 2;
        }
        Log.Info("Load Banner Ad!");
        Sdk.LoadBanner(size, (BannerPosition)position);
    }

    /// <summary>
    /// Leaves bannerInitialized as it is, so a banner already requested is displayed by the next
    /// show without a new load.
    /// </summary>
    public void hideBanner()
    {
        if (!_config.enableBanner) return;
        Log.Info("hideBanner");
        needShowBanner = false;
        Sdk.HideBanner();
    }

    /// <summary>
    /// Clears the load flag so the next show loads again, and replaces a waiting retry so that only
    /// one is pending. A second call 4 s after the first moves the retry to 14 s after the first.
    /// </summary>
    internal void ScheduleBannerReload()
    {
        bannerInitialized = false;
        StopBannerReload();
        if (IronSourceObject == null || IronSourceObject.IsDestroyed) return;
        _bannerReload = IronSourceObject.StartRoutine(ReloadBanner());
    }

    IEnumerator ReloadBanner()
    {
        yield return Wait.RealSeconds(BannerRetrySeconds);
        // Cleared before showBannerAd, whose StopBannerReload would otherwise stop the routine
        // that is running this code.
        _bannerReload = null;
        // The arguments are placeholders: size and position come from the record's settings.
        if (needShowBanner && !bannerInitialized) showBannerAd(0, 0, false, null);
    }

    void StopBannerReload()
    {
        if (_bannerReload != null) IronSourceObject?.StopRoutine(_bannerReload);
        _bannerReload = null;
    }

    // ---- not served by this network ----

    public void showNative(float x, float y, float width, float height, string position) { }
    public void hideNative() { }
    public void showSplash() { }

    public AdConfig getConfig() => _config;
}
