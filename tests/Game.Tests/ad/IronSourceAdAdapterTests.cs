/*
 * Drives IronSourceAdAdapter and the simulated MediationSdk through AdManager, from load to show,
 * reward, close and failure. Record wraps the JSON from Network in an AdConfig, with fixed load
 * times and rates of 0 or 1 so that chance plays no part. Start initialises the facade and lets
 * the first loads finish; tests that look at the loading itself call InitAd directly. Time passes
 * only when the kit steps the world, so each wait is chosen to fall just before or after a
 * configured delay.
 */
using BlockPuzzle.Engine;
using VukoGames.ad;
using VukoGames.ad.Desktop;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>The mediation adapter over the desktop ad network, through the facade where the game would call it.</summary>
[Collection("World")]
public class IronSourceAdAdapterTests : IDisposable
{
    readonly AdTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // A fast, deterministic network unless a test overrides a rate.
    static string Network(string extra = "") =>
        "{\"bannerSize\":\"BANNER\",\"bannerPosition\":2,\"adNetwork\":{\"rewardFillRate\":1,\"rewardLoadMinSeconds\":0.2,\"rewardLoadMaxSeconds\":0.2," +
        "\"rewardShowFailRate\":0,\"videoSeconds\":5,\"endCardSeconds\":0,\"interstitialFillRate\":1,\"interstitialShowFailRate\":0," +
        "\"interstitialLoadMinSeconds\":0.2,\"interstitialLoadMaxSeconds\":0.2,\"interstitialCloseDelaySeconds\":1,\"interstitialAutoCloseSeconds\":0," +
        "\"bannerFillRate\":1,\"bannerLoadMinSeconds\":0.5,\"bannerLoadMaxSeconds\":0.5" + extra + "}}";

    /// <summary>
    /// The extra text is put inside the adNetwork object after its last property, so it must begin
    /// with a comma. It may repeat a key that is already there: the tests rely on the later value
    /// counting, as with a rewardShowFailRate of 1 after the 0.
    /// </summary>
    static AdConfig Record(string extra = "") => new()
    {
        adID = "ironSource", appKey = "k", enableReward = true, enableInterstitial = true, enableBanner = true,
        rewardID = "DefaultRewardedVideo", extraInfo = Network(extra),
    };

    AdManager Start(string extra = "")
    {
        var ads = AdManager.Instance;
        ads.InitAd(new[] { Record(extra) }, new GameConfig { adLoadInterval = 0 });
        // InitAd asks for the first loads, which take 0.2 s each, so half a second later a video
        // and an interstitial are ready unless a rate prevents it.
        _kit.Run(0.5);
        return ads;
    }

    (AdShowListener Listener, List<string> Heard) Listening()
    {
        // The callbacks write into one list, so a test can compare their order and their ids
        // together.
        var heard = new List<string>();
        return (new AdShowListener
        {
            onAdShowListener = id => heard.Add("show:" + id),
            onCloseListener = id => heard.Add("close:" + id),
            onAdClickedListener = id => heard.Add("click:" + id),
        }, heard);
    }

    /// <summary>
    /// The reward reaches the game through onClose when the video ends, while the view is still
    /// open. Closing the view afterwards must not call the listener a second time.
    /// </summary>
    [Fact]
    public void AWatchedVideoShowsThenGrantsTheRewardAsCloseWithThePlacement()
    {
        var ads = Start();
        Assert.True(ads.canShowRewardAd(true));
        var (listener, heard) = Listening();
        ads.ShowRewardBasedVideoWithKey(listener, "FinalGetRotate");
        _kit.Frame();
        var view = MediationSdk.Instance.Showing;
        Assert.NotNull(view);
        Assert.Equal(new[] { "show:" }, heard);
        Assert.False(ads.canShowRewardAd(false)); // the shown video is used up

        // About 4.5 of the video's 5 seconds have passed after this step and about 5.5 after the
        // next, so the end lies between the two checks.
        _kit.Run(4.5);
        Assert.Equal(new[] { "show:" }, heard); // not before the end
        _kit.Run(1.0);
        Assert.True(view.Ended);
        Assert.Equal(new[] { "show:", "close:DefaultRewardedVideo" }, heard);
        view.Close();
        _kit.Frame();
        Assert.Equal(2, heard.Count);
        Assert.True(_kit.Logged("RewardedVideoAdClosedEvent"));
        // The event carries the key given to the show call, whereas the listener's close carries
        // the network's placement name.
        Assert.Contains(_kit.Tracker.Events, e => e.Name == "IronSource_RewardVideoOpened" && e.Parameters["position"] == "FinalGetRotate");

        _kit.Run(0.5); // the network loads the next video
        Assert.True(ads.canShowRewardAd(false));
    }

    [Fact]
    public void ClosingAVideoEarlyGivesNoReward()
    {
        var ads = Start();
        var (listener, heard) = Listening();
        ads.ShowRewardBasedVideoWithKey(listener, "noRotateTime");
        _kit.Run(2);
        MediationSdk.Instance.Showing.CloseButton.Click();
        // The video is closed at 2 s, and 6 more seconds go well past its 5 s length, so a reward
        // granted late would be noticed.
        _kit.Run(6);
        Assert.Equal(new[] { "show:" }, heard);
        Assert.Null(MediationSdk.Instance.Showing);
        Assert.False(_kit.Logged("RewardedVideoAdRewardedEvent"));
    }

    /// <summary>
    /// A fail rate of 1 makes the show fail although a video is loaded. Neither show nor close is
    /// called, so the caller learns nothing through its listener; the failure is found only in the
    /// log and the tracked event.
    /// </summary>
    [Fact]
    public void AFailedShowIsLoggedAndTrackedWithCodeAndDescriptionAndTheListenerHearsNothing()
    {
        var ads = Start(",\"rewardShowFailRate\":1");
        var (listener, heard) = Listening();
        ads.ShowRewardBasedVideoWithKey(listener, "OpenRed");
        _kit.Run(1);
        Assert.Empty(heard);
        Assert.Null(MediationSdk.Instance.Showing);
        var failure = _kit.Tracker.Events.Single(e => e.Name == "IronSource_RewardShowFail").Parameters;
        Assert.Equal(AdError.PlaybackFailed.ToString(), failure["errorCode"]);
        Assert.Equal("the video could not be played", failure["description"]);
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message == "RewardedVideoAdShowFailedEvent error:the video could not be played");
    }

    [Fact]
    public void InterstitialsLoadOnRequestShowOpenedAndClosedAndFailWhenNothingFills()
    {
        var ads = AdManager.Instance;
        // Start is not used because it would run past the 0.2 s load, and the next check needs the
        // moment before the interstitial has arrived.
        ads.InitAd(new[] { Record() }, new GameConfig { adLoadInterval = 0 });
        Assert.False(ads.canShowInterstitialAd()); // the periodic preload asked; the load takes 0.2 s
        _kit.Run(0.3);
        Assert.True(ads.canShowInterstitialAd());
        var (listener, heard) = Listening();
        ads.ShowInterstitialWithKey(listener, "GameRePlay");
        _kit.Frame();
        var view = MediationSdk.Instance.Showing;
        // The close delay is 1 s: one frame of 0.02 s is too early, and the 1.1 s that follow
        // bring it to 1.12.
        Assert.False(view.CanClose);
        _kit.Run(1.1);
        Assert.True(view.CanClose);
        view.CloseButton.Click();
        _kit.Frame();
        // Both ids are empty for an interstitial, unlike the close of a rewarded video, which
        // names its placement.
        Assert.Equal(new[] { "show:", "close:" }, heard);

        using var kit2 = new AdTestKit();
        var ads2 = AdManager.Instance;
        ads2.InitAd(new[] { Record(",\"interstitialFillRate\":0") }, new GameConfig { adLoadInterval = 0 });
        kit2.Run(0.5);
        Assert.False(ads2.canShowInterstitialAd());
        Assert.True(kit2.Logged("InterstitialAdLoadFailedEvent code: " + AdError.NoFill + ", error:no interstitial to serve"));
    }

    /// <summary>
    /// The load begins at 0 and fails at about 0.5 s, so the retry is due at about 10.5 s. The
    /// checks at 10.4 and 10.6 s stand on either side of it.
    /// </summary>
    [Fact]
    public void AFailedBannerLoadIsRetriedTenSecondsLaterWhileTheBannerIsWanted()
    {
        var ads = AdManager.Instance;
        ads.InitAd(new[] { Record(",\"bannerFillRate\":0") }, new GameConfig());
        ads.showBannerAd();
        Assert.Equal(1, _kit.Count("Load Banner Ad!"));
        _kit.Run(1);
        Assert.True(_kit.Logged("BannerAdLoadFailedEvent error:" + AdError.NoFill + ", desc:no banner to serve"));
        _kit.Run(9.4);
        Assert.Equal(1, _kit.Count("Load Banner Ad!"));
        // The rate is changed in the running network's settings before the retry, so the second
        // load fills; it takes 0.5 s and is done within the final second.
        MediationSdk.Instance.Settings.bannerFillRate = 1;
        _kit.Run(0.2);
        Assert.Equal(2, _kit.Count("Load Banner Ad!"));
        _kit.Run(1);
        Assert.True(MediationSdk.Instance.IsBannerVisible);
        // The record's "BANNER" and position 2 come out as the standard size at the bottom edge.
        Assert.Equal(BannerSize.Standard, MediationSdk.Instance.BannerSize);
        Assert.Equal(BannerPosition.Bottom, MediationSdk.Instance.BannerPosition);
    }

    /// <summary>
    /// In the first half the wish ends at 1 s, after the failed load, and the run to 13 s passes
    /// the time at which a retry would have come.
    /// </summary>
    [Fact]
    public void NoRetryOnceTheBannerIsNoLongerWantedAndHidingDuringTheLoadHidesWhatLoads()
    {
        var ads = AdManager.Instance;
        ads.InitAd(new[] { Record(",\"bannerFillRate\":0") }, new GameConfig());
        ads.showBannerAd();
        _kit.Run(1);
        ads.hideBanner();
        _kit.Run(12);
        Assert.Equal(1, _kit.Count("Load Banner Ad!"));

        using var kit2 = new AdTestKit();
        var ads2 = AdManager.Instance;
        ads2.InitAd(new[] { Record() }, new GameConfig());
        ads2.showBannerAd();
        // Hiding does not cancel the load. The banner still arrives after 0.5 s but stays
        // invisible, and is then kept for the next showBannerAd.
        ads2.hideBanner(); // still loading
        kit2.Run(1);
        Assert.True(kit2.Logged("BannerAdLoadedEvent"));
        Assert.NotNull(MediationSdk.Instance.Banner);
        Assert.False(MediationSdk.Instance.Banner.IsVisible);
        ads2.showBannerAd(); // loaded: displayed again without a new load
        Assert.True(MediationSdk.Instance.Banner.IsVisible);
        Assert.Equal(1, kit2.Count("Load Banner Ad!"));
    }

    /// <summary>
    /// The network may raise an event on any thread, but its handlers run on the main thread in the
    /// next frame. Until then the nullable id stays null, which tells "not called yet" from a call
    /// on the wrong thread.
    /// </summary>
    [Fact]
    public void NetworkEventsRaisedOnAnotherThreadReachTheAdapterOnTheMainThreadInTheNextFrame()
    {
        // With a fill rate of 0 no interstitial can be loaded by the time Start returns, so the
        // show below is certain to fail.
        Start(",\"interstitialFillRate\":0");
        int? thread = null;
        MediationSdk.Instance.InterstitialShowFailed += _ => thread = Environment.CurrentManagedThreadId;
        // Nothing is loaded, so the network answers the show with a failure event, from the worker's side.
        OnWorker(() => MediationSdk.Instance.ShowInterstitial());
        Assert.Null(thread);
        Assert.DoesNotContain(_kit.Lines, l => l.Message.StartsWith("InterstitialAdShowFailedEvent"));
        _kit.Frame();
        Assert.Equal(World.MainThreadId, thread);
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("InterstitialAdShowFailedEvent code:" + AdError.NothingToShow));
    }

    /// <summary>
    /// This extraInfo replaces the whole network text, so neither a position nor any adNetwork
    /// values are given. No frame is stepped: the size and position can be read as soon as the
    /// banner is requested, before it loads.
    /// </summary>
    [Fact]
    public void ANamedBannerSizeWithoutAPositionUsesThatSizeAndTheReadinessChecksLogOnlyInDebug()
    {
        var record = Record();
        record.extraInfo = "{\"bannerSize\":\"LARGE\"}";
        var ads = AdManager.Instance;
        ads.InitAd(new[] { record }, new GameConfig());
        ads.showBannerAd();
        Assert.Equal(BannerSize.Large, MediationSdk.Instance.BannerSize);
        Assert.Equal(BannerPosition.Bottom, MediationSdk.Instance.BannerPosition); // position 0 is not an edge
        ads.canShowRewardAd(false);
        ads.canShowInterstitialAd();
        Assert.DoesNotContain(_kit.Lines, l => l.Message.StartsWith("Can Show"));
    }

    static void OnWorker(Action work)
    {
        var worker = new System.Threading.Thread(() => work());
        worker.Start();
        // Waiting for the worker means the event has been raised when the method returns, so a
        // handler that has not run by then is waiting for the frame, not for the thread.
        worker.Join();
    }
}
