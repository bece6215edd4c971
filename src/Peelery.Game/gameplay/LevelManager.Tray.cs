using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Taking stickers into the tray: merges, combos, the sticker flights and the full-tray loss.</summary>
public partial class LevelManager
{
    [NonCloned] public List<string> storageBeforeFilled = new();
    [NonCloned] public List<string> storageBeforeMerge = new();
    [NonCloned] public Dictionary<string, Sprite> spriteCache = new();
    [NonCloned] public bool storageAlmostFull;
    [NonCloned] private int flightCount;
    /// <summary>The undo records, reused from take to take.</summary>
    [NonCloned] public readonly UndoRecords undoRecords = new();
    // The spot being taken, for the record Tray.Take asks for: the record maker is one delegate made once
    // instead of a closure per take.
    [NonCloned] private StickerSpot? takingSpot;
    [NonCloned] private Func<IReadOnlyList<string>, ActionMove>? makeTakeRecord;
    /// <summary>The peel copies of the stickers taken, reused from take to take.</summary>
    [NonCloned] public readonly PeelCopies peelCopies = new();

    /// <summary>Stickers still flying to the tray; the finish waits until every one has landed.</summary>
    public int isAnimatingStickerCount => flightCount;
    [NonCloned] public readonly ComboCounter comboCounter = new();

    public int combo { get => comboCounter.combo; set => comboCounter.combo = value; }

    public float tCombo { get => comboCounter.tCombo; set => comboCounter.tCombo = value; }

    public float sfxComboPitch { get => comboCounter.sfxComboPitch; set => comboCounter.sfxComboPitch = value; }

    public bool IsMergeable(string id) => Tray.IsMergeable(userData.storageIds, id);

    public void RemoveMovesWithId(string id) => Tray.RemoveMovesWithId(userData.moves, id, undoRecords);

    private void TakeSpot(StickerSpot spot)
    {
        string id = spot.id;
        takingSpot = spot;
        TrayTake take;
        try
        {
            take = Tray.Take(userData.storageIds, userData.moves, id, userData.hasUsedExtraStorage,
                makeTakeRecord ??= MakeTakeRecord, storageBeforeFilled, storageBeforeMerge, undoRecords);
        }
        finally
        {
            takingSpot = null;
        }
        CacheSprite(id);
        if (take.mergeable)
        {
            var td = trackingData;
            if (td != null) td.levelStickerMerged++;
            tracking?.StickerTimerDataMerged(id);
            ComboCount();
        }
        spot.OnSelected(take);
        CheckLevelFail();
        CurrentGameView?.RefreshStorageWarning(false);
        selectedSpot = null;
        dtRotateReminderStep = 0f;
    }

    private ActionMove MakeTakeRecord(IReadOnlyList<string> trayBefore) =>
        undoRecords.Make(takingSpot!, takingSpot!.id, trayBefore);

    /// <summary>The tray picture of an id, made once from the id's texture.</summary>
    public Sprite? CacheSprite(string id)
    {
        if (spriteCache.TryGetValue(id, out var s)) return s;
        var tex = loadedLevel != null && loadedLevel.textureMap.TryGetValue(id, out var w) ? w.texColor : null;
        if (tex == null) return null;
        s = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), id) { pivot = Vector2.Zero, pixelsPerUnit = 1f };
        spriteCache[id] = s;
        return s;
    }

    /// <summary>Counts a merge for the combo and shows its label.</summary>
    public void ComboCount()
    {
        var label = comboCounter.CountMerge();
        var view = CurrentGameView;
        if (label != null && view != null)
        {
            view.ShowCombo(label);
            comboCounter.RaisePitch();
        }
    }

    /// <summary>A full tray loses the level.</summary>
    public void CheckLevelFail()
    {
        if (!Tray.IsFull(userData.storageIds, userData.hasUsedExtraStorage)) return;
        if (state == LevelState.Lose) return;
        state = LevelState.Lose;
        tracking?.TrackLevelFail();
        failRoutine = StartCoroutine(AnimateLevelFail());
    }

    /// <summary>A peeled sticker leaves the object for the tray.</summary>
    public void BeginFlight() => flightCount++;

    /// <summary>A flight has ended (landed, or dropped with its level).</summary>
    public void EndFlight()
    {
        if (flightCount > 0) flightCount--;
    }

    /// <summary>
    /// A flying sticker has landed in the tray (or a peel had no screen to fly into): the merge animation or
    /// the redrawn tray, and the end of its flight.
    /// </summary>
    public void OnReachTray(TrayTake take)
    {
        var view = CurrentGameView;
        if (view != null)
        {
            if (take.mergeable) view.AnimateMerge(0, take.id);
            else view.RefreshStorage(take.trayIds, take.Slot);
        }
        // The sticker has landed: nothing reads its tray copy any more.
        if (take.trayIds is string[] snapshot) undoRecords.GiveBack(snapshot);
        EndFlight();
    }
}
