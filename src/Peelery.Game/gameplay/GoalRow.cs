namespace Peelery.Game.Gameplay;

/// <summary>
/// The goal row: three slots showing the next sticker ids of the play order. A cleared id leaves the
/// play order first and its slot is then refilled with the first id not yet shown, or emptied.
/// </summary>
public static class GoalRow
{
    public const int ACTIVE_STICKER_COUNT = 3;

    /// <summary>Appends the three slots: the first ids of the play order, "" where it runs short.</summary>
    public static void Fill(List<string> activeStickerIds, List<string> shuffledStickerIds)
    {
        for (int i = 0; i < ACTIVE_STICKER_COUNT; i++)
            activeStickerIds.Add(i < shuffledStickerIds.Count ? shuffledStickerIds[i] : "");
    }

    /// <summary>
    /// Applies the clearing of <paramref name="id"/>: removes it from the play order and refills or empties
    /// its slot. Returns the slot that changed (-1 when the id was not shown) and whether the play order
    /// is now empty.
    /// </summary>
    public static (int slot, bool orderEmpty) Clear(List<string> activeStickerIds, List<string> shuffledStickerIds, string id)
    {
        shuffledStickerIds.Remove(id);
        int slot = activeStickerIds.IndexOf(id);
        if (shuffledStickerIds.Count == 0)
        {
            if (slot >= 0) activeStickerIds[slot] = "";
            return (slot, true);
        }
        if (slot < 0) return (-1, false);
        string candidate = shuffledStickerIds[Math.Min(2, shuffledStickerIds.Count - 1)];
        int other = activeStickerIds.IndexOf(candidate);
        activeStickerIds[slot] = other >= 0 && other != slot ? "" : candidate;
        return (slot, false);
    }

    /// <summary>Moves every shown id to the end of the play order and fills the row again.</summary>
    public static void Shuffle(List<string> activeStickerIds, List<string> shuffledStickerIds)
    {
        foreach (var id in activeStickerIds)
        {
            if (string.IsNullOrEmpty(id)) continue;
            shuffledStickerIds.Remove(id);
            shuffledStickerIds.Add(id);
        }
        activeStickerIds.Clear();
        Fill(activeStickerIds, shuffledStickerIds);
    }
}
