using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>A live value in the remote client: its name and the last value received.</summary>
public class InspectorView
{
    public string displayName = "";
    public Text titleText = null!;
    public Text inspectorText = null!;
}
