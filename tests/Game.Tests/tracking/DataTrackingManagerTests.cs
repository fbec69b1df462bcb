/*
 * Exercises the tracking manager singleton by what it hands on: events and levels to registered
 * trackers, recorded calls to the session, attribution and ad-tracking SDK objects, and base
 * events to a sink. A test registers a recording tracker where it needs one, calls the manager
 * directly or through the entry points for JSON from the phone side, then reads the recordings.
 * The log lines captured by the kit are checked as well, since several rules concern what may and
 * may not be logged. The manager, the preferences and the desktop SDK records are reached through
 * statics, so the tests depend on a new kit for every run.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using BlockPuzzle.Game.Tests.config;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Tracking;
using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Tests.tracking;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests need that, because they
/// share the manager instance, the preferences and the log.
/// </summary>
[Collection("World")]
public class DataTrackingManagerTests : IDisposable
{
    /// <summary>
    /// Keeps the very map references it is handed, so a test can tell null from an empty map and
    /// can see whether the manager passed on the caller's own dictionary.
    /// </summary>
    public sealed class RecordingTracker : DataTracker
    {
        public readonly List<(string Name, string Label, Dictionary<string, string> P, Dictionary<string, string> A)> Events = new();
        public readonly List<(string Type, string Level)> Levels = new();
        public void init(string parameters) { }
        public void trackEvent(string eventName, string label, Dictionary<string, string> parameters, Dictionary<string, string> atad)
            => Events.Add((eventName, label, parameters, atad));
        public void trackLevel(string type, string level) => Levels.Add((type, level));
    }

    /// <summary>
    /// Fails on every event and level, while init returns normally. It is used to show that one
    /// failing tracker does not keep the next from being called.
    /// </summary>
    public sealed class ThrowingTracker : DataTracker
    {
        public void init(string parameters) { }
        public void trackEvent(string e, string l, Dictionary<string, string> p, Dictionary<string, string> a) => throw new InvalidOperationException("tracker down");
        public void trackLevel(string type, string level) => throw new InvalidOperationException("tracker down");
    }

    readonly ConfigTestKit _kit = new();
    readonly List<string> _base = new();

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the list starts empty and
    /// the sink points at the current test's list. The sink's second argument is ignored.
    /// </summary>
    public DataTrackingManagerTests()
    {
        DataTrackingManager.Instance.BaseEventSink = (name, _) => _base.Add(name);
    }

    public void Dispose() => _kit.Dispose();

    static DataTrackingManager M => DataTrackingManager.Instance;

    /// <summary>
    /// Missing maps are not replaced by empty ones: the tracker sees null for both, and the SDK
    /// call has a single argument, the name, with neither label nor map.
    /// </summary>
    [Fact]
    public void AnEventWithoutMapsReachesTrackersAsNullAndTheSessionSdkBare()
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.trackEvent("X", null, null);

        Assert.True(_kit.Logged("+++++++++++++++++++++trackEvent:X, jsonParams:"));
        var e = t.Events.Single();
        Assert.Equal(("X", ""), (e.Name, e.Label));
        Assert.Null(e.P);
        Assert.Null(e.A);
        var call = M.SessionSdk.Record.Calls.Single();
        Assert.Equal("onEvent", call.Method);
        Assert.Equal(new object[] { "X" }, call.Args);
    }

    [Fact]
    public void ANullValueStaysNullForTrackersAndBecomesEmptyForTheSdkAndATrackerFailureStopsNothing()
    {
        // The label comes from this preference. It is expected below both in the tracker's label
        // and as the second SDK argument.
        Preferences.SetString("userLabel", "UserB");
        var recording = new RecordingTracker();
        // The failing tracker is registered first on purpose: the recording one behind it gets the
        // event only if the manager carries on after the exception.
        M.RegisterTracker(new ThrowingTracker());
        M.RegisterTracker(recording);
        var p = new Dictionary<string, string> { ["a"] = "1", ["b"] = null };
        M.trackEvent("E", p, null);

        var e = recording.Events.Single();
        // Trackers get the caller's dictionary itself, with "b" still null. The SDK gets a
        // different map in which that null has become an empty string, as the last comparison of
        // its arguments shows.
        Assert.Same(p, e.P);
        Assert.Equal("UserB", e.Label);
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("tracker down"));
        var call = M.SessionSdk.Record.Calls.Single();
        Assert.Equal("E", call.Args[0]);
        Assert.Equal("UserB", call.Args[1]);
        Assert.Equal(new Dictionary<string, object> { ["a"] = "1", ["b"] = "" }, (Dictionary<string, object>)call.Args[2]);

        // Levels follow the same rule: the first tracker throws here too, and the second still
        // records the level.
        M.trackLevel("level", "3");
        Assert.Equal(("level", "3"), recording.Levels.Single());
    }

    /// <summary>
    /// Registration goes by class, not by object: the second tracker is a new instance, yet it is
    /// refused with its class name in the log, and the first one goes on receiving events.
    /// </summary>
    [Fact]
    public void ASecondTrackerOfTheSameClassIsRefused()
    {
        var first = new RecordingTracker();
        M.RegisterTracker(first);
        M.RegisterTracker(new RecordingTracker());
        Assert.True(_kit.Logged("Tracker [RecordingTracker] has been registered!"));
        M.trackEvent("Y", null, null);
        Assert.Single(first.Events);
    }

    /// <summary>
    /// A "parameters" value that is not an object counts as an empty map, and the event still goes
    /// out. Scalars become their JSON text, so 1.5 arrives as "1.5" and true as "true". An absent
    /// ad map arrives as {} here, not as null. Without an event name, or with empty text, there is
    /// no event.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"A\",\"parameters\":\"not an object\"}", "A", "{}", "{}")]
    [InlineData("{\"eventName\":\"A\",\"parameters\":{\"n\":1.5,\"b\":true,\"s\":\"x\"},\"atadInfoParameters\":{\"channel\":\"c\"}}", "A", "{\"n\":\"1.5\",\"b\":\"true\",\"s\":\"x\"}", "{\"channel\":\"c\"}")]
    [InlineData("{\"parameters\":{}}", null, null, null)]
    [InlineData("", null, null, null)]
    public void EventsFromTheAndroidSide(string json, string name, string parameters, string atad)
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.NativeTrackEvent(json);
        // A null name marks the cases that must vanish silently, with no event and no error line.
        // Malformed JSON, in the next test, is logged instead.
        if (name == null)
        {
            Assert.Empty(t.Events);
            Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains("trackEvent") || l.Message.Contains("Error"));
            return;
        }
        var e = t.Events.Single();
        Assert.Equal(name, e.Name);
        Assert.Equal(parameters, JsonSerializer.Serialize(e.P));
        Assert.Equal(atad, JsonSerializer.Serialize(e.A));
    }

    /// <summary>
    /// Covers JSON that breaks off, a top-level array where an object is needed, and text that is
    /// no JSON at all. The two Android failures and the iOS one are counted under separate log
    /// prefixes.
    /// </summary>
    [Fact]
    public void MalformedEventsFromEitherPhoneSideAreLoggedAndDropped()
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.NativeTrackEvent("{\"eventName\":");
        M.NativeTrackEvent("[1,2]");
        M.IOSNativeTrackEvent("{oops");
        Assert.Equal(2, _kit.Count("JavaTrackEvent Error"));
        Assert.Equal(1, _kit.Count("IOSrackEvent Error"));
        Assert.Empty(t.Events);

        // The iOS entry still works after a failure. Its JSON is flat: "position" lands in the
        // parameters, while the "callbackInfo" object is kept whole, as JSON text, in the ad map.
        M.IOSNativeTrackEvent("{\"eventName\":\"R\",\"position\":\"home\",\"callbackInfo\":{\"adsource_price\":1.5}}");
        var e = t.Events.Single();
        Assert.Equal("home", e.P["position"]);
        Assert.Equal("{\"adsource_price\":1.5}", e.A["callbackInfo"]);
    }

    /// <summary>
    /// Each row pairs an event with a part of the reason expected in the log. The line breaks in
    /// the names are escaped by the serializer, so the JSON itself is valid and it is the decoded
    /// name that gets refused.
    /// </summary>
    public static IEnumerable<object[]> OversizedOrForgedEvents()
    {
        string Event(string name, string key, string value) => JsonSerializer.Serialize(new { eventName = name, parameters = new Dictionary<string, string> { [key] = value } });
        // 20 << 20 is 20,971,520 characters, and the JSON around the value adds about forty.
        // Matching just the leading digits "20971" keeps the test independent of that envelope.
        yield return new object[] { Event("big", "v", new string('x', 20 << 20)), "its text is 20971" };   // a 20 MB value
        yield return new object[] { Event("big", "v", new string('x', 2000)), "the value of v has 2000 characters" };
        yield return new object[] { Event(new string('n', 101), "v", "1"), "the event name has 101 characters" };
        yield return new object[] { Event("a\n[E] forged", "v", "1"), "the event name has control characters" };
        yield return new object[] { Event("a", new string('k', 101), "1"), "a parameter name has 101 characters" };
        yield return new object[] { Event("a", "k\r\n", "1"), "a parameter name has control characters" };
    }

    [Theory]
    [MemberData(nameof(OversizedOrForgedEvents))]
    public void AComposedEventOverALimitOrWithAForgedNameIsRefusedWholeWithItsReason(string json, string reason)
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.NativeTrackEvent(json);

        // Refusal is all or nothing: neither the tracker nor the session SDK gets a shortened or
        // cleaned version of the event.
        Assert.Empty(t.Events);
        Assert.Empty(M.SessionSdk.Record.Calls);
        var line = Assert.Single(_kit.Lines, l => l.Kind == LogKind.Warning);
        Assert.StartsWith("composed event refused: ", line.Message);
        Assert.Contains(reason, line.Message);
        // The refusal must not bring the refused text into the log: no line may reach 500
        // characters or contain a line break, which would let a name pose as a log entry of its
        // own.
        Assert.All(_kit.Lines, l => Assert.True(l.Message.Length < 500 && !l.Message.Contains('\n')));
    }

    /// <summary>
    /// Line breaks are refused in names but allowed in values. The tracker gets the real line
    /// break, while the log shows it as a backslash and an n.
    /// </summary>
    [Fact]
    public void AValueWithLineBreaksIsTrackedButItsLogLineStaysOneLine()
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.NativeTrackEvent("{\"eventName\":\"shared\",\"parameters\":{\"text\":\"one\\n[E] two\"}}");
        Assert.Equal("one\n[E] two", t.Events.Single().P["text"]);
        Assert.True(_kit.Logged("+++++++++++++++++++++trackEvent:shared, jsonParams:{\"text\": \"one\\n[E] two\"}"));
    }

    [Fact]
    public void StartUpStartsTheSdksInOrderAndRecordsEveryCallInTheDataDirectory()
    {
        var t = new RecordingTracker();
        M.RegisterTracker(t);
        M.Init(AppConfig.Instance);
        M.trackEvent("Later", null, null);

        // Flattens every call to "method:arg|arg", with maps as JSON. The empty label of
        // "EnterGame" therefore shows as two bars in a row.
        var session = M.SessionSdk.Record.Calls.Select(c => c.Method + ":" + string.Join("|", c.Args.Select(a => a is Dictionary<string, object> d ? JsonSerializer.Serialize(d) : a?.ToString()))).ToList();
        Assert.Equal(new[]
        {
            "setLogEnabled:True", "startSession:BP-SESSION-EN-0001|desktop", "setExceptionReportEnabled:True",
            "onEvent:EnterGame||{\"ScreenWidth\":\"1080\",\"ScreenHeight\":\"1920\"}", "onEvent:Later",
        }, session);
        Assert.Equal("EnterGame", t.Events[0].Name);
        // The base event goes to the sink and does not appear among the session calls above.
        Assert.Equal(new[] { "Base_StartGame" }, _base);
        Assert.True(_kit.Logged("Init TalkingDataAdTrackingKey..."));
        Assert.Equal("start", M.AdTrackingSdk.Record.Calls.Single().Method);

        // the attribution SDK starts after "EnterGame" and takes only later events
        Assert.Equal(new[] { "setDeveloperKey", "setApplicationId", "start", "trackRichEvent" }, M.AttributionSdk.Record.Calls.Select(c => c.Method));
        // The fourth attribution call is the first event it records, and it is "Later":
        // "EnterGame" went out before this SDK was started.
        Assert.Equal("Later", M.AttributionSdk.Record.Calls[3].Args[0]);
        Assert.Equal(AppConfig.Instance.applicationID, M.AttributionSdk.Record.Calls[1].Args[0]);

        Assert.Equal(new[] { "Init", "setEnableLog", "setEnablePlay" }, DesktopAndroidSide.AppLog.Calls.Select(c => c.Method));
        Assert.Equal(new object[] { "100001", "default" }, DesktopAndroidSide.AppLog.Calls[0].Args);

        // what the operator sees: one JSON object a line, in call order
        M.SessionSdk.Record.Flush();
        M.AttributionSdk.Record.Flush();
        var lines = File.ReadAllLines(Path.Combine(_kit.DataDir, "session-analytics.jsonl"));
        // One line for each of the five session calls above. "EnterGame" was the fourth call,
        // hence index 3, and its map is nested JSON at args[2], after the name and the label.
        Assert.Equal(5, lines.Length);
        using var enter = JsonDocument.Parse(lines[3]);
        Assert.Equal("onEvent", enter.RootElement.GetProperty("method").GetString());
        Assert.Equal("EnterGame", enter.RootElement.GetProperty("args")[0].GetString());
        Assert.Equal("1080", enter.RootElement.GetProperty("args")[2].GetProperty("ScreenWidth").GetString());
        Assert.Equal(4, File.ReadAllLines(Path.Combine(_kit.DataDir, "attribution.jsonl")).Length);
    }

    [Fact]
    public void FocusChangesBecomeBaseEventsAndManualAttributionStartsOnlyWhenAsked()
    {
        M.OnFocusChanged(false);
        M.OnFocusChanged(true);
        Assert.Equal(new[] { "Base_Backstage", "Base_Reception" }, _base);

        // With the manual switch on, Init leaves the attribution SDK untouched. The separate call
        // then starts another SDK object with the configured key "K".
        M.Init(ConfigJson.Parse<AppConfig>("{\"localizedConfigs\":[{\"lang\":\"en\"}],\"trackingIOManualInit\":true,\"trackingIOKey\":\"K\"}"));
        Assert.Empty(M.AttributionSdk.Record.Calls);
        M.trackingIOManualInit();
        Assert.True(_kit.Logged("TrackingIO manual init!"));
        Assert.Equal(new object[] { "K", "default" }, M.ManualAttributionSdk.Record.Calls.Single().Args);
    }

    [Fact]
    public void LoginAndRegistrationLinesNeverCarryTheAccount()
    {
        M.trackingLogin();
        M.trackingRegister();
        var account = VukoGames.Utils.GameUtils.GetAccount();
        // Guards the check below: every string contains the empty string, so an empty account
        // would make the search for it meaningless.
        Assert.False(string.IsNullOrEmpty(account));
        Assert.True(_kit.Logged("tracking login:account obtained"));
        Assert.True(_kit.Logged("tracking Register:account obtained"));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains(account));
        Assert.Empty(M.SessionSdk.Record.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the player never agreed to the privacy policy: no session, nothing to stop or record
    public void DestroyingTheManagerStopsTheSessionItStarted(bool started)
    {
        // Held in a local so that the same manager is examined after its scene object has been
        // destroyed.
        var m = M;
        if (started) m.Init(AppConfig.Instance);
        m.SceneObject.Destroy();
        // Comparing with the flag covers both cases: a stop call must exist if Init ran and must
        // be missing if it did not. Where it exists it is also the last call, and "onDestroy" is
        // logged either way.
        Assert.Equal(started, m.SessionSdk.Record.Calls.Any(c => c.Method == "stopSession"));
        if (started) Assert.Equal("stopSession", m.SessionSdk.Record.Calls.Last().Method);
        Assert.True(_kit.Logged("onDestroy"));
    }
}
