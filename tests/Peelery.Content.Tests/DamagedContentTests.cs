/*
 * Feeds damaged bundles and level templates to AssetBundleManager and checks that each failure is
 * logged and contained. Damage to a downloaded archive makes the loader fall back to the shipped
 * bundle, while a bad template inside a readable archive is merely absent. The helpers build small
 * archives and glTF binaries in memory or alter shipped ones, and Download puts the result where
 * the manager looks first. Many cases use the name bundle9, which has no shipped counterpart to
 * fall back on.
 */
using System.IO.Compression;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Content.Tests;

public class DamagedContentTests
{
    /// <summary>
    /// Builds an archive in memory from name and data pairs, in the order given.
    /// </summary>
    internal static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before the bytes are taken. The last argument keeps the memory stream open past that
        // point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes an index in the bundle format. The values go into the JSON unescaped, so they must
    /// not contain quotes or backslashes.
    /// </summary>
    private static byte[] Index(params (string name, string kind, string entry)[] assets) => Encoding.UTF8.GetBytes(
        "{\"assets\":[" + string.Join(",", assets.Select(a => $"{{\"name\":\"{a.name}\",\"kind\":\"{a.kind}\",\"entry\":\"{a.entry}\"}}")) + "]}");

    private static void Download(ContentFixture f, string bundle, byte[] bytes)
    {
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        File.WriteAllBytes(f.DownloadedPath(bundle), bytes);
    }

    /// <summary>
    /// Archives that fail at different stages: the first three cannot be opened as a zip, while the
    /// last two open but have no index or an unreadable one. Cutting a zip in half loses the
    /// directory stored at its end.
    /// </summary>
    public static IEnumerable<object[]> BrokenArchives()
    {
        var good = File.ReadAllBytes(Path.Combine(ShippedContent.BundleDir, "bundle0"));
        yield return new object[] { "truncated", good.Take(good.Length / 2).ToArray() };
        yield return new object[] { "garbage", Encoding.UTF8.GetBytes("this is not a zip archive at all") };
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "no index", Zip(("levels/Level_1.glb", new byte[] { 1, 2, 3 })) };
        yield return new object[] { "index not json", Zip(("index.json", Encoding.UTF8.GetBytes("{assets: [")), ("a", new byte[] { 1 })) };
    }

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_broken_download_is_set_aside_and_the_shipped_bundle_opened(string what, byte[] bytes)
    {
        // The blocking and the routine-based load must behave alike. Each pass has its own
        // fixture, because the first load removes the bad download from its place.
        foreach (bool async in new[] { false, true })
        {
            using var f = new ContentFixture();
            Download(f, "bundle0", bytes);
            var abm = new AssetBundleManager();
            abm.Init();
            if (async) f.Run(abm.LoadBundleAsync("bundle0"));
            else abm.LoadBundle("bundle0");
            Assert.True(abm.IsAssetLoaded("bundle0"), what);
            Assert.NotNull(abm.GetPrefab("bundle0", "Level_1"));
            // The path tells which copy was opened; the level alone would not, as both copies bear
            // the same bundle name.
            Assert.Equal(AssetUtil.GetBundleStreamingAssetsPath("bundle0"), abm.GetAssetBundle("bundle0")!.path);
            Assert.False(File.Exists(f.DownloadedPath("bundle0")), what);
            Assert.Contains(f.errors, e => e.Contains("the downloaded bundle bundle0 is not used", StringComparison.Ordinal));
        }
    }

    /// <summary>A bundle found nowhere is not opened, and its getters answer null.</summary>
    [Fact]
    public void A_bundle_that_exists_nowhere_stays_closed()
    {
        using var f = new ContentFixture();
        // The damaged download makes the loader try the fallback as well, and that finds nothing
        // under this name.
        Download(f, "bundle9", Encoding.UTF8.GetBytes("garbage"));
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("bundle9");
        Assert.False(abm.IsAssetLoaded("bundle9"));
        Assert.Null(abm.GetPrefab("bundle9", "Level_91"));
    }

    [Fact]
    public void A_shipped_bundle_that_no_longer_matches_its_manifest_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "peelery-content-copy-" + Guid.NewGuid().ToString("N"));
        var bundleDir = Path.Combine(dir, "Bundle", "default");
        Directory.CreateDirectory(bundleDir);
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(ShippedContent.BundleDir, "db"));
            // XOR with a value other than zero is sure to change the byte, and the file keeps its
            // length, so a size check alone would not notice.
            bytes[^10] ^= 0x55;
            File.WriteAllBytes(Path.Combine(bundleDir, "db"), bytes);
            // The manifest is copied unchanged and so still describes the bytes before the edit.
            // Nothing has been downloaded here, which leaves no other copy to open.
            File.Copy(Path.Combine(ShippedContent.BundleDir, "db.manifest"), Path.Combine(bundleDir, "db.manifest"));
            using var f = new ContentFixture(dir);
            var abm = new AssetBundleManager();
            abm.Init();
            abm.LoadBundle("db");
            Assert.False(abm.IsAssetLoaded("db"));
            Assert.Contains(f.errors, e => e.Contains("manifest", StringComparison.OrdinalIgnoreCase) || e.Contains("hash", StringComparison.OrdinalIgnoreCase));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Index_paths_that_leave_the_archive_are_skipped()
    {
        using var f = new ContentFixture();
        // Real level data is used so that the entry is readable and can be refused only for what
        // it contains.
        var level = ShippedContent.ReadEntry("bundle0", "levels/Level_1.glb");
        // One path climbs out with "..", one is absolute and one is ordinary. The first two are
        // dropped from the asset list, yet the bundle itself still opens with the third.
        Download(f, "bundle9", Zip(
            ("index.json", Index(("Level_1", "levelTemplate", "../../Level_1.glb"), ("Level_2", "levelTemplate", "/abs/Level_2.glb"), ("Level_3", "levelTemplate", "levels/Level_3.glb"))),
            ("levels/Level_3.glb", level)));
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("bundle9");
        Assert.True(abm.IsAssetLoaded("bundle9"));
        Assert.Equal(new[] { "Level_3" }, abm.GetAssetNamesInBundle("bundle9"));
        // The file holds level 1, so it cannot stand for level 3: the template is refused, not misnamed.
        Assert.Null(abm.GetPrefab("bundle9", "Level_3"));
        Assert.NotEmpty(f.errors);
    }

    /// <summary>
    /// Each case breaks one rule in an otherwise good Level_2, or replaces the file altogether. The
    /// renamed texts have the same length as the ones they replace, so the rest of the binary stays
    /// where it was.
    /// </summary>
    public static IEnumerable<object[]> BrokenTemplates()
    {
        var good = ShippedContent.ReadEntry("bundle0", "levels/Level_2.glb");
        yield return new object[] { "not glTF", Encoding.UTF8.GetBytes("glTF? no.") };
        yield return new object[] { "truncated", good.Take(good.Length / 3).ToArray() };
        yield return new object[] { "layer without number", Rename(good, "\"layer_1\"", "\"layer_x\"") };
        yield return new object[] { "unknown blocker", BreakFirstBlocker(good) };
        yield return new object[] { "no level root", Rename(good, "\"Level_2\"", "\"Levelx2\"") };
        // A file may not reach outside itself: a buffer stored "beside" it is refused, never read.
        yield return new object[] { "external buffer", Glb("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"scene\":0," +
            "\"nodes\":[{\"name\":\"Level_2\",\"children\":[1]},{\"name\":\"layer_1\",\"children\":[2]},{\"name\":\"a\",\"mesh\":0}]," +
            "\"buffers\":[{\"uri\":\"../../../../etc/passwd\",\"byteLength\":48}],\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}]," +
            "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,1]}]," +
            "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}]}") };
    }

    /// <summary>A glTF binary holding only a JSON chunk.</summary>
    private static byte[] Glb(string json)
    {
        var j = Encoding.UTF8.GetBytes(json);
        // Chunks in a glb are aligned to 4 bytes, and JSON ignores trailing spaces. For 13 bytes,
        // 13 % 4 is 1 and 3 spaces are added, giving 16; for 12 bytes the outer % 4 turns 4 into
        // 0.
        int pad = (4 - j.Length % 4) % 4;
        j = j.Concat(Enumerable.Repeat((byte)' ', pad)).ToArray();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The 12-byte header holds the magic, version 2 and the total length; the 8-byte chunk
        // head holds the JSON length and type. With 16 bytes of JSON the total is 36. The u8
        // literals are written as raw bytes, without the length prefix that BinaryWriter puts
        // before a string.
        w.Write("glTF"u8); w.Write(2); w.Write(12 + 8 + j.Length); w.Write(j.Length); w.Write("JSON"u8); w.Write(j);
        return ms.ToArray();
    }

    /// <summary>Changes the first letter of the first name in a blocking list, so that it names no spot.</summary>
    private static byte[] BreakFirstBlocker(byte[] glb)
    {
        // The JSON length sits at offset 12, right after the file header, and the JSON text starts
        // at offset 20, after the chunk head.
        int jsonLen = BitConverter.ToInt32(glb, 12);
        var json = Encoding.UTF8.GetString(glb, 20, jsonLen);
        const string key = "\"blockingStickers\":[\"";
        int at = json.IndexOf(key, StringComparison.Ordinal);
        // Guards the case itself: a level without any blocker could not be broken this way.
        Assert.True(at >= 0);
        // Takes the key plus one more character, the first letter of the name. Swapping that
        // letter for Z leaves the length as it was.
        var from = json.Substring(at, key.Length + 1);
        return Rename(glb, from, key + "Z");
    }

    /// <summary>Edits the JSON chunk of a glb in place, keeping its length (so the binary chunk stays valid).</summary>
    private static byte[] Rename(byte[] glb, string from, string to)
    {
        // Works on a copy, as the caller derives several cases from the same good bytes.
        var copy = (byte[])glb.Clone();
        int jsonLen = BitConverter.ToInt32(copy, 12);
        var json = Encoding.UTF8.GetString(copy, 20, jsonLen);
        Assert.Contains(from, json);
        // Only the first occurrence is replaced, even if the text appears again later.
        int at = json.IndexOf(from, StringComparison.Ordinal);
        var edited = json[..at] + to + json[(at + from.Length)..];
        var bytes = Encoding.UTF8.GetBytes(edited);
        // A longer text would run into the binary chunk behind it. A shorter one is filled up with
        // spaces to the old length, so the lengths stored in the file stay true.
        if (bytes.Length > jsonLen) throw new InvalidOperationException("edit makes the JSON longer");
        var padded = bytes.Concat(Enumerable.Repeat((byte)' ', jsonLen - bytes.Length)).ToArray();
        Array.Copy(padded, 0, copy, 20, jsonLen);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_template_that_breaks_the_conventions_is_logged_and_absent(string what, byte[] glb)
    {
        using var f = new ContentFixture();
        // The index is valid and names the entry correctly, so the template's own bytes are the
        // only thing wrong.
        Download(f, "bundle9", Zip(("index.json", Index(("Level_2", "levelTemplate", "levels/Level_2.glb"))), ("levels/Level_2.glb", glb)));
        var abm = new AssetBundleManager();
        abm.Init();
        abm.LoadBundle("bundle9");
        // The bundle counts as open although its one template is unusable; the fault shows as a
        // null prefab and an error naming the level.
        Assert.True(abm.IsAssetLoaded("bundle9"));
        Assert.Null(abm.GetPrefab("bundle9", "Level_2"));
        Assert.Contains(f.errors, e => e.Contains("Level_2", StringComparison.Ordinal));
        // The label serves to tell the cases apart in the test results and is not needed by the
        // checks.
        _ = what;
    }
}
