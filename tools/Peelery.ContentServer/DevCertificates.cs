using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Peelery.ContentServer;

/// <summary>
/// A private development certificate authority and the server certificates it signs. The authority's
/// certificate is written as PEM so that a client can be told to trust it (the game's
/// <c>contentServerCertificate</c> setting); the server certificate names the loopback addresses by default.
/// Keys never leave the folder they are written to.
/// </summary>
public static class DevCertificates
{
    public const string AuthorityFile = "peelery-dev-ca.pem";
    public const string AuthorityKeyFile = "peelery-dev-ca.key";
    public const string ServerFile = "peelery-dev-server.pfx";

    /// <summary>Makes a new self-signed authority that may sign server certificates.</summary>
    public static X509Certificate2 CreateAuthority(string name = "Peelery development CA")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return req.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
    }

    /// <summary>
    /// A server certificate signed by <paramref name="authority"/> for the given DNS names and addresses
    /// (the loopback names when none are given), with its private key.
    /// </summary>
    public static X509Certificate2 CreateServer(X509Certificate2 authority, IEnumerable<string>? dnsNames = null, IEnumerable<IPAddress>? addresses = null)
    {
        var names = dnsNames?.ToList() ?? new List<string> { "localhost" };
        var ips = addresses?.ToList() ?? new List<IPAddress> { IPAddress.Loopback, IPAddress.IPv6Loopback };
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + (names.FirstOrDefault() ?? ips.First().ToString()), key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names) san.AddDnsName(n);
        foreach (var ip in ips) san.AddIpAddress(ip);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        var serial = RandomNumberGenerator.GetBytes(12);
        using var signed = req.Create(authority, now.AddDays(-1), now.AddYears(1), serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        // Round trip through PKCS#12 so that the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// The development certificates in <paramref name="folder"/>, made on first use: the authority's PEM
    /// (to trust), its key, and a loopback server certificate signed by it. Answers the server certificate
    /// and the path of the authority's PEM.
    /// </summary>
    public static (X509Certificate2 server, string authorityPem) LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var caPem = Path.Combine(folder, AuthorityFile);
        var caKey = Path.Combine(folder, AuthorityKeyFile);
        var serverPfx = Path.Combine(folder, ServerFile);
        if (File.Exists(caPem) && File.Exists(serverPfx))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(serverPfx, null);
                if (existing.NotAfter > DateTime.UtcNow.AddDays(1)) return (existing, caPem);
            }
            catch (CryptographicException) { /* damaged: made again below */ }
        }
        using var authority = CreateAuthority();
        File.WriteAllText(caPem, authority.ExportCertificatePem());
        using (var k = authority.GetECDsaPrivateKey()!) File.WriteAllText(caKey, k.ExportPkcs8PrivateKeyPem());
        TryRestrict(caKey);
        var server = CreateServer(authority);
        File.WriteAllBytes(serverPfx, server.Export(X509ContentType.Pkcs12));
        TryRestrict(serverPfx);
        return (server, caPem);
    }

    private static void TryRestrict(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
