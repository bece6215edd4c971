namespace Peelery.Game.DebugTools;

/// <summary>Kinds of messages the device sends on the debug link.</summary>
public enum DebugUIDataWrapperType
{
    UI = 0,
    Inspector = 1,
    Log = 2,
    FullLog = 3,
    SliderValChange = 4,
    DropdownValChange = 5,
    InputValChange = 6,
}
