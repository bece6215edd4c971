using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Peelery.Game.Services;

/// <summary>
/// A report's payload that is filled again for each report instead of built new: fields in the order they
/// were first set, numbers stored without boxing, nested objects and lists kept from one fill to the next.
/// Written by <see cref="LocalAnalytics"/> exactly as the serializer writes the same map. As a read-only map
/// it is what report listeners see; it changes with the next report, so a listener copies what it keeps.
/// </summary>
public sealed class ReportPayload : IReadOnlyDictionary<string, object?>
{
    private string[] keys = new string[8];
    private ReportValue[] values = new ReportValue[8];
    private int count;

    public int Count => count;

    /// <summary>Empties the payload (its nested objects and lists are kept to be refilled).</summary>
    public void Clear() => count = 0;

    public ReportPayload Set(string key, int value)
    {
        Slot(key, out _).SetNumber(ReportValueKind.Int, value);
        return this;
    }

    public ReportPayload Set(string key, long value)
    {
        Slot(key, out _).SetNumber(ReportValueKind.Long, value);
        return this;
    }

    public ReportPayload Set(string key, bool value)
    {
        Slot(key, out _).SetNumber(ReportValueKind.Bool, value ? 1 : 0);
        return this;
    }

    public ReportPayload Set(string key, double value)
    {
        Slot(key, out _).SetReal(value);
        return this;
    }

    public ReportPayload Set(string key, string? value)
    {
        Slot(key, out _).SetText(value);
        return this;
    }

    /// <summary>Sets <paramref name="key"/> to the decimal text of <paramref name="value"/> (a JSON string).</summary>
    public ReportPayload SetDecimalText(string key, int value)
    {
        Slot(key, out _).SetNumber(ReportValueKind.DecimalText, value);
        return this;
    }

    /// <summary>The object under <paramref name="key"/>: the one set earlier in this fill, or a new empty one.</summary>
    public ReportPayload Object(string key)
    {
        ref var slot = ref Slot(key, out bool existed);
        return slot.Child(existed);
    }

    /// <summary>The list under <paramref name="key"/>: the one set earlier in this fill, or a new empty one.</summary>
    public ReportList List(string key)
    {
        ref var slot = ref Slot(key, out bool existed);
        return slot.List(existed);
    }

    /// <summary>Makes this payload hold the same fields as <paramref name="other"/> (nested ones copied).</summary>
    public void CopyFrom(ReportPayload other)
    {
        Clear();
        for (int i = 0; i < other.count; i++) Slot(other.keys[i], out _).CopyFrom(other.values[i]);
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        for (int i = 0; i < count; i++)
        {
            w.WritePropertyName(keys[i]);
            values[i].WriteTo(w);
        }
        w.WriteEndObject();
    }

    private ref ReportValue Slot(string key, out bool existed)
    {
        // Payloads hold a dozen fields at most: a scan beats hashing here.
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(keys[i], key) || keys[i] == key)
            {
                existed = true;
                return ref values[i];
            }
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref values, count * 2);
        }
        existed = false;
        keys[count] = key;
        return ref values[count++];
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < count; i++) if (keys[i] == key) return i;
        return -1;
    }

    // ----- the read-only map report listeners see -----

    public object? this[string key] => IndexOf(key) is int i and >= 0 ? values[i].ToObject() : throw new KeyNotFoundException(key);

    public IEnumerable<string> Keys => keys.Take(count);

    public IEnumerable<object?> Values => values.Take(count).Select(v => v.ToObject());

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? values[i].ToObject() : null;
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return new KeyValuePair<string, object?>(keys[i], values[i].ToObject());
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
