using System.Net;
using System.Text.Json;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>What the servers take from the network's edge and hand out: forwarded headers, the Host, the public address, the request log.</summary>
public sealed class NetworkEdgeTests() : ServerTestBase(DatabaseProvider.Sqlite)
{
    ReferenceServerHandle Start(Action<ReferenceServerOptions> set)
    {
        var options = Db.ServerOptions();
        options.LoggerProvider = Logs;
        // An operator, so that the console (whose pages answer this machine only) and its labelled cash addresses are on.
        options.ConsoleSettings = new ConsoleSettings { Operators = { new ConsoleOperator { Name = "alice", PasswordHash = ConsolePassword.Hash("a long password", 1000) } } };
        set(options);
        return Own(ReferenceServers.Start(options));
    }

    static async Task<HttpStatusCode> Get(ReferenceServerHandle server, string path, string host = null, string forwardedFor = null, string forwardedHost = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, path));
        if (host != null) request.Headers.Host = host;
        if (forwardedFor != null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        if (forwardedHost != null) request.Headers.TryAddWithoutValidation("X-Forwarded-Host", forwardedHost);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    // The console's style sheet answers this machine only: the client's address decides.
    [InlineData(null, null, HttpStatusCode.OK)] // no proxy configured: the header is anyone's to write, and ignored
    [InlineData("10.9.9.9", null, HttpStatusCode.OK)] // the peer is not that proxy: ignored
    [InlineData("127.0.0.1", null, HttpStatusCode.NotFound)] // from a known proxy: the client is 203.0.113.7
    [InlineData(null, "127.0.0.0/8", HttpStatusCode.NotFound)] // from a known network likewise
    public async Task ForwardedAddressesCountOnlyFromKnownProxies(string proxy, string network, HttpStatusCode console)
    {
        var server = Start(o =>
        {
            if (proxy != null) o.KnownProxies.Add(proxy);
            if (network != null) o.KnownNetworks.Add(network);
        });
        Assert.Equal(console, await Get(server, "console/style.css", forwardedFor: "203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await Get(server, "console/style.css"));
    }

    [Theory]
    [InlineData(null, "evil.example", null, null, HttpStatusCode.BadRequest)]
    [InlineData(null, "localhost", null, null, HttpStatusCode.OK)]
    [InlineData(null, "[::1]", null, null, HttpStatusCode.OK)]
    [InlineData(null, "lb.bp.test", null, null, HttpStatusCode.OK)] // the public address's host
    [InlineData(null, "backend.internal", "lb.bp.test", null, HttpStatusCode.BadRequest)] // forwarded by a stranger: its own Host counts
    [InlineData("127.0.0.1", "backend.internal", "lb.bp.test", null, HttpStatusCode.OK)] // forwarded by the proxy
    [InlineData("127.0.0.1", "evil.example", "lb.bp.test", null, HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "lb.bp.test", "evil.example", null, HttpStatusCode.OK)] // a forwarded host not allowed is not taken
    [InlineData(null, "evil.example", null, "*", HttpStatusCode.OK)]
    [InlineData(null, "lb.bp.test", null, "games.bp.test", HttpStatusCode.BadRequest)] // a list set replaces the defaults
    public async Task AForeignHostIsRefused(string proxy, string host, string forwardedHost, string allowedHosts, HttpStatusCode status)
    {
        var server = Start(o =>
        {
            o.PublicBaseUrl = "https://lb.bp.test/";
            o.AllowedHosts = allowedHosts;
            if (proxy != null) o.KnownProxies.Add(proxy);
        });
        // As a proxy sends them: the client's address with the host it asked for.
        Assert.Equal(status, await Get(server, "health", host, forwardedFor: forwardedHost == null ? null : "203.0.113.7", forwardedHost: forwardedHost));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheServedDocumentNamesThePublicAddressInEveryVariant(bool console)
    {
        var server = Start(o =>
        {
            o.PublicBaseUrl = "https://lb.bp.test:8443/";
            if (!console) o.ConsoleSettings = new ConsoleSettings();
        });
        Assert.Equal(new Uri("https://lb.bp.test:8443/"), server.PublicBaseUri);
        using var http = new HttpClient();
        using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri(server.BaseUri, "config/gameconfig")));
        var served = doc.RootElement.GetProperty("configs").EnumerateArray()
            .Select(v => (v.GetProperty("userLabel").GetString(), v.GetProperty("redPacketConfig").GetProperty("redPacketServerUrl")[0].GetString())).ToList();
        Assert.Equal(2, served.Count);
        foreach (var (label, url) in served)
            Assert.Equal(console ? "https://lb.bp.test:8443/cash/ab/" + label : "https://lb.bp.test:8443/cash", url);
        Assert.DoesNotContain("127.0.0.1", doc.RootElement.GetRawText());
    }

    [Fact]
    public async Task TheRequestLogHasMethodPathStatusAndTimeAndNoIdentifier()
    {
        var server = Start(_ => { });
        using (var cash = new CashClient(server.BaseUri + "cash/ab/UserB", "udid-93c2-secret"))
            Assert.Equal(HttpStatusCode.OK, (await cash.Login()).Status);
        Assert.Equal(HttpStatusCode.NotFound, await Get(server, "no%0Asuch?id=query-secret"));
        Assert.True(await Logs.WaitFor(l => l.Contains("GET /no%0Asuch 404")), "the 404's request line");
        Assert.True(await Logs.WaitFor(l => l.Contains("/login/v2 200")), "the login's request line");
        var lines = Logs.Text.Split('\n').Where(l => l.Contains(Servers.Hosting.RequestLog.Category)).ToList();
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"POST /cash/ab/UserB/login/v2 200 [0-9.]+ ms"));
        Assert.Contains(lines, l => l.Contains("GET /no%0Asuch 404"));
        Assert.DoesNotContain("secret", string.Join("\n", lines));
    }
}
