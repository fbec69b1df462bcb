/*
 * Runs the game's configuration start-up against a refused port, a live reference server, or
 * records handed straight to GameConfigManager. The constructor swaps the subsystem start-up steps
 * for recorders that append to _steps, so a test can compare which steps ran, in what order and
 * with which record. Settings must be called before start-up, because it writes the app settings
 * that hold the remote URL. Drive then steps the world until the awaited state or the time limit.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Servers;
using VukoGames.Config;
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>The game's configuration start-up: tracking first, then the loader, then the subsystems' start-up steps.</summary>
[Collection("World")]
public class GameConfigManagerTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    readonly List<string> _steps = new();
    /// <summary>
    /// Stays null unless a test starts a server, hence the null check in Dispose.
    /// </summary>
    ReferenceServerHandle _server;

    public GameConfigManagerTests()
    {
        // Each recorder keeps a detail of the record it was given, so "red " plus a label shows
        // which variant reached the step.
        StartupSteps.Current.RedPackets = c => _steps.Add("red " + c.userLabel);
        StartupSteps.Current.Ads = c => _steps.Add("ads " + c.adConfigs.Length);
        StartupSteps.Current.Notifications = () => _steps.Add("notifications");
        _kit.Loader.RequestTimeout = TimeSpan.FromSeconds(5);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// The URL is joined by concatenation, not interpolation, so its {0} and {1} placeholders reach
    /// the settings file intact.
    /// </summary>
    void Settings(string urlFormat) => LaunchOptions.Current.AppConfigFile = _kit.WriteFile("app.json",
        "{\"channelID\":\"t\",\"localizedConfigs\":[{\"lang\":\"en\",\"configURL\":\"" + urlFormat + "\",\"talkingDataKey\":\"K\"}]}");

    /// <summary>
    /// Event names in the order they were passed to the session SDK, taken from the first argument
    /// of each onEvent call.
    /// </summary>
    List<string> Sent() => DataTrackingManager.Instance.SessionSdk.Record.Calls
        .Where(c => c.Method == "onEvent").Select(c => (string)c.Args[0]).ToList();

    [Fact]
    public void WithNoServerThePackagedRecordStartsTheGameAndTheRemoteUrlIsAskedAgainLessAndLessOften()
    {
        int port = ConfigTestKit.DeadPort();
        Settings(ConfigTestKit.UrlFormat(port));
        GameStartup.OnApplicationLoad();
        GameStartup.OnGameSceneLoad();
        // Tracked while no record exists yet; the list of sent events below expects it between
        // EnterGame and mlp_new_user_Reg, so it must be neither lost nor delayed.
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_home_show_first, true, null); // the home page, before any record

        // False is the expected result: the full 5 world seconds pass without a remote record,
        // which leaves time for several retries.
        Assert.False(_kit.Drive(() => GameConfigHelper.IsRemoteConfigLoaded(), 5));
        Assert.True(_kit.Logged("Start Load Config!"));
        Assert.Contains(_kit.Lines, l => l.Message.StartsWith($"config url:http://127.0.0.1:{port}/config/gameconfig?v="));
        Assert.True(_kit.Logged("use local gameconfig!"));

        var packaged = ConfigJson.Parse<GameConfigGroup<GameConfig>>(BlockPuzzle.Engine.Resources.LoadText(ConfigManager<GameConfig>.LocalConfigPath));
        // Which variant gets picked is not fixed here, so the stored label is read back and only
        // has to be one of the packaged ones.
        string label = Preferences.GetString("userLabel");
        Assert.Contains(label, packaged.configs.Select(c => c.userLabel));
        Assert.Equal(new[] { "red " + label, "ads 2", "notifications" }, _steps);
        Assert.Equal(new[] { "EnterGame", "mlp_new_user_home_show_first", "mlp_new_user_Reg" }, Sent());

        var times = _kit.RequestTimes();
        Assert.InRange(times.Count, 3, 4);
        // Starting from index 1 leaves the gap between the first two requests unchecked. The gap
        // from times[1] to times[2] must be at least RemoteRetryInterval, and the next at least
        // twice that, up to the cap.
        ConfigTestKit.AssertBackoff(times, 1, ConfigManager<GameConfig>.RemoteRetryInterval);
    }

    [Fact]
    public void WithAServerTheServedRecordIsUsedAndOnlyTheRedPacketsStartAgainForIt()
    {
        _server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        Settings(_server.GameConfigUrlFormat);
        GameStartup.OnGameSceneLoad();

        Assert.True(_kit.Drive(() => GameConfigHelper.IsRemoteConfigLoaded(), 5));
        var record = _kit.Loader.GetConfig();
        Assert.True(record.openDataTracker); // only the served document switches the event-server tracker on
        Assert.Equal(record.userLabel, Preferences.GetString("userLabel"));
        // The red packet step appears twice, once for the first loaded record and once for the
        // remote one, while ads and notifications run only once.
        Assert.Equal(new[] { "red " + record.userLabel, "ads 2", "notifications", "red " + record.userLabel }, _steps);
        Assert.Equal(new[] { "EnterGame", "mlp_new_user_Reg" }, Sent());
        Assert.False(_kit.Logged("use local gameconfig!"));
        Assert.Equal(1, _server.ConfigRequests);
    }

    [Fact]
    public void AnUnreadableNotificationScheduleStillLetsTheStartUpStepFinishWithItsMilestone()
    {
        // a repeat interval beyond any time span, as a damaged file could hold
        File.WriteAllText(Path.Combine(_kit.DataDir, BlockPuzzle.Game.Notifications.Desktop.DesktopNotificationService.FileName),
            "{\"scheduled\":[{\"id\":1,\"fireTime\":\"2030-01-01T10:00:00\",\"repeatSeconds\":9223372036854775807}]}");
        // The constructor installed a recorder here, so a new StartupSteps supplies the default
        // step, which reads the damaged schedule file.
        StartupSteps.Current.Notifications = new StartupSteps().Notifications; // the game's own step
        Settings(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));
        GameStartup.OnGameSceneLoad();

        Assert.True(_kit.Drive(() => _kit.Logged("Config Loaded!"), 3));
        // mlp_new_user_Reg must still be sent, which shows that the unreadable schedule did not
        // cut the start-up short.
        Assert.Equal(new[] { "EnterGame", "mlp_new_user_Reg" }, Sent());
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("notification schedule unreadable, starting empty"));
        Assert.Contains(_kit.Lines, l => l.Message.StartsWith("添加推送"));
    }

    [Fact]
    public void StartingTwiceStartsOneLoader()
    {
        Settings(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));
        GameConfigManager.Instance.Init();
        GameConfigManager.Instance.Init();
        _kit.Drive(() => _kit.Loader.HasConfig, 3);
        // Both Init calls come before any world step, so the second must be turned away by the
        // manager itself and not by a finished load.
        Assert.Equal(1, _kit.Count("Start Load Config!"));
        Assert.True(_kit.Logged("config: start-up already ran"));
    }

    [Fact]
    public void MissingSubsystemsAreSkippedVisiblyAndAClosedRedPacketFeatureIsNotStarted()
    {
        StartupSteps.Current.Ads = new StartupSteps().Ads; // the game's own facade
        StartupSteps.Current.Notifications = null;
        var m = GameConfigManager.Instance;
        var record = ConfigJson.Parse<GameConfig>("{\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}");
        // The handlers are called directly, with no loader or network, so each record's content
        // alone decides what starts.
        m.OnConfigLoaded(record);
        m.OnRemoteConfigLoad(ConfigJson.Parse<GameConfig>("{}"));
        // The red packet recorder is still installed, so an empty list proves that neither the
        // closed feature nor the empty remote record started it.
        Assert.Empty(_steps);
        Assert.True(_kit.Logged("ads: the configuration record lists no ad network")); // the facade is built in now
        Assert.True(_kit.Logged("config: no local notifications in this build"));
    }
}
