/*
 * Checks what the tracker behind the manager uploads to the event server: the JSON of an event,
 * the one-time initial event, the switches in the remote record and the choice of ad-revenue
 * members. A test usually sets a remote record, sends events through the manager, steps the world
 * and reads the uploaded JSON back from the kit's server. The initial event is sent by a frame of
 * the world, not by the call that tracks an event, so the steps decide whether it appears. Events
 * tracked before the record has arrived are dropped.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.config;
using BlockPuzzle.Servers;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Tracking;
using VukoGames.Utils;

namespace BlockPuzzle.Game.Tests.tracking;

[Collection("World")]
public class VukoDataTrackerTests : IDisposable
{
    readonly ReportTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // The application-load step fills the user information and registers the tracker.
    static DataTrackingManager M
    {
        get
        {
            // The first use in a test registers the tracker. The check keeps later uses from
            // running the step again.
            if (!VukoDataTracker.IsRegister) VukoDataTracker.DoSomething();
            return DataTrackingManager.Instance;
        }
    }

    /// <summary>
    /// The clone does not depend on its document, so the element can be passed around and kept.
    /// </summary>
    static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>
    /// Keeps the order of the JSON text, so comparing these names also checks the order of the
    /// members.
    /// </summary>
    static string[] Names(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// GetString throws on a number, so the values read here, the send time included, must be JSON
    /// strings.
    /// </summary>
    static string Member(JsonElement e, string map, string name) => e.GetProperty(map).GetProperty(name).GetString();

    List<JsonElement> Uploaded() => _kit.Events().Select(Parse).ToList();

    static readonly string[] IdentityMembers = { "identifier", "idfa", "channelID", "AndroidID", "IMEI", "OAID" };

    [Fact]
    public void AnEventCarriesTheSixIdentityMembersAndItsOwnSendTimeAndTheLogKeepsTheIdentifiersOut()
    {
        _kit.Remote(tracker: true);
        M.trackEvent("X", null, null);
        // A step of zero runs a frame without moving the clock, so the 2.5 seconds below are
        // counted from the start time.
        _kit.World.Step(0f); // the initial event goes in this frame
        _kit.World.Step(2.5f);
        M.trackEvent("Y", new Dictionary<string, string> { ["position"] = "home", ["empty"] = null }, null);

        // ToDictionary throws on a repeated key, so this also shows that no event was uploaded
        // twice.
        var events = Uploaded().ToDictionary(e => e.GetProperty("eventName").GetString());
        Assert.Equal(new[] { "VukoDataTracker_Init", "X", "Y" }, events.Keys.Order());
        var x = events["X"];
        Assert.Equal(new[] { "eventName", "userInfo", "parameters", "atadInfoParameters" }, Names(x));
        Assert.Equal(IdentityMembers.Append("currentTimeMillis"), Names(x.GetProperty("userInfo")));
        Assert.Empty(Names(x.GetProperty("parameters")));
        Assert.Empty(Names(x.GetProperty("atadInfoParameters")));

        long start = new DateTimeOffset(ReportTestKit.Start).ToUnixTimeMilliseconds();
        Assert.Equal(start.ToString(), Member(x, "userInfo", "currentTimeMillis"));
        // The time is taken for every event anew: "Y" was tracked after a step of 2.5 s and so
        // carries 2500 ms more than "X".
        Assert.Equal((start + 2500).ToString(), Member(events["Y"], "userInfo", "currentTimeMillis"));
        Assert.Equal("cn.vuko.game.blockpuzzle", Member(x, "userInfo", "identifier"));
        Assert.Equal(AppConfig.Instance.channelID, Member(x, "userInfo", "channelID"));
        string androidId = GamePlugin.GetAndroidID();
        Assert.Equal(16, androidId.Length);
        Assert.Equal(androidId, Member(x, "userInfo", "AndroidID"));
        // On this platform side the idfa member carries the same value as the Android ID.
        Assert.Equal(androidId, Member(x, "userInfo", "idfa"));
        Assert.Equal("home", Member(events["Y"], "parameters", "position"));
        // A null parameter is uploaded as an empty string, whereas the log line checked below
        // still shows it as null.
        Assert.Equal("", Member(events["Y"], "parameters", "empty"));

        Assert.True(_kit.Config.Logged("####Vuko DataTracker: eventId:X"));
        Assert.True(_kit.Config.Logged("Vuko DataTracker: eventId:X, params:{}"));
        Assert.True(_kit.Config.Logged("Vuko DataTracker: eventId:Y, params:{\"position\":\"home\",\"empty\":null}"));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains(androidId) || l.Message.Contains("userInfo"));
    }

    [Fact]
    public void TheInitialEventCarriesTheFullUserInformationOnceInTheFirstFrameWithTheRecord()
    {
        M.trackEvent("EarlyEvent", null, null);
        _kit.World.Step(0.1f);
        // There is no record yet, so neither the early event nor the initial one goes out. The
        // early event is not made up for later: after the record arrives, the initial event is the
        // only upload.
        Assert.Empty(_kit.Events());

        _kit.Remote(tracker: true);
        _kit.World.Step(0.1f);
        // One more frame with the record in place shows that the initial event is not repeated.
        _kit.World.Step(0.1f);

        var init = Uploaded().Single();
        Assert.Equal("VukoDataTracker_Init", init.GetProperty("eventName").GetString());
        var info = init.GetProperty("userInfo");
        Assert.Equal(new[]
        {
            "device", "deviceModel", "operatingSystem", "version", "idfa", "internet", "currentTimeMillis",
            "identifier", "udid", "channelID", "AndroidID", "IMEI", "OAID",
        }, Names(info));
        Assert.Equal("android", Member(init, "userInfo", "device"));
        Assert.Equal(DeviceFacts.DeviceModel, Member(init, "userInfo", "deviceModel"));
        Assert.Equal(DeviceFacts.OperatingSystem, Member(init, "userInfo", "operatingSystem"));
        Assert.Equal(DeviceFacts.AppVersion, Member(init, "userInfo", "version"));
        // This depends on the network of the machine running the test, so either value is
        // accepted.
        Assert.Contains(Member(init, "userInfo", "internet"), new[] { "NotReachable", "ReachableViaLocalAreaNetwork" });
        Assert.Equal(GameUtils.GetUDID(), Member(init, "userInfo", "udid"));
        // The first step of 100 ms came before the record and the second sent the event, hence 200
        // ms. The third step did not send it again.
        Assert.Equal((new DateTimeOffset(ReportTestKit.Start).ToUnixTimeMilliseconds() + 200).ToString(), Member(init, "userInfo", "currentTimeMillis"));
    }

    /// <summary>
    /// Null means that no record arrives at all, which uploads nothing, just as with both switches
    /// off. The names are listed in sorted order to match the sorted uploads.
    /// </summary>
    public static TheoryData<bool?, bool?, string[]> Switches => new()
    {
        { null, null, new string[0] },
        { false, false, new string[0] },
        { true, false, new[] { "DebugReward", "Ordinary", "VukoDataTracker_Init" } },
        { false, true, new[] { "Base_Backstage", "Base_Reception" } },
        { true, true, new[] { "Base_Backstage", "Base_Reception", "DebugReward", "Ordinary", "VukoDataTracker_Init" } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void TheRemoteRecordSwitchesOrdinaryAndBaseEventsApart(bool? tracker, bool? trackerBase, string[] uploaded)
    {
        if (tracker != null) _kit.Remote(tracker: tracker.Value, trackerBase: trackerBase.Value);
        // Reading the property registers the tracker, so that it is there before the first frame.
        _ = M;
        _kit.World.Step(0.1f);
        M.trackEvent("Ordinary", null, null);
        M.OnFocusChanged(false);
        M.OnFocusChanged(true);
        // "DebugReward" skips the manager but still obeys the switch for ordinary events, as the
        // rows show.
        new VukoGames.ad.DebugAdAdapter().showRewardVideo(null, "OpenRed"); // straight to the tracker, not through the fan-out
        _kit.World.Step(0.1f);

        Assert.Equal(uploaded, _kit.Events().Select(e => Parse(e).GetProperty("eventName").GetString()).Order());
    }

    /// <summary>
    /// In the third row the index and the format are uploaded although the record does not name
    /// them, while channel, ecpm and precise are named. The null revenue, the unnamed "other" and
    /// the absent "missing" are left out. Values become strings, so 12.5 turns into "12.5". Text
    /// that is no JSON object yields {} and a logged error.
    /// </summary>
    public static TheoryData<string, bool, string[], string, bool> AdRevenue => new()
    {
        // callback information, attach switch, the record's names, uploaded ad-revenue object, error logged
        { "{\"adsource_price\":1.5,\"channel\":\"x\"}", true, null, "{\"adsource_price\":\"1.5\",\"channel\":\"x\"}", false },
        { "{\"adsource_price\":1.5,\"channel\":\"x\"}", false, new[] { "channel" }, "{}", false },
        {
            "{\"ecpm\":12.5,\"channel\":\"c\",\"adsource_index\":2,\"publisher_revenue\":null,\"adunit_format\":\"Reward\",\"precise\":true,\"other\":\"o\"}",
            true, new[] { "ecpm", "channel", "precise", "missing" },
            "{\"adsource_index\":\"2\",\"adunit_format\":\"Reward\",\"channel\":\"c\",\"ecpm\":\"12.5\",\"precise\":\"true\"}", false
        },
        { "[1,2]", true, null, "{}", true },
        { "not json", true, null, "{}", true },
    };

    [Theory]
    [MemberData(nameof(AdRevenue))]
    public void AdRevenueMembersAreTakenFromTheCallbackInformation(string callbackInfo, bool attach, string[] names, string expected, bool error)
    {
        _kit.Remote(tracker: true, adInfo: attach, adNames: names);
        // No frame is stepped here, so the initial event stays away and this is the single upload.
        // The "other" entry lies beside the callback information, not in it, and must not be
        // uploaded.
        M.trackEvent("AdImpression", new Dictionary<string, string> { ["position"] = "OpenRed" },
            new Dictionary<string, string> { ["callbackInfo"] = callbackInfo, ["other"] = "kept out" });

        var e = Uploaded().Single();
        // Comparing the raw text checks the order of the members and their quoting along with the
        // values.
        Assert.Equal(expected, e.GetProperty("atadInfoParameters").GetRawText());
        Assert.Equal("OpenRed", Member(e, "parameters", "position"));
        Assert.Equal(error, _kit.Lines.Any(l => l.Message.StartsWith("Error:")));
    }

    /// <summary>
    /// "channel" is a name the record asks for, but it sits directly in the map. Members are looked
    /// up inside "callbackInfo" alone, so nothing is attached.
    /// </summary>
    [Fact]
    public void AMapWithoutCallbackInformationAttachesNothing()
    {
        _kit.Remote(tracker: true, adInfo: true, adNames: new[] { "channel" });
        M.trackEvent("AdImpression", null, new Dictionary<string, string> { ["channel"] = "c" });
        Assert.Equal("{}", Uploaded().Single().GetProperty("atadInfoParameters").GetRawText());
    }

    [Fact]
    public void AtStartUpOnlyWhatFollowsTheRemoteRecordReachesTheEventServer()
    {
        // These three start-up steps are replaced by empty ones, so that the test runs the rest of
        // the start-up without them.
        StartupSteps.Current.RedPackets = _ => { };
        StartupSteps.Current.Ads = _ => { };
        StartupSteps.Current.Notifications = () => { };
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        // The configuration file points at the reference server's address and must be in place
        // before start-up reads it.
        LaunchOptions.Current.AppConfigFile = _kit.Config.WriteFile("app.json",
            "{\"channelID\":\"t\",\"localizedConfigs\":[{\"lang\":\"en\",\"configURL\":\"" + server.GameConfigUrlFormat + "\",\"talkingDataKey\":\"K\"}]}");
        _kit.Config.Loader.RequestTimeout = TimeSpan.FromSeconds(5);
        GameStartup.OnApplicationLoad();
        GameStartup.OnGameSceneLoad();
        // This focus change comes before the remote record, so its base event must not reach the
        // event server.
        M.OnFocusChanged(false);

        Assert.True(_kit.Config.Drive(() => GameConfigHelper.IsRemoteConfigLoaded(), 5));
        // The condition is never true, so this simply runs the world for another half second,
        // giving the initial event a frame to go out in.
        _kit.Config.Drive(() => false, 0.5);
        M.OnFocusChanged(true);

        // "EnterGame", "Base_StartGame" and the first "Base_Backstage" went out before the record, and
        // "mlp_new_user_Reg" in the first-record step, just before the record counts as arrived: dropped, not kept.
        Assert.True(_kit.Config.Logged("+++++++++++++++++++++trackEvent:mlp_new_user_Reg, jsonParams:"));
        // Both kinds of event get through after the record, one base event and the initial one, so
        // the served record has both switches on.
        Assert.Equal(new[] { "Base_Reception", "VukoDataTracker_Init" },
            _kit.Events().Select(e => Parse(e).GetProperty("eventName").GetString()).Order(StringComparer.Ordinal));
    }
}
