using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Peelery.Engine;

/// <summary>
/// Key/value preference store kept in one JSON file, written in full and replaced atomically, so that a
/// write that dies half way never damages what was stored before. Without a journal every change writes the
/// file; with one (the game's store) a change is a frame appended to the journal beside it and the file is
/// written at pause, quit and when the journal has grown (see <see cref="PreferenceJournal"/>).
/// <para>
/// Files, all in the store's folder (default name prefs.json):
/// <list type="bullet">
/// <item><c>prefs.json</c>: the store.</item>
/// <item><c>prefs.json.tmp</c>: the next version while it is being written.</item>
/// <item><c>prefs.json.bak</c>: the version before the current one.</item>
/// <item><c>prefs.json.damaged-&lt;UTC time&gt;</c>: a file that could not be read, set aside.</item>
/// <item><c>prefs.json.journal-a</c>, <c>-b</c>: the changes since the file was last written (with a journal).</item>
/// </list>
/// A write: serialise the whole store; write it to the temporary file and flush it to the disk (fsync);
/// move the current file to the backup name; rename the temporary file over the store name. Each version
/// carries a generation number that grows by one with every write.
/// </para>
/// <para>
/// Opening: the store, temporary and backup files are each read; any that exists but cannot be read is
/// set aside and logged; of the readable ones the highest generation wins (so a write interrupted
/// after the flush but before the rename is not lost, and a damaged store falls back to the last good
/// copy). A winning temporary file is renamed to the store name; a winning backup is written out as the
/// store at once. Then the journal frames newer than the winner are applied.
/// </para>
/// File format: <c>{"format":"peelery-prefs","generation":N,"items":{"key":{"s":"text"},"key2":{"i":5},"key3":{"f":1.5}}}</c>.
/// Values keep their type: string "s", 32-bit integer "i", float "f".
/// All members are thread-safe. Without a journal a write happens on the calling thread and takes a few
/// milliseconds; with one, a change costs one positioned write of its frame and allocates nothing.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const string FormatName = "peelery-prefs";

    private enum Kind : byte { String, Int, Float, Utf8 }

    /// <summary>
    /// One stored value. Text given as UTF-8 (<see cref="SetUtf8"/>) stays in those bytes, in an array the
    /// store owns and reuses when the key is set again, so a record saved over and over makes no garbage;
    /// it is turned into a string only when someone reads it.
    /// </summary>
    private readonly struct Value
    {
        public readonly Kind kind;
        public readonly string? text;
        public readonly byte[]? utf8;
        /// <summary>The integer, or the byte count of <see cref="utf8"/>.</summary>
        public readonly int integer;
        public readonly float number;
        public Value(string s) { kind = Kind.String; text = s; utf8 = null; integer = 0; number = 0; }
        public Value(int i) { kind = Kind.Int; text = null; utf8 = null; integer = i; number = 0; }
        public Value(float f) { kind = Kind.Float; text = null; utf8 = null; integer = 0; number = f; }
        public Value(byte[] bytes, int length) { kind = Kind.Utf8; text = null; utf8 = bytes; integer = length; number = 0; }
        public bool IsText => kind is Kind.String or Kind.Utf8;
        public ReadOnlySpan<byte> Utf8Span => utf8.AsSpan(0, integer);
        public string Text => kind == Kind.Utf8 ? Encoding.UTF8.GetString(utf8!, 0, integer) : text!;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Value> items = new(StringComparer.Ordinal);
    private long generation;
    private readonly ArrayBufferWriter buffer = new();

    public string FolderPath { get; }
    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    public string BackupPath => FilePath + ".bak";

    /// <summary>Writes done since the store was opened (for tests and the run summary).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Where the store's contents came from when it was opened: "store", "temporary", "backup" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    /// <summary>When false, writes only change memory until <see cref="Save"/> (the default is true: every write is durable at once).</summary>
    public bool writeThrough = true;

    private bool dirty;
    private int holds;

    /// <summary>
    /// Until the matching <see cref="ReleaseWrites"/>, changes and <see cref="Save"/> only change memory; the
    /// last release writes the store once if anything changed. A burst of saves (the quit sequence's
    /// records) then costs one atomic write instead of one per record.
    /// </summary>
    public void HoldWrites() { lock (gate) holds++; }

    /// <summary>Ends a <see cref="HoldWrites"/>; the outermost one writes what changed meanwhile.</summary>
    public void ReleaseWrites()
    {
        lock (gate)
        {
            if (holds == 0) return;
            if (--holds == 0 && dirty) WriteChanges();
        }
    }

    /// <param name="folder">The store's folder (created when missing).</param>
    /// <param name="fileName">The store file's name.</param>
    /// <param name="journal">
    /// Changes go to the journal beside the store (see <see cref="PreferenceJournal"/>) instead of rewriting
    /// the whole file: one positioned write into a file kept open, nothing allocated, the flush to the disk
    /// done on a pool thread; the whole file is written when the journal has grown past
    /// <see cref="JournalLimit"/> and by <see cref="Flush"/> with compacting (the quit). Off: every change
    /// rewrites the whole file at once, flushed, as before.
    /// </param>
    public PreferenceStore(string folder, string fileName = DefaultFileName, bool journal = false)
    {
        journaled = journal;
        FolderPath = Path.GetFullPath(folder);
        FilePath = Path.Combine(FolderPath, fileName);
        try { Directory.CreateDirectory(FolderPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store still works in memory; every write retries the folder and logs its failure.
            Debug.LogError($"PlayerPrefs: cannot create {FolderPath}: {e.Message}");
        }
        Load();
    }

    // ---------------- queries ----------------

    public bool HasKey(string key) { lock (gate) return items.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return items.TryGetValue(key, out var v) && v.IsText ? v.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return items.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.integer : defaultValue;
    }

    /// <summary>The stored float; an integer stored under the key reads as its float value.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!items.TryGetValue(key, out var v)) return defaultValue;
            return v.kind switch { Kind.Float => v.number, Kind.Int => v.integer, _ => defaultValue };
        }
    }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return items.Keys.ToArray(); } }

    // ---------------- writes ----------------

    public void SetString(string key, string value) => Put(key, new Value(value ?? ""));

    /// <summary>
    /// Stores text given as UTF-8 bytes (read back with <see cref="GetString"/>, written to the file exactly
    /// as <see cref="SetString"/> would write the same text). The bytes are copied; setting the same key
    /// again reuses the copy's array when it is large enough, so saving a record this way allocates nothing
    /// once the array has grown to the record's size. Bytes that are not UTF-8 are stored with U+FFFD in
    /// their place, logged.
    /// </summary>
    public void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Debug.LogWarning($"PlayerPrefs: the value of \"{Shorten(key)}\" is not UTF-8 text; it is stored with U+FFFD in place of the bad bytes");
            SetString(key, Encoding.UTF8.GetString(utf8));
            return;
        }
        lock (gate)
        {
            if (!Storable(key, ref key, "key")) return;
            if (utf8.Length > MaxValueLength && Encoding.UTF8.GetCharCount(utf8) > MaxValueLength)
            {
                Refuse(key, "value of", Encoding.UTF8.GetCharCount(utf8));
                return;
            }
            var bytes = items.TryGetValue(key, out var old) && old.kind == Kind.Utf8 && old.utf8!.Length >= utf8.Length
                ? old.utf8
                : new byte[Math.Max(utf8.Length, 256)];
            utf8.CopyTo(bytes);
            items[key] = new Value(bytes, utf8.Length);
            Touched(key);
            Changed();
        }
    }
    public void SetInt(string key, int value) => Put(key, new Value(value));
    public void SetFloat(string key, float value) => Put(key, new Value(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!items.Remove(key)) return;
            if (journal != null)
            {
                changedKeys.Remove(key);
                deletedKeys.Add(key);
            }
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (items.Count == 0 && !dirty) return;
            items.Clear();
            changedKeys.Clear();
            deletedKeys.Clear();
            clearedAll = journal != null;
            Changed();
        }
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty && holds == 0) WriteChanges();
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!Storable(key, ref key, "key")) return;
            if (value.kind == Kind.String)
            {
                var text = value.text!;
                if (!Storable(key, ref text, "value of")) return;
                value = new Value(text);
            }
            items[key] = value;
            Touched(key);
            Changed();
        }
    }

    private void Changed()
    {
        dirty = true;
        StorageHealth.SetPending(this, true);
        if (writeThrough && holds == 0) WriteChanges();
    }

    /// <summary>A key set since the last journal frame (goes into the next one).</summary>
    private void Touched(string key)
    {
        if (journal == null) return;
        deletedKeys.Remove(key);
        changedKeys.Add(key);
    }

    private void WriteChanges()
    {
        if (journal != null) AppendFrame();
        else WriteFile();
    }

    private void WriteFile()
    {
        long next = generation + 1;
        ReadOnlySpan<byte> data;
        try { data = Serialize(buffer, ref writer, next); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            // Values are checked when they are set, so this is a value the checks did not foresee: the
            // file on disk stays as it was, and the failure is counted like a failed disk write.
            WriteFailed($"could not serialise the store ({e.Message}); the last good file is kept", false);
            return;
        }
        if (!WriteWhole(data)) return;
        generation = next;
        fileGeneration = next;
        dirty = false;
        StorageHealth.SetPending(this, false);
        WriteCount++;
        WrittenAgain();
    }

    /// <summary>
    /// Replaces the store file with <paramref name="data"/>: temporary file, flush, the old file becomes the
    /// backup, rename, flush of the folder. False (logged, counted) when the disk refused; the last good
    /// file is kept either way.
    /// </summary>
    private bool WriteWhole(ReadOnlySpan<byte> data)
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, true);
            File.Move(TempPath, FilePath, true);
            // The renames live in the folder: without syncing it, a power loss could bring back the old
            // names after the write was reported done.
            FileDurability.SyncFolder(FolderPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is removed so that it is not mistaken for damage next time;
            // the store file itself was not touched.
            try { if (File.Exists(TempPath)) File.Delete(TempPath); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            lock (gate)
                WriteFailed($"could not write {FilePath}: {e.Message}; the last good file is kept and the write is retried with the next change",
                    e is UnauthorizedAccessException || IsReadOnlyFileSystem(e));
            return false;
        }
    }

    private void WrittenAgain()
    {
        if (failureStreak == 0) return;
        Debug.LogWarning($"PlayerPrefs: {FilePath} written again after {failureStreak} failed attempts");
        failureStreak = 0;
    }

    private int failureStreak;
    private bool toldNotKept;

    /// <summary>Writes that failed since the store was opened (each one kept the last good file).</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Values that were refused because they cannot be stored (see <see cref="MaxValueLength"/>).</summary>
    public int RefusedValues { get; private set; }

    /// <summary>Whether changes exist that are not on disk yet (a failed write leaves them pending).</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    private void WriteFailed(string message, bool readOnly)
    {
        FailedWrites++;
        StorageHealth.WriteFailed(message);
        // The first failure of a streak is logged in full; a full disk must not also flood the log.
        if (failureStreak++ == 0) Debug.LogError("PlayerPrefs: " + message);
        if (readOnly && !toldNotKept)
        {
            toldNotKept = true;
            Debug.LogError($"PlayerPrefs: the data folder {FolderPath} cannot be written; progress is kept in memory only and will not be kept after this run");
        }
    }

    private static bool IsReadOnlyFileSystem(Exception e) =>
        e.HResult == 30 /* EROFS */ || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    /// <summary>Longest text value (and key) the store keeps; longer ones are refused with a log line.</summary>
    public const int MaxValueLength = 32 * 1024 * 1024;

    /// <summary>
    /// Whether <paramref name="text"/> can go into the file. Text with a lone surrogate (half of a
    /// character) cannot be written as UTF-8, so those halves become U+FFFD, logged.
    /// </summary>
    private bool Storable(string key, ref string text, string what)
    {
        if (text.Length > MaxValueLength)
        {
            Refuse(key, what, text.Length);
            return false;
        }
        if (!HasLoneSurrogate(text)) return true;
        Debug.LogWarning($"PlayerPrefs: the {what} \"{Shorten(key)}\" holds half of a character; it is stored with U+FFFD in its place");
        text = ReplaceLoneSurrogates(text);
        return true;
    }

    private void Refuse(string key, string what, int length)
    {
        RefusedValues++;
        StorageHealth.ValueRefused($"{what} \"{Shorten(key)}\" of {length} characters");
        Debug.LogError($"PlayerPrefs: the {what} \"{Shorten(key)}\" is {length} characters long, more than the {MaxValueLength} a value may have; it was not stored and the previous value is kept");
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    private static string Shorten(string key) => key.Length <= 80 ? key : key[..80] + "...";

    private static string ReplaceLoneSurrogates(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); continue; }
            sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    private static readonly JsonEncodedText FormatKey = JsonEncodedText.Encode("format");
    private static readonly JsonEncodedText FormatValue = JsonEncodedText.Encode(FormatName);
    private static readonly JsonEncodedText GenerationKey = JsonEncodedText.Encode("generation");
    private static readonly JsonEncodedText ItemsKey = JsonEncodedText.Encode("items");
    private static readonly JsonEncodedText TextKey = JsonEncodedText.Encode("s");
    private static readonly JsonEncodedText IntKey = JsonEncodedText.Encode("i");
    private static readonly JsonEncodedText FloatKey = JsonEncodedText.Encode("f");

    private Utf8JsonWriter? writer;

    private static Utf8JsonWriter Start(ArrayBufferWriter into, ref Utf8JsonWriter? w)
    {
        w ??= new Utf8JsonWriter(into, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(into);
        return w;
    }

    /// <summary>The whole store as the file's bytes, in <paramref name="into"/> (valid until it is next cleared).</summary>
    private ReadOnlySpan<byte> Serialize(ArrayBufferWriter into, ref Utf8JsonWriter? writerOf, long gen)
    {
        into.Clear();
        var w = Start(into, ref writerOf);
        w.WriteStartObject();
        w.WriteString(FormatKey, FormatValue);
        w.WriteNumber(GenerationKey, gen);
        w.WriteStartObject(ItemsKey);
        foreach (var kv in items) WriteItem(w, kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return into.WrittenSpan;
    }

    private static void WriteItem(Utf8JsonWriter w, string key, in Value value)
    {
        w.WriteStartObject(key);
        switch (value.kind)
        {
            case Kind.String: w.WriteString(TextKey, value.text); break;
            case Kind.Utf8: w.WriteString(TextKey, value.Utf8Span); break;
            case Kind.Int: w.WriteNumber(IntKey, value.integer); break;
            default:
                if (float.IsFinite(value.number)) w.WriteNumber(FloatKey, value.number);
                else w.WriteString(FloatKey, value.number.ToString(CultureInfo.InvariantCulture));
                break;
        }
        w.WriteEndObject();
    }

    // ---------------- journal ----------------

    /// <summary>Journal size past which the whole store is written out and the journal emptied.</summary>
    public const long JournalLimit = 2 * 1024 * 1024;

    private readonly bool journaled;
    private PreferenceJournal? journal;
    private readonly HashSet<string> changedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> deletedKeys = new(StringComparer.Ordinal);
    private bool clearedAll;
    /// <summary>Generation of the whole store file on disk (a journal frame after it is newer).</summary>
    private long fileGeneration;
    /// <summary>Frames written that the disk may not hold yet (a flush is queued or running).</summary>
    private bool unsynced;
    private bool syncQueued;
    private bool compactWanted;
    /// <summary>File work (flushes, whole writes, closing) one at a time; taken before <see cref="gate"/>, never inside it.</summary>
    private readonly object ioGate = new();
    private readonly ArrayBufferWriter compactBuffer = new();
    private Utf8JsonWriter? compactWriter;
    private SyncWork? syncWork;

    /// <summary>Whether changes go to the journal (it is open).</summary>
    public bool Journaled { get { lock (gate) return journal != null; } }

    /// <summary>The two journal files beside the store.</summary>
    public string JournalPath(int index) => PreferenceJournal.PathOf(FilePath, index);

    private static readonly JsonEncodedText ClearedKey = JsonEncodedText.Encode("cleared");
    private static readonly JsonEncodedText DeletedKey = JsonEncodedText.Encode("deleted");

    /// <summary>
    /// Appends what changed since the last frame as one frame: <c>{"generation":N,"cleared":true,
    /// "deleted":["key"],"items":{...}}</c> ("cleared" and "deleted" only when there are some), the items in
    /// the store file's form. The bytes are in the operating system's hands when this returns (a crash of the
    /// game loses nothing); the flush to the disk follows on a pool thread.
    /// </summary>
    private void AppendFrame()
    {
        var j = journal!;
        long next = generation + 1;
        try
        {
            buffer.Clear();
            buffer.Advance(PreferenceJournal.HeaderSize);
            var w = Start(buffer, ref writer);
            w.WriteStartObject();
            w.WriteNumber(GenerationKey, next);
            if (clearedAll) w.WriteBoolean(ClearedKey, true);
            if (deletedKeys.Count > 0)
            {
                w.WriteStartArray(DeletedKey);
                foreach (var k in deletedKeys) w.WriteStringValue(k);
                w.WriteEndArray();
            }
            w.WriteStartObject(ItemsKey);
            foreach (var k in changedKeys) WriteItem(w, k, items[k]);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            WriteFailed($"could not serialise the store's changes ({e.Message}); the last good file is kept", false);
            return;
        }
        try { j.Append(buffer.WrittenSpanMutable); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The frame's place is not taken: the next change writes these keys again, over it.
            WriteFailed($"could not write the journal of {FilePath}: {e.Message}; the last good file is kept and the write is retried with the next change",
                e is UnauthorizedAccessException || IsReadOnlyFileSystem(e));
            return;
        }
        generation = next;
        changedKeys.Clear();
        deletedKeys.Clear();
        clearedAll = false;
        dirty = false;
        StorageHealth.SetPending(this, false);
        WriteCount++;
        WrittenAgain();
        unsynced = true;
        if (j.ActiveLength >= JournalLimit) compactWanted = true;
        if (!syncQueued)
        {
            syncQueued = true;
            ThreadPool.UnsafeQueueUserWorkItem(syncWork ??= new SyncWork(this), preferLocal: false);
        }
    }

    /// <summary>The queued flush: a work item made once per store, so queuing it allocates nothing.</summary>
    private sealed class SyncWork : IThreadPoolWorkItem
    {
        private readonly PreferenceStore store;
        public SyncWork(PreferenceStore store) { this.store = store; }
        public void Execute() => store.SyncNow(compact: false);
    }

    /// <summary>
    /// Flushes the journal to the disk and, when it has grown past its limit (or <paramref name="compact"/>
    /// asks for it), writes the whole store and empties the journal file the whole store now covers.
    /// </summary>
    private void SyncNow(bool compact)
    {
        lock (ioGate)
        {
            PreferenceJournal? j;
            long gen;
            int covered = -1;
            lock (gate)
            {
                syncQueued = false;
                j = journal;
                if (j == null) return;
                gen = generation;
                bool whole = (compact || compactWanted) && gen > fileGeneration;
                if (!unsynced && !whole) return;
                unsynced = false;
                compactWanted = false;
                if (whole)
                {
                    // The snapshot carries the newest frame's generation: frames written after it (into the
                    // other file) follow it without a gap.
                    Serialize(compactBuffer, ref compactWriter, gen);
                    covered = j.SwitchActive();
                }
            }
            // A whole write covers every frame written so far: the journal needs no flush of its own then,
            // unless the whole write fails.
            if (covered >= 0 && WriteWhole(compactBuffer.WrittenSpan))
            {
                lock (gate)
                {
                    fileGeneration = gen;
                    WriteCount++;
                    WrittenAgain();
                }
                // Not flushed: should the emptying be lost, the frames left are no newer than the store
                // file and are skipped when it is opened.
                try { j.Truncate(covered); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"PlayerPrefs: could not empty {JournalPath(covered)}: {e.Message}");
                }
                return;
            }
            if (covered >= 0) lock (gate) compactWanted = true;
            try { j.Sync(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate)
                {
                    unsynced = true;
                    compactWanted = true;
                    WriteFailed($"could not flush the journal of {FilePath} to the disk: {e.Message}; the last good file is kept and the store is written whole with the next flush", false);
                }
            }
        }
    }

    /// <summary>
    /// Writes what changed and makes it durable before returning: the journal is flushed to the disk, and
    /// with <paramref name="compact"/> the whole store is written and the journal emptied. Called when the
    /// application pauses, goes to the background or quits. A store without a journal just saves.
    /// </summary>
    public void Flush(bool compact)
    {
        lock (gate)
        {
            if (dirty && holds == 0) WriteChanges();
            if (journal == null) return;
        }
        SyncNow(compact);
    }

    /// <summary>Flushes and compacts, then closes the journal; later changes rewrite the whole file, as without one.</summary>
    public void Close()
    {
        Flush(compact: true);
        lock (ioGate)
        lock (gate)
        {
            journal?.Dispose();
            journal = null;
        }
    }

    /// <summary>
    /// Applies the journal frames newer than the loaded file, in generation order; a frame missing in the
    /// middle ends the replay (a later frame without it would mix two states). Returns how many applied.
    /// </summary>
    private int ReplayJournals()
    {
        var frames = new List<(long gen, JsonDocument doc)>();
        for (int i = 0; i < 2; i++)
        {
            var path = JournalPath(i);
            List<byte[]> payloads;
            long dropped;
            try { payloads = PreferenceJournal.ReadFrames(path, out dropped); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"PlayerPrefs: cannot read the journal {path}: {e.Message}; the changes it holds are not used");
                continue;
            }
            if (dropped > 0)
                Debug.LogWarning($"PlayerPrefs: the last {dropped} bytes of {path} are a save that was interrupted; the saves before it are kept");
            foreach (var payload in payloads)
            {
                try
                {
                    var doc = JsonDocument.Parse(payload);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("generation", out var g) && g.TryGetInt64(out long gen))
                        frames.Add((gen, doc));
                    else doc.Dispose();
                }
                catch (JsonException) { Debug.LogError($"PlayerPrefs: a frame of {path} passed its check but is not a journal frame; it is skipped"); }
            }
        }
        frames.Sort(static (a, b) => a.gen.CompareTo(b.gen));
        int applied = 0;
        long first = 0;
        try
        {
            foreach (var (gen, doc) in frames)
            {
                if (gen <= generation) continue;
                if (applied > 0 && gen != generation + 1)
                {
                    Debug.LogWarning($"PlayerPrefs: the journal has no save {generation + 1}; the saves after it are not used (kept up to {generation})");
                    break;
                }
                Apply(doc.RootElement);
                if (applied++ == 0) first = gen;
                generation = gen;
            }
        }
        finally
        {
            foreach (var (_, doc) in frames) doc.Dispose();
        }
        if (applied > 0) Debug.Log($"PlayerPrefs: {applied} save(s) taken from the journal (generations {first} to {generation})");
        return applied;
    }

    private void Apply(JsonElement frame)
    {
        if (frame.TryGetProperty("cleared", out var c) && c.ValueKind == JsonValueKind.True) items.Clear();
        if (frame.TryGetProperty("deleted", out var d) && d.ValueKind == JsonValueKind.Array)
            foreach (var k in d.EnumerateArray())
                if (k.ValueKind == JsonValueKind.String) items.Remove(k.GetString()!);
        if (!frame.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Object) return;
        foreach (var p in list.EnumerateObject())
        {
            if (ReadValue(p.Value, out var value, out string? problem, out _)) items[p.Name] = value;
            else Debug.LogError($"PlayerPrefs: a journal item \"{Shorten(p.Name)}\" {problem}; the value before it is kept");
        }
    }

    /// <summary>
    /// Opens the journal for writing. What it held is in the store by now (replayed); when that was newer
    /// than the file the whole store is written first, then both journal files are emptied. If the whole
    /// store cannot be written the journal is left as it is and the store works without it.
    /// </summary>
    private void OpenJournal(bool newerThanFile)
    {
        PreferenceJournal j;
        try { j = PreferenceJournal.Open(FilePath, FolderPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"PlayerPrefs: cannot open the journal beside {FilePath} ({e.Message}); every change rewrites the whole file");
            return;
        }
        if (newerThanFile)
        {
            dirty = true;
            WriteFile();
            if (dirty)
            {
                j.Dispose();
                return;
            }
        }
        try
        {
            if (j.HasFrames)
            {
                j.Truncate(0);
                j.Truncate(1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"PlayerPrefs: cannot empty the journal beside {FilePath} ({e.Message}); every change rewrites the whole file");
            j.Dispose();
            return;
        }
        journal = j;
    }

    // ---------------- opening ----------------

    /// <summary>Highest generation a file may carry; anything above (or below 0) marks the file as damaged.</summary>
    public const long MaxGeneration = 1L << 53;

    /// <summary>Damaged copies kept beside the store; older ones are deleted (logged) when a new one is set aside.</summary>
    public const int MaxDamagedCopies = 5;

    /// <summary>What one file gave: its values, its generation, and the items that could not be read.</summary>
    private sealed class Parsed
    {
        public readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
        public long generation;
        public readonly List<string> badItems = new();
        public string path = "";
        public string label = "";
    }

    private void Load()
    {
        lock (gate)
        {
            var candidates = new (string path, string label)[] { (FilePath, "store"), (TempPath, "temporary"), (BackupPath, "backup") };
            var readable = new List<Parsed>();
            var setAside = new List<(string path, string label)>();
            bool anyDamaged = false;
            foreach (var (path, label) in candidates)
            {
                if (!File.Exists(path)) continue;
                var parsed = TryRead(path, strict: true, out string? reason);
                if (parsed != null)
                {
                    parsed.path = path;
                    parsed.label = label;
                    readable.Add(parsed);
                }
                else
                {
                    anyDamaged |= label != "temporary";
                    var aside = SetAside(path, label, reason!);
                    if (aside != null && label != "temporary") setAside.Add((aside, label));
                }
            }
            items.Clear();
            var best = readable.OrderByDescending(p => p.generation).FirstOrDefault();
            if (best == null && setAside.Count > 0) best = Salvage(setAside);
            if (best != null)
            {
                foreach (var kv in best.values) items[kv.Key] = kv.Value;
                generation = best.generation;
                if (best.badItems.Count > 0) RepairItems(best, readable);
            }
            fileGeneration = generation;
            int replayed = ReplayJournals();
            LoadedFrom = best?.label ?? "empty";
            if (LoadedFrom == "temporary" && best!.badItems.Count == 0)
            {
                // An interrupted write: its file is complete and flushed, so it is promoted by renaming it
                // (rewriting it would put the only copy of the newest values at risk again).
                Debug.LogWarning($"PlayerPrefs: finishing an interrupted write (generation {best.generation}) of {FilePath}");
                try
                {
                    if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, true);
                    File.Move(TempPath, FilePath, true);
                    FileDurability.SyncFolder(FolderPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"PlayerPrefs: could not finish the interrupted write: {e.Message}");
                }
            }
            else if (best != null && (best.label != "store" || best.badItems.Count > 0))
            {
                if (best.label == "backup") Debug.LogWarning($"PlayerPrefs: using the backup copy (generation {best.generation}) of {FilePath}");
                // The repaired or recovered values become the store at once.
                dirty = true;
                WriteFile();
            }
            else if (best == null && anyDamaged)
            {
                Debug.LogError($"PlayerPrefs: no readable copy of {FilePath}; starting empty (damaged files kept beside it)");
            }
            if (journaled) OpenJournal(replayed > 0 && generation > fileGeneration);
        }
    }

    /// <summary>
    /// The winning file had items that could not be read: each takes its value from an older copy that
    /// has it readable, or is dropped. The file as it was is kept aside first.
    /// </summary>
    private void RepairItems(Parsed best, List<Parsed> readable)
    {
        CopyAside(best.path, best.label, $"{best.badItems.Count} unreadable item(s)");
        foreach (var line in best.badItems)
        {
            var key = line.Split('"')[1];
            var older = readable.Where(p => p != best && p.values.ContainsKey(key)).OrderByDescending(p => p.generation).FirstOrDefault();
            if (older != null)
            {
                items[key] = older.values[key];
                Debug.LogError($"PlayerPrefs: {line}; its value was taken from the {older.label} copy (generation {older.generation})");
            }
            else Debug.LogError($"PlayerPrefs: {line}; it was dropped, every other item is kept");
        }
    }

    /// <summary>No copy could be read as a whole: the items that can still be decoded are kept.</summary>
    private Parsed? Salvage(List<(string path, string label)> damaged)
    {
        Parsed? best = null;
        foreach (var (path, label) in damaged)
        {
            var p = TryRead(path, strict: false, out _);
            if (p == null || p.values.Count == 0) continue;
            p.path = path;
            p.label = label;
            if (best == null || p.generation > best.generation) best = p;
        }
        if (best != null)
            Debug.LogError($"PlayerPrefs: recovered {best.values.Count} readable item(s) from the damaged {best.label} file (kept as {best.path}); {best.badItems.Count} item(s) could not be read");
        if (best != null) best.badItems.Clear();
        return best;
    }

    /// <summary>
    /// Reads one file. Strict: text that cannot be decoded anywhere (bytes that are not UTF-8, a lone
    /// surrogate), a wrong format or an impossible generation make the whole file damaged; an item of the
    /// wrong shape is listed in <see cref="Parsed.badItems"/> and skipped. Not strict (salvage): every
    /// item that can be decoded is kept.
    /// </summary>
    private static Parsed? TryRead(string path, bool strict, out string? reason)
    {
        reason = null;
        var result = new Parsed();
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) { reason = "empty file"; return null; }
            if (strict && !System.Text.Unicode.Utf8.IsValid(bytes)) { reason = "bytes that are not UTF-8 text"; return null; }
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return null; }
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || !f.ValueEquals(FormatName))
            { reason = "not a preference file"; return null; }
            if (!root.TryGetProperty("generation", out var g) || !g.TryGetInt64(out long gen)) { reason = "no generation"; return null; }
            if (strict && (gen < 0 || gen > MaxGeneration)) { reason = $"impossible generation {gen}"; return null; }
            result.generation = gen;
            if (!root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Object) { reason = "no items"; return null; }
            foreach (var p in list.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    if (strict) { reason = "an item name that cannot be decoded"; return null; }
                    continue;
                }
                if (ReadValue(p.Value, out var value, out string? problem, out bool undecodable)) result.values[name] = value;
                else if (undecodable && strict) { reason = $"item \"{Shorten(name)}\" cannot be decoded"; return null; }
                else result.badItems.Add($"item \"{Shorten(name)}\" {problem}");
            }
            return result;
        }
        catch (JsonException e) { reason = "not valid JSON: " + e.Message; return null; }
        catch (InvalidOperationException e) { reason = "text that cannot be decoded: " + e.Message; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = "unreadable: " + e.Message; return null; }
    }

    private static bool ReadValue(JsonElement v, out Value value, out string? problem, out bool undecodable)
    {
        value = default;
        problem = null;
        undecodable = false;
        if (v.ValueKind != JsonValueKind.Object) { problem = "is not an object"; return false; }
        try
        {
            if (v.TryGetProperty("s", out var s))
            {
                if (s.ValueKind != JsonValueKind.String) { problem = "has a text value that is not text"; return false; }
                value = new Value(s.GetString()!);
                return true;
            }
            if (v.TryGetProperty("i", out var i))
            {
                if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int iv)) { problem = "has an integer value that is not a 32-bit integer"; return false; }
                value = new Value(iv);
                return true;
            }
            if (v.TryGetProperty("f", out var fl))
            {
                if (fl.ValueKind == JsonValueKind.Number) { value = new Value(fl.GetSingle()); return true; }
                if (fl.ValueKind == JsonValueKind.String && float.TryParse(fl.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) { value = new Value(fv); return true; }
                problem = "has a bad float";
                return false;
            }
        }
        catch (InvalidOperationException)
        {
            undecodable = true;
            problem = "holds text that cannot be decoded";
            return false;
        }
        problem = "has no value";
        return false;
    }

    private string? SetAside(string path, string label, string reason)
    {
        var target = DamagedName(path);
        try
        {
            File.Move(path, target);
            var line = $"PlayerPrefs: the {label} file {path} is damaged ({reason}); kept as {target}";
            // A half-written temporary file is the normal trace of an interrupted write, not lost data.
            if (label == "temporary") Debug.LogWarning(line); else Debug.LogError(line);
            PruneDamagedCopies();
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: the {label} file {path} is damaged ({reason}) and could not be set aside: {e.Message}");
            return null;
        }
    }

    private void CopyAside(string path, string label, string reason)
    {
        var target = DamagedName(path);
        try
        {
            File.Copy(path, target);
            Debug.LogError($"PlayerPrefs: the {label} file {path} has {reason}; a copy is kept as {target}");
            PruneDamagedCopies();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: the {label} file {path} has {reason} and could not be copied aside: {e.Message}");
        }
    }

    private static string DamagedName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    /// <summary>Keeps the newest <see cref="MaxDamagedCopies"/> set-aside copies of this store's files.</summary>
    private void PruneDamagedCopies()
    {
        try
        {
            // The name carries the time the copy was set aside; the file's own time is that of its last write.
            static string Stamp(FileInfo f) => f.Name[(f.Name.LastIndexOf(".damaged-", StringComparison.Ordinal) + 9)..];
            var copies = new DirectoryInfo(FolderPath).GetFiles(Path.GetFileName(FilePath) + "*.damaged-*")
                .OrderByDescending(Stamp, StringComparer.Ordinal).ToList();
            foreach (var old in copies.Skip(MaxDamagedCopies))
            {
                old.Delete();
                Debug.LogWarning($"PlayerPrefs: removed the old damaged copy {old.FullName} (the newest {MaxDamagedCopies} are kept)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"PlayerPrefs: could not tidy the damaged copies in {FolderPath}: {e.Message}");
        }
    }

    /// <summary>A small growable byte buffer reused for every write.</summary>
    private sealed class ArrayBufferWriter : System.Buffers.IBufferWriter<byte>
    {
        private byte[] data = new byte[4096];
        private int count;
        public void Clear() => count = 0;
        public ReadOnlySpan<byte> WrittenSpan => data.AsSpan(0, count);
        public Span<byte> WrittenSpanMutable => data.AsSpan(0, count);
        public void Advance(int n) => count += n;
        public Memory<byte> GetMemory(int sizeHint = 0) { Ensure(sizeHint); return data.AsMemory(count); }
        public Span<byte> GetSpan(int sizeHint = 0) { Ensure(sizeHint); return data.AsSpan(count); }
        private void Ensure(int hint)
        {
            if (hint < 1) hint = 256;
            if (data.Length - count >= hint) return;
            Array.Resize(ref data, Math.Max(data.Length * 2, count + hint));
        }
    }
}

/// <summary>
/// The preference store of the running application: a static facade over one <see cref="PreferenceStore"/>
/// in <see cref="Application.persistentDataPath"/> (opened on first use). Every Set/Delete call is written to
/// disk before it returns; <see cref="Save"/> exists for callers that flush explicitly.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore? store;
    private static readonly object Gate = new();

    /// <summary>The open store (opened in the data folder on first use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate) return store ??= new PreferenceStore(Application.persistentDataPath);
        }
    }

    /// <summary>
    /// Uses the given store from now on (tests and the data-folder switch use this). A store with a journal
    /// that is replaced is closed (its changes flushed and written whole).
    /// </summary>
    public static void Use(PreferenceStore? s)
    {
        PreferenceStore? old;
        lock (Gate)
        {
            old = store;
            store = s;
        }
        if (old != null && old != s && old.Journaled) old.Close();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>Flushes the store when one is open; opens none.</summary>
    internal static void SaveIfOpen()
    {
        PreferenceStore? s;
        lock (Gate) s = store;
        s?.Save();
    }

    /// <summary>Makes the open store's changes durable (see <see cref="PreferenceStore.Flush"/>); opens none.</summary>
    internal static void FlushIfOpen(bool compact)
    {
        PreferenceStore? s;
        lock (Gate) s = store;
        s?.Flush(compact);
    }

    /// <summary>The open store, or null (opens none).</summary>
    internal static PreferenceStore? IfOpen() { lock (Gate) return store; }
}
