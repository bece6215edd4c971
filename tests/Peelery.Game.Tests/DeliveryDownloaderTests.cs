/*
 * Runs DownloadManager against a local HTTPS server and checks what ends up in memory and on disk.
 * Most tests publish a header or bundles, start a download through the rig and wait with rig.Get,
 * Wait or RunUntil, while DeliveryRig.Block waits for tasks of the server and of a plain client.
 * Faults are set per path on the server, and slow or stalled answers are timed out by advancing
 * server.Time instead of really waiting. Other tests call the rules for names, addresses, tag
 * lists and progress directly.
 */
using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Tests;

public sealed class DeliveryDownloaderTests : IDisposable
{
    private readonly DeliveryServer server;
    private readonly DeliveryRig rig;

    public DeliveryDownloaderTests()
    {
        server = DeliveryRig.Block(() => DeliveryServer.StartAsync());
        rig = new DeliveryRig(server);
    }

    public void Dispose()
    {
        // The rig goes first, so that the downloading side is torn down while its server still
        // exists.
        rig.Dispose();
        DeliveryRig.Block(() => server.DisposeAsync().AsTask());
    }

    /// <summary>
    /// Ends in a slash, because bundle names are appended to it directly.
    /// </summary>
    private string FolderUrl => server.BaseUri + DeliveryRig.FolderPath;

    /// <summary>
    /// Builds the header JSON by hand and inserts names, tags and the address unescaped, so they
    /// must need no JSON escaping. Each manifest is named after its asset, with a fixed size of
    /// 100.
    /// </summary>
    private static string Header(string url, bool forceUpdate = false, params (string name, string tag, long size)[] assets)
    {
        var items = assets.Select(a =>
            $"{{\"assetName\":\"{a.name}\",\"manifestName\":\"{a.name}.manifest\",\"assetCRC\":\"{a.tag}\",\"assetSize\":{a.size},\"manifestSize\":100,\"downloadOnInit\":true}}");
        return $"{{\"assets\":[{string.Join(",", items)}],\"forceUpdate\":{(forceUpdate ? "true" : "false")},\"url\":\"{url}\"}}";
    }

    /// <summary>Publishes a bundle of <paramref name="size"/> bytes with a manifest; answers its bytes.</summary>
    private byte[] PublishBundle(string name, int size, byte seed = 1, bool manifestMatches = true)
    {
        var bytes = new byte[size];
        // The seed makes the content the same on every run.
        new Random(seed).NextBytes(bytes);
        server.Write(DeliveryRig.FolderPath + name, bytes);
        var other = (byte[])bytes.Clone();
        // Flipping the first byte gives content of equal length that differs, so a manifest made
        // from it cannot match the published bundle. This needs a size of at least 1.
        other[0] ^= 0xFF;
        server.Write(DeliveryRig.FolderPath + name + ".manifest", DeliveryServer.ManifestOf(name, manifestMatches ? bytes : other));
        return bytes;
    }

    /// <summary>
    /// Starts the bundle and its manifest together. FillDownloadHandles puts the bundle's handle
    /// first and the manifest's second, and the callback keeps only the first one's progress, so
    /// the manifest's bytes do not mix into the list.
    /// </summary>
    private (DownloadHandles bundle, DownloadHandles manifest, Task[] tasks, List<(long now, long total)> progress) StartBundle(string name, string tag, long size)
    {
        var handles = new List<DownloadHandles>();
        rig.Download.FillDownloadHandles(handles, FolderUrl, new OnlineAsset { assetName = name, manifestName = name + ".manifest", assetCRC = tag, assetSize = size });
        var progress = new List<(long, long)>();
        var tasks = handles.Select(h => rig.Download.CreateDownloadTask(h, (hd, now, total) => { if (hd == handles[0]) progress.Add((now, total)); })).ToArray();
        return (handles[0], handles[1], tasks, progress);
    }

    [Fact]
    public void A_header_answering_after_ten_and_a_half_seconds_times_out()
    {
        server.Write(DeliveryRig.HeaderPath, Header(FolderUrl));
        // Fault tables are keyed by the path with a leading slash, while Write takes it without
        // one.
        server.Slow["/" + DeliveryRig.HeaderPath] = TimeSpan.FromSeconds(10.5);

        var text = rig.Download.DownloadString(new DownloadHandles { url = DownloadManager.HeaderUrl }, null);
        // Waits in real time until the server is holding the request. Advancing the clock earlier
        // would move it before the delay had begun.
        Assert.True(server.Waiting.Wait(TimeSpan.FromSeconds(30)));
        // The limit is 10,000 ms, so advancing 10,500 ms passes it by half a second.
        Assert.Equal(10000, new CustomWebClient(rig.Download.Http).Timeout);
        server.Time.Advance(TimeSpan.FromSeconds(10.5));
        var result = rig.Get(text, "text download ends");
        Assert.False(result.status);
        // A failed text download answers an empty string, not null.
        Assert.Equal("", result.data);

        var header = rig.Download.DownloadHeaderData();
        Assert.False(rig.Download.headerDataFinished);
        Assert.True(server.Waiting.Wait(TimeSpan.FromSeconds(30)));
        server.Time.Advance(TimeSpan.FromSeconds(10.5));
        rig.Wait(header, "header download ends");
        // A timeout also ends the wait: finished turns true although there is no header, so
        // callers must check headerData as well.
        Assert.True(rig.Download.headerDataFinished);
        Assert.Null(rig.Download.headerData);
    }

    [Fact]
    public void Header_failures_after_a_success_keep_it_and_unusable_headers_drop_it()
    {
        server.Write(DeliveryRig.HeaderPath, Header(FolderUrl, false, ("bundle0", "t1", 10)));
        rig.Wait(rig.Download.DownloadHeaderData(), "first header");
        var first = rig.Download.headerData;
        Assert.NotNull(first);
        Assert.Equal("t1", Assert.Single(first!.assets).assetCRC);

        // Server errors leave the header from the earlier success in place. Same checks that it is
        // the very same object, not an equal one parsed again.
        server.Fail["/" + DeliveryRig.HeaderPath] = 500;
        rig.Wait(rig.Download.DownloadHeaderData(), "second header");
        server.Fail["/" + DeliveryRig.HeaderPath] = 404;
        rig.Wait(rig.Download.DownloadHeaderData(), "third header");
        Assert.Same(first, rig.Download.headerData);
        Assert.True(rig.Download.headerDataFinished);
        server.Fail.Clear();

        // Text that arrives but is no usable header ends the wait and leaves no header behind.
        foreach (var bad in new[] { "<html>captive portal</html>", Header("http://example.com/content/"), Header("ftp://127.0.0.1/x/"), "{\"assets\":[],\"url\":\"" })
        {
            // Puts the good header back each time, so that the null below is the work of this
            // round and not left from the one before.
            rig.Download.headerData = first;
            server.Write(DeliveryRig.HeaderPath, bad);
            rig.Wait(rig.Download.DownloadHeaderData(), "bad header " + bad);
            Assert.True(rig.Download.headerDataFinished);
            Assert.Null(rig.Download.headerData);
        }
    }

    [Fact]
    public void An_empty_asset_list_is_a_header_with_nothing_to_fetch()
    {
        server.Write(DeliveryRig.HeaderPath, Header(FolderUrl));
        rig.Wait(rig.Download.DownloadHeaderData(), "header");
        // An empty list still gives a header object, which separates "nothing to fetch" from "no
        // usable header".
        Assert.NotNull(rig.Download.headerData);
        Assert.Empty(rig.Download.headerData!.assets);
        Assert.False(rig.Download.headerData.forceUpdate);
    }

    [Fact]
    public void A_bundle_arrives_over_http2_with_progress_and_its_tag_is_recorded()
    {
        var bytes = PublishBundle("bundle1", 3 * 1024 * 1024);
        var (bundle, manifest, tasks, progress) = StartBundle("bundle1", "tag-new", bytes.Length);
        // Creating the tasks does not yet change the statuses; they are looked at before the rig
        // is asked to wait.
        Assert.All(new[] { bundle, manifest }, h => Assert.Equal(DownloadStatus.IDLE, h.status));
        rig.Wait(Task.WhenAll(tasks), "bundle and manifest");

        Assert.Equal(DownloadStatus.FINISHED, bundle.status);
        Assert.Equal(DownloadStatus.FINISHED, manifest.status);
        Assert.Equal(bytes, File.ReadAllBytes(AssetUtil.GetBundlePath("bundle1")));
        Assert.True(File.Exists(AssetUtil.GetBundlePath("bundle1.manifest")));
        // No temporary file may remain beside the finished bundle.
        Assert.False(File.Exists(AssetUtil.GetBundlePath("bundle1") + ".tmp"));
        Assert.Equal("tag-new", rig.Download.currentBundleCRC.GetCRCData("bundle1")?.crc);
        // Tags are kept for bundles only, so the manifest finishes without an entry of its own.
        Assert.Null(rig.Download.currentBundleCRC.GetCRCData("bundle1.manifest"));
        Assert.NotEmpty(progress);
        // Each report carries the full size as its total, and the last one must reach it.
        Assert.All(progress, p => Assert.Equal(bytes.Length, p.total));
        Assert.Equal(bytes.Length, progress[^1].now);
        Assert.Contains(server.Requests, r => r.path.EndsWith("/bundle1", StringComparison.Ordinal) && r.protocol == "HTTP/2");
    }

    [Fact]
    public void Tag_bookkeeping_appends_replaces_and_ignores_manifests()
    {
        var list = rig.Download.currentBundleCRC;
        list.files.Add(new CRCData { fileName = "bundle0", crc = "old" });
        // In turn: a known bundle has its tag replaced, a new one is appended, and a manifest is
        // ignored, so looking it up gives null.
        var cases = new (string url, string crc, string file, string? expected)[]
        {
            (FolderUrl + "bundle0", "new0", "bundle0", "new0"),
            (FolderUrl + "bundle7", "t7", "bundle7", "t7"),
            (FolderUrl + "bundle7.manifest", "ignored", "bundle7.manifest", null),
        };
        foreach (var (url, crc, file, expected) in cases)
            rig.Download.RecordFinished(new DownloadHandles { url = url, crc = crc, status = DownloadStatus.FINISHED });
        // Only a finished transfer may record its tag; this one ended in ERROR and must leave no
        // entry.
        rig.Download.RecordFinished(new DownloadHandles { url = FolderUrl + "bundle9", crc = "x", status = DownloadStatus.ERROR });
        foreach (var (_, _, file, expected) in cases) Assert.Equal(expected, list.GetCRCData(file)?.crc);
        // Replacing keeps the entry's place, so bundle0 stays first and appears once.
        Assert.Equal(new[] { "bundle0", "bundle7" }, list.files.Select(f => f.fileName));
        Assert.Null(list.GetCRCData("bundle9"));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("stall")]
    [InlineData("mismatch")]
    public void A_bundle_that_does_not_arrive_whole_and_matching_keeps_the_old_copy(string fault)
    {
        // An older copy and its tag are set up first, since the point is that both survive the
        // failed replacement.
        var old = Encoding.UTF8.GetBytes("the copy we already have");
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        File.WriteAllBytes(AssetUtil.GetBundlePath("bundle2"), old);
        rig.Download.currentBundleCRC.files.Add(new CRCData { fileName = "bundle2", crc = "old-tag" });
        // For mismatch all bytes arrive, but the manifest describes other content, so only the
        // comparison can refuse the bundle.
        var bytes = PublishBundle("bundle2", 2 * 1024 * 1024, manifestMatches: fault != "mismatch");
        var path = "/" + DeliveryRig.FolderPath + "bundle2";
        if (fault == "cut") server.Cut[path] = true;
        if (fault == "stall") server.Stall[path] = true;

        var (bundle, manifest, tasks, progress) = StartBundle("bundle2", "new-tag", bytes.Length);
        if (fault == "stall")
        {
            Assert.True(server.Waiting.Wait(TimeSpan.FromSeconds(30)));
            // The server stalls after 1 MiB of the 2 MiB. Waiting for that exact progress makes
            // sure the half has been received before the clock moves.
            rig.RunUntil(() => progress.Count > 0 && progress[^1].now == bytes.Length / 2, "half of the bundle arrives");
            // After 9000 ms without data the transfer must still be running; another 1001 ms makes
            // 10,001 and passes the limit of 10,000 ms.
            server.Time.Advance(TimeSpan.FromMilliseconds(9000));
            Assert.False(tasks[0].IsCompleted);
            server.Time.Advance(TimeSpan.FromMilliseconds(1001));
        }
        // Polls for completion, because the bundle's task is expected to fault and looking at
        // IsCompleted does not rethrow.
        rig.RunUntil(() => tasks.All(t => t.IsCompleted), "transfers end");

        Assert.Equal(DownloadStatus.ERROR, bundle.status);
        Assert.True(tasks[0].IsFaulted);
        Assert.Equal(old, File.ReadAllBytes(AssetUtil.GetBundlePath("bundle2")));
        // The new manifest must not stay beside the old bundle, which it does not describe.
        Assert.False(File.Exists(AssetUtil.GetBundlePath("bundle2.manifest")));
        // Keeping the old tag with the old bytes leaves list and disk in agreement, so new-tag is
        // not recorded for content that never arrived.
        Assert.Equal("old-tag", rig.Download.currentBundleCRC.GetCRCData("bundle2")?.crc);
    }

    [Theory]
    [InlineData("other host", false)]
    [InlineData("unknown authority", false)]
    [InlineData("trusted loopback", true)]
    public void Only_a_valid_certificate_for_the_host_is_accepted(string which, bool accepted)
    {
        var cert = which switch
        {
            "other host" => TestCertificates.OtherHost,
            "unknown authority" => TestCertificates.StrangerSigned,
            _ => TestCertificates.Loopback,
        };
        // A second server presents the chosen certificate; the header and address are otherwise
        // usable, so the certificate alone decides the result.
        var other = DeliveryRig.Block(() => DeliveryServer.StartAsync(cert));
        try
        {
            other.Write(DeliveryRig.HeaderPath, Header(other.BaseUri + DeliveryRig.FolderPath));
            var url = other.BaseUri + DeliveryRig.HeaderPath;
            var result = rig.Get(rig.Download.DownloadString(new DownloadHandles { url = url }, null), "text download");
            Assert.Equal(accepted, result.status);
        }
        finally { DeliveryRig.Block(() => other.DisposeAsync().AsTask()); }
    }

    [Fact]
    public void The_certificate_setting_names_a_PEM_authority_the_game_then_trusts()
    {
        var pem = Path.Combine(rig.Data.Path, "ca.pem");
        File.WriteAllText(pem, TestCertificates.Authority.ExportCertificatePem());
        // Uses a manager of its own, so that its trust comes from the PEM file written above and
        // not from the rig's client.
        var download = new DownloadManager();
        download.Init(ContentHttp.FromSettings(pem), rig.World.MainThread.Post);
        server.Write(DeliveryRig.HeaderPath, Header(FolderUrl));
        Assert.True(rig.Get(download.DownloadString(new DownloadHandles { url = DownloadManager.HeaderUrl }, null), "trusted").status);

        var platformOnly = new DownloadManager();
        platformOnly.Init(ContentHttp.FromSettings(""), rig.World.MainThread.Post);
        // The same address fails for a manager that was not given the PEM file, which shows that
        // the file made the difference.
        Assert.False(rig.Get(platformOnly.DownloadString(new DownloadHandles { url = DownloadManager.HeaderUrl }, null), "untrusted").status);
    }

    [Fact]
    public void Names_that_are_paths_are_refused()
    {
        // Covers parent steps, both kinds of slash, a drive colon, an empty name and a NUL
        // character. Two dots are refused even inside a name, as in bundle..0.
        foreach (var name in new[] { "../x", "..", "a/b", "a\\b", "/etc/passwd", "C:x", "", "x\0y", "bundle..0" })
            Assert.False(ContentNames.IsPlainFileName(name), name);
        Assert.True(ContentNames.IsPlainFileName("bundle0.manifest"));

        // A bad name costs only its own asset: Parse drops ../x and still returns the header with
        // bundle0.
        var header = HeaderData.Parse(Header(FolderUrl, false, ("../x", "t", 1), ("bundle0", "t0", 1)), out _);
        Assert.Equal("bundle0", Assert.Single(header!.assets).assetName);

        var handles = new List<DownloadHandles>();
        // The asset is refused as a whole, so its manifest gets no handle either, although
        // x.manifest is a plain name.
        Assert.Equal(0, rig.Download.FillDownloadHandles(handles, FolderUrl, new OnlineAsset { assetName = "../x", manifestName = "x.manifest", assetSize = 5 }));
        Assert.Empty(handles);
    }

    [Theory]
    [InlineData("https://cdn.example.com/a/", true)]
    [InlineData("http://127.0.0.1:8080/a/", true)]
    [InlineData("http://[::1]:8080/a/", true)]
    [InlineData("http://localhost/a/", true)]
    [InlineData("http://cdn.example.com/a/", false)]
    [InlineData("file:///etc/", false)]
    [InlineData("a/relative/", false)]
    public void Addresses_must_be_https_except_on_loopback(string url, bool allowed) =>
        Assert.Equal(allowed, ContentNames.IsAllowedUrl(url, out _));

    [Fact]
    public void Shipped_list_after_an_update_keeps_only_downloads_at_least_as_new()
    {
        var root = AssetUtil.GetRootBundlePath();
        Directory.CreateDirectory(root);
        // The three bundles stand for a tag equal to the shipped one, a tag that differs from it,
        // and a bundle the shipped list does not know.
        foreach (var n in new[] { "bundle0", "bundle1", "extra" })
        {
            File.WriteAllText(root + n, n);
            File.WriteAllText(root + n + ".manifest", "{}");
        }
        rig.Download.currentBundleCRC.files.AddRange(new[]
        {
            new CRCData { fileName = "bundle0", crc = "same" },
            new CRCData { fileName = "bundle1", crc = "older" },
            new CRCData { fileName = "extra", crc = "e1" },
        });
        var shipped = new BundleCRCList();
        shipped.files.AddRange(new[] { new CRCData { fileName = "bundle0", crc = "same" }, new CRCData { fileName = "bundle1", crc = "shipped" } });

        // Equal tags keep the download, here bundle0. For bundle1 the file and its manifest are
        // deleted and the shipped tag takes over, so the list no longer describes the removed
        // copy. The unlisted extra keeps both file and tag.
        rig.Download.AdoptShippedList(shipped);

        Assert.True(File.Exists(root + "bundle0"));
        Assert.False(File.Exists(root + "bundle1"));
        Assert.False(File.Exists(root + "bundle1.manifest"));
        Assert.True(File.Exists(root + "extra"));
        var list = rig.Download.currentBundleCRC;
        Assert.Equal(new[] { ("bundle0", "same"), ("bundle1", "shipped"), ("extra", "e1") }, list.files.Select(f => (f.fileName, f.crc)));
    }

    [Theory]
    [InlineData("{\"files\":[{\"fileName\":\"bundle0\",\"crc\":\"abc\"}]}", "abc")]
    [InlineData("", null)]
    [InlineData("not a list", null)]
    public void The_shipped_list_is_stored_once_encoded_and_reads_back(string text, string? tag)
    {
        // The content path and defaultCRCList are static, so the finally block puts them back;
        // otherwise later tests would see this test's folder and list.
        var oldContent = Application.dataPath;
        Application.SetContentPath(rig.Data.Path);
        try
        {
            File.WriteAllText(AssetUtil.GetDefaultCRCListPath(), text);
            var routine = AssetUtil.ReadCRCList();
            // ReadCRCList is a routine that works in steps; stepping it to its end takes the place
            // of the frame loop.
            while (routine.MoveNext()) { }
            var stored = KVR.Save.GetData<BundleCRCList>(Parameter.BUNDLE_CRC_KEY);
            // For unusable text the expected null is met by a missing list as well as by one
            // without bundle0. The saved list and the one in memory must agree.
            Assert.Equal(tag, stored?.GetCRCData("bundle0")?.crc);
            Assert.Equal(tag, AssetUtil.defaultCRCList?.GetCRCData("bundle0")?.crc);
        }
        finally
        {
            Application.SetContentPath(oldContent);
            AssetUtil.defaultCRCList = null;
        }
    }

    /// <summary>
    /// With a total of 0 the fraction is -1 and the text shows the amount instead, so 2048 bytes
    /// read 2KB. Otherwise 50 of 200 gives 0.25, and 300 of 200 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1.0, "0B")]
    [InlineData(2048, 0, -1.0, "2KB")]
    [InlineData(50, 200, 0.25, "25.00 %")]
    [InlineData(300, 200, 1.0, "100.00 %")]
    [InlineData(0, 200, 0.0, "0.00 %")]
    public void Progress_never_divides_by_zero_and_never_passes_the_whole(long downloaded, long total, double fraction, string text)
    {
        Assert.Equal(fraction, DownloadProgress.Fraction(downloaded, total), 6);
        Assert.Equal(text, DownloadProgress.Text(downloaded, total));
    }

    [Fact]
    public void Progress_adds_each_transfers_increments_once()
    {
        var last = new Dictionary<string, long>();
        long total = 0;
        // Each report holds a transfer's running amount, so only its growth since that transfer's
        // last report counts: 100 + 50 + 200 + 0 + 10 = 360. Adding the raw numbers would give
        // 810.
        foreach (var (transfer, now) in new[] { ("a", 100L), ("b", 50L), ("a", 300L), ("a", 300L), ("b", 60L) })
            total = DownloadProgress.Add(last, transfer, now, total);
        Assert.Equal(360, total);
    }

    [Fact]
    public void The_content_server_answers_ranges_etags_and_exact_lengths()
    {
        var bytes = PublishBundle("bundle5", 100_000);
        // This client does not use the rig's trust, so it accepts exactly the loopback certificate
        // by comparing hashes.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == TestCertificates.Loopback.GetCertHashString() },
        });
        var url = FolderUrl + "bundle5";
        using var whole = DeliveryRig.Block(() => client.GetAsync(url));
        Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);
        var etag = whole.Headers.ETag;
        Assert.NotNull(etag);

        using var range = new HttpRequestMessage(HttpMethod.Get, url);
        // Range ends are inclusive, so 1000 to 1999 is 1000 bytes, the same as the slice
        // 1000..2000, whose end is exclusive.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 1999);
        using var part = DeliveryRig.Block(() => client.SendAsync(range));
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[1000..2000], DeliveryRig.Block(() => part.Content.ReadAsByteArrayAsync()));

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        // Sending back the tag from the first answer says the client already has this content, so
        // the server replies 304 Not Modified.
        again.Headers.IfNoneMatch.Add(etag!);
        using var same = DeliveryRig.Block(() => client.SendAsync(again));
        Assert.Equal(System.Net.HttpStatusCode.NotModified, same.StatusCode);
    }
}
