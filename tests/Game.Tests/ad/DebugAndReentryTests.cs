/*
 * Covers the debug network, which answers shows at once, and the splash shown again when the
 * player returns to the game. For the second part StartWithReentry initialises the facade and
 * steps one frame so that the state listener is registered; LeaveAndReturn then sends the focus
 * changes. A return only requests the splash, and the next frame shows it, so the tests check the
 * count before and after _kit.Frame. Time is set through the listener's Now instead of waiting.
 */
using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using VukoGames.ad;
using VukoGames.Config;
using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Tests.ad;

[Collection("World")]
public class DebugAndReentryTests : IDisposable
{
    readonly AdTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The listener hears the rewardID or interstitialID of the record, not the key given to the
    /// show call, so closed holds "dbg_r" and "dbg_i" rather than "OpenRed" and "GameRePlay".
    /// </summary>
    [Fact]
    public void TheDebugNetworkAnswersAtOnceWithItsPlacementIdsAndDrawsNativeAndSplash()
    {
        var debug = new DebugAdAdapter();
        debug.init("", "", new AdConfig { adID = "debug", rewardID = "dbg_r", interstitialID = "dbg_i" });
        var closed = new List<string>();
        var listener = new AdShowListener { onCloseListener = closed.Add };

        Assert.True(debug.canShowRewardAd());
        debug.showRewardVideo(listener, "OpenRed");
        Assert.True(debug.canShowInterstitialAd());
        debug.showInterstitialAd(listener, "GameRePlay");
        debug.showInterstitialAd(null, "GameRePlay"); // no listener: nothing to call
        Assert.Equal(new[] { "dbg_r", "dbg_i" }, closed); // synchronously, no frame stepped
        Assert.True(_kit.Logged("show debug reward ad!"));
        Assert.True(_kit.Logged("AdShowListener onClose onClose codeID:dbg_r"));

        debug.showNative(40, 500, 460, 300, "EndGame");
        Assert.NotNull(debug.Native);
        debug.hideNative();
        Assert.Null(debug.Native);
        debug.showSplash();
        Assert.NotNull(debug.Splash);
        // Running slightly past the splash's duration lets it go by itself; nothing in the test
        // hides it.
        _kit.Run(DebugAdAdapter.SplashSeconds + 0.2);
        Assert.Null(debug.Splash);
    }

    static GameConfig Record() => new() { adLoadInterval = 0 };

    // The primary network serves the splash; the re-entry service registers its listener in its first frame.
    ScriptedAdAdapter StartWithReentry()
    {
        AdManager.Instance.InitAd(new[] { AdTestKit.Scripted("a", splash: true, reenter: true) }, Record());
        _kit.Frame();
        return ScriptedAdAdapter.Instances[0];
    }

    /// <summary>
    /// Losing and regaining focus happens without a frame between or after, so the caller can still
    /// look at the moment when the splash is requested but not shown.
    /// </summary>
    static void LeaveAndReturn()
    {
        DesktopAndroidSide.FocusChanged(false);
        DesktopAndroidSide.FocusChanged(true);
    }

    /// <summary>
    /// Two minutes after the last splash is too soon and three are enough. The waiting time is
    /// counted from the stored time of the last splash, not from the last return.
    /// </summary>
    [Fact]
    public void ReturningAfterReenterAdTimeShowsTheSplashAgainOnTheMainThreadButNotSooner()
    {
        var start = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Local);
        SplashApplicationStateListener.Now.Value = () => start;
        var net = StartWithReentry();
        Assert.Equal(1, net.CountOf("showSplash")); // at start

        LeaveAndReturn(); // the first return of the installation
        Assert.Equal(1, net.CountOf("showSplash")); // requested for the next frame
        _kit.Frame();
        Assert.Equal(2, net.CountOf("showSplash"));
        string stored = Preferences.GetString(SplashApplicationStateListener.TimeKey);

        SplashApplicationStateListener.Now.Value = () => start.AddMinutes(2);
        LeaveAndReturn();
        _kit.Frame();
        Assert.Equal(2, net.CountOf("showSplash"));
        // The early return must leave the stored time alone. Had it written 10:02, the return at
        // 10:03 would be only one minute later and would show nothing.
        Assert.Equal(stored, Preferences.GetString(SplashApplicationStateListener.TimeKey));

        SplashApplicationStateListener.Now.Value = () => start.AddMinutes(3);
        LeaveAndReturn();
        _kit.Frame();
        Assert.Equal(3, net.CountOf("showSplash"));
        Assert.Equal(start.AddMinutes(3), DateTime.Parse(Preferences.GetString(SplashApplicationStateListener.TimeKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        // Three returns give two lines, because the one that came too soon is not logged.
        Assert.Equal(2, _kit.Count("SplashApplicationStateListener onForeground"));
    }

    /// <summary>
    /// A stored time that cannot be parsed does not block the splash and is replaced by a readable
    /// one. The worker thread only leaves a request; the count stays at 1 until the main thread
    /// steps a frame.
    /// </summary>
    [Fact]
    public void AForegroundCallFromAnotherThreadOrWithAnUnreadableTimeStillRequestsTheSplash()
    {
        var net = StartWithReentry();
        Preferences.SetString(SplashApplicationStateListener.TimeKey, "yesterday-ish");
        OnWorker(ReenterAd.Instance.StateListener.onForeground);
        Assert.Equal(1, net.CountOf("showSplash"));
        _kit.Frame();
        Assert.Equal(2, net.CountOf("showSplash"));
        Assert.NotEqual("yesterday-ish", Preferences.GetString(SplashApplicationStateListener.TimeKey));
    }

    static void OnWorker(Action work)
    {
        var worker = new System.Threading.Thread(() => work());
        worker.Start();
        // Joining makes sure the request has been made before the test goes on to its checks.
        worker.Join();
    }
}
