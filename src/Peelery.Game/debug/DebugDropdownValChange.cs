/*
 * Pairs a dropdown's name with an integer value for it.
 */
namespace Peelery.Game.DebugTools;

public class DebugDropdownValChange
{
    public string dropdownName = "";
    public int dropdownValue;
}
