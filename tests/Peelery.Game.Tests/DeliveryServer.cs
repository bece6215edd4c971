using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Peelery.ContentServer;

namespace Peelery.Game.Tests;

/// <summary>Certificates made once per test run: a test authority, and server certificates it signs.</summary>
public static class TestCertificates
{
    private static readonly Lazy<X509Certificate2> authority = new(() => DevCertificates.CreateAuthority("Peelery test CA"));
    private static readonly Lazy<X509Certificate2> loopback = new(() => DevCertificates.CreateServer(Authority));
    private static readonly Lazy<X509Certificate2> otherHost = new(() => DevCertificates.CreateServer(Authority, new[] { "other.example" }, Array.Empty<IPAddress>()));
    private static readonly Lazy<X509Certificate2> strangerSigned = new(() => DevCertificates.CreateServer(DevCertificates.CreateAuthority("Someone else's CA")));

    /// <summary>The authority the clients under test trust (as their extra root).</summary>
    public static X509Certificate2 Authority => authority.Value;
    /// <summary>Signed by <see cref="Authority"/> for 127.0.0.1, ::1 and localhost.</summary>
    public static X509Certificate2 Loopback => loopback.Value;
    /// <summary>Signed by <see cref="Authority"/>, but for the host "other.example" only.</summary>
    public static X509Certificate2 OtherHost => otherHost.Value;
    /// <summary>For the loopback names, signed by an authority nobody trusts.</summary>
    public static X509Certificate2 StrangerSigned => strangerSigned.Value;
}

/// <summary>
/// The content server on a loopback port over HTTPS, serving a temporary site folder, with switches that
/// make chosen answers slow, cut short, stalled or failing (on a manual clock), and a record of the
/// protocol of every request.
/// </summary>
public sealed class DeliveryServer : IAsyncDisposable
{
    public readonly TempDir Site = new();
    public ContentServer.ContentServer Server { get; private set; } = null!;
    public readonly FakeTimeProvider Time = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    public readonly ConcurrentQueue<(string path, string protocol)> Requests = new();

    /// <summary>Requests to these paths wait this long (manual clock) before they are answered.</summary>
    public readonly ConcurrentDictionary<string, TimeSpan> Slow = new();
    /// <summary>Requests to these paths get half of the file, then the connection is dropped.</summary>
    public readonly ConcurrentDictionary<string, bool> Cut = new();
    /// <summary>Requests to these paths get half of the file, then nothing more until the client gives up.</summary>
    public readonly ConcurrentDictionary<string, bool> Stall = new();
    /// <summary>Requests to these paths are answered with this status and no body.</summary>
    public readonly ConcurrentDictionary<string, int> Fail = new();
    /// <summary>Released once per request that reached a slow or stalled path.</summary>
    public readonly SemaphoreSlim Waiting = new(0);

    public Uri BaseUri => Server.BaseUri;
    public int Port => Server.Port;

    public static async Task<DeliveryServer> StartAsync(X509Certificate2? certificate = null, int port = 0)
    {
        var s = new DeliveryServer();
        await s.StartServer(certificate ?? TestCertificates.Loopback, port);
        return s;
    }

    private Task StartServer(X509Certificate2? certificate, int port) => StartWith(new ContentServerOptions { Root = Site.Path, Certificate = certificate, Port = port });

    private async Task StartWith(ContentServerOptions options)
    {
        Server = await ContentServer.ContentServer.StartAsync(options, app => app.Use(Faults));
    }

    /// <summary>Stops answering (the port closes).</summary>
    public Task StopAsync() => Server.StopAsync();

    /// <summary>Serves the same folder again on the same port.</summary>
    public async Task RestartAsync()
    {
        var port = Server.Port;
        await Server.DisposeAsync();
        await StartWith(new ContentServerOptions { Root = Site.Path, Certificate = TestCertificates.Loopback, Port = port });
    }

    private async Task Faults(HttpContext ctx, Func<Task> next)
    {
        var path = ctx.Request.Path.Value ?? "";
        Requests.Enqueue((path, ctx.Request.Protocol));
        if (Fail.TryGetValue(path, out var status))
        {
            ctx.Response.StatusCode = status;
            return;
        }
        if (Slow.TryGetValue(path, out var delay))
        {
            Waiting.Release();
            try { await Task.Delay(delay, Time, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        bool cut = Cut.ContainsKey(path), stall = Stall.ContainsKey(path);
        if (cut || stall)
        {
            var file = Path.Combine(Site.Path, path.TrimStart('/'));
            var bytes = await File.ReadAllBytesAsync(file);
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await ctx.Response.Body.FlushAsync();
            if (cut)
            {
                ctx.Abort();
                return;
            }
            Waiting.Release();
            try { await Task.Delay(Timeout.InfiniteTimeSpan, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
            return;
        }
        await next();
    }

    /// <summary>Writes a file of the site (path relative to the root, with "/").</summary>
    public string Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Site.Path, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>The manifest text of <paramref name="bundle"/> as the baker writes it.</summary>
    public static string ManifestOf(string name, byte[] bundle) =>
        $"{{\"bundle\":\"{name}\",\"hash\":\"{Convert.ToHexStringLower(SHA256.HashData(bundle))}\",\"size\":{bundle.Length},\"assets\":[]}}";

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Site.Dispose();
    }
}
