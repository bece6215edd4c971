/*
 * Tests how asset bundles, which are zip archives with an index.json and an optional manifest
 * beside the file, are opened, read, refused and closed. The helpers build an archive in memory,
 * write it to a temporary folder and hand its path to AssetBundle; single tests then damage the
 * archive, replace the file or add index entries. Loaded bundles and log sinks are registered
 * statically, so the constructor and Dispose bracket each test, and several tests check that the
 * set of loaded bundles is empty again. Tests that need frames or scene objects create a
 * HeadlessHost or a World of their own.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class BundleLoadTests : IDisposable
{
    private readonly PlatformTestFolder dir = new();
    private readonly List<(string, LogType)> log = new();
    /// <summary>
    /// Kept in a field because RemoveSink in Dispose has to be given the same delegate instance
    /// that AddSink received.
    /// </summary>
    private readonly Action<string, LogType> sink;

    public BundleLoadTests()
    {
        // The lock keeps appends whole if messages arrive on more than one thread.
        sink = (m, t) => { lock (log) log.Add((m, t)); };
        Debug.AddSink(sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        // Bundles go before the folder, since an open bundle keeps its file open and the folder is
        // about to be removed.
        AssetBundle.UnloadAllAssetBundles(true);
        dir.Dispose();
    }

    /// <summary>
    /// Packs the entries in the order given and returns the finished archive as bytes, so callers
    /// can cut or alter them before anything reaches the disk.
    /// </summary>
    internal static byte[] Zip(IEnumerable<(string name, byte[] data)> entries)
    {
        var ms = new MemoryStream();
        // The last argument leaves the memory stream open. The archive writes its central
        // directory when disposed, so the bytes may be taken only after this block ends.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, d) in entries)
            {
                // Disposed at the end of each pass, because an archive in create mode allows one
                // open entry at a time.
                using var s = z.CreateEntry(n).Open();
                s.Write(d);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Four RGBA pixels, 2 x 2 x 4 = 16 bytes. The first byte is 255, which the decoding test looks
    /// for in the loaded texture.
    /// </summary>
    private static readonly byte[] Pixel = Png.Encode(2, 2, new byte[16] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 1, 2, 3, 4 });

    private static byte[] Wav()
    {
        // 800 samples at 8000 per second make 0.1 seconds, the length checked after loading.
        var c = AudioClip.Create("beep", 800, 1, 8000);
        return c.ToWav16();
    }

    /// <summary>
    /// Builds a valid archive's entries with the index first, so Skip(1) removes exactly the index.
    /// The extra text is pasted straight after the last asset object, so it must begin with a comma
    /// to keep the JSON valid. The sprite named "bad" spans 5 x 5 on a 2 x 2 image, and the text
    /// entry starts with a byte order mark; the decoding test relies on both.
    /// </summary>
    internal static (string name, byte[] data)[] GoodEntries(string indexExtra = "") => new[]
    {
        ("index.json", Encoding.UTF8.GetBytes("{\"assets\":[" +
            "{\"name\":\"db\",\"kind\":\"text\",\"entry\":\"text/db.txt\"}," +
            "{\"name\":\"icon\",\"kind\":\"sprite\",\"entry\":\"img/icon.png\",\"border\":[1,0,1,0],\"pivot\":[0.5,0]}," +
            "{\"name\":\"ui\",\"kind\":\"spriteAtlas\",\"entry\":\"img/icon.png\",\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,1,1]},{\"name\":\"b\",\"rect\":[1,1,1,1]},{\"name\":\"bad\",\"rect\":[1,1,5,5]}]}," +
            "{\"name\":\"beep\",\"kind\":\"audioClip\",\"entry\":\"snd/beep.wav\"}" + indexExtra + "]}")),
        ("text/db.txt", Encoding.UTF8.GetBytes("\uFEFFlevel,objects")),
        ("img/icon.png", Pixel),
        ("snd/beep.wav", Wav()),
    };

    /// <summary>
    /// Stores the bytes under the given name and returns the path. With a manifest, the hash is
    /// taken from these same bytes, so any later change to the file makes the two disagree.
    /// </summary>
    private string Write(string name, byte[] zip, bool manifest = false, string[]? assets = null)
    {
        var p = dir.File(name);
        File.WriteAllBytes(p, zip);
        if (manifest) BundleManifest.Create(name, zip, assets ?? Array.Empty<string>()).Write(BundleManifest.PathFor(p));
        return p;
    }

    [Fact]
    public void Bundle_lists_and_decodes_every_engine_kind()
    {
        var b = AssetBundle.LoadFromFile(Write("bundle0", Zip(GoodEntries()), manifest: true));
        Assert.NotNull(b);
        Assert.Equal("bundle0", b!.name);
        Assert.Equal(new[] { "db", "icon", "ui", "beep" }, b.GetAllAssetNames());
        // Stored as "db", so this shows that name lookup ignores case.
        Assert.True(b.Contains("DB"));
        // The entry began with a byte order mark, which must be gone from the decoded text.
        Assert.Equal("level,objects", b.LoadAsset<TextAsset>("db")!.text);

        var icon = b.LoadAsset<Sprite>("icon")!;
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 0), icon.border);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), icon.pivot);
        // Asking for the texture under the sprite's name gives the sprite's own texture, not a
        // second decode.
        Assert.Same(icon.texture, b.LoadAsset<Texture2D>("icon"));
        Assert.Equal(255, icon.texture.pixels![0]);
        Assert.Same(icon, b.LoadAsset<Sprite>("icon"));

        var atlas = b.LoadAsset<SpriteAtlas>("ui")!;
        // The index lists three sprites; the one reaching outside the image is dropped and the
        // other two stay usable.
        Assert.Equal(2, atlas.spriteCount);
        Assert.Equal(new Rect(1, 1, 1, 1), atlas.GetSprite("b")!.rect);
        Assert.Equal(new[] { "a", "b" }, b.LoadAssetWithSubAssets<Sprite>("ui").Select(s => s.name));

        var clip = b.LoadAsset<AudioClip>("beep")!;
        Assert.Equal(0.1f, clip.length, 4);
        // An asset that exists but is of another kind gives null, just like a name that does not
        // exist.
        Assert.Null(b.LoadAsset<AudioClip>("db"));
        Assert.Null(b.LoadAsset<TextAsset>("nothing"));
        Assert.Contains(b, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each path climbs out of the archive, is rooted, or uses a backslash or drive letter. The one
    /// asset is left out with an error while the bundle itself still opens.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("text/../../x")]
    [InlineData("..\\x.txt")]
    [InlineData("C:/x.txt")]
    public void Entries_leaving_the_archive_are_skipped(string entry)
    {
        // The serializer quotes the path and escapes its backslash; pasted in raw, "..\\x.txt"
        // would break the index JSON and test something else.
        var entries = GoodEntries(",{\"name\":\"evil\",\"kind\":\"text\",\"entry\":" + System.Text.Json.JsonSerializer.Serialize(entry) + "}").ToList();
        var b = AssetBundle.LoadFromFile(Write("bundle1", Zip(entries)));
        Assert.NotNull(b);
        Assert.False(b!.Contains("evil"));
        Assert.Equal(4, b.GetAllAssetNames().Length);
        Assert.Contains(log, l => l.Item1.Contains("outside the archive") && l.Item2 == LogType.Error);
    }

    /// <summary>
    /// Each case makes a different kind of unusable file, and all must end the same way: null, a
    /// new log line, nothing registered and no handle left open.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("noindex")]
    [InlineData("badindex")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("missing")]
    [InlineData("manifest")]
    public void Unusable_archives_return_null_with_a_log_line(string damage)
    {
        var good = Zip(GoodEntries());
        string path = damage switch
        {
            "truncated" => Write("b", good[..(good.Length * 2 / 3)]),
            "noindex" => Write("b", Zip(GoodEntries().Skip(1))),
            "badindex" => Write("b", Zip(new[] { ("index.json", "{\"assets\":"u8.ToArray()) })),
            "garbage" => Write("b", Encoding.ASCII.GetBytes("this is not a zip file at all")),
            "empty" => Write("b", Array.Empty<byte>()),
            "missing" => dir.File("nothing-here"),
            _ => Write("b", good, manifest: true),
        };
        if (damage == "manifest")
        {
            var bytes = File.ReadAllBytes(path);
            bytes[^1] ^= 1; // end of the central directory comment length area: still a zip, other hash
            File.WriteAllBytes(path, bytes);
        }
        // Counted just before the load, so the check below needs a line from this call and not
        // from the setup.
        var logged = log.Count;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(log.Count > logged);
        if (damage == "manifest") Assert.Contains(log, l => l.Item1.Contains("does not match the hash"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(HeldOpen(path), "a refused bundle file is closed again");
    }

    /// <summary>Whether this process has the file open (Linux, where the test machines run; false elsewhere).</summary>
    private static bool HeldOpen(string path)
    {
        // The lookup depends on /proc, so on other systems the checks that expect a closed file
        // pass without looking.
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            // A descriptor can be closed between being listed and being read, including the one
            // used for the listing, so a failed read moves on to the next.
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            // Linux adds " (deleted)" to the link target once the file's name has been removed or
            // replaced. Without the second comparison, a handle on a replaced bundle would go
            // unnoticed.
            if (target != null && (target == path || target == path + " (deleted)")) return true;
        }
        return false;
    }

    [Fact]
    public void An_open_bundle_reads_its_file_as_entries_are_asked_for_and_closes_it_on_unload()
    {
        var path = Write("bundle1", Zip(GoodEntries()), manifest: true);
        var b = AssetBundle.LoadFromFile(path)!;
        Assert.NotNull(b);
        if (OperatingSystem.IsLinux()) Assert.True(HeldOpen(path));
        // A download replaces the file while the bundle is open: the open bundle goes on reading the
        // archive it checked, and the next open reads the new one.
        var replacement = dir.File("bundle1.download");
        File.WriteAllBytes(replacement, Zip(GoodEntries().Select(e => e.name == "text/db.txt" ? (e.name, Encoding.UTF8.GetBytes("new")) : e)));
        // The rename swaps what the path points to, while the handle already open keeps the old
        // contents.
        File.Move(replacement, path, true);
        // The manifest holds the old archive's hash; left in place, it would make the next open
        // refuse the new file.
        File.Delete(BundleManifest.PathFor(path));
        Assert.Equal("level,objects", b.LoadAsset<TextAsset>("db")!.text);
        Assert.NotNull(b.LoadAsset<AudioClip>("beep"));
        b.Unload(true);
        // This also covers the replaced file, whose handle would show up with the deleted suffix.
        Assert.False(HeldOpen(path));
        var next = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("new", next.LoadAsset<TextAsset>("db")!.text);
        next.Unload(true);
        Assert.False(HeldOpen(path));
    }

    [Fact]
    public void Damaged_entry_yields_null_but_others_still_load()
    {
        var zip = Zip(GoodEntries());
        // Opened before the failing decoder is registered and read again at the end, to show that
        // a fault in one bundle leaves another working.
        var b = AssetBundle.LoadFromMemory(zip, "m")!;
        // Decoder faults are contained: a decoder that throws gives null.
        AssetBundle.RegisterDecoder("material", _ => throw new InvalidDataException("boom"));
        // The material entry points at a text file that exists, so reading succeeds and the
        // failure comes from the decoder alone.
        var withMat = AssetBundle.LoadFromMemory(Zip(GoodEntries(",{\"name\":\"mat\",\"kind\":\"material\",\"entry\":\"text/db.txt\"}")), "m2")!;
        Assert.Null(withMat.LoadAsset("mat"));
        Assert.NotNull(withMat.LoadAsset<TextAsset>("db"));
        Assert.Contains(log, l => l.Item1.Contains("boom"));
        Assert.NotNull(b.LoadAsset<TextAsset>("db"));
    }

    [Fact]
    public void Entry_with_bad_crc_loads_as_null()
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (n, d) in GoodEntries())
            {
                // Stored without compression so that the text appears byte for byte in the archive
                // and can be found and changed below.
                using var s = z.CreateEntry(n, CompressionLevel.NoCompression).Open();
                s.Write(d);
            }
        }
        var bytes = ms.ToArray();
        int at = bytes.AsSpan().IndexOf("level,objects"u8);
        Assert.True(at > 0);
        // Turns the "l" (0x6C) into "L" (0x4C). Length and layout stay the same, so the archive
        // still opens and only the entry's recorded CRC disagrees with its data.
        bytes[at] ^= 0x20;
        var b = AssetBundle.LoadFromMemory(bytes, "crc")!;
        Assert.Null(b.LoadAsset<TextAsset>("db"));
        Assert.Contains(log, l => l.Item1.Contains("damaged"));
        Assert.NotNull(b.LoadAsset<AudioClip>("beep"));
    }

    [Fact]
    public void Game_decoders_handle_their_kinds()
    {
        // The decoder copies the entry's bytes into the tag, which lets the test see that it ran
        // and was given the right entry.
        AssetBundle.RegisterDecoder("levelTemplate", e =>
        {
            var go = GameObject.CreateTemplate(e.name);
            go.tag = Encoding.UTF8.GetString(e.ReadBytes());
            return go;
        });
        var entries = GoodEntries(",{\"name\":\"Level_1\",\"kind\":\"levelTemplate\",\"entry\":\"levels/Level_1.glb\"}").Append(("levels/Level_1.glb", "glb"u8.ToArray()));
        var w = new World();
        var b = AssetBundle.LoadFromFile(Write("bundle0", Zip(entries)))!;
        var t = b.LoadAsset<GameObject>("Level_1")!;
        Assert.Equal("glb", t.tag);
        Assert.False(t.InScene);
        b.Unload(true);
        Assert.True(t.IsDestroyed);
        // The variable still holds a reference; the comparison is true because equality treats an
        // unloaded bundle as null.
        Assert.True(b == null);
        w.Dispose();
    }

    [Fact]
    public void Unload_without_objects_keeps_them_usable()
    {
        var b = AssetBundle.LoadFromFile(Write("bundle0", Zip(GoodEntries())))!;
        var text = b.LoadAsset<TextAsset>("db")!;
        var sprite = b.LoadAsset<Sprite>("icon")!;
        // Passing false closes the bundle but leaves loaded objects alive, so the text and texture
        // survive while new loads from the bundle give null.
        b.Unload(false);
        Assert.False(text.IsDestroyed);
        Assert.False(sprite.texture.IsDestroyed);
        Assert.Null(b.LoadAsset<TextAsset>("db"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The file can be opened again once unloaded, but not twice at once.
        var again = AssetBundle.LoadFromFile(dir.File("bundle0"));
        Assert.NotNull(again);
        Assert.Null(AssetBundle.LoadFromFile(dir.File("bundle0")));
    }

    /// <summary>
    /// Gives the async test a component that can run a routine. It records the result and the frame
    /// it resumed in, with -1 meaning it has not resumed yet.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string path = "";
        public AssetBundle? result;
        public int resumedFrame = -1;
        public IEnumerator Run()
        {
            var req = AssetBundle.LoadFromFileAsync(path);
            yield return req;
            result = req.assetBundle;
            resumedFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Async_open_completes_on_the_next_frame_through_a_routine()
    {
        var path = Write("bundle2", Zip(GoodEntries()));
        using var host = new HeadlessHost();
        // Moves the frame count to 1 before the routine starts, so resuming on the next frame is
        // seen as frame 2.
        host.RunFrames(1);
        var loader = new GameObject("l").AddComponent<Loader>();
        loader.path = path;
        loader.StartCoroutine(loader.Run());
        Assert.Null(loader.result);
        host.RunFrames(1);
        Assert.NotNull(loader.result);
        Assert.Equal(2, loader.resumedFrame);

        // A missing file is not reported at once: the request stays pending for a frame like any
        // other, then finishes with a null bundle and full progress.
        var req = AssetBundle.LoadFromFileAsync(dir.File("absent"));
        Assert.False(req.isDone);
        Assert.True(req.progress < 1f);
        host.RunFrames(1);
        Assert.True(req.isDone);
        Assert.Null(req.assetBundle);
        Assert.Equal(1f, req.progress);
    }

    [Fact]
    public void Bundles_close_with_their_world()
    {
        var path = Write("bundle3", Zip(GoodEntries()));
        var w = new World();
        var b = AssetBundle.LoadFromFile(path)!;
        var text = b.LoadAsset<TextAsset>("db")!;
        // Nothing is unloaded by hand here; disposing the world must destroy the loaded objects
        // and release the bundle.
        w.Dispose();
        Assert.True(text.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var w2 = new World();
        // A path that is still open is refused, so this load succeeds only if the first world
        // really let go of it.
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        w2.Dispose();
    }

    [Fact]
    public void Manifest_round_trips_and_matches()
    {
        var zip = Zip(GoodEntries());
        var m = BundleManifest.Create("bundle0", zip, new[] { "db", "icon" });
        var p = dir.File("bundle0.manifest");
        m.Write(p);
        var back = BundleManifest.Read(p)!;
        Assert.Equal(m.hash, back.hash);
        Assert.Equal(64, back.hash.Length);
        Assert.Equal(new[] { "db", "icon" }, back.assets);
        Assert.True(back.Matches(zip));
        // Dropping one byte from the end is enough to make the hash differ.
        Assert.False(back.Matches(zip[..^1]));
    }
}
