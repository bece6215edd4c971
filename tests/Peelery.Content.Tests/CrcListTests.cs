/*
 * Checks how the bundle CRC list is read into the static AssetUtil.defaultCRCList, and how the
 * bundle version enters the path of a download. ReadCRCList is a routine, so the fixture runs it
 * frame by frame until it ends.
 */
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Content.Tests;

public class CrcListTests
{
    [Fact]
    public void The_shipped_list_is_read_and_kept()
    {
        using var f = new ContentFixture();
        // Cleared first because the field is static and could still hold a list from an earlier
        // test.
        AssetUtil.defaultCRCList = null;
        bool done = false;
        f.Run(AssetUtil.ReadCRCList(() => done = true));
        Assert.True(done);
        var list = AssetUtil.defaultCRCList;
        Assert.NotNull(list);
        Assert.Equal("bundle2", list!.GetCRCData("bundle2")!.fileName);
        // Names are matched with regard to case, and an unknown name answers null instead of
        // throwing.
        Assert.Null(list.GetCRCData("Bundle2"));
        Assert.Null(list.GetCRCData("bundle9"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    public void A_missing_or_damaged_list_reads_as_none(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "peelery-crc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The empty string stands for the missing list: no file is written for it.
            if (text.Length > 0) File.WriteAllText(Path.Combine(dir, "crcList"), text);
            using var f = new ContentFixture(dir);
            // Starting from a list that is not null shows that a failed read clears the old one
            // instead of leaving it in place.
            AssetUtil.defaultCRCList = new BundleCRCList();
            f.Run(AssetUtil.ReadCRCList());
            Assert.Null(AssetUtil.defaultCRCList);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Downloads_of_another_bundle_version_are_never_found()
    {
        using var f = new ContentFixture();
        // The version is static, so it is put back in the finally block; otherwise later tests
        // would look for downloads in another folder.
        var old = GameVersion.bundleVersion;
        try
        {
            var now = AssetUtil.GetBundlePath("bundle0");
            GameVersion.bundleVersion = "1.0.1.3.0";
            Assert.NotEqual(now, AssetUtil.GetBundlePath("bundle0"));
            Assert.EndsWith("/Bundle/1.0.1.3.0/bundle0", AssetUtil.GetBundlePath("bundle0"));
            // The shipped path uses the folder "default" and does not change with the version.
            Assert.EndsWith("/Bundle/default/bundle0", AssetUtil.GetBundleStreamingAssetsPath("bundle0"));
        }
        finally { GameVersion.bundleVersion = old; }
    }
}
