namespace Peelery.Game.DebugTools;

/// <summary>The once-a-second push of every inspector's value, in registration order.</summary>
public class DebugInspectorData
{
    public List<DebugInspectorItemData> inspectorList = new();
}
