using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Boosters: the inventory, Instant Match's automatic take, the extra slot and the idle booster notice.</summary>
public partial class LevelManager
{
    [NonCloned] public float tIdle;
    [NonCloned] public bool showBoosterNotif;

    public bool HasBooster(BoosterType type) => userData.boosterInventory[(int)type] > 0;

    public void UseBoosterConsumable(BoosterType type, int amount)
    {
        int i = (int)type;
        userData.boosterInventory[i] = Math.Max(0, userData.boosterInventory[i] - amount);
    }

    public void AddBoosterConsumable(BoosterType type, int amount) => userData.boosterInventory[(int)type] += amount;

    /// <summary>Instant Match: takes a spot, inserting at the first equal id; the booster finishes the merge.</summary>
    public void AutoSelectSpot(StickerSpot spot)
    {
        string id = spot.id;
        int p = Tray.InsertFirst(userData.storageIds, id);
        storageBeforeMerge = new List<string>(userData.storageIds);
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

    /// <summary>Closes the eighth tray slot for the next level.</summary>
    public void ResetExtraStorage()
    {
        userData.hasUsedExtraStorage = false;
    }
}
