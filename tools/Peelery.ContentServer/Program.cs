/*
 * Parses the command line, prepares a certificate unless plain HTTP was asked for, starts the
 * content server and then waits for a stop signal. Bad arguments or a missing content folder end
 * the run with exit code 2 before anything is created on disk. Ctrl+C and SIGTERM both cancel one
 * token, which releases the wait so that Main can return 0 and dispose the server on the way out.
 */
using System.Globalization;

namespace Peelery.ContentServer;

/// <summary>
/// <c>Peelery.ContentServer --root DIR [--port N] [--cert-dir DIR] [--http] [--rate KIB_PER_S] [--log]</c>: serves a published
/// content folder on loopback until stopped (Ctrl+C). HTTPS by default, with a development certificate
/// authority made on first use in the certificate folder (next to the root unless given).
/// </summary>
public static class Program
{
    public const int DefaultPort = 8443;

    public static async Task<int> Main(string[] args)
    {
        string? root = null, certDir = null;
        int port = DefaultPort;
        bool http = false, log = false;
        long rate = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // A value option whose guard fails, because its value is missing or malformed, matches
            // no case and lands in default: "--port 70000" prints the usage text.
            // NumberStyles.None also refuses signs and spaces, so neither number can be negative.
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--cert-dir" when i + 1 < args.Length: certDir = args[++i]; break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p < 65536:
                    port = p; i++; break;
                case "--http": http = true; break;
                case "--rate" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var kib):
                    // Converts KiB to bytes, so 512 becomes 524288 bytes per second.
                    rate = kib * 1024; i++; break;
                case "--log": log = true; break;
                default:
                    Console.Error.WriteLine("usage: Peelery.ContentServer --root DIR [--port N] [--cert-dir DIR] [--http] [--rate KIB_PER_S] [--log]");
                    return 2;
            }
        }
        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine($"content folder {root ?? "(none)"} does not exist: publish first (Peelery.Baker --publish DIR)");
            return 2;
        }
        // Made absolute before the certificate folder is derived from it, so that "--root ."
        // yields a name based on the real folder.
        root = Path.GetFullPath(root);
        var options = new ContentServerOptions { Root = root, Port = port, LogRequests = log, BytesPerSecond = rate };
        string? authority = null;
        if (!http)
        {
            // Without the trim, "/srv/site/" would give "/srv/site/-devcert", inside the served
            // root, instead of "/srv/site-devcert" beside it.
            certDir ??= root.TrimEnd(Path.DirectorySeparatorChar) + "-devcert";
            (options.Certificate, authority) = DevCertificates.LoadOrCreate(certDir);
        }
        await using var server = await ContentServer.StartAsync(options);
        Console.WriteLine($"serving {root} at {server.BaseUri}");
        if (authority != null) Console.WriteLine($"development certificate authority: {Path.GetFullPath(authority)}");
        Console.WriteLine($"game settings: contentServerBaseUrl={server.BaseUri}kvrframework/ bypassServer=false" +
                          (authority != null ? $" contentServerCertificate={Path.GetFullPath(authority)}" : ""));
        using var stop = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once, which would skip the
        // server's disposal.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            stop.Cancel();
        });
        // The delay ends only through the token, so the exception is the normal way out.
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        Console.WriteLine("content server stopped");
        return 0;
    }
}
