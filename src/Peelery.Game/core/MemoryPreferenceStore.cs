/*
 * Keeps values in one dictionary under their keys, as a string, a boxed int or a Utf8Text. Reads
 * check the stored type, and bytes are decoded only when the text is asked for. Nothing reaches a
 * disk, so Save only counts its calls.
 */
using System.Text;

namespace Peelery.Game.Core;

/// <summary>A preference store held in memory only (tests and tools).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>Text given as UTF-8, in an array reused when the key is set again.</summary>
    private sealed class Utf8Text
    {
        public byte[] bytes = Array.Empty<byte>();
        public int length;
        public override string ToString() => Encoding.UTF8.GetString(bytes, 0, length);
    }

    private readonly Dictionary<string, object> values = new();
    public int saveCount;

    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// A key that holds an int yields the default here, just as text does in GetInt.
    /// </summary>
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v switch
    {
        string s => s,
        Utf8Text t => t.ToString(),
        _ => defaultValue,
    } : defaultValue;
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetString(string key, string value) => values[key] = value;

    public void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        // A string or int under the key is replaced by a new Utf8Text; an existing one is reused.
        if (!values.TryGetValue(key, out var v) || v is not Utf8Text text) values[key] = text = new Utf8Text();
        // Grows to at least double: 120 bytes into a 100-byte array allocates 200.
        if (text.bytes.Length < utf8.Length) text.bytes = new byte[Math.Max(utf8.Length, 2 * text.bytes.Length)];
        utf8.CopyTo(text.bytes);
        // The array may be longer than the text, so the length marks where decoding stops.
        text.length = utf8.Length;
    }

    public void SetInt(string key, int value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => saveCount++;
    public void HoldWrites() { }
    public void ReleaseWrites() { }
    public IEnumerable<string> Keys => values.Keys;
}
