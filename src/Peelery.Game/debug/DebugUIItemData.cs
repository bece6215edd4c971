namespace Peelery.Game.DebugTools;

/// <summary>
/// One menu item on the wire. <see cref="itemVal"/> by kind: a button's command name; the JSON of
/// <see cref="DebugUISliderData"/>, <see cref="DebugUIDropdownData"/> or <see cref="DebugUIInputData"/>;
/// an inspector's value name.
/// </summary>
public class DebugUIItemData
{
    public DebugCommandType itemType;
    public string itemName = "";
    public string itemVal = "";
    /// <summary>A destructive command: a client asks before it sends it (a key readers of the format may ignore).</summary>
    public bool confirm;
}
