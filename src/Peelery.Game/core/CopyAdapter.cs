using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Game.Core;

/// <summary>A text element and the copy key that fills it.</summary>
public class CopyAdapter
{
    public Text? text;
    public CopyEnum copyEnum;
}
