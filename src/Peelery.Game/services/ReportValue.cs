using System.Globalization;
using System.Text.Json;

namespace Peelery.Game.Services;

/// <summary>
/// One value of a reused report payload, stored by kind so that a number needs no box. The nested object
/// and list stay in the slot when it is filled with something else, so the next report that puts an object
/// or a list in this place finds one to refill.
/// </summary>
internal struct ReportValue
{
    public ReportValueKind kind;
    public long number;
    public double real;
    public string? text;
    public ReportPayload? child;
    public ReportList? list;

    public void SetNumber(ReportValueKind asKind, long value)
    {
        kind = asKind;
        number = value;
    }

    public void SetReal(double value)
    {
        kind = ReportValueKind.Double;
        real = value;
    }

    public void SetText(string? value)
    {
        kind = value == null ? ReportValueKind.Null : ReportValueKind.String;
        text = value;
    }

    /// <summary>The nested object, emptied unless this slot already held it in the current fill.</summary>
    public ReportPayload Child(bool keep)
    {
        child ??= new ReportPayload();
        if (!keep || kind != ReportValueKind.Object) child.Clear();
        kind = ReportValueKind.Object;
        return child;
    }

    /// <summary>The nested list, emptied unless this slot already held it in the current fill.</summary>
    public ReportList List(bool keep)
    {
        list ??= new ReportList();
        if (!keep || kind != ReportValueKind.List) list.Clear();
        kind = ReportValueKind.List;
        return list;
    }

    public readonly void WriteTo(Utf8JsonWriter w)
    {
        switch (kind)
        {
            case ReportValueKind.Bool: w.WriteBooleanValue(number != 0); break;
            case ReportValueKind.Int:
            case ReportValueKind.Long: w.WriteNumberValue(number); break;
            // Throws for NaN and infinities, as the serializer does.
            case ReportValueKind.Double: w.WriteNumberValue(real); break;
            case ReportValueKind.String: w.WriteStringValue(text); break;
            case ReportValueKind.DecimalText:
                Span<char> digits = stackalloc char[20];
                ((int)number).TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
                w.WriteStringValue(digits[..n]);
                break;
            case ReportValueKind.Object: child!.WriteTo(w); break;
            case ReportValueKind.List: list!.WriteTo(w); break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>The value as the plain object it stands for (for readers of a report; boxes numbers).</summary>
    public readonly object? ToObject() => kind switch
    {
        ReportValueKind.Bool => number != 0,
        ReportValueKind.Int => (int)number,
        ReportValueKind.Long => number,
        ReportValueKind.Double => real,
        ReportValueKind.String => text,
        ReportValueKind.DecimalText => ((int)number).ToString(CultureInfo.InvariantCulture),
        ReportValueKind.Object => child,
        ReportValueKind.List => list,
        _ => null,
    };

    /// <summary>Takes <paramref name="other"/>'s value, copying nested objects and lists into this slot's own.</summary>
    public void CopyFrom(in ReportValue other)
    {
        switch (other.kind)
        {
            case ReportValueKind.Object: Child(false).CopyFrom(other.child!); break;
            case ReportValueKind.List: List(false).CopyFrom(other.list!); break;
            default:
                kind = other.kind;
                number = other.number;
                real = other.real;
                text = other.text;
                break;
        }
    }
}
