using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// A certificate authority made for one test run (a fresh key, valid for a day), which issues server certificates
/// for a host name; and self-signed server certificates, which no authority vouches for.
/// </summary>
public sealed class TestAuthority : IDisposable
{
    static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public TestAuthority()
    {
        var request = new CertificateRequest("CN=BlockPuzzle Test Authority", _key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        Root = request.CreateSelfSigned(now.AddHours(-1), now.AddDays(1));
    }

    /// <summary>The authority's own certificate (with its key).</summary>
    public X509Certificate2 Root { get; }

    /// <summary>The authority's certificate as PEM, the form OpenSSL reads from SSL_CERT_FILE.</summary>
    public string RootPem => Root.ExportCertificatePem();

    /// <summary>A server certificate for the host name, signed by this authority.</summary>
    public X509Certificate2 Issue(string hostName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = ServerRequest(hostName, key);
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Root, true, false));
        var now = DateTimeOffset.UtcNow;
        using var issued = request.Create(Root, now.AddMinutes(-30), now.AddHours(12), RandomNumberGenerator.GetBytes(16));
        return Usable(issued.CopyWithPrivateKey(key));
    }

    /// <summary>A server certificate for the host name that signs itself.</summary>
    public static X509Certificate2 SelfSigned(string hostName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var now = DateTimeOffset.UtcNow;
        return Usable(ServerRequest(hostName, key).CreateSelfSigned(now.AddMinutes(-30), now.AddHours(12)));
    }

    static CertificateRequest ServerRequest(string hostName, ECDsa key)
    {
        var request = new CertificateRequest("CN=" + hostName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { ServerAuthentication }, false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        request.CertificateExtensions.Add(names.Build());
        return request;
    }

    // Through PKCS#12 and back, so the server's TLS stack gets a certificate whose key it can use.
    static X509Certificate2 Usable(X509Certificate2 certificate)
    {
        using (certificate) return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        Root.Dispose();
        _key.Dispose();
    }
}
