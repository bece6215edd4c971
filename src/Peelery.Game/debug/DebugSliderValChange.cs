namespace Peelery.Game.DebugTools;

/// <summary>A slider moved on the device: its command name, its position from 0 to 1, its maximum.</summary>
public class DebugSliderValChange
{
    public string sliderName = "";
    public float sliderValue;
    public float sliderMaxValue;
}
