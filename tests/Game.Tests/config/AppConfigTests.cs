/*
 * Checks the application settings (event mappings, stored channel, packaged or replacing file) and
 * the contents of the packaged game configuration. Small cases parse inline JSON and call init
 * before looking up mappings, while the others go through AppConfig.Instance, which reads the file
 * named in LaunchOptions or else the packaged settings. Preferences and launch options are static
 * state, so they must be set before the settings are first read.
 */
using BlockPuzzle.Engine;
using VukoGames.BuildTools.Config;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>
/// xunit runs the classes of one collection one after another, which keeps tests that use the same
/// static world, preferences and launch options from disturbing each other.
/// </summary>
[Collection("World")]
public class AppConfigTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Both arguments are raw JSON arrays laid out flat as key, value, key, value. The caller still
    /// has to run init.
    /// </summary>
    static AppConfig Settings(string mappings, string thinking = "[]")
        => ConfigJson.Parse<AppConfig>("{\"channelID\":\"store\",\"localizedConfigs\":[{\"lang\":\"en\"}],\"trackingIOEvent\":" + mappings + ",\"thinkingdatEvent\":" + thinking + "}");

    [Fact]
    public void EventMappingsArePairsAndAnOddArrayMapsNothing()
    {
        var even = Settings("[\"a\",\"A\",\"b\",\"B\"]");
        even.init();
        Assert.Equal("A", even.GetTrackingIOEvent("a"));
        Assert.Equal("B", even.GetTrackingIOEvent("b"));
        Assert.Null(even.GetTrackingIOEvent("A"));
        Assert.True(_kit.Logged("channelID is store"));

        _kit.Lines.Clear();
        // The odd first array stops init at once: the valid second array is not mapped and the
        // channel line is not logged.
        var odd = Settings("[\"a\"]", "[\"x\",\"X\"]");
        odd.init();
        Assert.Null(odd.GetTrackingIOEvent("a"));
        Assert.Null(odd.GetThinkingdatEvent("x"));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message == "热云事件配置长度必须是偶数!");
        Assert.DoesNotContain(_kit.Lines, l => l.Message.StartsWith("channelID is"));

        _kit.Lines.Clear();
        // With the arrays the other way round, the first is already mapped when the second is
        // refused, so "a" still resolves.
        var oddSecond = Settings("[\"a\",\"A\"]", "[\"x\"]");
        oddSecond.init();
        Assert.Equal("A", oddSecond.GetTrackingIOEvent("a"));
        Assert.Null(oddSecond.GetThinkingdatEvent("x"));
        Assert.Equal(1, _kit.Count("热云事件配置长度必须是偶数!"));
    }

    [Fact]
    public void TheFirstChannelStaysAfterABuildForAnotherChannel()
    {
        // This first GetChannelID call stores "store" in the preferences. The second object
        // carries "other" but returns the stored value, so the order of these calls matters.
        Assert.Equal("store", Settings("[]").GetChannelID());
        var other = ConfigJson.Parse<AppConfig>("{\"channelID\":\"other\"}");
        Assert.Equal("store", other.GetChannelID());
        Assert.Equal("store", Preferences.GetString(AppConfig.CHANNEL_ID_KEY));
    }

    [Fact]
    public void PackagedSettingsHoldBothLanguagesWithTheLoopbackConfigurationUrl()
    {
        var app = AppConfig.Instance;
        foreach (var lang in new[] { "cn", "en" })
        {
            var l = app.GetLocalizedConfig(lang);
            Assert.Equal(lang, l.lang);
            Assert.Equal("http://127.0.0.1:18630/config/gameconfig?v={0}&t={1}", l.configURL);
            Assert.False(string.IsNullOrEmpty(l.talkingDataKey));
        }
        Assert.Equal("en", app.lang);
        Assert.Equal("event_1", app.GetTrackingIOEvent("mlp_new_user_Reg"));
        Assert.True(_kit.Logged("channelID is desktop"));
    }

    [Fact]
    public void ASettingsFileReplacesThePackagedOneAndABrokenFileFallsBack()
    {
        LaunchOptions.Current.AppConfigFile = _kit.WriteFile("app.json",
            "{\"channelID\":\"file\",\"localizedConfigs\":[{\"lang\":\"en\",\"configURL\":\"http://example.invalid/{0}/{1}\"}]}");
        Assert.Equal("http://example.invalid/{0}/{1}", AppConfig.Instance.GetLocalizedConfig().configURL);

        // Three kinds of broken file: text that does not parse, JSON without a localized entry,
        // and an empty file.
        foreach (var broken in new[] { "{not json", "{\"localizedConfigs\":[]}", "" })
        {
            // A new world makes Instance load again instead of returning the settings of the
            // previous round, and the new store drops what that round saved. Both must come before
            // Instance is read.
            World.Create();
            Preferences.Store = new MemoryPreferenceStore();
            LaunchOptions.Current.AppConfigFile = _kit.WriteFile("broken.json", broken);
            _kit.Lines.Clear();
            Assert.Equal("http://127.0.0.1:18630/config/gameconfig?v={0}&t={1}", AppConfig.Instance.GetLocalizedConfig().configURL);
            Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("using the packaged settings"));
        }
    }

    [Fact]
    public void PackagedGameConfigurationIsRealDeploymentData()
    {
        var text = BlockPuzzle.Engine.Resources.LoadText(ConfigManager<GameConfig>.LocalConfigPath);
        var group = ConfigJson.Parse<GameConfigGroup<GameConfig>>(text);
        Assert.True(group.configs.Length >= 2);
        // Variants are drawn with a number from 0 to 99. A sum of 100 gives each number an owner;
        // with a lower sum the remainder would go to the first variant.
        Assert.Equal(100, group.configs.Sum(c => c.labelRatio));
        // A player's variant is found again by its stored label, so two variants with the same
        // label could not be told apart.
        Assert.Equal(group.configs.Length, group.configs.Select(c => c.userLabel).Distinct().Count());
        foreach (var c in group.configs)
        {
            Assert.True(c.OpenMLP);
            // The debug network comes first (the primary record decides the splash and the re-entry splash) and
            // serves only the native ad and the splash; the mediation network serves videos, interstitials, banner.
            Assert.Equal(new[] { "debug", "ironSource" }, c.adConfigs.Select(a => a.adID));
            var (debug, mediation) = (c.adConfigs[0], c.adConfigs[1]);
            Assert.True(debug.enableSplash && debug.enableReenterAd && debug.enableNative);
            Assert.False(debug.enableReward || debug.enableInterstitial || debug.enableBanner);
            Assert.True(mediation.enableReward && mediation.enableInterstitial && mediation.enableBanner);
            Assert.False(mediation.enableNative || mediation.enableSplash);
            Assert.True(c.redPacketConfig.isOpenRedEnvelope);
            Assert.Equal(new[] { "http://127.0.0.1:18630/cash" }, c.redPacketConfig.redPacketServerUrl);
        }
    }
}
