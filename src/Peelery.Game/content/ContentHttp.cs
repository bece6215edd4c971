using System.Net.Security;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Security.Cryptography;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// The one HTTP stack every content transfer goes through: a single pooled handler (connections are reused
/// across transfers), HTTP/2 when the server offers it, and the platform's standard server-certificate
/// validation. A development server's own authority can be added as an extra trusted root: a certificate
/// that fails the platform check only because its chain ends in that root is accepted after its chain is
/// built again against that root alone; a wrong host name or an expired certificate is always refused.
/// </summary>
public sealed class ContentHttp : IDisposable
{
    private readonly X509Certificate2? extraRoot;

    public HttpClient Client { get; }
    /// <summary>Clock for time-outs (tests pass a manual one).</summary>
    public TimeProvider Time { get; }

    public ContentHttp(X509Certificate2? extraRoot = null, TimeProvider? time = null)
    {
        this.extraRoot = extraRoot;
        Time = time ?? TimeProvider.System;
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.None,
            EnableMultipleHttp2Connections = true,
            InitialHttp2StreamWindowSize = 8 * 1024 * 1024,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
        };
        Client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
    }

    /// <summary>
    /// The stack the game uses: the extra root from the <c>contentServerCertificate</c> setting (a PEM file)
    /// when it is set and readable; otherwise the platform's trust alone.
    /// </summary>
    public static ContentHttp FromSettings(string certificatePemPath)
    {
        X509Certificate2? root = null;
        if (!string.IsNullOrEmpty(certificatePemPath))
        {
            try { root = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePemPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                KVR.LogWarning(KVRLogType.MgrDownload, "content server certificate {0} could not be read ({1}); only the platform's trusted roots are used", certificatePemPath, e.Message);
            }
        }
        return new ContentHttp(root);
    }

    private bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || extraRoot == null || certificate == null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(extraRoot);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1"));
        if (chain != null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }

    public void Dispose() => Client.Dispose();
}
