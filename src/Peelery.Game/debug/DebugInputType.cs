namespace Peelery.Game.DebugTools;

/// <summary>What a debug input accepts.</summary>
public enum DebugInputType
{
    Standard = 0,
    Alphanumeric = 1,
    Integer = 2,
    Decimal = 3,
}
