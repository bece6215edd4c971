using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Peelery.ContentServer;

/// <summary>
/// A static file server for the published content layout, on a loopback port: HTTPS (HTTP/1.1 and
/// HTTP/2) with the given certificate, or plain HTTP without one. ASP.NET Core's static file middleware
/// answers byte ranges, ETags, Last-Modified and exact Content-Length; every file is served, whatever
/// its extension (bundles have none). Nothing outside <see cref="ContentServerOptions.Root"/> is reachable.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>Address the server answers on, ending in "/" (for example https://127.0.0.1:54321/).</summary>
    public Uri BaseUri { get; }
    public int Port => BaseUri.Port;

    private ContentServer(WebApplication app, Uri baseUri)
    {
        this.app = app;
        BaseUri = baseUri;
    }

    /// <summary>
    /// Starts serving. <paramref name="extra"/> may add middleware in front of the static files (tests add
    /// slow or broken answers this way).
    /// </summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, Action<WebApplication>? extra = null)
    {
        var root = Path.GetFullPath(options.Root);
        Directory.CreateDirectory(root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(options.Address, options.Port, l =>
            {
                if (options.Certificate != null)
                {
                    l.Protocols = HttpProtocols.Http1AndHttp2;
                    l.UseHttps(options.Certificate);
                }
                else l.Protocols = HttpProtocols.Http1;
            });
            // Bundles are large: let a single HTTP/2 stream keep the pipe full.
            k.Limits.Http2.InitialConnectionWindowSize = 16 * 1024 * 1024;
            k.Limits.Http2.InitialStreamWindowSize = 16 * 1024 * 1024;
        });
        var app = builder.Build();
        extra?.Invoke(app);
        if (options.LogRequests)
            app.Use(async (ctx, next) =>
            {
                await next();
                Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {ctx.Request.Protocol} {ctx.Request.Method} {ctx.Request.Path} -> {ctx.Response.StatusCode} {ctx.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}");
            });
        if (options.BytesPerSecond > 0)
        {
            long rate = options.BytesPerSecond;
            app.Use(async (ctx, next) =>
            {
                ctx.Response.Body = new ThrottledStream(ctx.Response.Body, rate);
                await next();
            });
        }
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".manifest"] = "application/json";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        var host = options.Address.Equals(IPAddress.IPv6Loopback) ? "[::1]" : options.Address.ToString();
        var baseUri = new UriBuilder(bound.Scheme, host, bound.Port, "/").Uri;
        return new ContentServer(app, baseUri);
    }

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }
}

/// <summary>What <see cref="ContentServer"/> serves and where.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder served as the site's root.</summary>
    public string Root = ".";
    public IPAddress Address = IPAddress.Loopback;
    /// <summary>0 picks a free port.</summary>
    public int Port;
    /// <summary>Server certificate with its key; null serves plain HTTP.</summary>
    public X509Certificate2? Certificate;
    public bool LogRequests;
    /// <summary>When above 0, every answer's body is sent at most this fast (to watch progress during development).</summary>
    public long BytesPerSecond;
}
