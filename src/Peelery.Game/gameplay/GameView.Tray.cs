using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Services;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>The tray and the bottom panel: slot pictures, merges, stickers flying in, the almost-full warnings.</summary>
public partial class GameView
{
    /// <summary>Distance between the centres of two tray slots.</summary>
    public const float SLOT_STEP = 118f;

    public GameObject? prefabStorageStickerUi;
    public RectTransform[] rtStorageContainer = Array.Empty<RectTransform>();
    [NonCloned] public List<StorageStickerUi> storageStickerUIs = new();
    public RectTransform? rtFlyingStickerUIContainer;
    /// <summary>The tray panel; it widens and re-centres while the eighth slot is open.</summary>
    public RectTransform? rtTray;
    public GameObject? prefabFlyingStickerUI;
    public Animator? animBottomHUD;
    public Animator? animStorageAlmostFull;
    public GameObject? rootStorageAlmostFull;
    public Animator? animHealthBG;
    [NonCloned] public bool isShowingHealthAnim;

    /// <summary>
    /// Draws the tray from <paramref name="fromDataIds"/>. Slots keep still unless their sticker changed: the
    /// slot at <paramref name="popIndex"/> (the one a sticker just landed in) pops, and pictures that moved
    /// along the tray (after a merge closes the gap) glide over from their old slot.
    /// </summary>
    public void RefreshStorage(IReadOnlyList<string> fromDataIds, int popIndex = -1)
    {
        var before = trayShown;
        before.Clear();
        foreach (var slot in storageStickerUIs) before.Add(slot.shownId);
        for (int i = 0; i < storageStickerUIs.Count; i++)
        {
            var slot = storageStickerUIs[i];
            string? id = i < fromDataIds.Count && !string.IsNullOrEmpty(fromDataIds[i]) ? fromDataIds[i] : null;
            float slide = 0f;
            if (id != null && i != popIndex && !string.Equals(before[i], id, StringComparison.Ordinal))
            {
                // The nearest slot to the right that showed this sticker: where the picture comes from.
                for (int j = i + 1; j < before.Count; j++)
                    if (string.Equals(before[j], id, StringComparison.Ordinal)) { slide = (j - i) * SLOT_STEP; break; }
            }
            slot.Display(id, id != null ? SpriteFor(id) : null, pop: i == popIndex, slideFrom: slide);
        }
    }

    [NonCloned] private readonly List<string?> trayShown = new(8);

    /// <summary>The undo animation of one slot, then the tray is drawn.</summary>
    public IEnumerator RefreshStorage(List<string> fromDataIds, float delay, string undoId, List<string>? undoData)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (!string.IsNullOrEmpty(undoId) && undoData != null)
        {
            int last = -1;
            for (int i = 0; i < undoData.Count && i < storageStickerUIs.Count; i++)
                if (string.Equals(undoData[i], undoId, StringComparison.Ordinal)) last = i;
            if (last >= 0) yield return storageStickerUIs[last].AnimateUndo();
        }
        RefreshStorage(fromDataIds);
    }

    public void ClearStorage()
    {
        foreach (var s in storageStickerUIs) s.Show(false);
    }

    private Sprite? SpriteFor(string id)
    {
        if (levelManager == null) return null;
        return levelManager.spriteCache.TryGetValue(id, out var s) ? s : levelManager.CacheSprite(id);
    }

    // The merge routines, reused from merge to merge (two merges can overlap, so one each).
    [NonCloned] private readonly List<TrayMerge> merges = new();
    private const int KEPT_MERGES = 8;

    /// <summary>The three equal stickers squeeze together and burst, then the tray is drawn.</summary>
    public void AnimateMerge(int hideIndex, string matchId)
    {
        _ = hideIndex;
        if (!isActiveAndEnabled) { RefreshStorage(userData.storageIds); return; }
        var merge = FreeMerge();
        merge.Begin(matchId, (IReadOnlyList<string>?)levelManager?.storageBeforeMerge ?? Array.Empty<string>());
        RunCoroutine(merge);
    }

    private TrayMerge FreeMerge()
    {
        foreach (var m in merges) if (!m.Running) return m;
        var made = new TrayMerge(this);
        if (merges.Count < KEPT_MERGES) merges.Add(made);
        return made;
    }

    /// <summary>Starts the flight of a peeled sticker into tray slot <paramref name="idIndex"/>.</summary>
    public void SpawnFlyingStickerUI(int idIndex, Vector2 startPos, TrayTake take)
    {
        var picture = SpriteFor(take.id);
        if (prefabFlyingStickerUI == null || rtFlyingStickerUIContainer == null || storageStickerUIs.Count == 0)
        {
            levelManager?.OnReachTray(take);
            return;
        }
        int slot = Math.Clamp(idIndex, 0, storageStickerUIs.Count - 1);
        var target = (RectTransform)storageStickerUIs[slot].transform;
        if (flyingStickerPool?.Template != prefabFlyingStickerUI) flyingStickerPool = new InstancePool(prefabFlyingStickerUI);
        var go = flyingStickerPool.Take(rtFlyingStickerUIContainer);
        go.SetActive(true);
        var flying = go.GetComponent<FlyingStickerUI>()!;
        var trailTemplate = flying.prefabTrail;
        if (trailTemplate != null && trailPool?.Template != trailTemplate) trailPool = new InstancePool(trailTemplate);
        flying.Init(picture, startPos, levelManager, flyingStickerPool, trailTemplate != null ? trailPool : null);
        flying.AnimateFlyToTray(target, take);
    }

    // Flying stickers and their trails are reused from flight to flight (a take makes no scene objects).
    [NonCloned] private InstancePool? flyingStickerPool;
    [NonCloned] private InstancePool? trailPool;

    /// <summary>
    /// Makes the tray's first flight, landing and merge as cheap as the later ones: a flying sticker with its
    /// trail waits in the pools, every slot has its merge burst ready and the goal row's pictures and counter
    /// texts for the level are made. Nothing is shown.
    /// </summary>
    public void WarmTapRoute()
    {
        PrewarmGoalRow(LoadedLevel);
        // Merges of three kinds in a row can overlap; so can the check marks of the kinds they finish.
        while (merges.Count < 3) merges.Add(new TrayMerge(this));
        while (checks.Count < 3) checks.Add(new GoalCardCheck(this));
        if (prefabFlyingStickerUI == null || rtFlyingStickerUIContainer == null) return;
        if (flyingStickerPool?.Template != prefabFlyingStickerUI) flyingStickerPool = new InstancePool(prefabFlyingStickerUI);
        flyingStickerPool.Prewarm(rtFlyingStickerUIContainer);
        var trailTemplate = prefabFlyingStickerUI.GetComponent<FlyingStickerUI>()?.prefabTrail;
        if (trailTemplate != null)
        {
            if (trailPool?.Template != trailTemplate) trailPool = new InstancePool(trailTemplate);
            trailPool.Prewarm(rtFlyingStickerUIContainer);
        }
        foreach (var slot in storageStickerUIs) slot.WarmMerge();
    }

    public void RefreshStorageWarning(bool forceHide)
    {
        var lm = levelManager;
        if (lm == null) return;
        int free = Tray.FreeSlots(userData.storageIds, userData.hasUsedExtraStorage);
        if (free > 2)
        {
            if (lm.storageAlmostFull || forceHide)
            {
                lm.storageAlmostFull = false;
                SetBottomHUDState("AlmostFullHide");
            }
            return;
        }
        if (lm.storageAlmostFull) return;
        lm.storageAlmostFull = true;
        if (!userData.showedStorageFTUEThisLevel)
        {
            if (isActiveAndEnabled) StartCoroutine(ShowAlmostFullNotif());
            userData.showedStorageFTUEThisLevel = true;
        }
        SetBottomHUDState("AlmostFullShow");
    }

    private IEnumerator ShowAlmostFullNotif()
    {
        if (rootStorageAlmostFull) rootStorageAlmostFull!.SetActive(true);
        Trigger(animStorageAlmostFull, "Show");
        yield return new WaitForSeconds(generalConfig.storageFullNotificationDurationInSec);
        Trigger(animStorageAlmostFull, "Hide");
    }

    public void SetAnimHealthBG()
    {
        int free = Tray.FreeSlots(userData.storageIds, userData.hasUsedExtraStorage);
        if (free == 1 && !isShowingHealthAnim)
        {
            isShowingHealthAnim = true;
            Trigger(animHealthBG, "Show");
        }
        else if (isShowingHealthAnim && free != 1)
        {
            isShowingHealthAnim = false;
            Trigger(animHealthBG, "Hide");
        }
    }

    public void ShowStorageAlmostFullWarning()
    {
        if (isActiveAndEnabled) StartCoroutine(HealthFlash());
    }

    private IEnumerator HealthFlash()
    {
        Trigger(animHealthBG, "Show");
        yield return new WaitForSeconds(0.5f);
        Trigger(animHealthBG, "Hide");
    }

    private static readonly string[] PanelTriggers = { "ShowTap", "HideTap", "Show", "Hide", "Full", "Finish", "FinishNoBooster" };
    /// <summary>Raised with every state sent to the bottom panel (for tools and tests).</summary>
    public event Action<string>? BottomHudStateSent;

    /// <summary>
    /// Sends a state to the bottom panel. A panel state replaces any panel state still waiting to be
    /// taken, so two requests in one frame end in the later one.
    /// </summary>
    public void SetBottomHUDState(string state)
    {
        BottomHudStateSent?.Invoke(state);
        if (!animBottomHUD) return;
        if (Array.IndexOf(PanelTriggers, state) >= 0)
            foreach (var t in PanelTriggers) animBottomHUD!.ResetTrigger(t);
        animBottomHUD!.SetTrigger(state);
    }
}
