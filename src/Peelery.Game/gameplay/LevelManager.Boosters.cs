using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Boosters: the inventory, Undo (the last take goes back on the object), Instant Match (a triple
/// completed at once) and the Extra Slot (an eighth tray slot for the rest of the level), and the idle
/// booster notice.
/// </summary>
public partial class LevelManager
{
    [NonCloned] public float tIdle;
    [NonCloned] public bool showBoosterNotif;

    /// <summary>Instant Match: takes a spot, inserting at the first equal id; the booster finishes the merge.</summary>
    public void AutoSelectSpot(StickerSpot spot)
    {
        string id = spot.id;
        int p = Tray.InsertFirst(userData.storageIds, id);
        storageBeforeMerge.Clear();
        storageBeforeMerge.AddRange(userData.storageIds);
        CacheSprite(id);
        spot.OnSelected(new TrayTake(p, true, false, id, storageBeforeMerge));
    }

    public bool AvailableHintSpotExist()
    {
        if (loadedLevel == null) return false;
        foreach (var s in loadedLevel.stickerSpots)
            if (s && !loadedLevel.stickerDone.Contains(s) && !s.showedHint) return true;
        return false;
    }

    public void ResetBoosterNotif()
    {
        showBoosterNotif = false;
        tIdle = generalConfig.showBoosterNotifAfterIdleInSec;
        CurrentGameView?.ShowBoosterBounce(false);
    }
    /// <summary>Levels (of the first pass) from which Undo and Instant Match can be used.</summary>
    public const int UNDO_UNLOCK_LEVEL = 10;
    public const int INSTANT_MATCH_UNLOCK_LEVEL = 5;

    /// <summary>Spots chosen by an Instant Match, kept between uses so that a use allocates no list.</summary>
    [NonCloned] private readonly List<StickerSpot> instantMatchPicks = new(Tray.MERGE_NUM);

    // ---------------------------------------------------------------- inventory

    private bool IsKnownBooster(BoosterType type)
    {
        if ((int)type >= 0 && (int)type < userData.boosterInventory.Length) return true;
        Debug.LogWarning($"LevelManager: booster {(int)type} has no inventory entry; ignored");
        return false;
    }

    public int BoosterCount(BoosterType type) => IsKnownBooster(type) ? userData.boosterInventory[(int)type] : 0;

    public bool IsBoosterConsumableSufficient(BoosterType type) => BoosterCount(type) > 0;

    public bool HasBooster(BoosterType type) => IsBoosterConsumableSufficient(type);

    /// <summary>Uses <paramref name="amount"/> boosters when at least one is owned; an entry never drops below 0.</summary>
    public void UseBoosterConsumable(BoosterType type, int amount)
    {
        if (!IsBoosterConsumableSufficient(type)) return;
        int i = (int)type;
        userData.boosterInventory[i] = Math.Max(0, userData.boosterInventory[i] - amount);
    }

    public void AddBoosterConsumable(BoosterType type, int value)
    {
        if (IsKnownBooster(type)) userData.boosterInventory[(int)type] += value;
    }

    /// <summary>
    /// Undo and Instant Match open at a level of the first pass (and from the second pass on) once their
    /// tutorial is done; Extra Slot and Play On have no lock.
    /// </summary>
    public bool IsBoosterUnlocked(BoosterType type) => type switch
    {
        BoosterType.Undo => (userData.currLevel >= UNDO_UNLOCK_LEVEL || userData.loopLevelCount > 0) && IsTutorialDone(TutorialEvent.Undo),
        BoosterType.InstantMatch => (userData.currLevel >= INSTANT_MATCH_UNLOCK_LEVEL || userData.loopLevelCount > 0) && IsTutorialDone(TutorialEvent.InstantMatch),
        _ => true,
    };

    // ---------------------------------------------------------------- undo

    /// <summary>Undoes the newest undo record: its sticker goes back on the object and the tray returns to how it was.</summary>
    public bool UndoMove()
    {
        var moves = userData.moves;
        var lv = loadedLevel;
        if (lv == null) return false;
        StickerSpot? spot = null;
        ActionMove? last = null;
        while (moves.Count > 0)
        {
            last = moves[^1];
            spot = UndoSpotOf(lv, last);
            if (spot != null) break;
            // A record the level cannot link (a damaged or foreign save) cannot be undone; the older ones still can.
            Debug.LogWarning($"LevelManager: undo record of \"{last.spotName}\" names no taken sticker of {lv.name}; dropped");
            moves.RemoveAt(moves.Count - 1);
            last = null;
        }
        if (spot == null || last == null) return false;

        var undoData = new List<string>(userData.storageIds);
        lv.UndoSticker(spot);
        userData.storageIds.Clear();
        userData.storageIds.AddRange(last.lastIds);
        moves.RemoveAt(moves.Count - 1);
        undoRecords.Recycle(last);
        UseBoosterConsumable(BoosterType.Undo, 1);
        var td = trackingData;
        if (td != null) td.levelUndoUsedCount++;
        tracking?.TrackPowerUpUsed(BoosterType.Undo);

        var view = CurrentGameView;
        if (view != null)
        {
            view.PlayUndo(userData.storageIds, spot.id, undoData);
            view.UpdateBoosterUi();
            view.RefreshStorageWarning(false);
            // The sticker counts as not collected again: the goal cards' counters and the progress follow
            // the level's counts (a kind that comes back into the goal row was drawn by the level itself).
            view.UpdateStickerUiCount(true);
            view.UpdateStickerCounterText();
        }
        Save();
        return true;
    }

    /// <summary>The taken spot a record names: its link, else the done spot of that name (a resumed level).</summary>
    private static StickerSpot? UndoSpotOf(Level lv, ActionMove move)
    {
        if (move.spot is StickerSpot linked && linked && lv.IsDone(linked)) return linked;
        foreach (var s in lv.stickerDone)
            if (s && string.Equals(s.name, move.spotName, StringComparison.Ordinal))
            {
                move.spot = s;
                return s;
            }
        return null;
    }

    // ---------------------------------------------------------------- instant match

    /// <summary>
    /// Completes a triple at once: the kind of the leftmost tray slot (with an empty tray, the kind of the
    /// first unfinished spot in the level's order) gets the missing stickers from its first unfinished spots.
    /// Returns false, using nothing, when no spot of that kind is left to take.
    /// </summary>
    public bool UseInstantMatch()
    {
        var lv = loadedLevel;
        if (lv == null) return false;
        var tray = userData.storageIds;
        string? target = tray.Count > 0 ? tray[0] : null;
        int count = target != null ? Math.Min(Tray.MERGE_NUM, Tray.Count(tray, target)) : 0;

        instantMatchPicks.Clear();
        foreach (var s in lv.stickerSpots)
        {
            if (count >= Tray.MERGE_NUM) break;
            if (!s || lv.IsDone(s)) continue;
            if (target == null) target = s.id;
            else if (!string.Equals(s.id, target, StringComparison.Ordinal)) continue;
            instantMatchPicks.Add(s);
            count++;
        }
        if (target == null || instantMatchPicks.Count == 0)
        {
            Debug.LogWarning($"LevelManager: Instant Match found no sticker left to complete \"{target}\"; nothing used");
            return false;
        }

        UseBoosterConsumable(BoosterType.InstantMatch, 1);
        RemoveMovesWithId(target);
        // Every take saves and refreshes the blocked looks; the match as a whole does both once, at its end.
        HoldSaves();
        lv.deferStickerState = true;
        try
        {
            foreach (var s in instantMatchPicks) AutoSelectSpot(s);
            lv.deferStickerState = false;
            lv.UpdateStickerState();
            ComboCount();
            Tray.RemoveMerged(tray, target);
            var td = trackingData;
            if (td != null)
            {
                td.levelStickerMerged++;
                td.levelInstantMatchUsedCount++;
            }
            tracking?.StickerTimerDataMerged(target);
            tracking?.TrackPowerUpUsed(BoosterType.InstantMatch);
            CurrentGameView?.RefreshStorageWarning(false);
            Save();
        }
        finally
        {
            if (lv) lv.deferStickerState = false;
            instantMatchPicks.Clear();
            ReleaseSaves();
        }
        return true;
    }

    // ---------------------------------------------------------------- extra slot

    /// <summary>The Extra Slot button: opens the slot with an owned booster, else offers one for sale.</summary>
    public void UseExtraStorage()
    {
        if (IsBoosterConsumableSufficient(BoosterType.ExtraSlot)) OpenExtraStorage(1);
        else OfferBooster(BoosterType.ExtraSlot);
    }

    /// <summary>Queues the purchase popup for <paramref name="type"/>, once (a second tap while it is on its way adds nothing).</summary>
    public void OfferBooster(BoosterType type)
    {
        if (ui == null || ui.PopupQueueContains(PopupState.BoosterBuy)) return;
        ui.QueuePopup(PopupState.BoosterBuy, type);
    }

    /// <summary>Opens the eighth tray slot for the rest of the level, using <paramref name="useAmount"/> boosters.</summary>
    public void OpenExtraStorage(int useAmount)
    {
        UseBoosterConsumable(BoosterType.ExtraSlot, useAmount);
        userData.hasUsedExtraStorage = true;
        var view = CurrentGameView;
        if (view == null) return;
        view.RefreshButtonExtraStorage();
        // One more free slot moves the tray warning's threshold.
        view.RefreshStorageWarning(false);
    }

    /// <summary>Closes the eighth tray slot for the next level; bubbles may carry an Extra Slot again.</summary>
    public void ResetExtraStorage()
    {
        userData.hasUsedExtraStorage = false;
        flying?.ResetRewards();
    }
}
