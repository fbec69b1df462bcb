using VukoGames.ad;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>
/// A test network created by name from adID "scripted": readiness is set by the test, every call is recorded
/// as "operation" or "operation:position", and shows answer with a close when told to.
/// </summary>
public sealed class ScriptedAdAdapter : IAdAdapter
{
    public static readonly List<ScriptedAdAdapter> Instances = new();

    public AdConfig Config;
    public bool RewardReady, InterstitialReady;
    public readonly List<string> Calls = new();
    public (float X, float Y, float W, float H) LastNative;

    public ScriptedAdAdapter() { Instances.Add(this); }

    public int CountOf(string call) => Calls.Count(c => c == call);

    public void init(string appID, string appKey, AdConfig config) { Config = config; Calls.Add("init"); }
    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady) => Calls.Add("preloadReward");
    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady) => Calls.Add("preloadInterstitial");
    public void hideBanner() => Calls.Add("hideBanner");
    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener) => Calls.Add("showBanner");
    public void showInterstitialAd(AdShowListener listener, string position) { Calls.Add("showInterstitial:" + position); LastListener = listener; }
    public void showRewardVideo(AdShowListener listener, string position) { Calls.Add("showReward:" + position); LastListener = listener; }
    public bool canShowRewardAd() { Calls.Add("canShowReward"); return RewardReady; }
    public bool canShowInterstitialAd() { Calls.Add("canShowInterstitial"); return InterstitialReady; }
    public void showNative(float x, float y, float width, float height, string position) { Calls.Add("showNative:" + position); LastNative = (x, y, width, height); }
    public void hideNative() => Calls.Add("hideNative");
    public void showSplash() => Calls.Add("showSplash");
    public AdConfig getConfig() => Config;

    /// <summary>The listener of the last show request.</summary>
    public AdShowListener LastListener;
}
