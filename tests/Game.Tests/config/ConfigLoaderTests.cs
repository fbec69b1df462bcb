/*
 * Checks how the config loader chooses between the remote document and the packaged copy, and when
 * it asks again. A test prepares a packaged document, a server or a dead port, calls Start, and
 * then advances the world with the kit's Drive until a condition holds or a time limit passes.
 * Start's callbacks write to _events, _loaded and _remote, which show what was delivered and in
 * what order. The server reads _served for each request, so a test can change the answer while the
 * loader is retrying. The loader also writes static state such as Preferences and
 * GameConfigHelper, which is why the class belongs to the "World" collection.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Engine;
using BlockPuzzle.Servers;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>The loader against a real HTTP server on loopback, with the world's clock driving its retries.</summary>
[Collection("World")]
public class ConfigLoaderTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, since xUnit builds a new instance of the class for each
    /// one.
    /// </summary>
    readonly ConfigTestKit _kit = new();
    readonly List<string> _events = new();
    readonly List<GameConfig> _loaded = new(), _remote = new();
    ReferenceServerHandle _server;
    /// <summary>
    /// Volatile because the test's thread sets it while the server's request handling reads it.
    /// While it is null the server answers 503, as the late-arrival test relies on.
    /// </summary>
    volatile string _served;

    /// <summary>
    /// Tests that use a dead port start no server, hence the null check.
    /// </summary>
    public void Dispose()
    {
        _server?.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only after the start and is
    /// taken from the handle. The document is passed as a delegate, so a later change of _served
    /// affects the next request.
    /// </summary>
    string Serve(string document)
    {
        _served = document;
        _server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigDocument = () => _served });
        return _server.GameConfigUrlFormat;
    }

    /// <summary>
    /// Call it after the documents and timeouts are set up. With remoteListener false the loader
    /// gets null for the remote callback, which changes when it regards loading as finished.
    /// </summary>
    void Start(string url, bool remoteListener = true)
    {
        _kit.Loader.Init(_kit.NewHost(), url,
            c => { _events.Add("loaded " + c.userLabel); _loaded.Add(c); },
            () => _events.Add("failed"),
            null,
            remoteListener ? c => { _events.Add("remote " + c.userLabel); _remote.Add(c); } : null);
    }

    /// <summary>
    /// Goes through the launch options, so it has to run before Start for the loader to find the
    /// text as its packaged copy.
    /// </summary>
    void PackagedDocument(string text) => LaunchOptions.Current.GameConfigFile = _kit.WriteFile("packaged.json", text);

    /// <summary>
    /// The from index skips leading requests that follow each other without a back-off wait.
    /// </summary>
    static void AssertGaps(IReadOnlyList<double> times, int from, double interval) => ConfigTestKit.AssertBackoff(times, from, interval);

    [Fact]
    public void ARemoteDocumentThatArrivesAtOnceIsUsedAndBothListenersRunInOneFrame()
    {
        // The numbers are draw weights: with 100 against 0 a new player always lands in R1, which
        // makes the result certain.
        var url = Serve(ConfigTestKit.Document(("R1", 100), ("R2", 0)));
        long frameLoaded = -1, frameRemote = -1;
        // Records the world frame of each event, to prove below that no frame passes between the
        // two.
        _kit.Loader.OnConfigLoadedEvent += _ => frameLoaded = _kit.World.Clock.FrameCount;
        _kit.Loader.onRemoteConfigLoadedEvent += _ => frameRemote = _kit.World.Clock.FrameCount;
        Start(url);

        Assert.True(_kit.Drive(() => _remote.Count > 0, 5));
        Assert.Equal(new[] { "loaded R1", "remote R1" }, _events);
        Assert.Equal(frameLoaded, frameRemote);
        // Both callbacks and GetConfig must hand out one and the same object, not equal copies.
        Assert.Same(_loaded[0], _remote[0]);
        Assert.Same(_remote[0], _kit.Loader.GetConfig());
        Assert.Equal(10, _kit.Loader.GetConfig().cpLevelInterval);
        Assert.True(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.Same(_remote[0], GameConfigHelper.GetRemoteConfig<GameConfig>());
        // The drawn group is stored so that later loads keep the player in it.
        Assert.Equal("R1", Preferences.GetString("userLabel"));
        Assert.False(_kit.Logged("use local gameconfig!"));
        Assert.False(_kit.Logged("Start Load Remote Config!"));
        // One request has to serve both listeners; a second would mean the loader fetched the
        // remote document again after it already had it.
        Assert.Equal(1, _server.ConfigRequests);

        // {0} is the version, {1} the time in milliseconds (13 digits for present-day clocks)
        var requested = _kit.Lines.Single(l => l.Message.StartsWith("config url:")).Message;
        var m = Regex.Match(requested, @"\?v=(?<v>[^&]+)&t=(?<t>\d+)$");
        Assert.True(m.Success, requested);
        Assert.Equal(ApplicationInfo.Version, m.Groups["v"].Value);
        // Tells milliseconds from seconds, which would have 10 digits today.
        Assert.Equal(13, m.Groups["t"].Value.Length);
        Assert.InRange(long.Parse(m.Groups["t"].Value), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void ARemoteDocumentThatNeverArrivesLeavesThePackagedRecordAndIsAskedForAgainAndAgainLessOften()
    {
        PackagedDocument(ConfigTestKit.Document(("UserA", 100)));
        Start(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));

        // Expected to run out its 6 seconds, so that several retries can be observed.
        Assert.False(_kit.Drive(() => _remote.Count > 0, 6));
        Assert.Equal(new[] { "loaded UserA" }, _events);
        Assert.True(_kit.Logged("use local gameconfig!"));
        Assert.True(_kit.Logged("Start Load Remote Config!"));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.EndsWith(", readLocal:True"));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.EndsWith(", readLocal:False"));
        Assert.False(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.Equal("UserA", Preferences.GetString("userLabel"));

        // The first request, the first remote one right after the packaged copy, then 1 s, 2 s, 4 s … later.
        var times = _kit.RequestTimes();
        // Requests fall at 0 s, right after it, and then at about 1 s and 3 s, which makes four;
        // the next is due only around 7 s.
        Assert.InRange(times.Count, 4, 5);
        Assert.Equal(0, times[0]);
        // Starts at index 1 because the step from the first request to the second is the switch to
        // remote loading, not a retry wait.
        AssertGaps(times, 1, ConfigManager<GameConfig>.RemoteRetryInterval);
    }

    [Fact]
    public void ARemoteDocumentThatArrivesLateReplacesThePackagedOneAndKeepsThePlayersGroup()
    {
        // first run offline: the player is drawn from the packaged document (UserB only)...
        PackagedDocument(ConfigTestKit.Document(("UserA", 0), ("UserB", 100)));
        var url = Serve(null);
        Start(url);
        // Three requests are the first one, the first remote one and one retry, so the server has
        // refused repeatedly before the document appears.
        Assert.True(_kit.Drive(() => _kit.RequestTimes().Count >= 3, 10));
        Assert.Equal(new[] { "loaded UserB" }, _events);
        Assert.Contains(_kit.Lines, l => l.Message == "error:HTTP 503 Service Unavailable");

        // ...and the remote document, which would draw UserA for a new player, keeps the stored UserB
        _served = ConfigTestKit.Document(("UserA", 100), ("UserB", 0));
        Assert.True(_kit.Drive(() => _remote.Count > 0, 5));
        Assert.Equal(new[] { "loaded UserB", "remote UserB" }, _events);
        // 11 belongs to the second variant, as 10 does to the first, so the content really is
        // UserB's and not just the label.
        Assert.Equal(11, _remote[0].cpLevelInterval);
        Assert.Same(_remote[0], _kit.Loader.GetConfig());
        Assert.Same(_remote[0], GameConfigHelper.GetRemoteConfig<GameConfig>());
        Assert.Equal("UserB", Preferences.GetString("userLabel"));
        Assert.True(_kit.Logged("Remote Config Loaded!"));
        // Once the remote document is in, the retries must end: three more seconds may not add a
        // request.
        int requests = _server.ConfigRequests;
        _kit.Drive(() => false, 3);
        Assert.Equal(requests, _server.ConfigRequests);
    }

    /// <summary>
    /// The HTTP request itself succeeds here, so the loader has to judge the body and not only the
    /// status.
    /// </summary>
    [Fact]
    public void ARemoteAnswerThatIsNotJsonCountsAsAFailedRemoteAttempt()
    {
        PackagedDocument(ConfigTestKit.Document(("UserA", 100)));
        var url = Serve("<html><body>maintenance</body></html>");
        Start(url);

        Assert.True(_kit.Drive(() => _kit.RequestTimes().Count >= 4, 10));
        Assert.Equal(new[] { "loaded UserA" }, _events); // packaged copy used; no failure listener: it was only the remote
        Assert.True(_kit.Logged("use local gameconfig!"));
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("unusable document:") && l.Message.EndsWith(", readLocal:True"));
        AssertGaps(_kit.RequestTimes(), 1, ConfigManager<GameConfig>.RemoteRetryInterval);

        _served = "{\"configs\":[]}"; // parses, but has no variant: still a failed attempt
        // Waits for one more request, and then another half second so that its answer can be
        // handled, before asserting that nothing was delivered.
        int asked = _kit.RequestTimes().Count;
        Assert.True(_kit.Drive(() => _kit.RequestTimes().Count > asked, 10));
        _kit.Drive(() => false, 0.5);
        Assert.Empty(_remote);
        _served = ConfigTestKit.Document(("UserA", 100));
        // The limit is long because the waits have grown: after gaps of 1 and 2 seconds come 4 and
        // 8, each up to half as long again.
        Assert.True(_kit.Drive(() => _remote.Count > 0, 20));
        Assert.Equal(new[] { "loaded UserA", "remote UserA" }, _events);
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, valid JSON without a variant, and an empty text;
    /// all three must count as a failed load.
    /// </summary>
    [Theory]
    [InlineData("{\"configs\": [ {\"userLabel\": ")]
    [InlineData("{\"configs\":[]}")]
    [InlineData("")]
    public void WhenRemoteAndPackagedCopyBothFailEveryAttemptFailsAndRetriesFromFiveSecondsOn(string packaged)
    {
        _kit.OverridePackaged(ConfigManager<GameConfig>.LocalConfigPath, packaged);
        Start(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()));

        // 5 s after the first failure, 10 s after the second, each with up to half again: three attempts in 24 s.
        Assert.False(_kit.Drive(() => _loaded.Count > 0, 24));
        var times = _kit.RequestTimes();
        Assert.Equal(3, times.Count);
        // Here the gaps count from index 0, since without a usable packaged copy even the first
        // failure is followed by a wait. Attempts fall at 0 s, at 5 to 7.5 s and at 15 to 22.5 s;
        // a fourth cannot come before 35 s.
        AssertGaps(times, 0, ConfigManager<GameConfig>.RetryInterval);
        Assert.Equal(3, _events.Count(e => e == "failed"));
        Assert.Empty(_loaded);
        Assert.False(_kit.Loader.IsConfigLoaded);
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("load config fail!"));
        Assert.False(_kit.Loader.GetConfig().OpenMLP); // defaults until a record exists
        // Until a record is loaded each call builds a new default object, so a change a caller
        // makes to one does not show up in the next.
        Assert.NotSame(_kit.Loader.GetConfig(), _kit.Loader.GetConfig());
        // A failed load must not assign the player to a group.
        Assert.Equal("", Preferences.GetString("userLabel"));

        // the packaged copy is mended: the next attempt takes it
        _kit.OverridePackaged(ConfigManager<GameConfig>.LocalConfigPath, ConfigTestKit.Document(("UserA", 100)));
        // The third wait is 20 seconds and up to half again, so 31 seconds covers its longest
        // length of 30 with a little to spare.
        Assert.True(_kit.Drive(() => _loaded.Count > 0, 31));
        Assert.Equal("loaded UserA", _events.Last());
    }

    [Fact]
    public void ASlowServerTimesOutIntoThePackagedCopy()
    {
        PackagedDocument(ConfigTestKit.Document(("UserA", 100)));
        // Far below the server's delay of 2 seconds, so the request is sure to time out; the log
        // line asserted below gives the same limit as 0.3 s.
        _kit.Loader.RequestTimeout = TimeSpan.FromMilliseconds(300);
        _server = ReferenceServers.Start(new ReferenceServerOptions
        {
            Url = "http://127.0.0.1:0",
            GameConfigDocument = () => { Thread.Sleep(2000); return ConfigTestKit.Document(("R", 100)); },
        });
        Start(_server.GameConfigUrlFormat);

        Assert.True(_kit.Drive(() => _loaded.Count > 0, 5));
        Assert.Equal(new[] { "loaded UserA" }, _events);
        Assert.Contains(_kit.Lines, l => l.Message == "error:timed out after 0.3 s");
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var url = Serve(ConfigTestKit.Document(("R1", 100)));
        // Subscribed before Start, so the loader holds a throwing listener beside the recording
        // ones, which must still get both of their calls.
        _kit.Loader.OnConfigLoadedEvent += _ => throw new InvalidOperationException("listener broke");
        Start(url);
        Assert.True(_kit.Drive(() => _remote.Count > 0, 5));
        Assert.Equal(new[] { "loaded R1", "remote R1" }, _events);
        Assert.Contains(_kit.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("listener broke"));
    }

    /// <summary>
    /// With nobody waiting for a remote record, the packaged one is taken as final:
    /// IsRemoteConfigLoaded turns true and GetRemoteConfig returns that same object.
    /// </summary>
    [Fact]
    public void WithoutRemoteListenersLoadingEndsAfterThePackagedRecordWithoutFurtherRequests()
    {
        PackagedDocument(ConfigTestKit.Document(("UserA", 100)));
        Start(ConfigTestKit.UrlFormat(ConfigTestKit.DeadPort()), remoteListener: false);
        Assert.True(_kit.Drive(() => GameConfigHelper.IsRemoteConfigLoaded(), 3));
        _kit.Drive(() => false, 3);
        // The only request is the first one, which failed; the three extra seconds would have been
        // long enough for a retry after 1 second.
        Assert.Single(_kit.RequestTimes());
        Assert.True(_kit.Logged("Start Load Remote Config!"));
        Assert.True(_kit.Logged("Remote Config Loaded!"));
        Assert.Same(_loaded.Single(), GameConfigHelper.GetRemoteConfig<GameConfig>());
    }
}
