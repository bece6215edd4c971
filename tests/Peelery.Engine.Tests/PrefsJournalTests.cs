using System.Text;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>The preference store with its journal: what a crash, a cut write or an old store file leaves.</summary>
public class PrefsJournalTests : IDisposable
{
    private readonly PlatformTestFolder dir = new();
    private readonly List<string> logs = new();
    private readonly Action<string, LogType> sink;

    public PrefsJournalTests()
    {
        sink = (m, t) => { if (t is LogType.Error or LogType.Warning) lock (logs) logs.Add(m); };
        Debug.AddSink(sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        dir.Dispose();
    }

    private string Folder(string name) => Path.Combine(dir.Path, name);

    private static PreferenceStore Journaled(string folder) => new(folder, journal: true);

    /// <summary>What the disk holds at this moment, as a copy (the game killed right now leaves exactly this).</summary>
    private string Crash(string folder, string copyName)
    {
        var copy = Folder(copyName);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), true);
        return copy;
    }

    private static long JournalLength(PreferenceStore s) => new FileInfo(s.JournalPath(0)).Length;

    /// <summary>
    /// The game dies while a save's frame is being written: whatever part of the frame reached the file,
    /// the store opens with the save before it, whole, or with the new one; never a damaged or an empty one.
    /// </summary>
    [Theory]
    [InlineData("nothing of the frame", 0)]
    [InlineData("part of its header", 5)]
    [InlineData("the header only", 8)]
    [InlineData("half of it", -2)]
    [InlineData("all but its last byte", -1)]
    [InlineData("a changed byte", -3)]
    [InlineData("all of it", int.MaxValue)]
    public void A_cut_save_leaves_the_save_before_it_or_the_new_one(string what, int cut)
    {
        var live = Folder("live");
        var s = Journaled(live);
        s.SetString("userData", "{\"currLevel\":3,\"note\":\"ü\\\"q\\\"\"}");
        s.SetInt("coins", 10);
        long before = JournalLength(s);
        s.SetString("userData", "{\"currLevel\":4}");
        long after = JournalLength(s);
        Assert.True(after > before, what);

        var copy = Crash(live, "crash");
        var journal = Path.Combine(copy, Path.GetFileName(s.JournalPath(0)));
        var bytes = File.ReadAllBytes(journal);
        long frame = after - before;
        long keep = cut switch { int.MaxValue => after, -1 => after - 1, -2 => before + frame / 2, -3 => after, _ => before + cut };
        if (cut == -3) bytes[before + frame / 2] ^= 0x20;
        File.WriteAllBytes(journal, bytes.AsSpan(0, (int)keep).ToArray());

        var r = Journaled(copy);
        bool whole = cut == int.MaxValue;
        Assert.Equal(whole ? "{\"currLevel\":4}" : "{\"currLevel\":3,\"note\":\"ü\\\"q\\\"\"}", r.GetString("userData"));
        Assert.Equal(10, r.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(copy, "*.damaged-*"));
        if (!whole && keep > before) Assert.Contains(logs, l => l.Contains("a save that was interrupted", StringComparison.Ordinal));
        // Opening wrote what the journal held into the store file and emptied the journal.
        Assert.Equal(0, new FileInfo(journal).Length);
        r.Close();
        Assert.Equal(whole ? 4 : 3, int.Parse(new PreferenceStore(copy).GetString("userData")[13..14]));
    }

    /// <summary>
    /// Deletions and a clear travel through the journal as well; the whole write at the end (the quit)
    /// leaves a store file that a store without a journal reads alone, and empties the journal.
    /// </summary>
    [Fact]
    public void Every_kind_of_change_survives_a_crash_and_the_quit_writes_the_store_whole()
    {
        var live = Folder("live");
        var s = Journaled(live);
        s.SetInt("a", 1);
        s.SetFloat("f", 1.5f);
        s.DeleteAll();
        s.SetInt("b", 2);
        s.SetString("c", "three");
        s.SetUtf8("d", "vier"u8);
        s.DeleteKey("c");
        Assert.False(File.Exists(s.FilePath), "a save wrote the whole store");
        Assert.Equal(7, s.WriteCount);

        var crashed = Journaled(Crash(live, "crash"));
        Assert.Equal(new[] { "b", "d" }, crashed.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((2, "vier"), (crashed.GetInt("b"), crashed.GetString("d")));

        s.Close();
        Assert.Equal(0, JournalLength(s));
        var text = File.ReadAllText(s.FilePath);
        Assert.StartsWith("{\"format\":\"peelery-prefs\",\"generation\":7,", text);
        var plain = new PreferenceStore(live);
        Assert.Equal(new[] { "b", "d" }, plain.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("vier", plain.GetString("d"));
        Assert.Empty(logs);
    }

    /// <summary>
    /// The store is written whole while saves go on: frames written before the whole write (left in the
    /// journal by a crash before it was emptied) are not applied twice, and frames written after it follow it.
    /// </summary>
    [Fact]
    public void Frames_older_than_the_store_file_are_skipped_and_newer_ones_follow_it()
    {
        var live = Folder("live");
        var s = Journaled(live);
        s.SetInt("coins", 1);
        s.SetString("name", "x");
        var beforeWhole = Crash(live, "before");
        s.Flush(compact: true);
        s.SetInt("coins", 2);
        s.DeleteKey("name");
        var copy = Crash(live, "after");
        // A crash between the whole write and the emptying of the journal: the old frames are still there.
        File.Copy(Path.Combine(beforeWhole, Path.GetFileName(s.JournalPath(0))), Path.Combine(copy, Path.GetFileName(s.JournalPath(0))), true);

        var r = Journaled(copy);
        Assert.Equal(2, r.GetInt("coins"));
        Assert.False(r.HasKey("name"));
        Assert.Equal("store", r.LoadedFrom);
        Assert.Empty(logs);
    }

    /// <summary>
    /// A journal grown past its limit is folded into the store file (on the pool, or by the next flush at
    /// the latest): the store file then holds the newest values, appends go on in the other journal file,
    /// and the full one is emptied.
    /// </summary>
    [Fact]
    public void A_full_journal_is_written_into_the_store_file_and_emptied()
    {
        var live = Folder("live");
        var s = Journaled(live);
        var record = Encoding.UTF8.GetBytes(new string('r', 64 * 1024));
        for (int i = 0; i * record.Length < PreferenceStore.JournalLimit + record.Length; i++)
        {
            record[0] = (byte)('a' + i % 26);
            s.SetUtf8("userData", record);
        }
        s.Flush(compact: false);
        Assert.Equal(0, JournalLength(s));
        Assert.True(File.Exists(s.FilePath), "the full journal was not written into the store file");
        Assert.Equal(Encoding.UTF8.GetString(record), new PreferenceStore(Crash(live, "folded")).GetString("userData"));
        s.SetInt("coins", 3);
        Assert.True(new FileInfo(s.JournalPath(1)).Length > 0);
        var r = Journaled(Crash(live, "after"));
        Assert.Equal((Encoding.UTF8.GetString(record), 3), (r.GetString("userData"), r.GetInt("coins")));
        Assert.Empty(logs);
    }

    /// <summary>A frame missing between two others ends the replay there rather than mixing two states.</summary>
    [Fact]
    public void A_missing_frame_ends_the_replay_before_it()
    {
        var folder = Folder("gap");
        Directory.CreateDirectory(folder);
        using (var j = PreferenceJournal.Open(Path.Combine(folder, PreferenceStore.DefaultFileName), folder))
        {
            foreach (var (gen, coins) in new[] { (1, 10), (2, 20), (4, 40) })
                j.Append(Encoding.UTF8.GetBytes("12345678" + $"{{\"generation\":{gen},\"items\":{{\"coins\":{{\"i\":{coins}}}}}}}"));
        }
        var s = Journaled(folder);
        Assert.Equal(20, s.GetInt("coins"));
        Assert.Contains(logs, l => l.Contains("has no save 3", StringComparison.Ordinal));
        s.SetInt("coins", 30);
        Assert.Equal(30, Journaled(Crash(folder, "again")).GetInt("coins"));
    }

    /// <summary>
    /// A store file written before the journal existed (text values written whole, generation and
    /// backup beside it) opens as it is; saves then go to the journal, and the quit writes the file again
    /// in the same format.
    /// </summary>
    [Fact]
    public void A_store_file_from_before_the_journal_opens_and_is_carried_on()
    {
        var folder = Folder("old");
        Directory.CreateDirectory(folder);
        const string user = "{\"currLevel\":12,\"currCoin\":345,\"stickerProgress\":[\"a\",\"b\"]}";
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{\"format\":\"peelery-prefs\",\"generation\":41,\"items\":{\"userData\":{\"s\":\"" + user.Replace("\"", "\\\"") + "\"},\"audioSettingKey\":{\"i\":1},\"vol\":{\"f\":0.5}}}");
        File.WriteAllText(Path.Combine(folder, "prefs.json.bak"),
            "{\"format\":\"peelery-prefs\",\"generation\":40,\"items\":{\"userData\":{\"s\":\"{}\"}}}");
        var before = File.ReadAllBytes(Path.Combine(folder, "prefs.json"));

        var s = Journaled(folder);
        Assert.Equal(("store", user, 1, 0.5f), (s.LoadedFrom, s.GetString("userData"), s.GetInt("audioSettingKey"), s.GetFloat("vol")));
        s.SetUtf8("userData", Encoding.UTF8.GetBytes(user.Replace("345", "346")));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "prefs.json")));
        Assert.Equal(user.Replace("345", "346"), Journaled(Crash(folder, "crash")).GetString("userData"));

        s.Close();
        var text = File.ReadAllText(Path.Combine(folder, "prefs.json"));
        Assert.StartsWith("{\"format\":\"peelery-prefs\",\"generation\":42,\"items\":{", text);
        var plain = new PreferenceStore(folder);
        Assert.Equal((user.Replace("345", "346"), 1, 0.5f), (plain.GetString("userData"), plain.GetInt("audioSettingKey"), plain.GetFloat("vol")));
        Assert.Empty(logs);
    }

    /// <summary>A damaged store file with a journal beside it: the backup is used, and the newer frames are applied over it.</summary>
    [Fact]
    public void A_damaged_store_falls_back_to_the_backup_and_keeps_the_newer_frames()
    {
        var live = Folder("live");
        var s = Journaled(live);
        s.SetInt("coins", 1);
        s.SetInt("stars", 1);
        s.Flush(compact: true);
        s.SetInt("coins", 2);
        s.Flush(compact: true);
        s.SetInt("stars", 3);
        var copy = Crash(live, "crash");
        File.WriteAllText(Path.Combine(copy, "prefs.json"), "{ cut sh");

        var r = Journaled(copy);
        Assert.Equal("backup", r.LoadedFrom);
        // coins = 2 was only in the damaged file; stars = 3 comes from the journal.
        Assert.Equal((1, 3), (r.GetInt("coins"), r.GetInt("stars")));
        Assert.Single(Directory.GetFiles(copy, "prefs.json.damaged-*"));
        Assert.Contains(logs, l => l.Contains("is damaged", StringComparison.Ordinal));
    }

    /// <summary>Where the journal cannot be made the store still works, rewriting the whole file per change.</summary>
    [Fact]
    public void Without_a_journal_file_every_change_rewrites_the_store()
    {
        var folder = Folder("nojournal");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(folder, "prefs.json.journal-a")); // a folder where the file should be
        var s = Journaled(folder);
        Assert.False(s.Journaled);
        s.SetInt("coins", 7);
        Assert.Equal(7, new PreferenceStore(folder).GetInt("coins"));
        Assert.Contains(logs, l => l.Contains("cannot open the journal", StringComparison.Ordinal));
    }
}
