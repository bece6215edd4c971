/*
 * Checks the site folder the publisher writes, and then the way from that folder through an
 * S3-compatible store to the game's downloader. The first test publishes twice into the same
 * folder and compares the header with the shipped tag list and the file sizes. The second uploads
 * a published site twice, reads the header back with an S3 client, and lets the downloader fetch
 * one bundle straight from the store.
 */
using System.Text.Json;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Microsoft.Extensions.Time.Testing;
using Peelery.ContentServer;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Tests;

public sealed class DeliveryPublishTests : IDisposable
{
    /// <summary>
    /// Empty at the start of each test, as xUnit builds a new instance for each; the first publish
    /// can therefore report every bundle as changed.
    /// </summary>
    private readonly TempDir site = new();
    private readonly TempDir changed = new();

    public void Dispose()
    {
        site.Dispose();
        changed.Dispose();
    }

    private PublishOptions Options(string baseUrl = "https://content.example.com/") => new()
    {
        ContentDir = DeliveryGame.ShippedContent,
        SiteDir = site.Path,
        BaseUrl = baseUrl,
        AppVersion = AppVersion.VersionName,
        BundleVersion = GameVersion.bundleVersion,
    };

    private HeaderData ReadHeader() =>
        HeaderData.Parse(File.ReadAllText(Path.Combine(site.Path, DeliveryRig.HeaderPath)), out _) ?? throw new InvalidDataException("no header");

    [Fact]
    public void The_layout_carries_the_shipped_tags_and_a_second_publish_changes_only_the_changed_bundle()
    {
        var first = SitePublisher.Publish(Options());
        var header = ReadHeader();
        Assert.Equal("https://content.example.com/" + DeliveryRig.FolderPath, header.url);
        Assert.False(header.forceUpdate);
        var shipped = BundleCRCList.Parse(File.ReadAllText(Path.Combine(DeliveryGame.ShippedContent, "crcList")))!;
        // Sorted on both sides: the names must match, but the order of the entries is free.
        Assert.Equal(shipped.files.Select(f => f.fileName).Order(), header.assets.Select(a => a.assetName).Order());
        foreach (var a in header.assets)
        {
            Assert.Equal(shipped.GetCRCData(a.assetName)!.crc, a.assetCRC);
            var file = Path.Combine(site.Path, DeliveryRig.FolderPath, a.assetName);
            Assert.Equal(new FileInfo(file).Length, a.assetSize);
            Assert.Equal(new FileInfo(file + ".manifest").Length, a.manifestSize);
            Assert.Equal(a.assetName + ".manifest", a.manifestName);
            Assert.True(a.downloadOnInit);
        }
        Assert.All(first, p => Assert.True(p.Changed));

        // A fresh options object on the same site folder, so this publish is measured against what
        // the first one left there.
        var o = Options();
        o.OverrideDirs.Add(DeliveryGame.ChangedBundle0(changed, maxLife: 9));
        o.OnDemand.Add("bundle3");
        var second = SitePublisher.Publish(o);
        // Moving bundle3 to on-demand alters its header entry but not its bytes, so only bundle0
        // counts as changed.
        Assert.Equal(new[] { "bundle0" }, second.Where(p => p.Changed).Select(p => p.Name));
        var after = ReadHeader();
        Assert.Equal(DeliveryGame.Sha(Path.Combine(changed.Path, "bundle0"))[..16], after.assets.Single(a => a.assetName == "bundle0").assetCRC);
        Assert.False(after.assets.Single(a => a.assetName == "bundle3").downloadOnInit);
    }

    [Fact]
    public void A_site_uploaded_to_an_S3_compatible_store_serves_the_game()
    {
        using var moto = new MotoServer();
        // The bucket name is the first part of the base URL's path, so the object keys are the
        // site's relative paths.
        SitePublisher.Publish(Options($"{moto.Endpoint}/peelery-content/"));
        var upload = new UploadOptions { Endpoint = moto.Endpoint, Bucket = "peelery-content", AccessKey = "test", SecretKey = "test", CreateBucket = true, PublicRead = true };
        var files = Directory.GetFiles(site.Path, "*", SearchOption.AllDirectories).Length;

        var first = DeliveryRig.Block(() => SiteUploader.UploadAsync(site.Path, upload));
        Assert.Equal(files, first.Uploaded);
        var again = DeliveryRig.Block(() => SiteUploader.UploadAsync(site.Path, upload));
        // Nothing changed between the uploads, so the second sends no file and counts every one as
        // unchanged.
        Assert.Equal((0, files), (again.Uploaded, again.Unchanged));

        // ForcePathStyle puts the bucket in the path instead of the host name, the same form as
        // the published base URL.
        using (var s3 = new AmazonS3Client(new BasicAWSCredentials("test", "test"), new AmazonS3Config { ServiceURL = moto.Endpoint, ForcePathStyle = true }))
        {
            var header = DeliveryRig.Block(() => s3.GetObjectAsync("peelery-content", DeliveryRig.HeaderPath));
            using var reader = new StreamReader(header.ResponseStream);
            Assert.Equal(File.ReadAllText(Path.Combine(site.Path, DeliveryRig.HeaderPath)), reader.ReadToEnd());
        }

        // The game's downloader reads the store directly (plain http is allowed on loopback).
        using var rig = new DeliveryRig($"{moto.Endpoint}/peelery-content/kvrframework/", new FakeTimeProvider());
        rig.Wait(rig.Download.DownloadHeaderData(), "header from the store");
        var db = rig.Download.headerData!.assets.Single(a => a.assetName == "db");
        var handles = new List<DownloadHandles>();
        rig.Download.FillDownloadHandles(handles, rig.Download.headerData.url, db);
        rig.Wait(Task.WhenAll(handles.Select(h => rig.Download.CreateDownloadTask(h, null))), "db bundle from the store");
        // Wait returns when the tasks have ended, even in failure, so success has to be read from
        // the status, the saved tag and the stored bytes.
        Assert.Equal(DownloadStatus.FINISHED, handles[0].status);
        Assert.Equal(db.assetCRC, rig.Download.currentBundleCRC.GetCRCData("db")!.crc);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DeliveryGame.ShippedContent, "Bundle", "default", "db")), File.ReadAllBytes(AssetUtil.GetBundlePath("db")));
    }
}
