/*
 * Starts the reference server on a loopback port and checks over real HTTP what it answers for the
 * game configuration and the privacy page. Each test starts its own server through
 * ReferenceServers.Start and disposes it at the end; only the HTTP client is shared. The expected
 * side comes from the game itself: the configuration embedded in the GameConfig assembly, or the
 * text PrivacyPolicy returns. Differences walks two JSON trees and lists the paths where they
 * part, which lets a test name exactly the settings that may differ.
 */
using System.Net;
using System.Net.Http;
using BlockPuzzle.Servers;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

public class ReferenceServerTests
{
    /// <summary>
    /// Shared by the tests; the ten-second limit turns a server that hangs into a failed test.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Fills the server's own address pattern with a version and a number, giving for example
    /// /config/gameconfig?v=1.0.0&amp;t=1.
    /// </summary>
    static string Url(ReferenceServerHandle s) => string.Format(s.GameConfigUrlFormat, "1.0.0", 1);

    [Fact]
    public async Task ServesTheBuiltInDocumentWhoseGroupsMatchThePackagedOnes()
    {
        // Port 0 lets the system pick a free port, so the real one has to be read back from
        // server.Port.
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        Assert.NotEqual(0, server.Port);
        // The doubled braces come out as literal {0} and {1}: the address must still be a pattern
        // for string.Format.
        Assert.Equal($"http://127.0.0.1:{server.Port}/config/gameconfig?v={{0}}&t={{1}}", server.GameConfigUrlFormat);

        using var response = await Http.GetAsync(Url(server));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var served = ConfigJson.Parse<GameConfigGroup<GameConfig>>(await response.Content.ReadAsStringAsync());
        var packaged = ConfigJson.Parse<GameConfigGroup<GameConfig>>(ReadPackaged());
        // a player drawn offline from the packaged copy keeps the group when the server answers
        Assert.Equal(packaged.configs.Select(c => (c.userLabel, c.labelRatio)), served.configs.Select(c => (c.userLabel, c.labelRatio)));
        Assert.All(served.configs, c => Assert.True(c.OpenMLP));
        // Exactly one GET was sent above, so the counter must stand at 1.
        Assert.Equal(1, server.ConfigRequests);
    }

    [Fact]
    public async Task AnswersUnavailableWithoutADocumentAndRereadsItsFileOnEveryRequest()
    {
        // The server gets a delegate over this variable, so assigning it later changes the next
        // answer without a restart.
        string document = null;
        using (var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigDocument = () => document }))
        {
            using var none = await Http.GetAsync(Url(server));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, none.StatusCode);
            document = "{\"configs\":[]}";
            // GetStringAsync throws on an error status, so this also proves that the answer has
            // turned from 503 into a success.
            Assert.Equal(document, await Http.GetStringAsync(Url(server)));
        }

        // The GUID keeps runs that share the temp folder from touching each other's file.
        var file = Path.Combine(Path.GetTempPath(), "bp-served-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(file, "{\"a\":1}");
            using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigFile = file });
            Assert.Equal("{\"a\":1}", await Http.GetStringAsync(Url(server)));
            File.WriteAllText(file, "{\"a\":2}");
            Assert.Equal("{\"a\":2}", await Http.GetStringAsync(Url(server)));
            File.Delete(file);
            // GetAsync hands back an error status without throwing, so the 500 can be checked. A
            // server that kept the earlier text would still answer 200 here.
            using var gone = await Http.GetAsync(Url(server));
            Assert.Equal(HttpStatusCode.InternalServerError, gone.StatusCode);
        }
        finally { File.Delete(file); }
    }

    // One privacy policy: the servers' page says what the game's own page shows, in both languages.
    [Theory]
    [InlineData("cn", "zh")]
    [InlineData("en", "en")]
    [InlineData("fr", "en")]
    public async Task ThePrivacyPageIsTheGamesOwnPolicy(string asked, string shown)
    {
        GameResources.Register();
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        using var response = await Http.GetAsync(new Uri(server.BaseUri, "privacy?lang=" + asked));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"" + shown + "\">", html);
        // The policy takes "cn" where the page says "zh". Leading heading and list marks are
        // stripped, so "## Title" is looked up as "Title", and blank lines are dropped. Each line
        // is HTML-encoded before the search because the page holds it escaped.
        foreach (var line in PrivacyPolicy.Document(shown == "zh" ? "cn" : "en").Split('\n').Select(l => l.Trim().TrimStart('#', '-', ' ')).Where(l => l.Length > 0))
            Assert.Contains(WebUtility.HtmlEncode(line), html);
    }

    // One document: what the servers serve is the game's packaged configuration with the server's switches set
    // in every variant, and nothing else of it changed.
    [Fact]
    public async Task TheBuiltInDocumentIsThePackagedOneWithOnlyTheServersSwitchesSet()
    {
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        var served = System.Text.Json.Nodes.JsonNode.Parse(await Http.GetStringAsync(Url(server)));
        // The packaged text names port 18630, while this server runs on a port of its own.
        // Replacing it first keeps the addresses from showing up as differences.
        var packaged = System.Text.Json.Nodes.JsonNode.Parse(ReadPackaged().Replace("127.0.0.1:18630", "127.0.0.1:" + server.Port));
        var differences = new List<string>();
        Differences(packaged, served, "", differences);
        // A path is listed only where the values differ, so each of these must have another value,
        // or none, in the packaged file.
        string[] switches = { "openErrorReport", "openDataTracker", "openDataTrackerBase", "showAtadInfoParameters", "redPacketConfig.showGetEffect" };
        // Two variants times five switches gives ten paths, such as
        // configs.0.redPacketConfig.showGetEffect. Another variant in the packaged file needs its
        // index added here.
        var expected = new[] { 0, 1 }.SelectMany(i => switches.Select(p => $"configs.{i}.{p}")).Order().ToList();
        Assert.Equal(expected, differences.Order().ToList());
        // The list of paths shows that a switch changed but not to what, so two of the values are
        // read directly.
        Assert.All(served["configs"]!.AsArray(), v =>
        {
            Assert.True(v!["openDataTracker"]!.GetValue<bool>());
            Assert.False(v["redPacketConfig"]!["showGetEffect"]!.GetValue<bool>());
        });
    }

    /// <summary>
    /// Adds to the list the dotted path of each place where the trees differ, going down only while
    /// both sides are objects or arrays of equal length.
    /// </summary>
    static void Differences(System.Text.Json.Nodes.JsonNode a, System.Text.Json.Nodes.JsonNode b, string path, List<string> into)
    {
        switch (a, b)
        {
            case (System.Text.Json.Nodes.JsonObject x, System.Text.Json.Nodes.JsonObject y):
                // The union also visits keys that only one side has. The indexer gives null for
                // the missing side, which then compares unequal to any value but null.
                foreach (var key in x.Select(p => p.Key).Union(y.Select(p => p.Key)))
                    Differences(x[key], y[key], path == "" ? key : path + "." + key, into);
                break;
            case (System.Text.Json.Nodes.JsonArray x, System.Text.Json.Nodes.JsonArray y) when x.Count == y.Count:
                for (int i = 0; i < x.Count; i++) Differences(x[i], y[i], path + "." + i, into);
                break;
            // Reached by plain values, by nodes of different kinds and by arrays of unequal
            // length; such an array is reported once, under its own path.
            default:
                if (!System.Text.Json.Nodes.JsonNode.DeepEquals(a, b)) into.Add(path);
                break;
        }
    }

    static string ReadPackaged()
    {
        // The lookup gives null when no resource has this exact name, and the reader then throws,
        // so renaming the resource fails the tests that use it.
        using var s = typeof(GameConfig).Assembly.GetManifestResourceStream("Configs/GameConfig/GameConfig.json");
        return new StreamReader(s).ReadToEnd();
    }
}
