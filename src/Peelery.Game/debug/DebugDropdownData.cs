/*
 * Keeps a dropdown and a RectTransform together as one record.
 */
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

public class DebugDropdownData
{
    public RectTransform rt = null!;
    public Dropdown dropdown = null!;
}
