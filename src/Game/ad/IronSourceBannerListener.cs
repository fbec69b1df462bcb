/*
 * Connects the SDK's banner events to the adapter's state. A finished load is checked against
 * needShowBanner, and a failed one goes to ScheduleBannerReload, which waits and requests again;
 * the remaining events are logged, clicks also tracked.
 */
using System.Globalization;
using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;
using VukoGames.Tracking;

namespace VukoGames.ad;

/// <summary>The network's banner events: show or hide what loaded, retry a failed load, count clicks.</summary>
public class IronSourceBannerListener
{
    readonly IronSourceAdAdapter _adAdapter;

    public IronSourceBannerListener(IronSourceAdAdapter adapter) { _adAdapter = adapter; }

    public void Connect(MediationSdk sdk)
    {
        sdk.BannerLoaded += () =>
        {
            // The wish may have changed during the load: if hideBanner ran meanwhile, the loaded
            // banner is hidden here instead of appearing unasked.
            if (_adAdapter.needShowBanner) sdk.DisplayBanner(); else sdk.HideBanner();
            Log.Info("BannerAdLoadedEvent");
        };
        sdk.BannerLoadFailed += error =>
        {
            Log.Info("BannerAdLoadFailedEvent error:" + error.Code.ToString(CultureInfo.InvariantCulture) + ", desc:" + error.Description);
            _adAdapter.ScheduleBannerReload();
        };
        sdk.BannerClicked += () =>
        {
            Log.Info("BannerAdClickedEvent");
            DataTrackingManager.Instance.trackEvent("IronSource_BannerClick", null, null);
        };
        sdk.BannerScreenPresented += () => Log.Info("BannerAdScreenPresentedEvent");
        sdk.BannerScreenDismissed += () => Log.Info("BannerAdScreenDismissedEvent");
        sdk.BannerLeftApplication += () => Log.Info("BannerAdLeftApplicationEvent");
    }
}
