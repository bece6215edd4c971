namespace Peelery.Game.DebugTools;

/// <summary>How the argument text of an Input command is read.</summary>
public enum DebugUIDataParseType
{
    String = 0,
    Float = 1,
    Integer = 2,
    Boolean = 3,
    None = 4,
}
