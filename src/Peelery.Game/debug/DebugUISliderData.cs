/*
 * Describes a slider for the menu; its JSON travels in itemVal.
 */
namespace Peelery.Game.DebugTools;

public class DebugUISliderData
{
    public string callbackName = "";
    public float minVal;
    public float maxVal;
    public float initialVal;
}
