/*
 * Holds one ad network's settings as public fields, which ConfigJson fills by exact,
 * case-sensitive name, so a renamed field silently keeps its initialiser.
 */
namespace VukoGames.Config;

/// <summary>One ad network of a configuration variant; adID selects the adapter.</summary>
public class AdConfig
{
    public string adID;
    public bool enableInterstitial;
    public bool enableReward;
    public bool enableBanner;
    public bool enableNative;
    public bool enableSplash;
    public bool enableReenterAd = true;
    public string appID = "";
    public string rewardID = "";
    public string interstitialID = "";
    public string bannerID = "";
    public string nativeID = "";
    public string splashID = "";
    public string appKey = "";
    public string testDevices = "";
    public string extraInfo = "";
    public bool debug;
    public int loadTimeout;
    public bool enableErrorReport;
    public int reportInterval = 60;
    public bool isIgnoreReady;
    public bool isIgnoreBusy;
    public string[] atadInfoParameters;
    public bool showAtadInfoParameters;
    public bool trackingRevenue;

    /// <summary>
    /// Splits without trimming or dropping blanks: "a,,b" gives "a", "", "b". A null or empty ID
    /// gives one empty string, so the array always has an element.
    /// </summary>
    public string[] getInterstitialIDs() => (interstitialID ?? "").Split(',');
    public string[] getRewardIDs() => (rewardID ?? "").Split(',');
    /// <summary>
    /// False when the document omits the key, since loadTimeout then stays 0.
    /// </summary>
    public bool checkLoadTimeout() => loadTimeout > 0;
}
