using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>A live value shown in the menu: its text view and the getter that gives the value text.</summary>
public class DebugInspector
{
    public Text inspectorText = null!;
    public Func<string> callback = () => "";
    public string displayName = "";
    /// <summary>Null for the value shown under an input (it has no name line).</summary>
    public string format = "[{0}]\n{1}";
}
