using System.Numerics;

namespace Peelery.Game.Gameplay;

/// <summary>One collider hit along the ray under the pointer.</summary>
public readonly struct SpotHit
{
    public readonly StickerSpot? spot;
    public readonly bool taggedSticker;
    public readonly Vector3 point;

    public SpotHit(StickerSpot? spot, bool taggedSticker, Vector3 point)
    {
        this.spot = spot;
        this.taggedSticker = taggedSticker;
        this.point = point;
    }
}
