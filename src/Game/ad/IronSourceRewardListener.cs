/*
 * Connect subscribes to the network's rewarded-video events, and the adapter sets the show
 * listener and position before each show. The verified event stores a token, which the rewarded
 * event then hands to the show listener together with the close call. Availability changes go back
 * to the adapter.
 */
using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;
using VukoGames.Tracking;

namespace VukoGames.ad;

/// <summary>Turns the network's rewarded-video events into show-listener calls and analytics; the reward is the close call.</summary>
public class IronSourceRewardListener
{
    readonly IronSourceAdAdapter _adAdapter;
    public AdLoadListener LoadListener;
    public string position;
    public AdShowListener ShowListener;
    string _token; // the signed token of the reward that comes next

    public IronSourceRewardListener(IronSourceAdAdapter adapter) { _adAdapter = adapter; }

    /// <summary>
    /// Call once per listener: a second call would subscribe again and make each event run twice.
    /// </summary>
    public void Connect(MediationSdk sdk)
    {
        sdk.RewardedVideoOpened += Opened;
        // Only logged. The caller's close callback comes from Rewarded, so a video closed without
        // a reward does not trigger it.
        sdk.RewardedVideoClosed += () => Log.Info("RewardedVideoAdClosedEvent");
        sdk.RewardedVideoAvailabilityChanged += AvailabilityChanged;
        sdk.RewardedVideoStarted += () => Log.Info("RewardedVideoAdStartedEvent");
        sdk.RewardedVideoEnded += () => Log.Info("RewardedVideoAdEndedEvent");
        sdk.RewardedVideoVerified += token => _token = token;
        sdk.RewardedVideoRewarded += Rewarded;
        sdk.RewardedVideoShowFailed += ShowFailed;
        sdk.RewardedVideoClicked += Clicked;
    }

    void Opened()
    {
        Log.Info("RewardedVideoAdOpenedEvent");
        DataTrackingManager.Instance.trackEvent("IronSource_RewardVideoOpened", new Dictionary<string, string> { ["position"] = position }, null);
        // The opened event carries no placement, so the code ID is passed as empty.
        ShowListener?.onAdShow("");
    }

    void AvailabilityChanged(bool available)
    {
        _adAdapter.RewardAvailable = available;
        Log.Info("RewardedVideoAvailabilityChangedEvent available:" + (available ? "True" : "False"));
    }

    void Rewarded(string placement)
    {
        Log.Info("RewardedVideoAdRewardedEvent");
        // Taken and cleared before the listener check, so a token belongs to one reward only. A
        // later reward with no verified event before it passes null instead of the previous token.
        var token = _token;
        _token = null;
        if (ShowListener == null) return;
        ShowListener.rewardToken = token;
        ShowListener.onClose(placement);
    }

    void ShowFailed(AdError error)
    {
        Log.Error("RewardedVideoAdShowFailedEvent error:" + error.Description);
        DataTrackingManager.Instance.trackEvent("IronSource_RewardShowFail", new Dictionary<string, string>
        {
            ["errorCode"] = error.Code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["description"] = error.Description,
        }, null);
    }

    void Clicked(string placement)
    {
        Log.Info("RewardedVideoAdClickedEvent");
        ShowListener?.onAdClicked(placement);
    }
}
