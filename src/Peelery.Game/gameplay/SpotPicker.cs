using System.Numerics;

namespace Peelery.Game.Gameplay;

/// <summary>Which spot a press takes, and when a drag cancels the choice.</summary>
public static class SpotPicker
{
    public const float MAX_PICK_DISTANCE = 100f;
    public const float TRESHOLD_DRAG = 10f;

    /// <summary>
    /// Among the hits tagged "Sticker" whose spot is not peeled, is clickable and lies under no other
    /// sticker, the one whose hit point is nearest to the spot's own origin (strictly under 100 units;
    /// the first examined wins a tie).
    /// </summary>
    public static StickerSpot? Choose(IReadOnlyList<SpotHit> hits, Func<StickerSpot, bool> isPeeled)
    {
        StickerSpot? best = null;
        float bestDistance = MAX_PICK_DISTANCE;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var spot = h.spot;
            if (!h.taggedSticker || spot is null || !spot) continue;
            if (isPeeled(spot) || !spot.isClickable || spot.IsBelowSticker()) continue;
            float d = Vector3.Distance(h.point, spot.transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = spot;
            }
        }
        return best;
    }

    /// <summary>A hold cancels the selection once the pointer is 10 pixels or more from the press.</summary>
    public static bool IsDragCancel(Vector2 touchPos, Vector2 pointer) => Vector2.Distance(touchPos, pointer) >= TRESHOLD_DRAG;
}
