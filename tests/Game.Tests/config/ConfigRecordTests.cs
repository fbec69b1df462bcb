/*
 * Checks the configuration types by themselves, without loader or server: parsing with defaults
 * and strict types, choosing a variant, splitting placement ids, and mapping languages. Tests
 * parse short JSON texts and compare the resulting fields. GetConfigByLabel receives its draw as a
 * function, which lets a test fix the number and see whether it was asked for at all.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using VukoGames.BuildTools.Config;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>
/// Not in the World collection, so xunit may run it alongside the tests that are. Nothing here may
/// depend on the world, the preferences or the launch options.
/// </summary>
public class ConfigRecordTests
{
    [Fact]
    public void AbsentKeysKeepTheDefaultsAndNamesMatchExactly()
    {
        // UserLabel and openmlp differ from the real names only in case and are ignored like the
        // unknown key, so "X" and true must not show up below. The empty redPacketConfig creates
        // an object with its own defaults.
        var group = ConfigJson.Parse<GameConfigGroup<GameConfig>>(
            "{\"configs\":[{\"UserLabel\":\"X\",\"openmlp\":true,\"somethingElse\":[1,2],\"redPacketConfig\":{}}]}");
        var c = group.configs.Single();
        Assert.Equal(3f, group.configLoaderTimeout);
        Assert.False(group.enableConfigLoader);
        Assert.Equal("UserA", c.getUserLabel());
        Assert.Equal(100, c.getLabelRatio());
        Assert.Equal(4, c.getAdLoadInterval());
        Assert.Equal(3, c.getReenterAdTime());
        Assert.Null(c.getAtadInfoParameters());
        Assert.False(c.OpenMLP);
        Assert.Equal(5, c.rewardADTipsCount);
        Assert.Equal(100, c.cashLimit);
        Assert.Equal(1, c.triggerRedNeedClearNum);
        Assert.True(c.notificationOn);
        Assert.Equal(-1, c.testNotificationTime);
        // Absent arrays and some strings stay null while others, such as fakerPacketName, default
        // to "", so readers of a record need to know which fields can be null.
        Assert.Null(c.adConfigs);
        Assert.Null(c.updateUrl);

        var r = c.redPacketConfig;
        Assert.True(r.isForceOpenRed);
        Assert.True(r.isAbroad);
        Assert.Equal(30f, r.getRedPacketSuccessInterval);
        Assert.Equal(30f, r.getRedPacketFailInterval);
        Assert.Equal(20f, r.getRedPacketWaitInterval);
        Assert.Equal(15f, r.firstRedPacketInterval);
        Assert.Equal(3, r.redPacketCloseEventNum);
        Assert.Equal(5, r.redPacketOpenEventNum);
        Assert.Equal("", r.fakerPacketName);
        Assert.Null(r.redPacketServerUrl);

        var ad = ConfigJson.Parse<AdConfig>("{\"adID\":\"debug\"}");
        Assert.True(ad.enableReenterAd);
        Assert.Equal(60, ad.reportInterval);
        Assert.Equal("", ad.appKey);
        // The load timeout counts as set only when the record gives one: absent is false, 5 is
        // true.
        Assert.False(ad.checkLoadTimeout());
        Assert.True(ConfigJson.Parse<AdConfig>("{\"loadTimeout\":5}").checkLoadTimeout());
    }

    /// <summary>
    /// The cases are a fraction for an integer, a quoted boolean, an object for an array, a string
    /// for an array, and text that is not JSON. One wrong value rejects the whole document; it does
    /// not fall back to that field's default.
    /// </summary>
    [Theory]
    [InlineData("{\"configs\":[{\"labelRatio\":1.5}]}")]
    [InlineData("{\"configs\":[{\"OpenMLP\":\"true\"}]}")]
    [InlineData("{\"configs\":{\"userLabel\":\"A\"}}")]
    [InlineData("{\"configs\":[{\"redPacketConfig\":{\"redPacketServerUrl\":\"http://x\"}}]}")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void ValuesOfTheWrongJsonTypeAreRejected(string text)
    {
        // ThrowsAny also accepts exceptions derived from JsonException, where Throws would demand
        // the exact type.
        Assert.ThrowsAny<JsonException>(() => ConfigJson.Parse<GameConfigGroup<GameConfig>>(text));
    }

    [Fact]
    public void FloatFieldsTakeIntegersToo()
    {
        var r = ConfigJson.Parse<vuko.RedPacketConfig>("{\"firstRedPacketInterval\":7,\"getRedPacketWaitInterval\":2.5}");
        Assert.Equal(7f, r.firstRedPacketInterval);
        Assert.Equal(2.5f, r.getRedPacketWaitInterval);
    }

    /// <summary>
    /// Empty parts are kept: "" gives one empty id, not an empty array, and "a,,b" gives three.
    /// Code that uses the ids has to expect empty ones.
    /// </summary>
    [Theory]
    [InlineData("a,b", new[] { "a", "b" })]
    [InlineData("", new[] { "" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    public void PlacementIdsSplitAtEveryComma(string ids, string[] expected)
    {
        var ad = new AdConfig { interstitialID = ids, rewardID = ids };
        Assert.Equal(expected, ad.getInterstitialIDs());
        Assert.Equal(expected, ad.getRewardIDs());
    }

    /// <summary>
    /// The order of the variants matters, because the ratios are added up in that order and the
    /// first variant takes whatever is left over.
    /// </summary>
    static GameConfigGroup<GameConfig> Group(params (string Label, int Ratio)[] v)
        => ConfigJson.Parse<GameConfigGroup<GameConfig>>(ConfigTestKit.Document(v));

    [Theory]
    // stored label wins without a draw, even at ratio 0
    [InlineData("B", 50, "B")]
    // 30/70: draws 0..29 give A, 30..99 give B
    [InlineData("", 0, "A")]
    [InlineData("", 29, "A")]
    [InlineData("", 30, "B")]
    [InlineData("", 99, "B")]
    // a stored label the document no longer has: drawn again
    [InlineData("Gone", 10, "A")]
    public void SelectionKeepsTheStoredGroupElseDrawsByRatio(string stored, int draw, string expected)
    {
        var group = Group(("A", 30), ("B", 70));
        // B now has ratio 0 and the case's draw of 50 would give A, so only the stored label can
        // lead to B.
        if (stored == "B") group = Group(("A", 100), ("B", 0));
        bool drew = false;
        var c = group.GetConfigByLabel(stored, () => { drew = true; return draw; });
        Assert.Equal(expected, c.userLabel);
        Assert.Equal(stored != "B", drew);
    }

    /// <summary>
    /// A owns 0 to 29 and B 30 to 59. Draws from 60 to 99 belong to neither and go to A as the
    /// first variant.
    /// </summary>
    [Theory]
    [InlineData(59, "B")]
    [InlineData(60, "A")]
    [InlineData(99, "A")]
    public void RatiosBelowOneHundredFallBackToTheFirstVariant(int draw, string expected)
    {
        Assert.Equal(expected, Group(("A", 30), ("B", 30)).GetConfigByLabel("", () => draw).userLabel);
    }

    [Fact]
    public void NoVariantsSelectNothing()
    {
        // An empty array and a missing one both select null without an exception or a stored
        // label; the loader treats an empty document as a failed attempt.
        Assert.Null(ConfigJson.Parse<GameConfigGroup<GameConfig>>("{\"configs\":[]}").GetConfigByLabel("", () => 0));
        Assert.Null(ConfigJson.Parse<GameConfigGroup<GameConfig>>("{}").GetConfigByLabel("", () => 0));
    }

    /// <summary>
    /// The language part alone decides, whether a script or region follows after "-" or "_". A null
    /// system language counts as English.
    /// </summary>
    [Theory]
    [InlineData("zh", "cn")]
    [InlineData("zh-Hans", "cn")]
    [InlineData("zh-TW", "cn")]
    [InlineData("zh_HK", "cn")]
    [InlineData("en", "en")]
    [InlineData("fr", "en")]
    [InlineData(null, "en")]
    public void ChineseInAnyScriptIsCnEverythingElseEn(string system, string expected)
    {
        Assert.Equal(expected, AppConfig.LangOf(system));
    }

    [Fact]
    public void LocalizedSettingsByLanguageElseTheFirstEntry()
    {
        var both = ConfigJson.Parse<AppConfig>("{\"localizedConfigs\":[{\"lang\":\"cn\",\"configURL\":\"c\"},{\"lang\":\"en\",\"configURL\":\"e\"}]}");
        Assert.Equal("c", both.GetLocalizedConfig("cn").configURL);
        Assert.Equal("e", both.GetLocalizedConfig("en").configURL);
        var cnOnly = ConfigJson.Parse<AppConfig>("{\"localizedConfigs\":[{\"lang\":\"cn\",\"configURL\":\"c\"}]}");
        // A missing language falls back to the first entry, whatever its language; null comes back
        // only when there are no entries, as on the next line.
        Assert.Equal("c", cnOnly.GetLocalizedConfig("en").configURL);
        Assert.Null(new AppConfig().GetLocalizedConfig("en"));
    }

    [Fact]
    public void CapitializeUpperCasesTheFirstCharacterOnly()
    {
        // Null becomes "", so the result can be used without a null check. Later letters keep
        // their case, as the S in "IronSource" shows.
        Assert.Equal("", Utils.Capitialize(null));
        Assert.Equal("", Utils.Capitialize(""));
        Assert.Equal("IronSource", Utils.Capitialize("ironSource"));
        Assert.Equal("Debug", Utils.Capitialize("debug"));
    }
}
