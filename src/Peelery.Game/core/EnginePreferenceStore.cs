/*
 * Adapts the static PlayerPrefs to IPreferenceStore. It holds no state, so separate instances act
 * on the same preferences. Key listing, UTF-8 writes and write holding go to PlayerPrefs.Store,
 * the rest to PlayerPrefs itself.
 */
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>The engine's preference store seen through the save manager's interface.</summary>
public sealed class EnginePreferenceStore : IPreferenceStore
{
    public bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public IEnumerable<string> Keys => PlayerPrefs.Store.Keys;
    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    /// <summary>
    /// Takes bytes directly, so the caller need not build a string first.
    /// </summary>
    public void SetUtf8(string key, ReadOnlySpan<byte> utf8) => PlayerPrefs.Store.SetUtf8(key, utf8);
    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    public void DeleteAll() => PlayerPrefs.DeleteAll();
    public void Save() => PlayerPrefs.Save();
    /// <summary>
    /// Keeps no count here, so matching each hold with ReleaseWrites is up to the caller.
    /// </summary>
    public void HoldWrites() => PlayerPrefs.Store.HoldWrites();
    public void ReleaseWrites() => PlayerPrefs.Store.ReleaseWrites();
}
