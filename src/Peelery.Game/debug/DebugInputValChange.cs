/*
 * Carries the callback name and text value of one input change.
 */
namespace Peelery.Game.DebugTools;

public class DebugInputValChange
{
    public string inputCallbackName = "";
    public string inputValue = "";
}
