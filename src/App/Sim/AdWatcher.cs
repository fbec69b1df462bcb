using VukoGames.ad;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// Counts the ads the ad network's stand-in puts on screen in one session, into the game being counted: the
/// network's own events for rewarded videos and interstitials opened, and after each frame what is on screen of
/// the banner, the native card and the splash. What the game asked for does not count, only what was shown, so
/// the count holds however the game's ad flow decides when to show.
/// </summary>
sealed class AdWatcher : IDisposable
{
    readonly GameObserver _observer;
    readonly double _bannerRefreshSeconds;
    readonly MediationSdk _sdk;
    BannerView _banner;
    bool _bannerOn;
    double _bannerOnFor;
    NativeAdView _native;
    SplashAdView _splash;
    CompositeAdAdapter _composite;

    /// <param name="bannerRefreshSeconds">A banner on screen counts one more impression after every such stretch.</param>
    public AdWatcher(GameObserver observer, double bannerRefreshSeconds)
    {
        _observer = observer;
        _bannerRefreshSeconds = bannerRefreshSeconds > 0 ? bannerRefreshSeconds : double.PositiveInfinity;
        // The world's network: made here if the game has not asked for it yet, and then the same one it gets.
        _sdk = MediationSdk.Instance;
        _sdk.RewardedVideoOpened += OnVideo;
        _sdk.InterstitialOpened += OnInterstitial;
    }

    void OnVideo() => _observer.Current.RewardedShown++;
    void OnInterstitial() => _observer.Current.Interstitials++;

    /// <summary>After every frame of dt real seconds.</summary>
    public void AfterFrame(double dt)
    {
        var g = _observer.Current;
        var banner = _sdk.IsBannerVisible ? _sdk.Banner : null;
        if (banner != null)
        {
            g.BannerSeconds += dt;
            if (!_bannerOn || !ReferenceEquals(banner, _banner))
            {
                g.BannerImpressions++;
                _bannerOnFor = 0;
            }
            else if ((_bannerOnFor += dt) >= _bannerRefreshSeconds - 1e-9)
            {
                g.BannerImpressions++;
                _bannerOnFor -= _bannerRefreshSeconds;
            }
        }
        _banner = banner;
        _bannerOn = banner != null;

        var native = Native();
        if (native != null && !ReferenceEquals(native, _native)) g.NativesShown++;
        _native = native;

        var splash = FullWindowAds.Splash;
        if (splash != null && !ReferenceEquals(splash, _splash)) g.SplashesShown++;
        _splash = splash;
    }

    /// <summary>The native card on screen: the stand-in network draws it. The ad facade is never made here.</summary>
    NativeAdView Native()
    {
        if (_composite == null)
        {
            if (!AdManager.IsInstantiated() || AdManager.Instance.AdAdapter is not CompositeAdAdapter composite) return null;
            _composite = composite;
        }
        foreach (var adapter in _composite.Adapters)
            if (adapter is DebugAdAdapter { Native: { } card }) return card;
        return null;
    }

    public void Dispose()
    {
        _sdk.RewardedVideoOpened -= OnVideo;
        _sdk.InterstitialOpened -= OnInterstitial;
    }
}
