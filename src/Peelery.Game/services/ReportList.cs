using System.Collections;
using System.Text.Json;

namespace Peelery.Game.Services;

/// <summary>
/// A list inside a <see cref="ReportPayload"/>, refilled from report to report like the payload: entries
/// stored by kind (no boxing), nested objects and lists kept for the next fill. Read by listeners as a list
/// of plain values.
/// </summary>
public sealed class ReportList : IReadOnlyList<object?>
{
    // Most report lists are short (a few layers, a few merge times of one kind).
    private ReportValue[] values = new ReportValue[4];
    private int count;

    public int Count => count;

    public void Clear() => count = 0;

    public ReportList Add(int value)
    {
        Next().SetNumber(ReportValueKind.Int, value);
        return this;
    }

    public ReportList Add(string? value)
    {
        Next().SetText(value);
        return this;
    }

    public void CopyFrom(ReportList other)
    {
        Clear();
        for (int i = 0; i < other.count; i++) Next().CopyFrom(other.values[i]);
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        for (int i = 0; i < count; i++) values[i].WriteTo(w);
        w.WriteEndArray();
    }

    private ref ReportValue Next()
    {
        if (count == values.Length) Array.Resize(ref values, count * 2);
        return ref values[count++];
    }

    public object? this[int index] => (uint)index < (uint)count ? values[index].ToObject() : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<object?> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return values[i].ToObject();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
