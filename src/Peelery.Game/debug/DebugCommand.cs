namespace Peelery.Game.DebugTools;

/// <summary>Every message from a client: what to run (<see cref="data"/>, a registered name) and its argument text.</summary>
public class DebugCommand
{
    public DebugCommandType type;
    public DebugUIDataParseType parseType = DebugUIDataParseType.None;
    public string data = "";
    public string data2 = "";
}
