namespace Peelery.Game.DebugTools;

/// <summary>Kinds of menu items and of commands on the debug link (sent as their numbers).</summary>
public enum DebugCommandType
{
    Button = 0,
    Slider = 1,
    Dropdown = 2,
    Input = 3,
    Label = 4,
    DownloadLog = 5,
}
