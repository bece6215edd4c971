/*
 * Runs the built game as a separate process on prepared folders and judges it by its exit code,
 * log, report and the files it leaves. The first class damages the preference store, the second
 * the downloaded bundles or the content folder. A test makes a fresh data folder with NewDataDir,
 * plants its files, then calls Start, which waits for the process to end and collects the results.
 * Start and NewDataDir serve both classes.
 */
using System.Text;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Desktop.Tests;

/// <summary>
/// Starts the real executable headless on a data folder prepared with a damaged or unusual file, and
/// checks that the game starts, says what happened in its log, and falls back to what can still be read.
/// </summary>
public class DamagedDataTests
{
    /// <summary>
    /// Upper limit for one run; Start fails the test when it is reached, so a hanging game cannot
    /// block the suite.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>One headless run: exit code, everything it logged (console and Player.log), its report.</summary>
    internal sealed record Run(int ExitCode, string Log, JsonElement Report, string DataDir)
    {
        public int Coins => Report.GetProperty("coins").GetInt32();
        public int Level => Report.GetProperty("currLevel").GetInt32();
        public IEnumerable<string> Notes => Report.GetProperty("notes").EnumerateArray().Select(n => n.GetString()!);
        public string[] Files(string pattern) => Directory.GetFiles(DataDir, pattern);
    }

    internal static Run Start(string data, int frames = 60, params string[] extra)
    {
        // The report goes beside the data folder, not into it. NewDataDir gives a data folder its
        // own parent, which keeps the reports of different tests apart; a second run on the same
        // folder uses the same path.
        var report = Path.Combine(Path.GetDirectoryName(data)!, "run.json");
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--report", report, "--data-dir", data };
        args.AddRange(extra);
        var r = DesktopProcess.Run(Timeout, args.ToArray());
        Assert.False(r.TimedOut, "the run did not end: " + r.Stderr);
        var playerLog = Path.Combine(data, LogFile.FileName);
        // The console and the log file are joined, so a line may occur twice. Tests should look
        // for text in it and not count lines.
        var log = r.Stdout + r.Stderr + (File.Exists(playerLog) ? File.ReadAllText(playerLog) : "");
        // Checked before parsing, so a game that ended early fails with its exit code and log and
        // not with a file error.
        Assert.True(File.Exists(report), $"no report (exit {r.ExitCode})\n{log}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone is needed because the document is disposed on return, and its elements cannot
        // be read after that.
        return new Run(r.ExitCode, log, doc.RootElement.Clone(), data);
    }

    internal static string NewDataDir(string tag)
    {
        var data = Path.Combine(DesktopProcess.FreshDir(tag), "data");
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>A preference file holding a player record with the given level and coins.</summary>
    internal static string Prefs(long generation, int level, int coins, string extraItems = "") =>
        "{\"format\":\"peelery-prefs\",\"generation\":" + generation + ",\"items\":{" +
        "\"userData\":{\"s\":" + JsonSerializer.Serialize($"{{\"currLevel\":{level},\"currCoin\":{coins}}}") + "}" +
        extraItems + "}}";

    /// <summary>
    /// Written as UTF-8 without a byte order mark. The surrogate cases hold a backslash escape as
    /// plain characters, so those files are valid UTF-8 and the damage only shows when the JSON
    /// string is decoded.
    /// </summary>
    private static void Write(string data, string name, string text) => File.WriteAllText(Path.Combine(data, name), text, new UTF8Encoding(false));

    private static void WriteBytes(string data, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(data, name), bytes);

    /// <summary>A store that cannot be decoded as text, next to a good backup.</summary>
    private static byte[] WithInvalidUtf8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        // A character index used as a byte index, which holds because the text before it is ASCII.
        int at = text.IndexOf("currLevel", StringComparison.Ordinal);
        // The byte 0xFF cannot occur in valid UTF-8, so decoding the file strictly must fail at
        // this point.
        bytes.Insert(at, 0xFF);
        return bytes.ToArray();
    }

    /// <summary>
    /// These names are also the labels of the switch in the test. A name without its label would
    /// plant no store, and the test would stop at reading it.
    /// </summary>
    public static TheoryData<string> StoreCases() => new()
    {
        "invalid UTF-8 byte", "lone surrogate in a value", "lone surrogate in a key", "negative generation", "impossible generation",
    };

    /// <summary>
    /// The store file is unreadable in a new way while the backup holds the last good record: the store
    /// is set aside (kept, never overwritten), the backup's progress is used, and the log says so.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_store_that_cannot_be_read_is_set_aside_and_the_backup_used(string damage)
    {
        var data = NewDataDir("store");
        // The backup differs from the store in both values, 7 and 123 against 9 and 999, so the
        // report shows which of the two was used. Its generation, 4, is also lower than the 5 in
        // the decoding cases.
        Write(data, "prefs.json.bak", Prefs(4, 7, 123));
        switch (damage)
        {
            case "invalid UTF-8 byte": WriteBytes(data, "prefs.json", WithInvalidUtf8(Prefs(5, 9, 999))); break;
            case "lone surrogate in a value": Write(data, "prefs.json", Prefs(5, 9, 999, ",\"name\":{\"s\":\"ab\\ud800cd\"}")); break;
            case "lone surrogate in a key": Write(data, "prefs.json", Prefs(5, 9, 999, ",\"k\\udc00\":{\"i\":1}")); break;
            case "negative generation": Write(data, "prefs.json", Prefs(-3, 9, 999)); break;
            case "impossible generation": Write(data, "prefs.json", Prefs(long.MaxValue, 9, 999)); break;
        }
        // Read before the run, because the game moves the damaged file away; the copy set aside
        // must hold exactly these bytes.
        var original = File.ReadAllBytes(Path.Combine(data, "prefs.json"));

        var run = Start(data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal((7, 123), (run.Level, run.Coins));
        Assert.Contains("PlayerPrefs: the store file", run.Log);
        Assert.Contains("using the backup copy", run.Log);
        // Exactly one copy may be set aside for one damaged store.
        var aside = Assert.Single(run.Files("prefs.json.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>One unreadable item costs that item only; the damaged text is still kept aside.</summary>
    [Fact]
    public void One_bad_item_keeps_the_rest_of_the_store()
    {
        var data = NewDataDir("item");
        // Two kinds of bad item: one is a bare number where an object belongs, the other has text
        // in its "i" field. The player record between the generation and these items is intact and
        // must survive.
        Write(data, "prefs.json", Prefs(5, 6, 321, ",\"audioSettingKey\":7,\"abTestKey\":{\"i\":\"x\"}"));
        var run = Start(data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal((6, 321), (run.Level, run.Coins));
        Assert.Contains("item \"audioSettingKey\"", run.Log);
        Assert.Contains("item \"abTestKey\"", run.Log);
        // The store is still usable, yet its text is kept, since the refused items would otherwise
        // be lost.
        var aside = Assert.Single(run.Files("prefs.json.damaged-*"));
        Assert.Contains("audioSettingKey", File.ReadAllText(aside));
    }

    /// <summary>One field of the wrong type costs that field only: the rest of the player record is kept.</summary>
    [Fact]
    public void One_wrong_typed_field_keeps_the_rest_of_the_player_record()
    {
        var data = NewDataDir("field");
        // Only currCoin has the wrong type. Level 6 and the boosters must be kept, and the coins
        // fall back to 0.
        var user = "{\"currLevel\":6,\"currCoin\":\"lots\",\"boosterInventory\":[1,2,3,4],\"rotateUnlocked\":true}";
        Write(data, "prefs.json", "{\"format\":\"peelery-prefs\",\"generation\":3,\"items\":{\"userData\":{\"s\":" + JsonSerializer.Serialize(user) + "}}}");
        var run = Start(data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal((6, 0), (run.Level, run.Coins));
        Assert.Contains("Stored record \"userData\" is partly damaged", run.Log);
        Assert.Contains("currCoin", run.Log);
        // Opens the store after the process has ended, so it shows what the game saved and not
        // what was planted.
        var saved = new PreferenceStore(data);
        // The untouched text of the damaged record is kept under a key of its own, next to the
        // repaired record under "userData".
        var kept = saved.Keys.Single(k => k.StartsWith("userData.damaged.", StringComparison.Ordinal));
        Assert.Equal(user, saved.GetString(kept));
        Assert.Contains("\"boosterInventory\":[1,2,3,4]", saved.GetString("userData"));
    }
}

/// <summary>
/// Downloaded bundles that must not hide the shipped copy, and content that exists nowhere: each run
/// starts the real executable headless with a prepared download folder.
/// </summary>
public class DamagedContentRunTests
{
    /// <summary>
    /// Name of the folder below Bundle in which the tests plant their downloads; the game has to
    /// look in this same folder for them to be found.
    /// </summary>
    private const string BundleVersion = "1.0.1.2.0";

    private static string ShippedBundle(string name) =>
        Path.Combine(Path.GetDirectoryName(DesktopProcess.ExecutablePath())!, "Data", "Bundle", "default", name);

    private static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // ToArray. The last argument keeps the memory stream open past that point.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>The shipped bundle0 with only its first level left in it.</summary>
    private static byte[] OneLevelOnly()
    {
        using var src = System.IO.Compression.ZipFile.OpenRead(ShippedBundle("bundle0"));
        using var doc = JsonDocument.Parse(src.GetEntry("index.json")!.Open());
        // The index record is copied as it stands and only the data of its entry is packed with
        // it. The result is a readable bundle, whose sole shortcoming is the missing levels.
        var first = doc.RootElement.GetProperty("assets").EnumerateArray().First(a => a.GetProperty("name").GetString() == "Level_1");
        var entry = first.GetProperty("entry").GetString()!;
        using var ms = new MemoryStream();
        src.GetEntry(entry)!.Open().CopyTo(ms);
        return Zip(("index.json", Encoding.UTF8.GetBytes("{\"assets\":[" + first.GetRawText() + "]}")), (entry, ms.ToArray()));
    }

    private static byte[] Flipped(byte[] b)
    {
        var c = (byte[])b.Clone();
        // Changes 64 bytes starting a third of the way in and keeps the length: for 300 bytes
        // these are 100 to 163. The input must be at least 96 bytes long to have room for them.
        for (int i = c.Length / 3; i < c.Length / 3 + 64; i++) c[i] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// These names select the cases of the switch in the test below; keep both in step.
    /// </summary>
    public static TheoryData<string> BadDownloads() => new()
    {
        "truncated", "damaged bytes", "fails its manifest", "lacks levels the shipped copy has", "index.json not UTF-8", "index.json with a lone surrogate",
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_downloaded_bundle_is_set_aside_and_the_shipped_copy_plays(string what)
    {
        var data = DamagedDataTests.NewDataDir("bundle");
        var root = Path.Combine(data, "Bundle", BundleVersion);
        Directory.CreateDirectory(root);
        var good = File.ReadAllBytes(ShippedBundle("bundle0"));
        var path = Path.Combine(root, "bundle0");
        switch (what)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "damaged bytes": File.WriteAllBytes(path, Flipped(good)); break;
            case "fails its manifest":
                File.WriteAllBytes(path, good);
                // The bundle is undamaged here and the manifest starts out correct. Overwriting
                // its hash and checksum leaves the mismatch between the two as the only reason to
                // refuse the bundle.
                var m = BundleManifest.Create("bundle0", good, new[] { "Level_1" });
                m.hash = new string('0', 64);
                m.crc = 0;
                m.Write(path + ".manifest");
                break;
            case "lacks levels the shipped copy has": File.WriteAllBytes(path, OneLevelOnly()); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, so the index is
            // not UTF-8 although the zip around it is intact.
            case "index.json not UTF-8": File.WriteAllBytes(path, Zip(("index.json", new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }))); break;
            case "index.json with a lone surrogate":
                // The surrogate is a JSON escape, so the bytes are valid UTF-8 and the name fails
                // only when the string is decoded.
                File.WriteAllBytes(path, Zip(("index.json", Encoding.UTF8.GetBytes("{\"assets\":[{\"name\":\"Level_1\\ud800\",\"kind\":\"levelTemplate\",\"entry\":\"x\"}]}")), ("x", new byte[] { 1 })));
                break;
        }

        // Level 2 is chosen because the one-level bundle holds only Level_1; playing level 2 needs
        // the shipped copy.
        var run = DamagedDataTests.Start(data, 90, "--level", "2");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal(2, run.Level);
        // Reaching the level is not enough: without its content it would hold no stickers.
        Assert.True(run.Report.GetProperty("stickersTotal").GetInt32() > 0, "the level is empty\n" + run.Log);
        Assert.Contains("the downloaded bundle bundle0 is not used", run.Log);
        Assert.False(File.Exists(path), "the bad copy is still in the download folder");
        // A manifest may be set aside with its bundle, so manifests are left out of the count.
        Assert.Single(Directory.GetFiles(Path.Combine(root, "damaged"), "bundle0.*"), f => !f.EndsWith(".manifest"));
    }

    /// <summary>Only the newest few set-aside copies stay.</summary>
    [Fact]
    public void Set_aside_bundles_are_capped()
    {
        var data = DamagedDataTests.NewDataDir("bundle-cap");
        var root = Path.Combine(data, "Bundle", BundleVersion);
        for (int i = 0; i < 5; i++)
        {
            // Inside the loop so the folder is there in each round; creating a folder that exists
            // does nothing.
            Directory.CreateDirectory(root);
            // The round number makes the copies distinguishable. After rounds 0 to 4 three files
            // remain, and the one from round 4 must be among them.
            File.WriteAllBytes(Path.Combine(root, "bundle0"), Encoding.UTF8.GetBytes("not a bundle " + i));
            var run = DamagedDataTests.Start(data, 60);
            Assert.True(run.ExitCode == 0, run.Log);
        }
        var kept = Directory.GetFiles(Path.Combine(root, "damaged"), "bundle0.*");
        Assert.Equal(3, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f) == "not a bundle 4");
    }

    /// <summary>With no content at all the run says which level is missing, on screen and in the report, and does not exit 0.</summary>
    [Fact]
    public void A_level_that_exists_nowhere_is_reported_not_played_empty()
    {
        var data = DamagedDataTests.NewDataDir("nocontent");
        // Created beside the data folder and left empty, so pointing --content-dir at it leaves
        // the game without a shipped copy to fall back on.
        var content = Path.Combine(Path.GetDirectoryName(data)!, "empty-content");
        Directory.CreateDirectory(content);
        var run = DamagedDataTests.Start(data, 60, "--content-dir", content);
        // The exit code is what a script sees; the report, its notes and the log must name the
        // same level, Level_1, where a new player starts.
        Assert.Equal(ExitCodes.ContentMissing, run.ExitCode);
        Assert.Equal("Level_1", run.Report.GetProperty("missingLevel").GetString());
        Assert.Contains(run.Notes, n => n.Contains("content missing: Level_1"));
        Assert.Contains("no template for Level_1", run.Log);
    }
}
