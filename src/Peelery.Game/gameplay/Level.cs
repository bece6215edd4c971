using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>The level behaviour: spots by id, per-id progress, the goal row, the object's animations.</summary>
public partial class Level
{
    public const int ACTIVE_STICKER_COUNT = GoalRow.ACTIVE_STICKER_COUNT;

    [NonCloned] public Dictionary<string, TextureWrapper> textureMap = new();
    [NonCloned] public Dictionary<string, List<StickerSpot>> spotMap = new();
    [NonCloned] public Dictionary<string, StickerData> stickerDataDict = new();
    [NonCloned] public List<string> shuffledStickerIds = new();
    [NonCloned] public List<string> activeStickerIds = new();
    [NonCloned] public TakenSpots stickerDone = new();
    [NonCloned] public int interactiveObjectSectionCompleteCounter;
    /// <summary>
    /// While set, a take leaves the blocked look of the other stickers as it is; whoever set it refreshes
    /// it once when its takes are done (a booster that takes several stickers at once).
    /// </summary>
    [NonCloned] public bool deferStickerState;

    [NonCloned] internal IGameManager? gameManager;
    [NonCloned] internal LevelManager? levelManager;
    [NonCloned] internal UserData userData = new();

    /// <summary>Rebuilds the level's state from the template and the stored progress.</summary>
    public void Init(IGameManager gm)
    {
        gameManager = gm;
        levelManager = gm.levelManager;
        userData = gm.userData;
        Init(levelManager, userData);
    }

    /// <summary>Rebuilds the level's state for a level manager and player record.</summary>
    internal void Init(LevelManager? lm, UserData record)
    {
        levelManager = lm;
        userData = record;
        stickerDataDict = new Dictionary<string, StickerData>();
        activeStickerIds = new List<string>();
        // Sized for every spot, so that takes do not grow the lists as the level goes on.
        stickerDone = new TakenSpots(stickerSpots.Length);
        userData.stickerProgress.EnsureCapacity(stickerSpots.Length);
        textureMap = new Dictionary<string, TextureWrapper>();
        spotMap = new Dictionary<string, List<StickerSpot>>();
        interactiveObjectSectionCompleteCounter = 0;

        bool fresh = userData.stickerProgress.Count == 0;
        if (fresh) userData.shuffledStickerIds = new List<string>(stickerIds);
        shuffledStickerIds = userData.shuffledStickerIds;

        var progress = new HashSet<string>(userData.stickerProgress, StringComparer.Ordinal);
        for (int i = 0; i < stickerSpots.Length; i++)
        {
            var spot = stickerSpots[i];
            if (spot is null || !spot)
            {
                Debug.LogWarning($"{name}: sticker spot {i} is missing and is left out");
                continue;
            }
            spot.Init(this, levelManager, true);
            string id = spot.id;
            if (!stickerDataDict.TryGetValue(id, out var kind))
            {
                var wrapper = new TextureWrapper { texColor = i < textureWrappers.Count ? textureWrappers[i]?.texColor : null };
                if (i >= textureWrappers.Count) Debug.LogWarning($"{name}: spot {spot.name} has no picture entry");
                textureMap[id] = wrapper;
                kind = new StickerData(0, 0);
                stickerDataDict[id] = kind;
                spotMap[id] = new List<StickerSpot>();
            }
            spotMap[id].Add(spot);
            if (fresh || !progress.Contains(spot.name))
            {
                spot.Show();
            }
            else
            {
                spot.Hide();
                stickerDone.Add(spot);
                kind.count++;
            }
            kind.total++;
        }

        // A saved play order may name ids this template lacks (damaged save): drop them so the goal row
        // never waits for a kind that cannot be collected.
        int dropped = shuffledStickerIds.RemoveAll(id => !stickerDataDict.ContainsKey(id) || stickerDataDict[id].IsCleared);
        if (dropped > 0 && !fresh) Debug.LogWarning($"{name}: dropped {dropped} stored play-order ids that are unknown or already cleared");

        foreach (var move in userData.moves)
        {
            move.spot = null;
            foreach (var s in stickerDone)
                if (string.Equals(s.name, move.spotName, StringComparison.Ordinal)) { move.spot = s; break; }
        }

        CheckInteractiveObjectUnlockState();
        RefreshActiveStickers();
        SetObjectState(0);
        AnimateStart();
    }

    public bool IsStickerCleared(string id) => stickerDataDict.TryGetValue(id, out var d) && d.IsCleared;

    public bool IsDone(StickerSpot spot) => stickerDone.Contains(spot);

    public int TotalSpots => stickerSpots.Length;

    /// <summary>Records that <paramref name="spot"/> was peeled, refills the goal row and saves.</summary>
    public void PutSticker(StickerSpot spot)
    {
        string id = spot.id;
        if (!stickerDataDict.TryGetValue(id, out var data)) return;
        data.count++;
        userData.stickerProgress.Add(spot.name);
        stickerDone.Add(spot);

        var view = levelManager?.CurrentGameView;
        if (data.total > 1) view?.UpdateStickerUiCount(false);

        if (data.IsCleared)
        {
            var (slot, orderEmpty) = GoalRow.Clear(activeStickerIds, shuffledStickerIds, id);
            if (orderEmpty)
            {
                if (slot >= 0) view?.UpdateActiveSticker(slot, this, true);
                if (stickerDone.Count < stickerSpots.Length) CheckInteractiveObjectUnlockState();
                else levelManager?.FinishLevel();
            }
            else if (slot >= 0)
            {
                view?.UpdateActiveSticker(slot, this, true);
                CheckInteractiveObjectUnlockState();
                RefreshSpotsCollider();
            }
        }

        CheckInteractiveObjectUnlockState();
        if (!deferStickerState) UpdateStickerState();
        view = levelManager?.CurrentGameView;
        view?.UpdateStickerCounterText();
        view?.UpdateBoosterUi();
        levelManager?.Save();
    }

    /// <summary>Appends the three goal slots from the play order and refreshes colliders and HUD.</summary>
    public void RefreshActiveStickers()
    {
        GoalRow.Fill(activeStickerIds, shuffledStickerIds);
        RefreshSpotsCollider();
        levelManager?.CurrentGameView?.UpdateActiveStickers();
    }

    public void ShuffleActiveStickers()
    {
        foreach (var id in activeStickerIds)
        {
            if (string.IsNullOrEmpty(id)) continue;
            shuffledStickerIds.Remove(id);
            shuffledStickerIds.Add(id);
        }
        activeStickerIds.Clear();
        RefreshActiveStickers();
    }

    public void RefreshSpotsCollider()
    {
        foreach (var s in stickerSpots)
            if (s) s.SetColliderActive(activeStickerIds.Contains(s.id) && !stickerDone.Contains(s));
    }

    public void ActivateAllCollider(bool forceActive)
    {
        foreach (var s in stickerSpots)
            if (s) s.SetColliderActive(!stickerDone.Contains(s) || forceActive);
    }

    /// <summary>The spots not yet peeled, in <see cref="stickerSpots"/> order.</summary>
    public List<StickerSpot> GetActiveStickerSpots()
    {
        var list = new List<StickerSpot>(stickerSpots.Length);
        CollectActiveStickerSpots(list);
        return list;
    }

    /// <summary>The spots still on the object, written into <paramref name="into"/> (cleared first; a tap reuses its list).</summary>
    public void CollectActiveStickerSpots(List<StickerSpot> into)
    {
        into.Clear();
        foreach (var s in stickerSpots) if (s && !stickerDone.Contains(s)) into.Add(s);
    }

    public List<StickerSpot> GetStickerInProgress() => GetActiveStickerSpots();

    /// <summary>True when no remaining spot faces the camera (also when none remain).</summary>
    public bool CheckActiveStickerNotFacingCamera()
    {
        foreach (var s in stickerSpots)
            if (s && !stickerDone.Contains(s) && s.IsFacingCamera()) return false;
        return true;
    }

    /// <summary>Refreshes the blocked look of every spot that is still on the object.</summary>
    public void UpdateStickerState()
    {
        foreach (var s in stickerSpots)
            if (s && !stickerDone.Contains(s)) s.UpdateColor();
    }

    /// <summary>Fires each interactive part once its key spots have all been peeled.</summary>
    public void CheckInteractiveObjectUnlockState()
    {
        foreach (var part in interactiveObjectStickerDataList)
        {
            if (part == null || part.keyStickerSpotList.Count == 0) continue;
            var keys = part.keyStickerSpotList;
            for (int i = keys.Count - 1; i >= 0; i--)
                if (keys[i] is not StickerSpot k || !k || stickerDone.Contains(k)) keys.RemoveAt(i);
            if (part.keyStickerSpotList.Count == 0)
            {
                interactiveObjectSectionCompleteCounter++;
                part.animator?.SetTrigger(part.triggerName);
            }
        }
    }

    /// <summary>Switches the object's materials between the clay look (0) and the finished colours (1).</summary>
    public void SetObjectState(int after)
    {
        foreach (var r in rendererObjects)
        {
            if (r is null || !r) continue;
            foreach (var m in r.sharedMaterials)
                m?.SetInt("_BoolColorBeforeAfter", after);
        }
    }

    public void SetObjectState(bool after) => SetObjectState(after ? 1 : 0);

    public void AnimateStart() => animObject?.SetTrigger("Start");

    public void AnimateIdle() => animObject?.SetTrigger("Idle");

    public void AnimateFinish()
    {
        animObject?.SetTrigger("Finish");
        if (containerParticle) containerParticle!.SetActive(true);
        foreach (var s in stickerSpots) if (s) s.AnimatePeel();
    }

    public void ShowParticle(bool show)
    {
        if (containerParticle) containerParticle!.SetActive(show);
    }

    /// <summary>Plays the sticker-done burst under <paramref name="parent"/>.</summary>
    public void ShowParticleDone(Transform parent)
    {
        var prefab = levelManager?.prefabParticleStickerDone;
        if (prefab is null || !prefab) return;
        var fx = Instantiate(prefab, parent);
        fx.transform.localPosition = Parameter.PARTICLE_POS;
        fx.transform.localRotation = System.Numerics.Quaternion.Identity;
        fx.SetActive(true);
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
    }

    public void RemoveAllHint()
    {
        foreach (var s in stickerSpots) if (s) s.RemoveHint();
    }

    /// <summary>
    /// Puts stickers of the tray back on the object: from the last tray entry towards the first, the most
    /// recently taken done spot of each id, until <paramref name="resetCount"/> spots are back.
    /// </summary>
    public void ReturnStickersFromTray(int resetCount)
    {
        var tray = userData.storageIds;
        for (int i = tray.Count - 1; i >= 0 && resetCount > 0; i--)
        {
            string id = tray[i];
            for (int j = stickerDone.Count - 1; j >= 0; j--)
            {
                if (!string.Equals(stickerDone[j].id, id, StringComparison.Ordinal)) continue;
                PutBack(j);
                resetCount--;
                break;
            }
        }
        UpdateStickerState();
    }

    /// <summary>The undo of one take: <paramref name="spot"/> goes back on the object and counts as not collected.</summary>
    public void UndoSticker(StickerSpot spot)
    {
        int j = stickerDone.IndexOf(spot);
        if (j < 0)
        {
            Debug.LogWarning($"{name}: undo of {spot.name}, which is not taken; nothing changes");
            return;
        }
        PutBack(j);
        UpdateStickerState();
    }

    /// <summary>Done spot <paramref name="doneIndex"/> is shown on the object again and leaves the progress.</summary>
    private void PutBack(int doneIndex)
    {
        var spot = stickerDone[doneIndex];
        string id = spot.id;
        userData.stickerProgress.Remove(spot.name);
        stickerDone.RemoveAt(doneIndex);
        if (stickerDataDict.TryGetValue(id, out var d)) d.count = Math.Max(0, d.count - 1);
        RestoreToPlayOrder(id);
        spot.Show();
    }

    /// <summary>
    /// A kind that had been cleared and left the play order gets a sticker back: it must be collectable
    /// again, so it returns to the play order (and to an empty goal slot when one is free).
    /// </summary>
    private void RestoreToPlayOrder(string id)
    {
        if (shuffledStickerIds.Contains(id)) return;
        shuffledStickerIds.Add(id);
        int empty = activeStickerIds.IndexOf("");
        if (empty >= 0 && !activeStickerIds.Contains(id))
        {
            activeStickerIds[empty] = id;
            levelManager?.CurrentGameView?.UpdateActiveSticker(empty, this, false);
        }
    }

    // Kept for TrackingFigures: a level report every 15 s of play builds no set or list. The layer table is
    // made again when the spots change.
    private readonly HashSet<string> figuresTaken = new();
    private StickerSpot[]? figuresSpots;
    private int figuresSpotCount = -1;
    private int[] figuresLayers = Array.Empty<int>();
    private int[] figuresLeft = Array.Empty<int>();

    /// <summary>
    /// The level's figures for the level reports, given the names of the spots already taken. The per-layer
    /// list is this level's own and is rewritten by the next call.
    /// </summary>
    public LevelTrackingFigures TrackingFigures(IReadOnlyCollection<string> taken)
    {
        figuresTaken.Clear();
        if (taken is List<string> names)
            foreach (var name in names) figuresTaken.Add(name);
        else
            foreach (var name in taken) figuresTaken.Add(name);
        int present = 0;
        if (stickerSpots != null)
            foreach (var s in stickerSpots) if (s != null) present++;
        if (!ReferenceEquals(figuresSpots, stickerSpots) || figuresSpotCount != present)
        {
            figuresSpots = stickerSpots;
            figuresSpotCount = present;
            figuresLayers = stickerSpots == null ? Array.Empty<int>()
                : stickerSpots.Where(s => s != null).Select(s => s.layer).Distinct().Order().ToArray();
            figuresLeft = new int[figuresLayers.Length];
        }
        Array.Clear(figuresLeft);
        if (stickerSpots != null)
            foreach (var s in stickerSpots)
                if (s != null && !figuresTaken.Contains(s.name)) figuresLeft[Array.BinarySearch(figuresLayers, s.layer)]++;
        return new LevelTrackingFigures(stickerSpots?.Length ?? 0, shuffledStickerIds?.Count ?? 0, figuresLeft);
    }
}
