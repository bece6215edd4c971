using System.Globalization;
using Peelery.Engine;

namespace Peelery.Game.App;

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
    /// Like <see cref="GetData{T}"/>, but a stored text that does not parse (or parses to nothing
    /// although it is not empty) is copied aside under a backup key, logged, and read as no record, so
    /// the caller starts from a fresh record without losing the damaged text.
    /// </summary>
    public T? GetDataOrSetAside<T>(string key) where T : class
    {
        try
        {
            var data = GetData<T>(key);
            if (data == null && store.HasKey(key))
            {
                var text = store.GetString(key, "");
                if (text.Trim().Length > 0 && text != "{}") SetAside(key, text, "it holds no record");
            }
            return data;
        }
        catch (ArgumentException e)
        {
            SetAside(key, store.GetString(key, ""), e.Message);
            return null;
        }
    }

    /// <summary>The backup key under which a damaged record of <paramref name="key"/> was kept, or "".</summary>
    public string lastBackupKey = "";

    private void SetAside(string key, string text, string reason)
    {
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var backup = key + ".damaged." + stamp;
        for (int n = 1; store.HasKey(backup); n++) backup = key + ".damaged." + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        store.SetString(backup, text);
        store.Save();
        lastBackupKey = backup;
        Debug.LogError($"Stored record \"{key}\" is damaged ({reason}); its text ({text.Length} characters) was kept under \"{backup}\" and a fresh record is used");
    }

    public void SetData<T>(string key, T data) => SetString(key, data == null ? "" : JsonUtility.ToJson(data));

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
