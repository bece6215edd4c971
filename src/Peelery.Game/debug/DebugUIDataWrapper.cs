namespace Peelery.Game.DebugTools;

/// <summary>Every message from the device: its kind and the JSON of its payload (raw text for a full log).</summary>
public class DebugUIDataWrapper
{
    public DebugUIDataWrapperType type;
    public string data = "";
}
