/*
 * Checks how CompositeAdAdapter shares calls out among several networks. Two builds a composite
 * from two scripted records and returns their adapters in record order, which is also the order of
 * preference. The enable flags of a record decide which kinds a network is asked for; the tests
 * set readiness on the adapters and then read which of them was called. The last two tests look at
 * init itself, which turns each adID into an adapter.
 */
using BlockPuzzle.Engine;
using VukoGames.ad;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.ad;

[Collection("World")]
public class CompositeAdAdapterTests : IDisposable
{
    readonly AdTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    (CompositeAdAdapter Composite, ScriptedAdAdapter A, ScriptedAdAdapter B) Two(AdConfig a, AdConfig b)
    {
        // The adapters are created in the order of the records, so Instances[0] belongs to a and
        // Instances[1] to b.
        var composite = new CompositeAdAdapter();
        composite.init(new[] { a, b });
        return (composite, ScriptedAdAdapter.Instances[0], ScriptedAdAdapter.Instances[1]);
    }

    /// <summary>
    /// Being first is not enough: a serves rewards but is not ready, so the show passes on to b.
    /// </summary>
    [Fact]
    public void ShowsGoToTheFirstReadyNetworkOfTheirKindAndReadinessAsksOnlyThoseThatServeIt()
    {
        var (c, a, b) = Two(AdTestKit.Scripted("a", reward: true, inter: true), AdTestKit.Scripted("b", reward: true, inter: false));
        b.RewardReady = true;
        b.InterstitialReady = true; // b does not serve interstitials: its readiness must not count

        Assert.True(c.canShowRewardAd());
        c.showRewardVideo(new AdShowListener(), "OpenRed");
        Assert.DoesNotContain(a.Calls, x => x.StartsWith("showReward"));
        Assert.Contains("showReward:OpenRed", b.Calls);

        // a serves interstitials but has none ready, and b is not even asked. With no candidate
        // left, the show that follows reaches neither network.
        Assert.False(c.canShowInterstitialAd());
        Assert.Equal(0, b.CountOf("canShowInterstitial"));
        c.showInterstitialAd(new AdShowListener(), "GameRePlay");
        Assert.DoesNotContain(a.Calls.Concat(b.Calls), x => x.StartsWith("showInterstitial"));

        a.InterstitialReady = true;
        Assert.True(c.canShowInterstitialAd());
        c.showInterstitialAd(null, "GameRePlay");
        Assert.Contains("showInterstitial:GameRePlay", a.Calls);
    }

    /// <summary>
    /// Showing picks one network, while hiding and preloading go to all that serve the kind. So b
    /// is told to hide a banner it did not show, and only b gets the interstitial preload, giving 0
    /// and 1.
    /// </summary>
    [Fact]
    public void BannerShowsOnTheFirstBannerNetworkButHidingAndPreloadsReachEveryNetworkOfTheKind()
    {
        var (c, a, b) = Two(AdTestKit.Scripted("a", reward: true, banner: true), AdTestKit.Scripted("b", reward: true, inter: true, banner: true));
        c.showBannerAd(0, 0, false, null);
        c.hideBanner();
        c.preloadRewardVideoAd(true, null, false);
        c.preloadInterstitialAd(1080, 1920, true, null, false);

        Assert.Equal(1, a.CountOf("showBanner"));
        Assert.Equal(0, b.CountOf("showBanner"));
        Assert.Equal(1, a.CountOf("hideBanner"));
        Assert.Equal(1, b.CountOf("hideBanner"));
        Assert.Equal(new[] { 1, 1 }, new[] { a.CountOf("preloadReward"), b.CountOf("preloadReward") });
        Assert.Equal(new[] { 0, 1 }, new[] { a.CountOf("preloadInterstitial"), b.CountOf("preloadInterstitial") });
    }

    [Fact]
    public void NativeAndSplashGoToTheFirstNetworkThatServesThem()
    {
        var (c, a, b) = Two(AdTestKit.Scripted("a", reward: true), AdTestKit.Scripted("b", native: true, splash: true));
        c.showNative(1, 2, 3, 4, "EndGame");
        c.hideNative();
        c.showSplash();
        Assert.DoesNotContain(a.Calls, x => x.Contains("Native") || x == "showSplash");
        // The whole call list is compared, so a stray or repeated call to b would fail the test as
        // well.
        Assert.Equal(new[] { "init", "showNative:EndGame", "hideNative", "showSplash" }, b.Calls);
    }

    /// <summary>
    /// Names are matched with regard to case, so "SCRIPTED" is as unknown as "nowhere". The good
    /// record stands between the two bad ones, which shows that a failed lookup does not end the
    /// loop.
    /// </summary>
    [Fact]
    public void AnUnknownNetworkIsLoggedOnceAndSkippedWhileTheOthersWork()
    {
        var composite = new CompositeAdAdapter();
        var unknown = new AdConfig { adID = "nowhere", enableReward = true };
        var wrongCase = new AdConfig { adID = "Scripted".ToUpperInvariant(), enableReward = true };
        composite.init(new[] { unknown, AdTestKit.Scripted("a", reward: true), wrongCase });

        Assert.Single(composite.Adapters);
        Assert.Equal(1, _kit.Lines.Count(l => l.Kind == LogKind.Error && l.Message == "AdAdapter is Null![adID=nowhere]"));
        Assert.Equal(1, _kit.Lines.Count(l => l.Kind == LogKind.Error && l.Message == "AdAdapter is Null![adID=SCRIPTED]"));
        // This line is logged for an unknown name too, so seeing it in a log does not mean that an
        // adapter was found.
        Assert.True(_kit.Logged("Initialize Ad:nowhere"));
        Assert.Same(ScriptedAdAdapter.Instances[0], composite.GetAdAdapter("scripted"));
        Assert.Null(composite.GetAdAdapter("nowhere"));
        Assert.Null(composite.getConfig());
    }

    /// <summary>
    /// No kind is enabled and extraInfo is empty, yet both adapters are made: creation depends on
    /// adID alone, and Adapters keeps the record order.
    /// </summary>
    [Fact]
    public void TheBuildsOwnNetworksAreFoundByName()
    {
        var composite = new CompositeAdAdapter();
        composite.init(new[] { new AdConfig { adID = "debug" }, new AdConfig { adID = "ironSource", extraInfo = "" } });
        Assert.IsType<DebugAdAdapter>(composite.Adapters[0]);
        Assert.IsType<IronSourceAdAdapter>(composite.Adapters[1]);
    }
}
