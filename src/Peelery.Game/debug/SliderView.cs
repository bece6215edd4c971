using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>A slider in the remote client, with the range from the device's description.</summary>
public class SliderView
{
    public string displayName = "";
    public Text displayText = null!;
    public Slider slider = null!;
    public DebugUISliderData data = new();
}
