/*
 * Passes the SDK's interstitial events on to the listener of the current show. The adapter sets
 * ShowListener and position just before it asks the SDK to show, and the handlers read them when
 * events arrive later. Opened, clicked and closed reach ShowListener; load and show results go to
 * the log, and a failed show is also tracked.
 */
using System.Globalization;
using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;
using VukoGames.Tracking;

namespace VukoGames.ad;

/// <summary>Turns the network's interstitial events into show-listener calls and analytics.</summary>
public class IronSourceInterstitialListener
{
    readonly IronSourceAdAdapter _adAdapter;
    public AdLoadListener LoadListener;
    /// <summary>
    /// Tags the opened and click analytics with the place in the game that asked for the ad; each
    /// show overwrites it.
    /// </summary>
    public string position;
    public AdShowListener ShowListener;

    public IronSourceInterstitialListener(IronSourceAdAdapter adapter) { _adAdapter = adapter; }

    /// <summary>
    /// Call once per SDK: every call adds the handlers again, so a second would double the
    /// callbacks and the tracking.
    /// </summary>
    public void Connect(MediationSdk sdk)
    {
        sdk.InterstitialOpened += Opened;
        sdk.InterstitialClicked += Clicked;
        sdk.InterstitialClosed += Closed;
        sdk.InterstitialShowFailed += ShowFailed;
        sdk.InterstitialLoadFailed += error =>
            Log.Info("InterstitialAdLoadFailedEvent code: " + error.Code.ToString(CultureInfo.InvariantCulture) + ", error:" + error.Description);
        sdk.InterstitialReady += () => Log.Info("InterstitialAdReadyEvent");
        sdk.InterstitialShowSucceeded += () => Log.Info("InterstitialAdShowSucceededEvent");
    }

    void Opened()
    {
        Log.Info("InterstitialAdOpenedEvent");
        DataTrackingManager.Instance.trackEvent("IronSource_InterstitialOpened", new Dictionary<string, string> { ["position"] = position }, null);
        ShowListener?.onAdShow("");
    }

    void Clicked()
    {
        Log.Info("InterstitialAdClickedEvent");
        DataTrackingManager.Instance.trackEvent("IronSource_InterstitialClick", new Dictionary<string, string> { ["position"] = position }, null);
        ShowListener?.onAdClicked("");
    }

    void Closed()
    {
        Log.Info("InterstitialAdClosedEvent");
        ShowListener?.onClose("");
    }

    void ShowFailed(AdError error)
    {
        Log.Error("InterstitialAdShowFailedEvent code:" + error.Code.ToString(CultureInfo.InvariantCulture) + ", error:" + error.Description);
        // The invariant culture keeps the code's text the same in every locale, so 1003 is tracked
        // as "1003".
        DataTrackingManager.Instance.trackEvent("IronSource_InterstitialShowFail", new Dictionary<string, string>
        {
            ["errorCode"] = error.Code.ToString(CultureInfo.InvariantCulture),
            ["description"] = error.Description,
        }, null);
    }
}
