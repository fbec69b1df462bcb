using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine;
using VukoGames.Config;
using VukoGames.Tracking;

namespace VukoGames.ad;

/// <summary>
/// The one object the game talks to for ads. Owns the composite adapter and adds what every caller needs:
/// periodic preloads, preloads around shows, readiness checks with analytics, show counters kept across
/// runs, the banner wish that waits for the adapters, the splash at start and the native ad's placement.
/// Requests are named by position keys ("OpenRed", "GameRePlay", "EndGame", ...).
/// </summary>
public class AdManager : VukoGames.Singleton.SingletonMonoBehaviour<AdManager>
{
    IAdAdapter adAdapterInstance;
    IGameConfig gameConfig;
    bool needShowBanner;
    bool isLastRewardCanShow;
    int rewardShowCount;
    bool isLastInterstitialCanShow;
    int interstitialShowCount;
    bool isFirstShowSplash;
    AdConfig firstAdConfig;
    Action<string> preSplashAction;
    public const string SAVE_CONFIG_NAME = "ADManagerConfig";
    public const string InterstitialShowCountKey = "InterstitialShowCount";
    public const string RewardShowCountKey = "RewardShowCount";
    /// <summary>A native ad is meant to be visible.</summary>
    public bool isShowingNative;
    Rect lastNativeRect;
    int _bound;
    int _style;
    string _pos;
    Canvas lastNativeCanvas;

    /// <summary>The composite adapter; null until InitAd.</summary>
    public IAdAdapter AdAdapter => adAdapterInstance;
    /// <summary>The primary ad network record (the first of the list).</summary>
    public AdConfig FirstAdConfig => firstAdConfig;
    /// <summary>True while the banner is wanted.</summary>
    public bool NeedShowBanner => needShowBanner;

    public void InitAd(AdConfig[] adConfigs, IGameConfig gameConfig)
    {
        if (adConfigs == null || adConfigs.Length == 0 || adConfigs[0] == null)
        {
            // A build without ad networks: the readiness checks keep answering false.
            Log.Error("ads: the configuration record lists no ad network");
            return;
        }
        this.gameConfig = gameConfig;
        var composite = new CompositeAdAdapter();
        composite.init(adConfigs);
        firstAdConfig = adConfigs[0];
        SaveConfig(firstAdConfig);
        adAdapterInstance = composite;
        if (needShowBanner) showBannerAd();
        if (firstAdConfig.enableSplash)
        {
            if (!isFirstShowSplash) showSplash();
            if (firstAdConfig.enableReenterAd) ReenterAd.Instance.StateListener = new SplashApplicationStateListener();
        }
        StartRoutine(PreloadLoop(interstitial: true));
        StartRoutine(PreloadLoop(interstitial: false));
    }

    static void SaveConfig(AdConfig config) => Preferences.SetString(SAVE_CONFIG_NAME, ConfigJson.ToJson(config));

    /// <summary>The primary record saved by the last InitAd, or null.</summary>
    public AdConfig LoadPlayerPrefsConfig()
    {
        string text = Preferences.GetString(SAVE_CONFIG_NAME, "");
        if (string.IsNullOrEmpty(text)) return null;
        try { return ConfigJson.Parse<AdConfig>(text); }
        catch (Exception e)
        {
            Log.Info("解析本地广告配置出错" + e.Message);
            return null;
        }
    }

    // ---- preloads ----

    IEnumerator PreloadLoop(bool interstitial)
    {
        while (true)
        {
            if (interstitial)
            {
                Log.Info("preload Interstitial video!");
                doPreloadInterstitial(false);
            }
            else
            {
                Log.Info("preload reward video!");
                doPreloadReward(false);
            }
            int interval = gameConfig?.getAdLoadInterval() ?? 0;
            if (interval <= 0) yield break;
            yield return Wait.RealSeconds(interval);
        }
    }

    void doPreloadInterstitial(bool ignoreReady)
    {
        if (ignoreReady) Log.Info("doPreloadInterstitial isIgnoreReady");
        adAdapterInstance?.preloadInterstitialAd(1080, 1920, true, new AdLoadListener(), ignoreReady);
    }

    void doPreloadReward(bool ignoreReady)
    {
        if (ignoreReady) Log.Info("doPreloadReward isIgnoreReady");
        adAdapterInstance?.preloadRewardVideoAd(true, new AdLoadListener(), ignoreReady);
    }

    public void preloadAd(bool ignoreReady)
    {
        if (adAdapterInstance == null || gameConfig == null || !gameConfig.shouldOpenADManualLoad()) return;
        doPreloadReward(ignoreReady);
        doPreloadInterstitial(ignoreReady);
    }

    public void preloadADIngoreReady() => preloadAd(true);

    /// <summary>Starts one more periodic interstitial preload routine.</summary>
    public void preloadInterstitialAd() => StartRoutine(PreloadLoop(interstitial: true));

    /// <summary>Starts one more periodic rewarded preload routine.</summary>
    public void preloadRewardAd() => StartRoutine(PreloadLoop(interstitial: false));

    // ---- shows ----

    public void ShowInterstitialWithKey(AdShowListener listener, string position)
    {
        if (ShouldPreloadBeforeShow())
        {
            doPreloadInterstitial(false);
            doPreloadReward(false);
        }
        listener ??= new AdShowListener();
        bool afterClose = gameConfig != null && gameConfig.shouldPreloadAdAfterClose();
        Log.Info("shouldPreloadAfterClose:" + (afterClose ? "True" : "False"));
        if (afterClose)
        {
            Log.Info("preload after close!");
            WrapForPreload(listener, () => doPreloadInterstitial(false));
        }
        DataTrackingManager.Instance.trackEvent("Interstitial_RequestShow", null, null);
        adAdapterInstance?.showInterstitialAd(listener, position);
        Preferences.SetInt(InterstitialShowCountKey, Preferences.GetInt(InterstitialShowCountKey, 0) + 1);
    }

    public void ShowRewardBasedVideoWithKey(AdShowListener listener, string position)
    {
        if (ShouldPreloadBeforeShow())
        {
            doPreloadInterstitial(false);
            doPreloadReward(false);
        }
        listener ??= new AdShowListener();
        if (gameConfig != null && gameConfig.shouldPreloadAdAfterClose())
            WrapForPreload(listener, () => doPreloadReward(false));
        DataTrackingManager.Instance.trackEvent("RewardVideo_ReqeustShow", null, null);
        adAdapterInstance?.showRewardVideo(listener, position);
        Preferences.SetInt(RewardShowCountKey, Preferences.GetInt(RewardShowCountKey, 0) + 1);
    }

    bool ShouldPreloadBeforeShow() => gameConfig != null && gameConfig.shouldPreloadAdBeforeShow();

    // The caller's close and dismiss callbacks run first (a failure there is logged), then the preload.
    static void WrapForPreload(AdShowListener listener, Action preload)
    {
        var close = listener.onCloseListener;
        var dismiss = listener.onDissmissListener;
        listener.onCloseListener = codeID => { CallGuarded(close, codeID); preload(); };
        listener.onDissmissListener = codeID => { CallGuarded(dismiss, codeID); preload(); };
    }

    static void CallGuarded(TTListenerParams1 callback, string codeID)
    {
        if (callback == null) return;
        try { callback(codeID); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    // ---- readiness ----

    public bool canShowRewardAd(bool trackingEvent)
    {
        if (adAdapterInstance == null) return false;
        bool r = adAdapterInstance.canShowRewardAd();
        rewardShowCount = r == isLastRewardCanShow ? rewardShowCount + 1 : 1;
        isLastRewardCanShow = r;
        if (!trackingEvent) return r;
        if (gameConfig != null && gameConfig.shouldPreLoadBeforeCheck() && !r) doPreloadReward(false);
        DataTrackingManager.Instance.trackEvent("CanShowReward", ReadinessParameters(r, rewardShowCount), null);
        return r;
    }

    public bool canShowInterstitialAd()
    {
        if (adAdapterInstance == null) return false;
        bool r = adAdapterInstance.canShowInterstitialAd();
        interstitialShowCount = r == isLastInterstitialCanShow ? interstitialShowCount + 1 : 1;
        isLastInterstitialCanShow = r;
        DataTrackingManager.Instance.trackEvent("CanShowInterstitial", ReadinessParameters(r, interstitialShowCount), null);
        if (gameConfig != null && gameConfig.shouldPreLoadBeforeCheck() && !r) doPreloadInterstitial(false);
        return r;
    }

    public bool isRewardReady() => canShowRewardAd(false);

    static Dictionary<string, string> ReadinessParameters(bool canShow, int count) => new()
    {
        ["canShow"] = canShow ? "True" : "False",
        ["numCount"] = count.ToString(CultureInfo.InvariantCulture),
    };

    // ---- banner ----

    public void showBannerAd()
    {
        needShowBanner = true;
        adAdapterInstance?.showBannerAd(0, 0, false, new AdShowListener());
    }

    public void hideBanner()
    {
        needShowBanner = false;
        adAdapterInstance?.hideBanner();
    }

    // ---- splash ----

    public void showSplash()
    {
        isFirstShowSplash = true;
        adAdapterInstance?.showSplash();
    }

    /// <summary>
    /// The launch is long past when the ads start (the player agreed to the privacy policy only now): this run shows
    /// no launch splash. The re-entry splash, on a later return to the game, is not affected.
    /// </summary>
    public void ForgoLaunchSplash() => isFirstShowSplash = true;

    public void SetPreSplashAction(Action<string> action) => preSplashAction = action;

    /// <summary>A splash before the configuration arrives, from the record saved by the last run.</summary>
    public void PreProcess()
    {
        if (adAdapterInstance != null) return;
        firstAdConfig = LoadPlayerPrefsConfig();
        if (firstAdConfig != null && !isFirstShowSplash && firstAdConfig.enableSplash && preSplashAction != null)
            preSplashAction(firstAdConfig.splashID);
    }

    // ---- native ----

    /// <summary>Shows a native ad over an interface rectangle; bound insets it, style is kept only.</summary>
    public void showNative(Rect rect, int bound, int style, string position, Canvas canvas)
    {
        lastNativeRect = rect;
        _bound = bound;
        _style = style;
        _pos = position;
        lastNativeCanvas = canvas;
        isShowingNative = true;
        if (rect == null) return;

        if (canvas == null)
            for (var p = rect.SceneObject.Parent; p != null && canvas == null; p = p.Parent)
                canvas = p.GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.Error("ads: the native ad's rectangle lies in no canvas");
            return;
        }

        // Interface canvases draw straight over the screen: world space is screen pixels, y up.
        var world = rect.Transform.Position;
        var screenPos = new Vector3(world.X, world.Y, world.Z);
        var screen = World.Screen;
        if (MathF.Abs(screenPos.X) > screen.Width || MathF.Abs(screenPos.Y) > screen.Height)
            Log.Error("原生的播放位置可能有误！请及时修复");

        float f = canvas.ScaleFactor;
        int w = (int)MathF.Floor(rect.Width * f);
        int h = (int)MathF.Floor(rect.Height * f);
        int top = (int)MathF.Floor(screen.Height - screenPos.Y - (h / 2));
        int left = (int)MathF.Floor(screen.Width - screenPos.X - (w / 2));
        Log.Info(">>>>>top" + top + ">>>>>left" + left + ">>>>>width" + w + ">>>>>height" + h
                 + "\n>>>>>screenPos" + string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", screenPos.X, screenPos.Y, screenPos.Z));
        adAdapterInstance?.showNative(left + bound, top + bound, w - bound, h - bound, position);
    }

    public void showLastNative() => showNative(lastNativeRect, _bound, _style, _pos, lastNativeCanvas);

    public void hideNative()
    {
        isShowingNative = false;
        adAdapterInstance?.hideNative();
    }
}
