using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// The four HTTPS clients (configuration loader, cash transport, prize wheel's transport, event upload) against a real
/// TLS server: only a certificate that chains to a trusted authority and names the host is accepted; everything else
/// fails as a transport failure before a request is sent. The clients run in a child process (the probe) whose
/// trusted authorities are the test's own when the case says so (OpenSSL's SSL_CERT_FILE, read by .NET on Linux),
/// and the machine's otherwise: nothing in the game is loosened to trust the test's authority.
/// </summary>
public class CertificateTests : IDisposable
{
    static readonly string[] Clients = { "config", "cash", "wheel", "upload" };
    readonly TestAuthority _authority = new();
    string _log = "";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bp-tls-" + Guid.NewGuid().ToString("N"));

    public CertificateTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "no-more-authorities"));
        File.WriteAllText(Path.Combine(_dir, "authority.pem"), _authority.RootPem);
    }

    public enum Server { SelfSigned, Issued, IssuedForAnotherHost }

    [Theory]
    [InlineData(Server.SelfSigned, false, "UntrustedRoot")]
    [InlineData(Server.SelfSigned, true, "UntrustedRoot")]
    [InlineData(Server.Issued, false, "PartialChain")]
    [InlineData(Server.IssuedForAnotherHost, true, "RemoteCertificateNameMismatch")]
    public void AServerTheClientsCannotVouchForIsATransportFailureForAllFourBeforeAnyRequest(Server server, bool trustTheAuthority, string reason)
    {
        using var peer = new TlsPeer(Certificate(server));
        var outcome = Probe(peer, trustTheAuthority);

        Assert.Empty(peer.Requests);
        foreach (var client in Clients)
        {
            Assert.StartsWith("failed: ", outcome[client]);
            Assert.Contains("The SSL connection could not be established", outcome[client]);
            Assert.Contains(reason, outcome[client]);
        }
        // How each client reports it: the loader's failed attempt and its fallback, the cash error hook (once for
        // the body that never left, once for the request), the wheel's failed request, the upload's failure line.
        Assert.Contains("readLocal:True", outcome["config"]);
        Assert.EndsWith("the packaged copy is used", outcome["config"]);
        Assert.Contains("the error hook ran 2 times; ", outcome["cash"]);
        Assert.Contains("Handle Http Callback, code:-1", outcome["cash"]);
        Assert.Contains("1 failed requests; ", outcome["wheel"]);
        Assert.Contains("[E] HttpRequestException", outcome["upload"]);
    }

    [Fact]
    public void AServerCertificateFromATrustedAuthorityForTheHostIsAcceptedByAllFour()
    {
        using var peer = new TlsPeer(Certificate(Server.Issued));
        var outcome = Probe(peer, trustTheAuthority: true);

        foreach (var client in Clients) Assert.True(outcome[client] == "answered", client + ": " + outcome[client] + "\n" + _log);
        Assert.Contains("GET /config/gameconfig", peer.Requests);
        Assert.Contains("POST /cash/look/ad/v2", peer.Requests);
        Assert.Contains("POST /cash/draw/info/list", peer.Requests);
        Assert.Contains("POST /event", peer.Requests);
    }

    X509Certificate2 Certificate(Server server) => server switch
    {
        Server.SelfSigned => TestAuthority.SelfSigned("localhost"),
        Server.Issued => _authority.Issue("localhost"),
        _ => _authority.Issue("other.example"),
    };

    Dictionary<string, string> Probe(TlsPeer peer, bool trustTheAuthority)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.CertificateProbe.dll"));
        psi.ArgumentList.Add("https://localhost:" + peer.Port);
        if (trustTheAuthority)
        {
            // The child's trusted authorities are the test's one and no other.
            psi.Environment["SSL_CERT_FILE"] = Path.Combine(_dir, "authority.pem");
            psi.Environment["SSL_CERT_DIR"] = Path.Combine(_dir, "no-more-authorities");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the probe did not finish");
        }
        _log = stderr.Result;
        Assert.True(p.ExitCode == 0, stderr.Result + stdout.Result);
        var outcome = new Dictionary<string, string>();
        foreach (var line in stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) outcome[line[..colon]] = line[(colon + 2)..].Trim();
        }
        foreach (var client in Clients) Assert.True(outcome.ContainsKey(client), "no outcome for " + client + ":\n" + stdout.Result);
        return outcome;
    }

    public void Dispose()
    {
        _authority.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
