namespace Peelery.Game.Core;

/// <summary>The key/value preference store the save manager writes through.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>Every stored key.</summary>
    IEnumerable<string> Keys { get; }
    string GetString(string key, string defaultValue);
    int GetInt(string key, int defaultValue);
    void SetString(string key, string value);
    /// <summary>Stores text given as UTF-8 bytes (copied; read back with <see cref="GetString"/>).</summary>
    void SetUtf8(string key, ReadOnlySpan<byte> utf8);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to persistent storage.</summary>
    void Save();
    /// <summary>Until the matching <see cref="ReleaseWrites"/>, changes wait and are written together then.</summary>
    void HoldWrites();
    void ReleaseWrites();
}
