/*
 * Checks which server addresses EmbeddedServers accepts and how the chosen address reaches the
 * configuration documents. The parsing cases are a pure table of input and expected result. The
 * other tests follow an address end to end, one through the packaged document with no server
 * listening, the other through a running reference server. EmbeddedServers.BaseUrl is static, so
 * each test's instance saves it on creation and puts it back in Dispose.
 */
using System.Net.Http;
using BlockPuzzle.Servers;
using VukoGames.BuildTools.Config;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

[Collection("World")]
public class EmbeddedServersAddressTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    readonly string _savedBaseUrl = EmbeddedServers.BaseUrl;

    public void Dispose()
    {
        EmbeddedServers.BaseUrl = _savedBaseUrl;
        _kit.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1:18700", "127.0.0.1:18700")]
    [InlineData("http://127.0.0.1:18700/", "127.0.0.1:18700")]
    [InlineData("localhost:0", "127.0.0.1:0")]
    [InlineData("127.0.0.2:80", "127.0.0.2:80")]
    [InlineData("[::1]:18700", "[::1]:18700")]
    [InlineData("0.0.0.0:18630", null)]
    [InlineData("192.168.1.5:18630", null)]
    [InlineData("example.com:18630", null)]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:70000", null)]
    [InlineData("127.0.0.1:1/path", null)]
    [InlineData("", null)]
    // Servers elsewhere: HTTPS on any host, with or without a port, and nothing but the host and port.
    [InlineData("https://LB.bp.test", "https://lb.bp.test")]
    [InlineData("https://lb.bp.test:8443/", "https://lb.bp.test:8443")]
    [InlineData("https://203.0.113.9:9443", "https://203.0.113.9:9443")]
    [InlineData("https://127.0.0.1:8443", "https://127.0.0.1:8443")]
    [InlineData("http://lb.bp.test:80", null)]
    [InlineData("https://lb.bp.test/servers", null)]
    [InlineData("https://lb.bp.test?x=1", null)]
    [InlineData("https://player@lb.bp.test", null)]
    [InlineData("https://", null)]
    public void PlainAddressesOnLoopbackAndHttpsAddressesAnywhereAreTaken(string value, string address)
    {
        Assert.Equal(address != null, EmbeddedServers.TryParseAddress(value, out var parsed, out var error));
        Assert.Equal(address, parsed);
        Assert.Equal(address == null, !string.IsNullOrEmpty(error));
    }

    [Fact]
    public void ThePackagedDocumentsLoopbackAddressesFollowTheServersAddress()
    {
        // Nothing listens on this port, so the remote request is refused and the record must come
        // from the packaged document.
        int port = ConfigTestKit.DeadPort();
        EmbeddedServers.BaseUrl = "http://127.0.0.1:" + port;

        // The doubled braces yield literal {0} and {1}, which the loader's URL format still needs.
        Assert.Equal($"http://127.0.0.1:{port}/config/gameconfig?v={{0}}&t={{1}}", AppConfig.Instance.GetLocalizedConfig().configURL);
        _kit.Loader.Init(_kit.NewHost(), AppConfig.Instance.GetLocalizedConfig().configURL, _ => { }, null, null);
        Assert.True(_kit.Drive(() => _kit.Loader.HasConfig, 3));
        Assert.Equal(new[] { $"http://127.0.0.1:{port}/cash" }, _kit.Loader.GetConfig().redPacketConfig.redPacketServerUrl);
        Assert.Contains(_kit.Lines, l => l.Message.StartsWith($"config url:http://127.0.0.1:{port}/config/gameconfig"));
    }

    [Fact]
    public async Task TheServersBuiltInDocumentPointsAtWhereTheyRun()
    {
        // Port 0 lets the system pick a free port, so the expected address is built from
        // server.Port after the start.
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        using var http = new HttpClient();
        var served = ConfigJson.Parse<GameConfigGroup<GameConfig>>(await http.GetStringAsync(string.Format(server.GameConfigUrlFormat, "1", 1)));
        Assert.All(served.configs, c => Assert.Equal(new[] { $"http://127.0.0.1:{server.Port}/cash" }, c.redPacketConfig.redPacketServerUrl));
    }
}
