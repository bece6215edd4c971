using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Template-authored values of a sticker spot.</summary>
public partial class StickerSpot : Behaviour
{
    /// <summary>The stickers lying on top of this one.</summary>
    public List<StickerSpot> blockingStickers = new();
}
