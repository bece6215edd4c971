namespace Peelery.Game.Gameplay;

/// <summary>
/// Plays a level without touch input, for the level review pictures and developer tools: picks stickers
/// the way a simple player does and takes them through the same release path as a tap.
/// </summary>
public static class GameplayReview
{
    /// <summary>
    /// A free sticker (on the object, clickable, under no other): with <paramref name="matching"/> one that
    /// joins the most equal ids in the tray, otherwise one of a kind not yet in the tray when there is one.
    /// </summary>
    public static StickerSpot? PickFreeSpot(LevelManager lm, bool matching)
    {
        var lv = lm.loadedLevel;
        if (lv == null) return null;
        var tray = lm.userData.storageIds;
        StickerSpot? best = null;
        int bestScore = int.MinValue;
        foreach (var s in lv.stickerSpots)
        {
            if (!s || lv.stickerDone.Contains(s) || !s.isClickable || s.IsBelowSticker()) continue;
            int inTray = Tray.Count(tray, s.id);
            int score = matching ? inTray : (inTray == 0 ? 2 : -inTray);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Takes <paramref name="spot"/> as a tap on it would (press chose it, release takes it).</summary>
    public static void Take(LevelManager lm, StickerSpot spot)
    {
        if (lm.state != LevelState.Play && lm.state != LevelState.TapToPlay) return;
        lm.selectedSpot = spot;
        lm.isSelecting = true;
        lm.OnMouseButtonUp();
    }
}
