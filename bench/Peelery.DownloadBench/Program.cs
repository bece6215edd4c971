/*
 * Times the same file fetched in two ways from a local server, then measures memory in separate
 * passes. Main reads the options and owns a temporary folder; Run fills it with two bundles,
 * starts the server, warms up both clients, alternates Game and Curl, and prints the medians. Game
 * and Curl both answer in seconds and throw on failure, so a failed download ends the run instead
 * of entering a median. Game also plays the main loop, because the downloader posts work to the
 * world's main thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Peelery.ContentServer;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.DownloadBench;

/// <summary>
/// Download throughput of one large bundle from the loopback HTTPS content server through the game's
/// downloader (streamed to disk, hashed, checked against its manifest, installed), against curl fetching
/// the same file from the same server, in alternating rounds; and the managed memory held while a
/// download runs, sampled for bundles of two sizes (a streamed download holds the same whatever the size).
/// Usage: Peelery.DownloadBench [--mb N] [--rounds N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int mb = 256, rounds = 5;
        // Options are read as name and value pairs: a last name without a value is ignored, an
        // unknown name is skipped along with its value, and a value that is no integer throws.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--mb") mb = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Peelery.Engine.Debug.echoToConsole = true;
        // The process id keeps runs that overlap in separate folders.
        var work = Path.Combine(Path.GetTempPath(), "peelery-downloadbench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        // Run stops the server in its own finally, so the folder it serves from is deleted only
        // after that, also when Run throws.
        try { return Run(work, mb, rounds); }
        finally { Directory.Delete(work, true); }
    }

    private static int Run(string work, int mb, int rounds)
    {
        var site = Path.Combine(work, "site");
        var folder = Path.Combine(site, "b");
        Directory.CreateDirectory(folder);
        MakeBundle(folder, "big", mb);
        // An eighth of the big bundle but never empty: 256 gives 32 MiB, while 4 / 8 rounds down
        // to 0 and becomes 1.
        MakeBundle(folder, "small", Math.Max(1, mb / 8));
        var (cert, ca) = DevCertificates.LoadOrCreate(Path.Combine(work, "cert"));
        var server = ContentServer.ContentServer.StartAsync(new ContentServerOptions { Root = site, Certificate = cert }).GetAwaiter().GetResult();
        try
        {
            var url = server.BaseUri + "b/";
            var world = new World();
            Application.SetDataPath(Path.Combine(work, "data"));
            AppManager.Instance.saveManager = new SaveDataManager(new MemoryPreferenceStore());
            var download = new DownloadManager();
            // Callbacks are queued on the world's main thread, so a download needs Game to keep
            // pumping that queue.
            download.Init(ContentHttp.FromSettings(ca), world.MainThread.Post);

            // Warm up both clients (TLS session, JIT).
            Game(world, download, url, "small", out _);
            Curl(url + "small", ca, Path.Combine(work, "curl.out"));

            var ours = new List<double>();
            var theirs = new List<double>();
            // Only the bundle's bytes count for throughput, although Game fetches the manifest in
            // the same timed span.
            long bytes = new FileInfo(Path.Combine(folder, "big")).Length;
            // Taking turns spreads a change in machine load over both sides.
            for (int r = 0; r < rounds; r++)
            {
                ours.Add(bytes / Game(world, download, url, "big", out _));
                theirs.Add(bytes / Curl(url + "big", ca, Path.Combine(work, "curl.out")));
            }
            double o = Median(ours), c = Median(theirs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bundle {mb} MiB, {rounds} rounds, median throughput: downloader {o / 1048576:0} MiB/s, curl {c / 1048576:0} MiB/s, ratio {o / c:0.00}"));

            // Memory is measured apart from the timed rounds, because the forced collections would
            // slow the download down.
            Game(world, download, url, "small", out var smallHeld, measure: true);
            Game(world, download, url, "big", out var bigHeld, measure: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"managed memory kept alive during a download (sampled after full collections) above the idle level: {smallHeld / 1048576.0:0.0} MiB for {Math.Max(1, mb / 8)} MiB, {bigHeld / 1048576.0:0.0} MiB for {mb} MiB"));
            world.Dispose();
            return 0;
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private static void MakeBundle(string folder, string name, int mb)
    {
        var path = Path.Combine(folder, name);
        var buffer = new byte[1 << 20];
        // The fixed seed gives the same contents on every run, and random bytes leave nothing for
        // compression to gain. Writing 1 MiB at a time keeps memory flat whatever the size.
        var rng = new Random(7);
        using (var f = File.Create(path))
            for (int i = 0; i < mb; i++) { rng.NextBytes(buffer); f.Write(buffer); }
        string hash;
        // The writer is already disposed here, so the hash covers the complete file; it is read as
        // a stream, not loaded whole.
        using (var s = File.OpenRead(path)) hash = Convert.ToHexStringLower(SHA256.HashData(s));
        File.WriteAllText(path + ".manifest", $"{{\"bundle\":\"{name}\",\"hash\":\"{hash}\",\"size\":{new FileInfo(path).Length}}}");
    }

    /// <summary>One bundle (with its manifest) through the downloader; answers seconds, and the peak managed heap above the start.</summary>
    private static double Game(World world, DownloadManager download, string url, string name, out long held, bool measure = false)
    {
        var handles = new List<DownloadHandles>();
        download.FillDownloadHandles(handles, url, new OnlineAsset { assetName = name, manifestName = name + ".manifest", assetCRC = "t" });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The peak starts at the baseline, so held is never negative, and it stays 0 when measure
        // is off or the download ends before the first sample.
        long baseline = GC.GetTotalMemory(true), peak = baseline;
        var sw = Stopwatch.StartNew();
        // Select is lazy; WhenAll enumerates it, so the tasks start here, inside the timed span.
        var all = Task.WhenAll(handles.Select(h => download.CreateDownloadTask(h, null)));
        var sample = Stopwatch.StartNew();
        while (!all.IsCompleted)
        {
            // Wakes for posted work or after 5 ms, then steps the world by a fixed 1/60 s
            // regardless of the time that really passed.
            world.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            world.Frame(1f / 60f);
            // What the download keeps alive (after a full collection), a few times a second.
            if (measure && sample.ElapsedMilliseconds > 100)
            {
                // Passing true collects first, so garbage waiting to be freed is not taken for
                // memory the download holds.
                peak = Math.Max(peak, GC.GetTotalMemory(true));
                sample.Restart();
            }
        }
        sw.Stop();
        // The wait also ends when a task fails, so success is judged by the first handle's status.
        if (handles[0].status != DownloadStatus.FINISHED) throw new InvalidOperationException("download failed");
        held = peak - baseline;
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The time covers starting the curl process and its new connection as well as the transfer.
    /// </summary>
    private static double Curl(string url, string ca, string output)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // With --fail an HTTP error gives a non-zero exit code, so an error page is not timed as a
        // download. ArgumentList passes each entry whole, so paths with spaces need no quoting.
        foreach (var a in new[] { "-sS", "--fail", "--http2", "--cacert", ca, "-o", output, url }) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy and takes the middle; with an even count that is the upper of the two, so
        // 1, 2, 3, 4 gives 3. The list must hold at least one value.
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }
}
