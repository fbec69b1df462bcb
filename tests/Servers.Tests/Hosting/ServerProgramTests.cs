/*
 * Starts the servers' program as a real process and checks it from outside, over HTTP, by its
 * output and by its exit code. Each test has a temporary data directory, passed as --data-dir,
 * where WriteSettings and MakeCertificate put files before the program starts. Start waits until
 * the program listens and registers it for disposal. Tests of a refused start use
 * ServerProcess.RunToEnd instead, since that program never gets to listen.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>The servers' program as an operator starts it: its settings' sources, its endpoints and its log.</summary>
public sealed class ServerProgramTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bp-host-test-").FullName;
    readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Processes are killed before the directory is deleted, as they may still have files open
        // in it.
        foreach (var o in _owned) o.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A server that never listens is disposed by ServerProcess.Start itself, so only running ones
    /// are owned here.
    /// </summary>
    ServerProcess Start(IEnumerable<string> args, Dictionary<string, string> environment = null) =>
        Own(ServerProcess.Start(new[] { "--data-dir", _dir }.Concat(args), environment));

    T Own<T>(T o) where T : IDisposable
    {
        _owned.Add(o);
        return o;
    }

    /// <summary>
    /// Must be called before Start for the program to find the file. Nested objects become
    /// configuration sections: Kestrel, Endpoints, Tls and Url are read as
    /// Kestrel:Endpoints:Tls:Url.
    /// </summary>
    void WriteSettings(object settings)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "servers"));
        File.WriteAllText(Path.Combine(_dir, "servers", "appsettings.json"), JsonSerializer.Serialize(settings));
    }

    /// <summary>
    /// Reads the cash address of the first configuration only, which shows the public address the
    /// program settled on.
    /// </summary>
    static async Task<string> CashAddressServed(HttpClient http, Uri server)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri(server, "config/gameconfig")));
        return doc.RootElement.GetProperty("configs")[0].GetProperty("redPacketConfig").GetProperty("redPacketServerUrl")[0].GetString();
    }

    /// <summary>
    /// Each row adds a source above the earlier ones. In the last, all three give an address and
    /// the command line's is served.
    /// </summary>
    [Theory]
    [InlineData(false, false, "https://from-file.bp.test/cash")]
    [InlineData(true, false, "https://from-env.bp.test/cash")]
    [InlineData(true, true, "https://from-line.bp.test/cash")]
    public async Task SettingsComeFromTheFileThenTheEnvironmentThenTheCommandLine(bool environment, bool commandLine, string served)
    {
        // Port 0 lets the system pick a free port, so tests running side by side don't collide.
        WriteSettings(new Dictionary<string, object> { ["urls"] = "http://127.0.0.1:0", ["PublicBaseUrl"] = "https://from-file.bp.test/" });
        var env = environment ? new Dictionary<string, string> { ["BLOCKPUZZLE__PublicBaseUrl"] = "https://from-env.bp.test" } : null;
        var server = Start(commandLine ? new[] { "--public-base-url", "https://from-line.bp.test/" } : Array.Empty<string>(), env);
        using var http = new HttpClient();
        Assert.Equal(served, await CashAddressServed(http, server.BaseUri));
    }

    [Fact]
    public async Task AspNetCoreUrlsSaysWhereToListen()
    {
        // ServerProcess removes inherited ASPNETCORE_ variables and then adds those given here, so
        // this value alone counts.
        var server = Start(Array.Empty<string>(), new() { ["ASPNETCORE_URLS"] = "http://127.0.0.1:0" });
        // Any port but the default shows that the variable was heeded.
        Assert.NotEqual(ReferenceServerOptions.DefaultPort, server.BaseUri.Port);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "health/ready"))).StatusCode);
        // Nothing set: the served addresses are where the servers listen.
        Assert.Equal(new Uri(server.BaseUri, "cash").ToString(), await CashAddressServed(http, server.BaseUri));
    }

    /// <summary>
    /// Two ways to give a certificate: on a named endpoint with its own address, or as the default
    /// for an https address from --urls.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnHttpsEndpointComesFromConfigurationWithItsCertificateFromAFile(bool namedEndpoint)
    {
        var (certFile, keyFile, thumbprint) = MakeCertificate();
        var certificate = new Dictionary<string, string> { ["Path"] = certFile, ["KeyPath"] = keyFile };
        string[] args;
        if (namedEndpoint)
        {
            WriteSettings(new { Kestrel = new { Endpoints = new { Tls = new { Url = "https://127.0.0.1:0", Certificate = certificate } } } });
            args = Array.Empty<string>();
        }
        else
        {
            // This file names no address, so --urls must supply it; the named endpoint above needs
            // no arguments.
            WriteSettings(new { Kestrel = new { Certificates = new { Default = certificate } } });
            args = new[] { "--urls", "https://127.0.0.1:0" };
        }
        var server = Start(args);
        Assert.Equal("https", server.BaseUri.Scheme);
        // The test trusts exactly the certificate it made.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == thumbprint });
        // Succeeds only if the server presents the certificate from the file, as the callback
        // refuses any other thumbprint.
        var ready = await http.GetAsync(new Uri(server.BaseUri, "health/ready"));
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // With no public address set, the served one takes over the https scheme and the chosen
        // port.
        Assert.Equal(new Uri(server.BaseUri, "cash").ToString(), await CashAddressServed(http, server.BaseUri));
    }

    [Fact]
    public async Task TheJsonLogHasOneLinePerRequestWithMethodPathStatusAndTimeOnly()
    {
        // Double underscores separate configuration levels: this sets
        // Logging:Console:FormatterName.
        var server = Start(new[] { "--urls", "http://127.0.0.1:0" }, new() { ["BLOCKPUZZLE__Logging__Console__FormatterName"] = "json" });
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        using (var login = new HttpRequestMessage(HttpMethod.Post, "cash/login/v2"))
        {
            // Recognisable values go into the headers, the body and, below, the query, to be
            // searched for in the log. The login's own status doesn't matter here.
            login.Headers.TryAddWithoutValidation("deviceudid", "udid-4f1c-secret");
            login.Headers.TryAddWithoutValidation("gamePackage", "com.test.blockpuzzle");
            login.Content = new ByteArrayContent(Fixtures.CashClient.Frame("""{"device":"android","deviceudid":"udid-4f1c-secret","realName":"body-secret"}"""));
            await http.SendAsync(login);
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("config/gameconfig?v=1.0.3&t=query-secret")).StatusCode);
        // The log line reaches this process through a pipe, possibly after the response, so it is
        // polled for.
        Assert.True(server.WaitForLine(l => l.Contains("/config/gameconfig") && l.Contains("Requests"), TimeSpan.FromSeconds(20)), server.Output);

        // Plain lines, such as the one saying where the servers listen, are not JSON and are
        // passed over.
        var requests = server.Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("Category").GetString() == "BlockPuzzle.Servers.Requests").ToList();
        // Single fails on none and on two, which holds the log to one line for this request.
        var config = requests.Select(e => e.GetProperty("State")).Single(s => s.GetProperty("Path").GetString() == "/config/gameconfig");
        Assert.Equal("GET", config.GetProperty("Method").GetString());
        Assert.Equal(200, config.GetProperty("Status").GetInt32());
        Assert.True(config.GetProperty("ElapsedMs").GetDouble() >= 0);
        Assert.Contains(requests, e => e.GetProperty("State").GetProperty("Path").GetString() == "/cash/login/v2");
        // Searches everything the program wrote, standard error included, not just the request
        // lines.
        foreach (var secret in new[] { "udid-4f1c-secret", "body-secret", "query-secret", "com.test.blockpuzzle" })
            Assert.DoesNotContain(secret, server.Output);
    }

    /// <summary>
    /// The first two rows pass a bad argument, the others a bad environment variable. The message
    /// must name the setting with colons, even where the variable was spelt with underscores.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:1" }, null, "--urls")]
    [InlineData(new[] { "--public-base-url" }, null, "--public-base-url needs a value")]
    [InlineData(new string[0], "BLOCKPUZZLE__KnownProxies", "KnownProxies")]
    [InlineData(new string[0], "BLOCKPUZZLE__Kestrel__Limits__MaxConcurrentConnections", "Kestrel:Limits:MaxConcurrentConnections")]
    public void ABadArgumentOrSettingStopsTheStartWithItsNameAndExitCodeTwo(string[] args, string variable, string named)
    {
        var env = variable == null ? null : new Dictionary<string, string> { [variable] = "not-a-good-value" };
        // The row's arguments come last, so --public-base-url really has nothing after it.
        // RunToEnd throws if the program is still running after a minute.
        var (code, output) = ServerProcess.RunToEnd(new[] { "--data-dir", _dir }.Concat(args), env);
        Assert.Equal(2, code);
        Assert.Contains("servers: ", output);
        Assert.Contains(named, output);
    }

    (string Cert, string Key, string Thumbprint) MakeCertificate()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago until tomorrow, so it is current throughout the test.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certFile = Path.Combine(_dir, "server.crt");
        var keyFile = Path.Combine(_dir, "server.key");
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        // The certificate's PEM holds only the public part, so the private key needs its own file,
        // given as KeyPath.
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        return (certFile, keyFile, cert.Thumbprint);
    }
}
