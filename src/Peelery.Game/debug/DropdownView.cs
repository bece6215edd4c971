/*
 * Groups one dropdown's widgets; the references start null, so set them before use.
 */
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

public class DropdownView
{
    public string displayName = "";
    public Text displayText = null!;
    public Dropdown dropdown = null!;
}
