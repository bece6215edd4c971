using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// Key/value store of JSON records and plain values (reached as <c>KVR.Save</c>). A missing key or the
/// text "{}" reads as no record; every write is flushed at once.
/// </summary>
public sealed class SaveDataManager
{
    private readonly IPreferenceStore store;

    public SaveDataManager(IPreferenceStore store) { this.store = store; }

    public IPreferenceStore Store => store;

    public void Init() { }

    /// <summary>The record stored under <paramref name="key"/>, or null; text that is not valid JSON raises.</summary>
    public T? GetData<T>(string key) where T : class
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key, "");
        if (text == "{}") return null;
        return JsonUtility.FromJson<T>(text);
    }

    /// <summary>
    /// Like <see cref="GetData{T}"/>, but never raises: a stored text that does not parse whole is
    /// copied aside under a backup key and logged. Every field that still reads is kept (a field of the
    /// wrong type takes its default, named in the log); text that is no record at all reads as no
    /// record, so the caller starts from a fresh one. Nothing of the damaged text is lost.
    /// </summary>
    public T? GetDataOrSetAside<T>(string key) where T : class, new()
    {
        string text;
        try
        {
            var data = GetData<T>(key);
            if (data != null || !store.HasKey(key)) return data;
            text = store.GetString(key, "");
            if (text.Trim().Length > 0 && text != "{}") SetAside(key, text, "it holds no record", false);
            return null;
        }
        catch (ArgumentException e)
        {
            text = store.GetString(key, "");
            var partial = JsonUtility.FromJsonFieldByField<T>(text, out var badFields);
            if (partial == null || badFields.Count == 0)
            {
                SetAside(key, text, e.Message, false);
                return null;
            }
            SetAside(key, text, "field(s) that cannot be read: " + string.Join("; ", badFields), true);
            return partial;
        }
    }

    /// <summary>The backup key under which a damaged record of <paramref name="key"/> was kept, or "".</summary>
    public string lastBackupKey = "";

    /// <summary>Damaged copies kept per record; older ones are removed, logged.</summary>
    public const int MAX_DAMAGED_COPIES = 3;

    private void SetAside(string key, string text, string reason, bool partlyKept)
    {
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString("D13", CultureInfo.InvariantCulture);
        var prefix = key + ".damaged.";
        var backup = prefix + stamp;
        for (int n = 1; store.HasKey(backup); n++) backup = prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        store.SetString(backup, text);
        foreach (var old in store.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderByDescending(k => k, StringComparer.Ordinal).Skip(MAX_DAMAGED_COPIES).ToList())
        {
            store.DeleteKey(old);
            Debug.LogWarning($"Stored record \"{key}\": removed the old damaged copy \"{old}\" (the newest {MAX_DAMAGED_COPIES} are kept)");
        }
        store.Save();
        lastBackupKey = backup;
        Debug.LogError(partlyKept
            ? $"Stored record \"{key}\" is partly damaged ({reason}); those fields take their defaults, every other field is kept; its text ({text.Length} characters) was kept under \"{backup}\""
            : $"Stored record \"{key}\" is damaged ({reason}); its text ({text.Length} characters) was kept under \"{backup}\" and a fresh record is used");
    }

    /// <summary>Until the matching <see cref="ReleaseWrites"/>, records set wait and go to the disk together (one write).</summary>
    public void HoldWrites() => store.HoldWrites();

    public void ReleaseWrites() => store.ReleaseWrites();

    public void SetData<T>(string key, T data)
    {
        if (data == null) { SetString(key, ""); return; }
        lock (recordGate)
        {
            JsonUtility.WriteJson(StartRecord(), data);
            StoreRecord(key);
        }
    }

    /// <summary>
    /// Stores <paramref name="data"/> written by <paramref name="write"/>, which must write what
    /// <see cref="JsonUtility.ToJson(object?)"/> writes for it. The record goes as UTF-8 through a buffer and
    /// writer kept here into the store, so a record saved on every move makes no garbage once the buffer
    /// has grown to its size (the serializer makes some per call for its own bookkeeping).
    /// </summary>
    public void SetData<T>(string key, T data, Action<Utf8JsonWriter, T> write) where T : class
    {
        if (data == null) { SetString(key, ""); return; }
        lock (recordGate)
        {
            write(StartRecord(), data);
            StoreRecord(key);
        }
    }

    private readonly object recordGate = new();
    private readonly ArrayBufferWriter<byte> recordBytes = new(16 * 1024);
    private Utf8JsonWriter? recordWriter;

    private Utf8JsonWriter StartRecord()
    {
        recordBytes.ResetWrittenCount();
        var w = recordWriter ??= JsonUtility.CreateWriter(recordBytes);
        w.Reset(recordBytes);
        return w;
    }

    private void StoreRecord(string key)
    {
        recordWriter!.Flush();
        store.SetUtf8(key, recordBytes.WrittenSpan);
        store.Save();
    }

    public void SetString(string key, string value)
    {
        store.SetString(key, value);
        store.Save();
    }

    public void SetInteger(string key, int value)
    {
        store.SetInt(key, value);
        store.Save();
    }

    public string GetString(string key) => store.HasKey(key) ? store.GetString(key, "") : "";

    public int GetInteger(string key) => store.HasKey(key) ? store.GetInt(key, 0) : 0;

    public bool HasKey(string key) => store.HasKey(key);

    public bool IsDataExist(string key) => store.HasKey(key);

    public void Remove(string key)
    {
        if (!store.HasKey(key)) return;
        store.DeleteKey(key);
        store.Save();
    }

    public void RemoveAll()
    {
        store.DeleteAll();
        store.Save();
    }

    public void ResetAllData() => store.DeleteAll();
}
