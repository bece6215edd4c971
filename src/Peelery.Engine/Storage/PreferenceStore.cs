using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Peelery.Engine;

/// <summary>
/// Key/value preference store kept in one JSON file, written in full and replaced atomically on every
/// change, so that a write that dies half way never damages what was stored before.
/// <para>
/// Files, all in the store's folder (default name prefs.json):
/// <list type="bullet">
/// <item><c>prefs.json</c>: the store.</item>
/// <item><c>prefs.json.tmp</c>: the next version while it is being written.</item>
/// <item><c>prefs.json.bak</c>: the version before the current one.</item>
/// <item><c>prefs.json.damaged-&lt;UTC time&gt;</c>: a file that could not be read, set aside (never deleted).</item>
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
/// store at once.
/// </para>
/// File format: <c>{"format":"peelery-prefs","generation":N,"items":{"key":{"s":"text"},"key2":{"i":5},"key3":{"f":1.5}}}</c>.
/// Values keep their type: string "s", 32-bit integer "i", float "f".
/// All members are thread-safe; writes happen on the calling thread and take a few milliseconds.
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
            if (--holds == 0 && dirty) WriteFile();
        }
    }

    public PreferenceStore(string folder, string fileName = DefaultFileName)
    {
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
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (items.Count == 0 && !dirty) return;
            items.Clear();
            Changed();
        }
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty && holds == 0) WriteFile();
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
            Changed();
        }
    }

    private void Changed()
    {
        dirty = true;
        StorageHealth.SetPending(this, true);
        if (writeThrough && holds == 0) WriteFile();
    }

    private void WriteFile()
    {
        long next = generation + 1;
        ReadOnlySpan<byte> data;
        try { data = Serialize(next); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            // Values are checked when they are set, so this is a value the checks did not foresee: the
            // file on disk stays as it was, and the failure is counted like a failed disk write.
            WriteFailed($"could not serialise the store ({e.Message}); the last good file is kept", false);
            return;
        }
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
            generation = next;
            dirty = false;
            StorageHealth.SetPending(this, false);
            WriteCount++;
            if (failureStreak > 0)
            {
                Debug.LogWarning($"PlayerPrefs: {FilePath} written again after {failureStreak} failed attempts");
                failureStreak = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is removed so that it is not mistaken for damage next time;
            // the store file itself was not touched.
            try { if (File.Exists(TempPath)) File.Delete(TempPath); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            WriteFailed($"could not write {FilePath}: {e.Message}; the last good file is kept and the write is retried with the next change",
                e is UnauthorizedAccessException || IsReadOnlyFileSystem(e));
        }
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

    /// <summary>The whole store as the file's bytes, in the reused buffer (valid until the next call).</summary>
    private ReadOnlySpan<byte> Serialize(long gen)
    {
        buffer.Clear();
        var w = writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString(FormatKey, FormatValue);
        w.WriteNumber(GenerationKey, gen);
        w.WriteStartObject(ItemsKey);
        foreach (var kv in items) WriteItem(w, kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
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

    /// <summary>Uses the given store from now on (tests and the data-folder switch use this).</summary>
    public static void Use(PreferenceStore? s) { lock (Gate) store = s; }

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

    /// <summary>The open store, or null (opens none).</summary>
    internal static PreferenceStore? IfOpen() { lock (Gate) return store; }
}
