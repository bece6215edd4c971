using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>A registered slider: its item, its control and its value range (the control runs from 0 to 1).</summary>
public class DebugSliderData
{
    public RectTransform rt = null!;
    public Slider slider = null!;
    public float minValue;
    public float maxValue;
}
