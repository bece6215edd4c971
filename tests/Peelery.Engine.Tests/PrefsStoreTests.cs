/*
 * Tests PreferenceStore without a journal, where a change rewrites the store file by way of a
 * temporary file and keeps the previous version as a backup. Most tests write through one store,
 * arrange the files as a crash or damage would leave them, and open a second store on the same
 * folder to see what it recovers. LoadedFrom tells which file won, and the sink collects the
 * warnings and errors. PlatformTestFolder supplies the folder and removes it after the test.
 */
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly PlatformTestFolder dir = new();
    private readonly List<string> errors = new();
    private readonly Action<string, LogType> sink;

    public PrefsStoreTests()
    {
        // The delegate is kept in a field because Dispose must hand the same one to RemoveSink.
        // The lock allows messages from several threads.
        sink = (m, t) => { if (t is LogType.Error or LogType.Warning) lock (errors) errors.Add(m); };
        Debug.AddSink(sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        dir.Dispose();
    }

    /// <summary>
    /// Nothing closes the earlier store first, so what the new one returns must have reached the
    /// disk already.
    /// </summary>
    private PreferenceStore Open() => new(dir.Path);

    [Fact]
    public void Values_keep_their_types_across_reopen()
    {
        var s = Open();
        s.SetString("userData", "{\"currLevel\":3}");
        s.SetInt("abTestKey", -7);
        s.SetFloat("vol", 0.1f);
        s.SetString("empty", "");
        var r = Open();
        Assert.Equal("{\"currLevel\":3}", r.GetString("userData"));
        Assert.Equal(-7, r.GetInt("abTestKey"));
        Assert.Equal(0.1f, r.GetFloat("vol"));
        Assert.True(r.HasKey("empty"));
        // A stored empty string counts as a value, so the default "x" is not used.
        Assert.Equal("", r.GetString("empty", "x"));
        // Reading with the wrong type gives the default; an int reads as a float.
        Assert.Equal(5, r.GetInt("userData", 5));
        Assert.Equal("d", r.GetString("abTestKey", "d"));
        Assert.Equal(-7f, r.GetFloat("abTestKey"));
        Assert.Equal(0, r.GetInt("missing"));
        Assert.Equal("", r.GetString("missing"));
    }

    [Fact]
    public void Every_write_is_on_disk_at_once_and_delete_works()
    {
        var s = Open();
        s.SetInt("a", 1);
        Assert.Equal(1, Open().GetInt("a"));
        s.DeleteKey("a");
        Assert.False(Open().HasKey("a"));
        s.SetInt("b", 2);
        s.SetInt("c", 3);
        s.DeleteAll();
        Assert.Empty(Open().Keys);
        // The temporary file exists only during a write; one left behind would be taken for an
        // interrupted save at the next opening.
        Assert.False(File.Exists(s.TempPath));
    }

    [Fact]
    public void Backup_holds_the_previous_version()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("a", 2);
        // The backup is put in the store's place with the other files gone, so the 1 read below
        // can only come from the version before the last write.
        File.Copy(s.BackupPath, dir.File("only.json"));
        File.Delete(s.FilePath);
        File.Delete(s.BackupPath);
        File.Move(dir.File("only.json"), s.FilePath);
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Write_interrupted_before_the_rename_keeps_the_new_value()
    {
        var s = Open();
        s.SetInt("coins", 10);
        s.SetInt("coins", 20);
        // Simulate a crash after the temporary file was flushed and the old store was moved to the
        // backup name, but before the rename: only .tmp (new) and .bak (older) exist.
        var newer = File.ReadAllBytes(s.FilePath);
        // The backup still holds 10, so reading 20 shows that the temporary file is preferred to
        // it.
        File.Move(s.FilePath, s.TempPath);
        Assert.False(File.Exists(s.FilePath));
        Assert.Equal(newer, File.ReadAllBytes(s.TempPath));

        var r = Open();
        Assert.Equal(20, r.GetInt("coins"));
        Assert.Equal("temporary", r.LoadedFrom);
        Assert.True(File.Exists(r.FilePath));
        Assert.False(File.Exists(r.TempPath));
        // The bytes are unchanged, so recovery has put the temporary file in place as it was,
        // without a new generation.
        Assert.Equal(newer, File.ReadAllBytes(r.FilePath));
        Assert.Equal(20, Open().GetInt("coins"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("wrong-shape")]
    public void Damaged_store_is_set_aside_and_the_last_good_copy_is_used(string damage)
    {
        var s = Open();
        s.SetString("userData", "{\"currLevel\":4}");
        // The second write is what creates the backup, holding level 4. Level 5 exists only in the
        // file about to be damaged, so it is lost.
        s.SetString("userData", "{\"currLevel\":5}");
        var good = File.ReadAllBytes(s.FilePath);
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => new byte[] { 0xFF, 0x00, 0x13, 0x37 },
            "empty" => Array.Empty<byte>(),
            _ => "{\"format\":\"peelery-prefs\",\"generation\":99,\"items\":[]}"u8.ToArray(),
        };
        File.WriteAllBytes(s.FilePath, bad);

        var r = Open();
        Assert.Equal("{\"currLevel\":4}", r.GetString("userData"));
        Assert.Equal("backup", r.LoadedFrom);
        var aside = Directory.GetFiles(dir.Path, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The damaged file is renamed with its content intact, which leaves it available for a
        // look by hand.
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
        Assert.Contains(errors, e => e.Contains("damaged"));
        // The recovered copy is the store again.
        Assert.Equal("store", Open().LoadedFrom);
    }

    [Fact]
    public void Crash_before_the_backup_move_also_keeps_the_new_value()
    {
        // Temporary file flushed, old store not yet moved: store (older) and temporary (newer) both exist.
        var s = Open();
        s.SetInt("coins", 10);
        // The bytes holding 10 are kept so that they can be put back as the store after the file
        // holding 20 has been copied to the temporary name.
        var older = File.ReadAllBytes(s.FilePath);
        s.SetInt("coins", 20);
        File.Copy(s.FilePath, s.TempPath);
        File.WriteAllBytes(s.FilePath, older);
        var r = Open();
        Assert.Equal(20, r.GetInt("coins"));
        // Recovery finishes the interrupted save: the older store becomes the backup, just as it
        // would have in an undisturbed write.
        Assert.Equal(older, File.ReadAllBytes(r.BackupPath));
    }

    [Fact]
    public void Half_written_temporary_file_does_not_hide_the_store()
    {
        var s = Open();
        s.SetInt("a", 1);
        // The text stops inside the JSON, as a crash during the first step of a save would leave
        // it. The store has not been touched at that point and remains the valid copy.
        File.WriteAllText(s.TempPath, "{\"format\":\"peel");
        var r = Open();
        Assert.Equal(1, r.GetInt("a"));
        Assert.Equal("store", r.LoadedFrom);
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.tmp.damaged-*"));
    }

    [Fact]
    public void Everything_damaged_starts_empty_and_keeps_the_files()
    {
        File.WriteAllText(dir.File("prefs.json"), "not json");
        File.WriteAllText(dir.File("prefs.json.bak"), "{");
        var r = Open();
        Assert.Empty(r.Keys);
        // Both files are set aside rather than overwritten, and the store must still accept and
        // save new values afterwards.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.damaged-*").Length);
        r.SetInt("x", 1);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void Unwritable_folder_keeps_values_in_memory_and_logs()
    {
        var blocker = dir.File("blocker");
        // A file cannot contain a folder, so creating "sub" under it fails on any platform and
        // without changing permissions.
        File.WriteAllText(blocker, "a file where the folder should be");
        var s = new PreferenceStore(Path.Combine(blocker, "sub"));
        s.SetInt("a", 1);
        Assert.Equal(1, s.GetInt("a"));
        Assert.Equal(0, s.WriteCount);
        Assert.Contains(errors, e => e.Contains("PlayerPrefs"));
    }

    /// <summary>A write that fails keeps the last good file, stays pending, and goes out with the next change.</summary>
    [Fact]
    public void Failed_write_keeps_the_last_good_file_and_is_retried_with_the_next_change()
    {
        // StorageHealth is shared static state, so it is reset before the test and again at the
        // end.
        StorageHealth.Reset();
        var s = Open();
        s.SetInt("coins", 5);
        var good = File.ReadAllBytes(s.FilePath);
        // A folder occupies the temporary file's name, so both saves below fail before they reach
        // the store file.
        Directory.CreateDirectory(s.TempPath); // the temporary file cannot be made
        s.SetInt("coins", 6);
        s.SetInt("level", 2);
        Assert.Equal(good, File.ReadAllBytes(s.FilePath));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(2, s.FailedWrites);
        Assert.False(StorageHealth.AllSaved);
        // Two writes failed but the message appears once, so a lasting fault does not fill the log
        // with one line per change.
        Assert.Single(errors, e => e.Contains("the last good file is kept", StringComparison.Ordinal));

        Directory.Delete(s.TempPath);
        // Setting only "stars" also saves the pending 6 and 2, because a write carries the whole
        // set of values.
        s.SetInt("stars", 1);
        Assert.False(s.HasUnsavedChanges);
        Assert.True(StorageHealth.AllSaved);
        var r = Open();
        Assert.Equal((6, 2, 1), (r.GetInt("coins"), r.GetInt("level"), r.GetInt("stars")));
        StorageHealth.Reset();
    }

    /// <summary>Text with half a character is stored with U+FFFD in its place rather than failing every later write.</summary>
    [Fact]
    public void Lone_surrogates_are_replaced_so_the_store_stays_writable()
    {
        var s = Open();
        // U+D800 is the first half of a surrogate pair and has no UTF-8 form by itself. The second
        // write matters, as the bad text stays in memory and is written again with it.
        s.SetString("name", "ab\ud800cd");
        s.SetInt("after", 1);
        var r = Open();
        Assert.Equal("ab\ufffdcd", r.GetString("name"));
        Assert.Equal(1, r.GetInt("after"));
    }

    [Fact]
    public void Strings_with_quotes_and_unicode_round_trip()
    {
        var s = Open();
        // The text holds a backslash followed by n, not a line break, so the store must escape the
        // backslash again. The emoji is a surrogate pair and the end is a NUL character.
        var text = "{\"a\":\"line\\nbreak\",\"b\":\"ü😀\"}\u0000";
        s.SetString("k", text);
        Assert.Equal(text, Open().GetString("k"));
    }

    /// <summary>Text handed over as UTF-8 is the same value as the same text handed over as a string, on disk too.</summary>
    [Fact]
    public void Utf8_text_is_stored_as_the_same_text()
    {
        var text = "{\"a\":\"line\\nbreak\",\"b\":\"ü😀 <&>\"}";
        var asString = new PreferenceStore(dir.File("one"));
        asString.SetString("k", text);
        var asBytes = new PreferenceStore(dir.File("two"));
        // The doubled text comes first so that the shorter value after it would show any leftover
        // tail.
        asBytes.SetUtf8("k", System.Text.Encoding.UTF8.GetBytes(text + text));
        asBytes.SetUtf8("k", System.Text.Encoding.UTF8.GetBytes(text)); // shorter into the same array
        Assert.Equal(text, asBytes.GetString("k"));
        // This store was written twice and the other once, so the generation is the one difference
        // expected between the files.
        Assert.Equal(File.ReadAllText(asString.FilePath), File.ReadAllText(asBytes.FilePath).Replace("\"generation\":2", "\"generation\":1"));
        Assert.Equal(text, new PreferenceStore(dir.File("two")).GetString("k"));

        // The byte 0xFF never occurs in UTF-8. It is replaced by U+FFFD and reported under its
        // key, while the letters around it survive.
        asBytes.SetUtf8("bad", new byte[] { 0x61, 0xff, 0x62 });
        Assert.Equal("a\ufffdb", new PreferenceStore(dir.File("two")).GetString("bad"));
        Assert.Contains(errors, e => e.Contains("\"bad\" is not UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_prefs_facade_uses_the_data_folder()
    {
        Application.SetDataPath(dir.Path);
        try
        {
            PlayerPrefs.SetInt("n", 42);
            Assert.True(File.Exists(dir.File("prefs.json")));
            // Setting the same path again drops the values held in memory, so the 42 has to come
            // from the file.
            Application.SetDataPath(dir.Path); // reopens from disk
            Assert.Equal(42, PlayerPrefs.GetInt("n"));
            Assert.True(PlayerPrefs.HasKey("n"));
            PlayerPrefs.DeleteKey("n");
            // The data path is static as well, hence the finally block, which clears it even when
            // an assertion fails.
            Assert.False(PlayerPrefs.HasKey("n"));
        }
        finally { Application.SetDataPath(null); }
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class PlatformTestFolder : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, which needs the finished path. This
    /// property hides the Path class of System.IO, so calls to that class are written in full.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "peelery-test-" + Guid.NewGuid().ToString("N"));
    public PlatformTestFolder() { Directory.CreateDirectory(Path); }
    /// <summary>
    /// Only builds the path; nothing is created, and the file need not exist.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A file still held open can make the deletion fail with an IOException; the folder then stays
    /// behind and the test result is unaffected.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
