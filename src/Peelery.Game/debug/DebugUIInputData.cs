namespace Peelery.Game.DebugTools;

/// <summary>A text input: the command that receives the edited text and the value shown below it.</summary>
public class DebugUIInputData
{
    public string editCallbackName = "";
    public string displayCallbackName = "";
    public DebugUIDataParseType inputType;
}
