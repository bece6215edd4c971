namespace Peelery.Game.Services;

/// <summary>What a field of a <see cref="ReportPayload"/> or an entry of a <see cref="ReportList"/> holds.</summary>
public enum ReportValueKind
{
    Null,
    Bool,
    Int,
    Long,
    Double,
    String,
    /// <summary>An int written as its decimal text (a JSON string), without making the string.</summary>
    DecimalText,
    Object,
    List,
}
