using VukoGames.Config;

namespace VukoGames.ad;

/// <summary>One ad network behind the facade; the composite routes each request by the record's ad kinds.</summary>
public interface IAdAdapter
{
    void init(string appID, string appKey, AdConfig config);
    void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady);
    void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady);
    void hideBanner();
    void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener);
    void showInterstitialAd(AdShowListener listener, string position);
    void showRewardVideo(AdShowListener listener, string position);
    bool canShowRewardAd();
    bool canShowInterstitialAd();
    /// <summary>A native ad over a screen rectangle in pixels (x, y from the top-left corner).</summary>
    void showNative(float x, float y, float width, float height, string position);
    void hideNative();
    void showSplash();
    /// <summary>The record the adapter was initialised with.</summary>
    AdConfig getConfig();
}
