/*
 * Groups one input's widgets; the references start null, so set them before use.
 */
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

public class InputView
{
    public string displayName = "";
    public Text displayText = null!;
    public InputField inputField = null!;
}
