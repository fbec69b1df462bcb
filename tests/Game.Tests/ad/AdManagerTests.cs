/*
 * Runs the ad facade AdManager against a scripted network that writes down the calls it gets and
 * answers readiness from flags the test sets. The fixture's AdTestKit makes the world, preferences
 * and tracker; Init then passes one network record and one GameConfig to InitAd and hands back the
 * facade with the adapter made for that record. From there a test sets flags, calls the facade and
 * reads the adapter's calls, the tracked events, the log and the preferences. A test that needs a
 * second, uninitialised facade makes another kit and asks for AdManager.Instance again.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using VukoGames.ad;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.ad;

[Collection("World")]
public class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so this initialiser gives the test its fresh
    /// world before AdManager.Instance is first read.
    /// </summary>
    readonly AdTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// All switches are off by default, so a test turns on only the preload trigger it is about. An
    /// interval of 0 runs each preload routine once instead of repeating it.
    /// </summary>
    static GameConfig Record(int interval = 0, bool afterClose = false, bool beforeCheck = false, bool beforeShow = false, bool manual = false) => new()
    {
        adLoadInterval = interval, preloadAdAfterClose = afterClose, preloadBeforeCheck = beforeCheck,
        preloadAdBeforeShow = beforeShow, openManualADLoad = manual,
    };

    (AdManager Ads, ScriptedAdAdapter Net) Init(GameConfig record, AdConfig network = null)
    {
        var ads = AdManager.Instance;
        ads.InitAd(new[] { network ?? AdTestKit.Scripted("a", reward: true, inter: true, banner: true) }, record);
        // The kit's constructor empties Instances, so index 0 is the adapter made for the single
        // record passed just above.
        return (ads, ScriptedAdAdapter.Instances[0]);
    }

    /// <summary>
    /// numCount is the length of the current run of equal answers: no, no, yes gives 1, 2, 1,
    /// because a changed answer starts again at 1.
    /// </summary>
    [Fact]
    public void ReadinessCountsTheRunOfEqualAnswersAndTracksIt()
    {
        var (ads, net) = Init(Record(beforeCheck: true));
        // Whatever InitAd tracked or preloaded is dropped here, so the counts below come from the
        // readiness checks alone.
        _kit.Tracker.Events.Clear();
        net.Calls.Clear();

        Assert.False(ads.canShowRewardAd(true));
        Assert.False(ads.canShowRewardAd(true));
        net.RewardReady = true;
        Assert.True(ads.canShowRewardAd(true));

        var checks = _kit.Tracker.Events.Where(e => e.Name == "CanShowReward").ToList();
        Assert.Equal(new[] { "1", "2", "1" }, checks.Select(e => e.Parameters["numCount"]));
        Assert.Equal(new[] { "False", "False", "True" }, checks.Select(e => e.Parameters["canShow"]));
        Assert.Equal(2, net.CountOf("preloadReward")); // one per "not ready" answer

        // Without the event the counter still moves, but nothing is tracked or preloaded.
        _kit.Tracker.Events.Clear();
        net.Calls.Clear();
        net.RewardReady = false;
        Assert.False(ads.isRewardReady());
        Assert.True(ads.canShowRewardAd(false) == false);
        Assert.Empty(_kit.Tracker.Events);
        Assert.Equal(0, net.CountOf("preloadReward"));
        Assert.False(ads.canShowRewardAd(true));
        // The count is 3 because the two silent checks above took part: isRewardReady began the
        // new run of "no" at 1, canShowRewardAd(false) made it 2, and this check is the first to
        // report it.
        Assert.Equal("3", _kit.Tracker.Events.Single(e => e.Name == "CanShowReward").Parameters["numCount"]);

        // Interstitials keep a counter of their own: it begins at 1 although the reward counter
        // stands at 3, and the change to "yes" starts it at 1 again.
        Assert.False(ads.canShowInterstitialAd());
        net.InterstitialReady = true;
        Assert.True(ads.canShowInterstitialAd());
        Assert.Equal(new[] { "1", "1" }, _kit.Tracker.Events.Where(e => e.Name == "CanShowInterstitial").Select(e => e.Parameters["numCount"]));
    }

    /// <summary>
    /// No InitAd is called, so there is no network to ask. Passing true does not bring out an event
    /// in that state, and a show with a null listener has to return without throwing.
    /// </summary>
    [Fact]
    public void BeforeInitReadinessIsFalseWithoutEventsAndShowsReachNothing()
    {
        var ads = AdManager.Instance;
        Assert.False(ads.canShowRewardAd(true));
        Assert.False(ads.canShowInterstitialAd());
        ads.ShowRewardBasedVideoWithKey(null, "OpenRed");
        Assert.DoesNotContain(_kit.Tracker.Names, n => n.StartsWith("CanShow"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)] // at 0, 2 and 4 s within 5 s
    public void EachPeriodicPreloadRoutineRepeatsEveryIntervalOrRunsOnceAtZero(int interval, int expected)
    {
        var (_, net) = Init(Record(interval));
        // The 0.1 s step is much finer than the 2 s interval, so the runs at 2 and 4 s fall well
        // inside the 5 s and the one at 6 s well outside.
        _kit.Run(5.0, 0.1f);
        Assert.Equal(expected, net.CountOf("preloadReward"));
        Assert.Equal(expected, net.CountOf("preloadInterstitial"));
        Assert.Equal(expected, _kit.Count("preload reward video!"));
        Assert.Equal(expected, _kit.Count("preload Interstitial video!"));
    }

    /// <summary>
    /// A banner asked for before InitAd is remembered and shown by InitAd; hiding it before then
    /// clears the wish, so InitAd shows nothing.
    /// </summary>
    [Fact]
    public void TheBannerWishWaitsForTheNetworksAndHidingCancelsIt()
    {
        var ads = AdManager.Instance;
        ads.showBannerAd();
        ads.InitAd(new[] { AdTestKit.Scripted("a", banner: true) }, Record());
        Assert.Equal(1, ScriptedAdAdapter.Instances[0].CountOf("showBanner"));

        // The second half needs a facade that has not been initialised, hence a new world. This
        // kit is disposed before the fixture's, so the launch options are put back in reverse
        // order.
        using var kit2 = new AdTestKit();
        var fresh = AdManager.Instance;
        fresh.showBannerAd();
        fresh.hideBanner();
        fresh.InitAd(new[] { AdTestKit.Scripted("b", banner: true) }, Record());
        Assert.Equal(0, ScriptedAdAdapter.Instances[0].CountOf("showBanner"));
    }

    /// <summary>
    /// With preloadAdAfterClose the network's close callback leads to the caller's own callback
    /// first and a preload of the same kind second. An exception from the caller is logged as an
    /// error and must not stop the preload.
    /// </summary>
    [Fact]
    public void PreloadAfterCloseRunsTheCallersCloseOnceThenPreloadsEvenWhenTheCallerThrows()
    {
        var (ads, net) = Init(Record(afterClose: true));
        net.RewardReady = net.InterstitialReady = true;
        net.Calls.Clear();
        int closes = 0;
        ads.ShowRewardBasedVideoWithKey(new AdShowListener { onCloseListener = _ => closes++ }, "FinalGetRotate");
        // The test plays the network here: LastListener is the listener that reached the adapter,
        // and calling its onClose stands for the ad being closed.
        net.LastListener.onClose("placement");
        Assert.Equal(1, closes);
        Assert.Equal(1, net.CountOf("preloadReward"));

        ads.ShowInterstitialWithKey(new AdShowListener { onCloseListener = _ => throw new InvalidOperationException("caller broke") }, "GameRePlay");
        net.LastListener.onClose("");
        Assert.Equal(1, net.CountOf("preloadInterstitial"));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("caller broke"));
        Assert.True(_kit.Logged("preload after close!"));

        Assert.Equal(1, Preferences.GetInt("RewardShowCount"));
        Assert.Equal(1, Preferences.GetInt("InterstitialShowCount"));
        // Event names are compared letter by letter, and the two kinds spell theirs differently,
        // so keep both exactly as the facade sends them.
        Assert.Contains("RewardVideo_ReqeustShow", _kit.Tracker.Names);
        Assert.Contains("Interstitial_RequestShow", _kit.Tracker.Names);
    }

    /// <summary>
    /// Both records enable the re-entry ad, so the splash switch alone decides whether the splash
    /// is shown and the re-entry listener exists.
    /// </summary>
    [Fact]
    public void SplashAtStartAndTheReentryListenerOnlyWhenThePrimaryRecordEnablesTheSplash()
    {
        var (ads, net) = Init(Record(), AdTestKit.Scripted("a", splash: false, reenter: true));
        Assert.Equal(0, net.CountOf("showSplash"));
        Assert.False(ReenterAd.IsInstantiated());

        using var kit2 = new AdTestKit();
        var (ads2, net2) = Init(Record(), AdTestKit.Scripted("b", splash: true, reenter: true));
        Assert.Equal(1, net2.CountOf("showSplash"));
        Assert.NotNull(ReenterAd.Instance.StateListener);
        Assert.Equal("b", ads2.LoadPlayerPrefsConfig().appID); // the primary record is kept for the next run
    }

    /// <summary>
    /// InitAd is not called: PreProcess works from the record saved in the preferences. The action
    /// has to be set first, since PreProcess is what calls it with the saved splashID.
    /// </summary>
    [Fact]
    public void PreProcessOffersTheSavedSplashBeforeTheConfigurationArrivesAndAnUnreadableSaveGivesNull()
    {
        Preferences.SetString(AdManager.SAVE_CONFIG_NAME, ConfigJson.ToJson(new AdConfig { adID = "x", enableSplash = true, splashID = "sp1" }));
        string shown = null;
        AdManager.Instance.SetPreSplashAction(id => shown = id);
        AdManager.Instance.PreProcess();
        Assert.Equal("sp1", shown);

        Preferences.SetString(AdManager.SAVE_CONFIG_NAME, "{not json");
        Assert.Null(AdManager.Instance.LoadPlayerPrefsConfig());
        // The expected message says that parsing the local ad configuration failed.
        Assert.Contains(_kit.Lines, l => l.Message.StartsWith("解析本地广告配置出错"));
    }

    [Fact]
    public void NativeAdIsPlacedOverTheRectangleInScreenPixelsFromTheTop()
    {
        _kit.World.Screen.Width = 540;
        _kit.World.Screen.Height = 960; // half the design size: scale factor 0.5
        var (ads, net) = Init(Record(), AdTestKit.Scripted("a", native: true));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var popup = new SceneObject("Popup", canvas.SceneObject);
        popup.AddComponent<Rect>().Centre(new Vector2(900, 1200));
        var adRect = new SceneObject("AdRect", popup).AddComponent<Rect>();
        adRect.Centre(new Vector2(800, 400), new Vector2(0, -300)); // centred; 300 units below the middle

        // The left edge is 270 - 200 = 70 px. The 4 passed here is added to left and top and taken
        // once from width and height, so the network should get 74, 534, 396 and 196.
        ads.showNative(adRect, 4, 0, "EndGame", null);

        // 800 x 400 units = 400 x 200 px; centre at (270, 480 - 150) px y-up, so its top is 960 - 330 - 100 = 530 px.
        Assert.Equal((70f + 4, 530f + 4, 400f - 4, 200f - 4), net.LastNative);
        Assert.Contains("showNative:EndGame", net.Calls);
        Assert.True(ads.isShowingNative);
        ads.hideNative();
        Assert.False(ads.isShowingNative);
        // Showing the last native ad needs no arguments: the request is repeated under the same
        // key, which makes the second "showNative:EndGame".
        ads.showLastNative();
        Assert.Equal(2, net.CountOf("showNative:EndGame"));
    }
}
