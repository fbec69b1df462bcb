using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>
/// The desktop ad-mediation network: rewarded videos that become available a while after start and after
/// each show (not always), interstitials loaded on request, a banner at a size and edge, each with fill
/// rates, load times and failures from <see cref="MediationSettings"/>. Ads are drawn in the game window.
/// Every event is queued (from any thread) and raised on the main thread by the event receiver
/// (<see cref="MediationEventReceiver"/>), which also drives the network's clocks. One per world.
/// Each rewarded video watched to its end is vouched for to the game's servers by a signed
/// <see cref="RewardToken"/> (the network's server-side verification), raised just before the reward.
/// </summary>
public sealed class MediationSdk
{
    static MediationSdk _instance;

    static MediationSdk()
    {
        World.WorldCreated += _ => { _instance?.DropViews(); _instance = null; };
    }

    /// <summary>The network of the current world.</summary>
    public static MediationSdk Instance => _instance ??= new MediationSdk();

    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";

    readonly Queue<Action> _events = new();
    readonly List<(double Due, Action Run)> _timers = new();
    MediationSettings _settings = new();
    NSec.Cryptography.Key _signer;
    string _userId = "", _rewardFor;

    bool _rewardAvailable, _rewardLoading;
    bool _interstitialReady, _interstitialLoading;
    bool _bannerLoading, _bannerLoaded, _bannerShown;
    int _bannerGeneration;
    BannerSize _bannerSize;
    BannerPosition _bannerPosition = BannerPosition.Bottom;
    BannerView _bannerView;

    // ---- rewarded video events ----
    public event Action RewardedVideoOpened;
    public event Action RewardedVideoClosed;
    public event Action<bool> RewardedVideoAvailabilityChanged;
    public event Action RewardedVideoStarted;
    public event Action RewardedVideoEnded;
    public event Action<string> RewardedVideoRewarded;
    /// <summary>The signed token of the reward that follows (null when the network has no key to sign with).</summary>
    public event Action<string> RewardedVideoVerified;
    public event Action<AdError> RewardedVideoShowFailed;
    public event Action<string> RewardedVideoClicked;
    // ---- interstitial events ----
    public event Action InterstitialReady;
    public event Action<AdError> InterstitialLoadFailed;
    public event Action InterstitialShowSucceeded;
    public event Action<AdError> InterstitialShowFailed;
    public event Action InterstitialClicked;
    public event Action InterstitialOpened;
    public event Action InterstitialClosed;
    // ---- banner events ----
    public event Action BannerLoaded;
    public event Action<AdError> BannerLoadFailed;
    public event Action BannerClicked;
    public event Action BannerScreenPresented;
    public event Action BannerScreenDismissed;
#pragma warning disable CS0067 // a desktop opens the advertiser's page inside the window, it never leaves the app
    public event Action BannerLeftApplication;
#pragma warning restore CS0067

    public bool IsInitialised { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool IsPaused { get; private set; }
    public MediationSettings Settings { get => _settings; set => _settings = value ?? new MediationSettings(); }

    /// <summary>The full-window ad on screen (video or interstitial), or null.</summary>
    public FullScreenAdView Showing { get; private set; }
    /// <summary>The banner strip while a banner is loaded (visible or hidden), or null.</summary>
    public BannerView Banner => _bannerView;
    public BannerSize BannerSize => _bannerSize;
    public BannerPosition BannerPosition => _bannerPosition;
    /// <summary>True while a banner load is on its way.</summary>
    public bool IsBannerLoading => _bannerLoading;
    /// <summary>True while the banner is loaded and displayed.</summary>
    public bool IsBannerVisible => _bannerLoaded && _bannerShown;

    /// <summary>Events waiting for the main thread.</summary>
    public int PendingEvents { get { lock (_events) return _events.Count; } }

    // ---- set-up ----

    public void Init(string appKey)
    {
        if (IsInitialised) { Log.Warning("ad network: already initialised"); return; }
        IsInitialised = true;
        Log.Info("ad network: initialised" + (string.IsNullOrEmpty(appKey) ? " without an app key" : ""));
        _signer = AdNetworkKey.ForNetwork(out var problem);
        if (_signer == null) Log.Warning("ad network: rewards are not signed (" + LogText.Excerpt(problem) + ")");
        LoadRewardedVideo();
    }

    /// <summary>The app's user (the device) that the reward tokens name.</summary>
    public void SetUserId(string userId) => _userId = userId ?? "";

    public void SetAdaptersDebug(bool on) => AdaptersDebug = on;

    public void ValidateIntegration() =>
        Log.Info("ad network: integration " + (IsInitialised ? "complete" : "not initialised"));

    /// <summary>The app went to the background (true) or came back (false); a playing video waits meanwhile.</summary>
    public void OnApplicationPause(bool paused) => IsPaused = paused;

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _rewardAvailable;

    /// <summary>Shows a rewarded video; <paramref name="rewardFor"/> is what its reward token names as the placement (the app's own name for it).</summary>
    public void ShowRewardedVideo(string placement = null, string rewardFor = null)
    {
        placement = string.IsNullOrEmpty(placement) ? DefaultRewardedPlacement : placement;
        if (!_rewardAvailable || Showing != null)
        {
            Post(() => RewardedVideoShowFailed?.Invoke(new AdError(AdError.NothingToShow, "no rewarded video to show")));
            return;
        }
        SetRewardAvailable(false);
        _rewardFor = string.IsNullOrEmpty(rewardFor) ? placement : rewardFor;
        if (Draw() < _settings.rewardShowFailRate)
        {
            Post(() => RewardedVideoShowFailed?.Invoke(new AdError(AdError.PlaybackFailed, "the video could not be played")));
            LoadRewardedVideo();
            return;
        }
        Showing = FullScreenAdView.Video(this, AdCreatives.Pick(Random), placement, _settings.videoSeconds, _settings.endCardSeconds);
        Post(() => RewardedVideoOpened?.Invoke());
        Post(() => RewardedVideoStarted?.Invoke());
    }

    void LoadRewardedVideo()
    {
        if (_rewardLoading || _rewardAvailable) return;
        _rewardLoading = true;
        After(Between(_settings.rewardLoadMinSeconds, _settings.rewardLoadMaxSeconds), () =>
        {
            _rewardLoading = false;
            if (Draw() < _settings.rewardFillRate) SetRewardAvailable(true);
            else After(_settings.rewardRetrySeconds, LoadRewardedVideo);
        });
    }

    void SetRewardAvailable(bool available)
    {
        if (_rewardAvailable == available) return;
        _rewardAvailable = available;
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        if (_interstitialLoading || _interstitialReady) return;
        _interstitialLoading = true;
        After(Between(_settings.interstitialLoadMinSeconds, _settings.interstitialLoadMaxSeconds), () =>
        {
            _interstitialLoading = false;
            if (Draw() < _settings.interstitialFillRate)
            {
                _interstitialReady = true;
                Post(() => InterstitialReady?.Invoke());
            }
            else Post(() => InterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "no interstitial to serve")));
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial(string placement = null)
    {
        if (!_interstitialReady || Showing != null)
        {
            Post(() => InterstitialShowFailed?.Invoke(new AdError(AdError.NothingToShow, "no interstitial to show")));
            return;
        }
        _interstitialReady = false;
        if (Draw() < _settings.interstitialShowFailRate)
        {
            Post(() => InterstitialShowFailed?.Invoke(new AdError(AdError.PlaybackFailed, "the interstitial could not be shown")));
            return;
        }
        Showing = FullScreenAdView.Interstitial(this, AdCreatives.Pick(Random), _settings.interstitialCloseDelaySeconds, _settings.interstitialAutoCloseSeconds);
        Post(() => InterstitialOpened?.Invoke());
        Post(() => InterstitialShowSucceeded?.Invoke());
    }

    // ---- banner ----

    /// <summary>Loads a banner; a banner already there is replaced. The loaded banner stays hidden until displayed.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        _bannerSize = size ?? BannerSize.Standard;
        if (position != BannerPosition.Top && position != BannerPosition.Bottom)
        {
            Log.Warning("ad network: banner position " + (int)position + " unknown, using the bottom");
            position = BannerPosition.Bottom;
        }
        _bannerPosition = position;
        DestroyBannerView();
        _bannerLoaded = false;
        _bannerLoading = true;
        int generation = ++_bannerGeneration;
        After(Between(_settings.bannerLoadMinSeconds, _settings.bannerLoadMaxSeconds), () =>
        {
            if (generation != _bannerGeneration) return; // replaced by a newer load
            _bannerLoading = false;
            if (Draw() < _settings.bannerFillRate)
            {
                _bannerLoaded = true;
                _bannerShown = false;
                _bannerView = new BannerView(this, AdCreatives.Pick(Random), _bannerSize, _bannerPosition);
                Post(() => BannerLoaded?.Invoke());
            }
            else Post(() => BannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "no banner to serve")));
        });
    }

    public void DisplayBanner()
    {
        _bannerShown = true;
        _bannerView?.SetVisible(true);
    }

    public void HideBanner()
    {
        _bannerShown = false;
        _bannerView?.SetVisible(false);
    }

    void DestroyBannerView()
    {
        _bannerView?.Destroy();
        _bannerView = null;
    }

    // ---- what the views report ----

    internal void VideoEnded(FullScreenAdView view, string placement)
    {
        var token = _signer == null ? null : RewardToken.Sign(_signer, _userId, _rewardFor ?? placement, RewardToken.NewNonce(), WallClock.UnixMilliseconds);
        Post(() => RewardedVideoEnded?.Invoke());
        Post(() => RewardedVideoVerified?.Invoke(token));
        Post(() => RewardedVideoRewarded?.Invoke(placement));
    }

    internal void FullScreenClosed(FullScreenAdView view)
    {
        if (Showing == view) Showing = null;
        if (view.IsVideo)
        {
            Post(() => RewardedVideoClosed?.Invoke());
            LoadRewardedVideo();
        }
        else Post(() => InterstitialClosed?.Invoke());
    }

    internal void FullScreenClicked(FullScreenAdView view)
    {
        if (view.IsVideo) Post(() => RewardedVideoClicked?.Invoke(view.Placement));
        else Post(() => InterstitialClicked?.Invoke());
    }

    internal void BannerWasClicked()
    {
        Post(() => BannerClicked?.Invoke());
        Post(() => BannerScreenPresented?.Invoke());
        Post(() => BannerScreenDismissed?.Invoke());
    }

    // ---- delivery and clocks ----

    /// <summary>Queues an event for the main thread; safe from any thread.</summary>
    public void Post(Action raise)
    {
        if (raise == null) return;
        lock (_events) _events.Enqueue(raise);
    }

    /// <summary>Runs the due timers and raises the queued events, in order (main thread, once per frame).</summary>
    internal void Pump(World world)
    {
        double now = world.Clock.RealTime;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now + 1e-9) continue;
            var run = _timers[i].Run;
            _timers.RemoveAt(i--);
            try { run(); }
            catch (Exception e) { Log.Exception(e); }
        }
        while (true)
        {
            Action next;
            lock (_events)
            {
                if (_events.Count == 0) break;
                next = _events.Dequeue();
            }
            // A listener's failure is the game's, not the network's: the other events still arrive.
            try { next(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void After(float seconds, Action run)
    {
        var world = World.Current;
        _timers.Add(((world?.Clock.RealTime ?? 0) + seconds, run));
    }

    static Random Random => World.Current?.Random ?? System.Random.Shared;

    static double Draw() => Random.NextDouble();

    static float Between(float min, float max) => min + (float)Draw() * (max - min);

    void DropViews()
    {
        Showing = null;
        _bannerView = null;
    }
}
