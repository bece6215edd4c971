namespace Peelery.Game.DebugTools;

/// <summary>An inspector's name and last value; the getter stays on the device (it is not serialised).</summary>
public class DebugInspectorItemData
{
    public string inspectorName = "";
    public string inspectorValue = "-";
    [NonSerialized] public Func<string>? getter;
}
