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

    private enum Kind : byte { String, Int, Float }

    private readonly struct Value
    {
        public readonly Kind kind;
        public readonly string? text;
        public readonly int integer;
        public readonly float number;
        public Value(string s) { kind = Kind.String; text = s; integer = 0; number = 0; }
        public Value(int i) { kind = Kind.Int; text = null; integer = i; number = 0; }
        public Value(float f) { kind = Kind.Float; text = null; integer = 0; number = f; }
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
        lock (gate) return items.TryGetValue(key, out var v) && v.kind == Kind.String ? v.text! : defaultValue;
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
            if (dirty) WriteFile();
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            items[key] = value;
            Changed();
        }
    }

    private void Changed()
    {
        dirty = true;
        if (writeThrough) WriteFile();
    }

    private void WriteFile()
    {
        long next = generation + 1;
        byte[] data = Serialize(next);
        try
        {
            Directory.CreateDirectory(FolderPath);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(true);
            }
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, true);
            File.Move(TempPath, FilePath, true);
            generation = next;
            dirty = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory (dirty) and go out with the next write.
            Debug.LogError($"PlayerPrefs: could not write {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize(long gen)
    {
        buffer.Clear();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("generation", gen);
            w.WriteStartObject("items");
            foreach (var kv in items)
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value.kind)
                {
                    case Kind.String: w.WriteString("s", kv.Value.text); break;
                    case Kind.Int: w.WriteNumber("i", kv.Value.integer); break;
                    default:
                        if (float.IsFinite(kv.Value.number)) w.WriteNumber("f", kv.Value.number);
                        else w.WriteString("f", kv.Value.number.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---------------- opening ----------------

    private void Load()
    {
        lock (gate)
        {
            var candidates = new (string path, string label)[] { (FilePath, "store"), (TempPath, "temporary"), (BackupPath, "backup") };
            Dictionary<string, Value>? best = null;
            long bestGen = -1;
            string bestLabel = "empty";
            bool anyDamaged = false;
            foreach (var (path, label) in candidates)
            {
                if (!File.Exists(path)) continue;
                if (TryRead(path, out var values, out long gen, out string? reason))
                {
                    if (gen > bestGen) { best = values; bestGen = gen; bestLabel = label; }
                }
                else
                {
                    anyDamaged |= label != "temporary";
                    SetAside(path, label, reason!);
                }
            }
            items.Clear();
            if (best != null)
            {
                foreach (var kv in best) items[kv.Key] = kv.Value;
                generation = bestGen;
            }
            LoadedFrom = bestLabel;
            if (bestLabel == "temporary")
            {
                // An interrupted write: its file is complete and flushed, so it is promoted by renaming it
                // (rewriting it would put the only copy of the newest values at risk again).
                Debug.LogWarning($"PlayerPrefs: finishing an interrupted write (generation {bestGen}) of {FilePath}");
                try
                {
                    if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, true);
                    File.Move(TempPath, FilePath, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"PlayerPrefs: could not finish the interrupted write: {e.Message}");
                }
            }
            else if (bestLabel == "backup")
            {
                Debug.LogWarning($"PlayerPrefs: using the backup copy (generation {bestGen}) of {FilePath}");
                WriteFile();
            }
            else if (best == null && anyDamaged)
            {
                Debug.LogError($"PlayerPrefs: no readable copy of {FilePath}; starting empty (damaged files kept beside it)");
            }
        }
    }

    private static bool TryRead(string path, out Dictionary<string, Value> values, out long gen, out string? reason)
    {
        values = new Dictionary<string, Value>(StringComparer.Ordinal);
        gen = 0;
        reason = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) { reason = "empty file"; return false; }
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return false; }
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName)
            { reason = "not a preference file"; return false; }
            if (!root.TryGetProperty("generation", out var g) || !g.TryGetInt64(out gen)) { reason = "no generation"; return false; }
            if (!root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Object) { reason = "no items"; return false; }
            foreach (var p in list.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) { reason = $"item \"{p.Name}\" is not an object"; return false; }
                if (v.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = new Value(s.GetString()!);
                else if (v.TryGetProperty("i", out var i) && i.TryGetInt32(out int iv)) values[p.Name] = new Value(iv);
                else if (v.TryGetProperty("f", out var fl))
                {
                    if (fl.ValueKind == JsonValueKind.Number) values[p.Name] = new Value(fl.GetSingle());
                    else if (fl.ValueKind == JsonValueKind.String && float.TryParse(fl.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) values[p.Name] = new Value(fv);
                    else { reason = $"item \"{p.Name}\" has a bad float"; return false; }
                }
                else { reason = $"item \"{p.Name}\" has no value"; return false; }
            }
            return true;
        }
        catch (JsonException e) { reason = "not valid JSON: " + e.Message; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = "unreadable: " + e.Message; return false; }
    }

    private void SetAside(string path, string label, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            var line = $"PlayerPrefs: the {label} file {path} is damaged ({reason}); kept as {target}";
            // A half-written temporary file is the normal trace of an interrupted write, not lost data.
            if (label == "temporary") Debug.LogWarning(line); else Debug.LogError(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: the {label} file {path} is damaged ({reason}) and could not be set aside: {e.Message}");
        }
    }

    /// <summary>A small growable byte buffer reused for every write.</summary>
    private sealed class ArrayBufferWriter : System.Buffers.IBufferWriter<byte>
    {
        private byte[] data = new byte[4096];
        private int count;
        public void Clear() => count = 0;
        public byte[] ToArray() => data.AsSpan(0, count).ToArray();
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
}
