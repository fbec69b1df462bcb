/*
 * Plays the whole game with and without the privacy consent and checks what is recorded, uploaded
 * and advertised in each state. Work asked for without consent waits in PrivacyConsent under a
 * name; agreeing runs it in order, and quitting drops it. Evidence comes from several places:
 * files in the data directory, preferences, the SDK call records, a listener for uploaded reports,
 * and the log lines of the game and the servers. The servers must run before a game is built,
 * since it needs their configuration URL. Restarts are imitated by giving a second game the first
 * one's preference store.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android.Desktop;
using BlockPuzzle.Game.Tests.tracking;
using BlockPuzzle.Game.Tests.ui;
using BlockPuzzle.Servers;
using Microsoft.Extensions.Logging;
using VukoGames.ad.Desktop;
using VukoGames.Net;
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>
/// Nothing that identifies the player is recorded or sent, and no ad is asked for, before they agree to the privacy
/// policy; what the game asked for meanwhile goes, in order, when they agree, and is dropped when the game closes first.
/// </summary>
[Collection("World")]
public sealed class PrivacyConsentTests : IDisposable
{
    /// <summary>
    /// Files in the data directory that must not exist as long as the player has not agreed; they
    /// cover analytics, ads, attribution and the installation identifier.
    /// </summary>
    static readonly string[] StandInFiles =
    {
        "session-analytics.jsonl", "ad-tracking.jsonl", "attribution.jsonl", "manual-attribution.jsonl",
        DesktopAndroidSide.AppLogFileName, DesktopDeviceIdentity.InstallationIdFileName,
    };

    readonly ServerLines _serverLog = new();
    readonly ReferenceServerHandle _servers;
    readonly ReportListener _reports = new();
    readonly List<string> _lines = new();

    public PrivacyConsentTests()
    {
        _servers = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", LoggerProvider = _serverLog });
    }

    public void Dispose()
    {
        // Uploads run in the background, so they are given time to finish before the report hosts
        // are reset and the listener they send to is closed.
        HttpReport.WaitForUploads(TimeSpan.FromSeconds(10));
        ReportHosts.Use(null, null);
        _reports.Dispose();
        _servers.Dispose();
    }

    /// <summary>The whole game against the reference servers (configuration with every report switched on, the cash server), with its ads.</summary>
    ScreensKit Game(bool agreed, IPreferenceStore preferences = null) => new(lang: "en", ads: true, redPackets: true, agreed: agreed,
        preferences: preferences, remoteConfigUrl: _servers.GameConfigUrlFormat, applicationLoad: true,
        beforeScene: () => ReportHosts.Use(_reports.EventUrl, _reports.ErrorUrl), onLog: (m, _) => { lock (_lines) _lines.Add(m); });

    /// <summary>
    /// Produces two tracked events, Base_Backstage and Base_Reception, which show up as two
    /// separate held entries when there is no consent.
    /// </summary>
    static void FocusLostAndBack()
    {
        DataTrackingManager.Instance.OnFocusChanged(false);
        DataTrackingManager.Instance.OnFocusChanged(true);
    }

    /// <summary>
    /// Waits for the uploads first, then unpacks each body and reads its event name. The list
    /// follows arrival, which need not match the order of sending.
    /// </summary>
    List<string> UploadedEventNames()
    {
        Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
        return _reports.Requests.Where(r => r.Path == ReportHosts.EventPath)
            .Select(r => JsonDocument.Parse(ReportTestKit.Unframe(r.Body)).RootElement.GetProperty("eventName").GetString()).ToList();
    }

    /// <summary>
    /// The prefix is 30 characters long, so the slice leaves what follows "eventId:". The list is
    /// built inside the lock that the log callback also takes, so a message from another thread
    /// cannot disturb the enumeration.
    /// </summary>
    List<string> TrackerLines() { lock (_lines) return _lines.Where(l => l.StartsWith("####Vuko DataTracker: eventId:")).Select(l => l[30..]).ToList(); }

    /// <summary>
    /// Steps the game until the condition holds, for at most 15 seconds of real time. The short
    /// sleep gives real network traffic time to move between steps.
    /// </summary>
    static bool Wait(ScreensKit kit, Func<bool> until)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (wall.Elapsed.TotalSeconds > 15) return false;
            Thread.Sleep(2);
            kit.Step();
        }
        return true;
    }

    [Fact]
    public void ANewInstallationRecordsSendsAndAdvertisesNothingUntilThePlayerAgreesThenAllOfItGoesInOrder()
    {
        using var kit = Game(agreed: false);
        kit.Seconds(2);
        FocusLostAndBack();
        Log.Error("a fault while the player reads the home page");
        // Kept for the later check that the held report carries the time of the error, not that of
        // the agreement.
        var faultTime = WallClock.Now;
        kit.Seconds(1);

        // Nothing recorded, nothing sent, no ad, no login, not even the identifiers made.
        Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
        Assert.All(StandInFiles, f => Assert.False(File.Exists(Path.Combine(kit.DataDir, f)), f + " written"));
        Assert.False(Preferences.HasKey("__CommonUtils_UDID___"));
        Assert.Empty(_reports.Requests);
        var ads = MediationSdk.Instance;
        Assert.False(ads.IsInitialised);
        Assert.Null(ads.Showing);
        Assert.Null(FullWindowAds.Splash);
        Assert.False(ads.IsBannerLoading || ads.IsBannerVisible);
        // The cash login would identify the player, so it is checked from both sides: the game is
        // not connected, and the server has logged no cash line.
        Assert.False(vuko.RedEnvelopeManager.Instance.isConnectServer());
        Assert.DoesNotContain(_serverLog.Lines, l => l.StartsWith("cash:"));
        Assert.Equal(1, _servers.ConfigRequests); // the configuration (version and time) may go
        // The once-only marker of a milestone waits with its event.
        Assert.False(Preferences.HasKey("mlp_new_user_home_show_first"));
        // The order matters and repeats are kept, because each request is held on its own. The
        // last three entries come from the focus change and the logged error above.
        Assert.Equal(new[]
        {
            "the event tracker", "error reports", "the analytics", "milestones", "the configuration's start-up steps",
            "the red packets' new settings", "tracked events", "tracked events", "error reports",
        }, PrivacyConsent.Held);

        // Ticking the box runs the held work within the tap, which is why the list is already
        // empty on the next line without another step.
        kit.Tap(kit.Ui.Home.AgreeBox);

        Assert.Empty(PrivacyConsent.Held);
        Assert.Equal(1, Preferences.GetInt(PrivacyConsent.PreferenceKey));
        // The analytics start as they do at a consented start, then take the events in the order they were asked for.
        var session = DataTrackingManager.Instance.SessionSdk.Record.Calls;
        Assert.Equal(new[] { "setLogEnabled", "startSession", "setExceptionReportEnabled" }, session.Take(3).Select(c => c.Method));
        Assert.Equal(new[] { "EnterGame", "mlp_new_user_home_show_first", "mlp_new_user_Reg" },
            session.Where(c => c.Method == "onEvent").Select(c => (string)c.Args[0]));
        Assert.Equal(new[] { "Init", "setEnableLog", "setEnablePlay" }, DesktopAndroidSide.AppLog.Calls.Select(c => c.Method));
        Assert.Equal(1, Preferences.GetInt("mlp_new_user_home_show_first"));
        // The event tracker sends them in that order too (the uploads themselves travel independently).
        kit.Step();
        var sent = new[] { "EnterGame", "Base_StartGame", "mlp_new_user_home_show_first", "mlp_new_user_Reg", "Base_Backstage", "Base_Reception", "VukoDataTracker_Init" };
        // Filtering by the expected names ignores other events while still comparing the order of
        // these.
        Assert.Equal(sent, TrackerLines().Where(sent.Contains));
        // Both sides are sorted, so this proves that each expected event arrived exactly once but
        // says nothing about order.
        Assert.Equal(sent.Order(), UploadedEventNames().Where(sent.Contains).Order());
        // The fault is reported with the time it happened.
        var report = System.Text.Encoding.UTF8.GetString(ReportTestKit.Unframe(_reports.Requests.Single(r => r.Path == ReportHosts.ErrorPath).Body));
        Assert.Contains("\nErrorCondition:a fault while the player reads the home page", report);
        Assert.Contains("\nTime:" + faultTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), report);
        // The ads start, without the launch's splash, which the launch is long past; the cash login goes.
        Assert.True(ads.IsInitialised);
        // The banner may still be loading or already be shown at this moment, so either state
        // counts as started.
        Assert.True(ads.IsBannerLoading || ads.IsBannerVisible);
        Assert.Null(FullWindowAds.Splash);
        Assert.True(Wait(kit, () => vuko.RedEnvelopeManager.Instance.isConnectServer()), "no cash login");
        Assert.Contains(_serverLog.Lines, l => l.StartsWith("cash: new player"));
    }

    [Fact]
    public void WhatWaitedIsDroppedWhenTheGameClosesFirstAndTheNextStartAsksForItAgain()
    {
        IPreferenceStore store;
        string dataDir;
        using (var kit = Game(agreed: false))
        {
            kit.Seconds(1);
            Assert.NotEmpty(PrivacyConsent.Held);
            kit.World.Quit();
            Assert.Empty(PrivacyConsent.Held);
            Assert.Contains(_lines, l => l.StartsWith("dropped without the privacy consent: "));
            // Fetched while the first game still exists, then handed to the second one so that it
            // starts from the same stored preferences.
            store = Preferences.Store;
            dataDir = kit.DataDir;
        }
        // The once-only marker must stay unset, or the next start would take the milestone as
        // already sent and it would be lost.
        Assert.False(store.HasKey("mlp_new_user_home_show_first"));
        Assert.All(StandInFiles, f => Assert.False(File.Exists(Path.Combine(dataDir, f))));

        using var again = Game(agreed: false, preferences: store);
        again.Seconds(1);
        Assert.Contains("milestones", PrivacyConsent.Held);
        Assert.False(again.Ui.Home.AgreeBox.IsOn);
        again.Tap(again.Ui.Home.AgreeBox);
        Assert.Equal(1, Preferences.GetInt("mlp_new_user_home_show_first"));
        Assert.DoesNotContain(_reports.Requests, r => r.Path == ReportHosts.ErrorPath);
    }

    [Fact]
    public void WithTheAgreementRememberedTheStartIsUnchangedSplashIncluded()
    {
        using var kit = Game(agreed: true);
        Assert.True(kit.Ui.Home.AgreeBox.IsOn);
        Assert.Empty(PrivacyConsent.Held);
        // Index 1 is the second call: setLogEnabled comes first and startSession follows.
        Assert.Equal("startSession", DataTrackingManager.Instance.SessionSdk.Record.Calls[1].Method);
        Assert.True(MediationSdk.Instance.IsInitialised);
        Assert.NotNull(FullWindowAds.Splash);
    }

    [Fact]
    public void UntickingTheBoxTakesTheAgreementBackForWhatFollowsAndForTheNextStart()
    {
        IPreferenceStore store;
        using (var kit = Game(agreed: true))
        {
            // A start with consent shows the splash, so the test waits for it to go before tapping
            // the home page.
            Assert.True(Wait(kit, () => FullWindowAds.Splash == null), "the splash stays");
            kit.Tap(kit.Ui.Home.AgreeBox);
            Assert.Equal(0, Preferences.GetInt(PrivacyConsent.PreferenceKey));
            // Calls made while the consent stood remain in the record, so the check compares
            // counts instead of expecting an empty list.
            int before = DataTrackingManager.Instance.SessionSdk.Record.Calls.Count;
            DataTrackingManager.Instance.trackEvent("AfterWithdrawal", null, null);
            Assert.Equal(before, DataTrackingManager.Instance.SessionSdk.Record.Calls.Count);
            Assert.Equal(new[] { "tracked events" }, PrivacyConsent.Held);
            // Play asks for the agreement again.
            kit.Tap(kit.Ui.Home.Play);
            // The home page is still active, so the tap on Play did not start a game.
            Assert.True(kit.Ui.Home.Page.SceneObject.ActiveSelf);
            store = Preferences.Store;
        }
        // Unticking stored a 0, and this start reads the same store, so its analytics are held
        // again.
        using var next = Game(agreed: false, preferences: store);
        Assert.False(next.Ui.Home.AgreeBox.IsOn);
        Assert.Contains("the analytics", PrivacyConsent.Held);
    }

    [Fact]
    public void AHeldStepThatFailsIsLoggedAndTheRestStillRunInOrder()
    {
        using var host = new TestHost("consent", agreed: false);
        var lines = new List<string>();
        Log.MessageReceived += (m, _, _) => lines.Add(m);
        var ran = new List<int>();
        PrivacyConsent.WhenAgreed("one", () => ran.Add(1));
        PrivacyConsent.WhenAgreed("two", () => throw new InvalidOperationException("step two broke"));
        // This step asks for more work while the held steps are being run. By then the consent is
        // given, so the inner action must run too, and nothing may stay behind.
        PrivacyConsent.WhenAgreed("three", () => { ran.Add(3); PrivacyConsent.WhenAgreed("inside three", () => ran.Add(4)); });
        Assert.Empty(ran);
        PrivacyConsent.Agree();
        // Step one adds 1, step two throws and adds nothing, step three adds 3, and its inner
        // action adds 4.
        Assert.Equal(new[] { 1, 3, 4 }, ran);
        Assert.Contains("held until the privacy consent, failed: two", lines);
        // Agreed now: what follows runs at once, and throws into its caller as without the gate.
        Assert.Throws<InvalidOperationException>(() => PrivacyConsent.WhenAgreed("later", () => throw new InvalidOperationException()));
    }

    /// <summary>The reference servers' log lines.</summary>
    sealed class ServerLines : ILoggerProvider, ILogger
    {
        readonly List<string> _lines = new();
        /// <summary>
        /// Returns a copy made under the lock, so a test can go through the lines while the servers
        /// keep logging.
        /// </summary>
        public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
        /// <summary>
        /// One object serves as provider and as logger for every category, so all server messages
        /// end up in a single list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        /// <summary>
        /// A null scope is harmless to callers with a using statement, which skips disposal of
        /// null.
        /// </summary>
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            lock (_lines) _lines.Add(formatter(state, exception));
        }
        public void Dispose() { }
    }
}
