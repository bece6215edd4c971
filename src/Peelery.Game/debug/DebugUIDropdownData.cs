/*
 * Describes a dropdown for the menu; its JSON travels in itemVal.
 */
namespace Peelery.Game.DebugTools;

public class DebugUIDropdownData
{
    public string callbackName = "";
    public List<string> options = new();
    public int initialIndex;
}
