using Peelery.Engine;

namespace Peelery.Game.Gameplay;

// A copy of a level gets its own interactive parts that point at its own animator and spots.
[CloneByValue]
public partial class InteractiveObjectStickerData
{
}
