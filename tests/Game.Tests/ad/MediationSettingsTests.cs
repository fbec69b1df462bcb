/*
 * Checks how ad network settings are read from a settings file or from the adNetwork object in the
 * text passed to Load, and how numbers outside a field's range are moved to the nearest bound with
 * a warning. A test writes its file before calling Load, then compares fields and the log lines
 * held by the kit. xunit creates the class anew for each case, so no file or log line is shared
 * through _kit.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.config;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>The ad network's settings from the data directory's file and the record's extraInfo, bounded.</summary>
[Collection("World")]
public class MediationSettingsTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Lets one theory cover many fields by name. A name that is not a public field makes GetField
    /// return null, and the test fails with an exception.
    /// </summary>
    static float Field(MediationSettings s, string name) => Convert.ToSingle(typeof(MediationSettings).GetField(name)!.GetValue(s));

    [Theory]
    // an interstitial that can never be closed, a video that never ends, waits that never come
    [InlineData("file", "interstitialCloseDelaySeconds", "1e30", 60f)]
    [InlineData("extra", "interstitialCloseDelaySeconds", "1e30", 60f)]
    [InlineData("file", "videoSeconds", "1e9", 60f)]
    [InlineData("extra", "videoSeconds", "0", 0.5f)]
    [InlineData("file", "rewardRetrySeconds", "-5", 0.5f)]
    [InlineData("file", "endCardSeconds", "3600", 60f)]
    [InlineData("file", "interstitialAutoCloseSeconds", "-1", 0f)]
    [InlineData("extra", "rewardLoadMinSeconds", "1e6", 60f)]
    [InlineData("file", "bannerLoadMaxSeconds", "86400", 60f)]
    [InlineData("file", "rewardFillRate", "7", 1f)]
    public void EveryDurationAndRateIsBoundedAndWhatWasMovedIsLogged(string source, string field, string value, float expected)
    {
        // The value goes in unquoted, so it is parsed as a JSON number, as in
        // {"videoSeconds":1e9}.
        string member = "{\"" + field + "\":" + value + "}";
        if (source == "file") _kit.WriteFile(MediationSettings.FileName, member);
        var settings = MediationSettings.Load(source == "extra" ? "{\"adNetwork\":" + member + "}" : "");

        Assert.Equal(expected, Field(settings, field));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("ad network: " + field + " ") && l.Message.EndsWith("is out of range, using " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ValuesInRangeAreTakenAsTheyAreWithoutAWord()
    {
        // 60 and 0.5 are the bounds that the theory moves values to, so a value equal to a bound
        // must pass unlogged.
        _kit.WriteFile(MediationSettings.FileName, "{\"interstitialCloseDelaySeconds\":60,\"videoSeconds\":0.5,\"endCardSeconds\":0}");
        var s = MediationSettings.Load("");
        Assert.Equal((60f, 0.5f, 0f), (s.interstitialCloseDelaySeconds, s.videoSeconds, s.endCardSeconds));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.StartsWith("ad network:"));
    }

    [Fact]
    public void ASettingsFileOverTheLimitIsNotReadAndTheDefaultsStay()
    {
        // The padding adds 2,097,152 spaces to otherwise valid JSON, so only the size can be the
        // reason for refusing it.
        _kit.WriteFile(MediationSettings.FileName, "{\"videoSeconds\":30" + new string(' ', 2 << 20) + "}");
        var s = MediationSettings.Load("");
        Assert.Equal(new MediationSettings().videoSeconds, s.videoSeconds);
        var line = Assert.Single(_kit.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("ad network: settings file "));
        Assert.Contains("too large", line.Message);
        Assert.True(line.Message.Length < 600);
    }
}
