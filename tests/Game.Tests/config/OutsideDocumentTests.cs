/*
 * Feeds the loader and the settings with input that is too big, malformed or carries unsuitable
 * names, and checks that the game falls back to a usable value. Most tests place a packaged
 * document or settings file, start the loader against a raw server or a dead port, and drive the
 * world until a callback or a number of requests is seen. Start collects the loader's callbacks in
 * one list, so comparing the whole list also proves that no failure or remote record was reported.
 * The log is checked too, so that refused input cannot flood it or add lines of its own.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Tests.Shared;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Utils;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>Configuration documents and settings from outside the game: too large, malformed, or carrying hostile names.</summary>
[Collection("World")]
public class OutsideDocumentTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    readonly List<string> _events = new();

    public void Dispose() => _kit.Dispose();

    void Start(string url) => _kit.Loader.Init(_kit.NewHost(), url,
        c => _events.Add("loaded " + c.userLabel), () => _events.Add("failed"), null, c => _events.Add("remote " + c.userLabel));

    static string[] PackagedLabels() => ConfigJson.Parse<GameConfigGroup<GameConfig>>(
        BlockPuzzle.Engine.Resources.LoadText(ConfigManager<GameConfig>.LocalConfigPath)).configs.Select(c => c.userLabel).ToArray();

    /// <summary>
    /// Guards against two ways for outside text to spoil the log: very long lines, and a line break
    /// that would make one message look like two.
    /// </summary>
    void AssertLogStaysSmall(int maxLine = 1500)
    {
        Assert.All(_kit.Lines, l => Assert.True(l.Message.Length <= maxLine, $"a log line of {l.Message.Length} characters"));
        Assert.All(_kit.Lines, l => Assert.DoesNotContain('\n', l.Message));
    }

    [Theory]
    [InlineData(1000, false, null)]
    [InlineData(1000, true, null)]
    [InlineData(1001, false, "answer too large: 1001 bytes (the limit is 1000 bytes)")]
    [InlineData(1001, true, "answer too large: over 1000 bytes (the limit is 1000 bytes)")]
    public void ABodyIsTakenUpToTheLimitAndRefusedWithItsSizeBeyond(int bytes, bool chunked, string error)
    {
        // A body of exactly 1000 bytes passes and 1001 is refused. A chunked answer does not
        // declare its length, so its error can only say "over 1000 bytes", where the other names
        // all 1001.
        using var server = new RawHttpServer(bytes, chunked);
        var request = RemoteTextRequest.Get($"http://{server.Address}/config/gameconfig", TimeSpan.FromSeconds(10), maxBytes: 1000);
        // The request runs in the background, so Error and Text are read only after it has
        // finished.
        Assert.True(BackgroundWork.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(error, request.Error);
        Assert.Equal(error == null ? bytes : 0, request.Text.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARemoteAnswerOfSeveralMegabytesIsAFailedAttemptThatNeverReachesTheLog(bool chunked)
    {
        // 3 << 20 is 3145728 bytes, three times the 1048576 byte limit named in the expected
        // error.
        using var server = new RawHttpServer(3 << 20, chunked);
        LaunchOptions.Current.GameConfigFile = _kit.WriteFile("packaged.json", ConfigTestKit.Document(("UserA", 100)));
        Start(server.UrlFormat);

        // Reaching a third request shows that the loader keeps asking after a refused answer.
        Assert.True(_kit.Drive(() => server.Requests >= 3, 10));
        Assert.Equal(new[] { "loaded UserA" }, _events);
        var size = chunked ? "over 1048576 bytes" : "3145728 bytes";
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message == $"answer too large: {size} (the limit is 1048576 bytes), readLocal:True");
        Assert.Contains(_kit.Lines, l => l.Message == "text:");
        AssertLogStaysSmall();
        // Caps the total as well, because a limit per line would not notice a body logged in many
        // pieces.
        Assert.InRange(_kit.Lines.Sum(l => l.Message.Length), 0, 30_000);
    }

    [Theory]
    [InlineData("{\"configs\": [ {\"userLabel\": ", "unusable")]
    [InlineData("{\"configs\":[]}", "unusable: no configuration variant in the document")]
    [InlineData("", "is empty")]
    [InlineData(null, "cannot read")]
    [InlineData("big", "too large")]
    public void AGameConfigFileThatCannotBeUsedGivesWayToThePackagedCopyNamingTheFile(string content, string reason)
    {
        var file = Path.Combine(_kit.DataDir, "mine.json");
        // The padding is 2097152 spaces after a valid document, so size is the only reason to
        // refuse it. With null content no file is written, which gives the "cannot read" case.
        if (content == "big") content = ConfigTestKit.Document(("Mine", 100)) + new string(' ', 2 << 20);
        if (content != null) File.WriteAllText(file, content);
        LaunchOptions.Current.GameConfigFile = file;
        Start(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));

        Assert.True(_kit.Drive(() => _events.Count > 0, 3));
        Assert.Single(_events);
        // The slice drops the "loaded " prefix and leaves the label, which must be one of the
        // packaged variants.
        Assert.Contains(_events[0]["loaded ".Length..], PackagedLabels());
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("game config: ") && l.Message.Contains(file)
            && l.Message.Contains(reason) && l.Message.EndsWith("using the packaged copy"));
        Assert.True(_kit.Logged("game config: using the packaged copy"));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains("packaged document unusable"));
        AssertLogStaysSmall();
    }

    [Fact]
    public void AUsableGameConfigFileIsNamedAsTheDocumentInUse()
    {
        var file = _kit.WriteFile("mine.json", ConfigTestKit.Document(("Mine", 100)));
        LaunchOptions.Current.GameConfigFile = file;
        Start(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));
        Assert.True(_kit.Drive(() => _events.Count > 0, 3));
        Assert.Equal(new[] { "loaded Mine" }, _events);
        Assert.True(_kit.Logged("game config: using " + file));
    }

    [Theory]
    [InlineData(65, "")]
    [InlineData(100_000, "")]
    [InlineData(3, "\n[E] forged line")]
    [InlineData(3, "\u001b[2J")]
    public void ARemoteDocumentWithALabelThatIsNoShortNameIsRefusedAndThePlayersGroupKept(int length, string tail)
    {
        // The two long labels are refused for their length. The other two stay well below 65
        // characters, so they are refused for the control character in the tail.
        string label = new string('L', length) + tail;
        // Document inserts labels without escaping them. The label is therefore swapped for its
        // JSON-encoded form; a raw line break would make the document malformed, and the test
        // would no longer reach the label check.
        using var server = new RawHttpServer(body: () => ConfigTestKit.Document(("UserA", 0), (label, 100)).Replace(label, System.Text.Json.JsonEncodedText.Encode(label).ToString()));
        LaunchOptions.Current.GameConfigFile = _kit.WriteFile("packaged.json", ConfigTestKit.Document(("UserA", 100)));
        Start(server.UrlFormat);

        Assert.True(_kit.Drive(() => server.Requests >= 3, 10));
        Assert.Equal(new[] { "loaded UserA" }, _events);
        Assert.Equal("UserA", Preferences.GetString(ConfigManager<GameConfig>.UserLabelKey));
        // Variants are counted from 1 in this message: UserA is the first and the bad label the
        // second.
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("unusable document: variant 2 has a userLabel of "));
        AssertLogStaysSmall();
    }

    [Theory]
    [InlineData("UserB", "UserB")]
    [InlineData("line\nbreak", "")]
    [InlineData("65", "")]
    public void AStoredLabelIsAttachedToRecordsOnlyWhenItIsAShortName(string stored, string attached)
    {
        // "65" is only a marker, replaced by a text one character over the limit, because an
        // attribute argument cannot be built with new string.
        if (stored == "65") stored = new string('x', OutsideText.MaxLabelLength + 1);
        Preferences.SetString(ConfigManager<GameConfig>.UserLabelKey, stored);
        Assert.Equal(attached, GameUtils.GetUserLabel());
    }

    [Theory]
    [InlineData("store", "store", false)]
    [InlineData("a\nb", "desktop", true)]
    [InlineData("65", "desktop", true)]
    public void AnAppConfigFileWithAChannelThatIsNoShortNameIsRefused(string channel, string expected, bool refused)
    {
        // Same marker as for labels, here one character over the channel limit. The refused cases
        // expect "desktop" instead of the file's channel.
        if (channel == "65") channel = new string('c', OutsideText.MaxChannelLength + 1);
        LaunchOptions.Current.AppConfigFile = _kit.WriteFile("app.json", "{\"channelID\":" + System.Text.Json.JsonSerializer.Serialize(channel)
            + ",\"localizedConfigs\":[{\"lang\":\"en\",\"configURL\":\"x\"}]}");
        Assert.Equal(expected, AppConfig.Instance.channelID);
        Assert.Equal(refused, _kit.Lines.Any(l => l.Kind == LogKind.Error && l.Message.Contains("channelID refused")));
        AssertLogStaysSmall();
    }

    [Fact]
    public void AStoredChannelThatIsNoShortNameIsReplacedByTheBuildsChannel()
    {
        // The stored text has a line break followed by something shaped like a log line. It must
        // be neither returned nor kept: the next two checks cover the returned value and the
        // rewritten preference.
        Preferences.SetString(AppConfig.CHANNEL_ID_KEY, "evil\n[I] channelID is fake");
        var settings = ConfigJson.Parse<AppConfig>("{\"channelID\":\"store\"}");
        Assert.Equal("store", settings.GetChannelID());
        Assert.Equal("store", Preferences.GetString(AppConfig.CHANNEL_ID_KEY));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("stored channel refused"));
        AssertLogStaysSmall();
    }
}
