namespace Peelery.Game.DebugTools;

/// <summary>One tab of the menu on the wire.</summary>
public class DebugUITabData
{
    public string tabName = "";
    public List<DebugUIItemData> debugItems = new();
}
