using System.Collections;
using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Scene;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The gameplay screen: header, goal row, tray, booster row, messages, tutorial overlays and the flights
/// of peeled stickers. It holds no rules: everything is redrawn from the player record and the loaded level.
/// </summary>
public partial class GameView : KVRUI
{
    public const float DELAY_HIDE_CHECK_ICON = 1.0f;

    // Links.
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public BoosterConfig boosterConfig = BoosterConfig.GetDefault();
    [NonCloned] public GeneralConfig generalConfig = GeneralConfig.GetDefault();
    [NonCloned] public int totalLevel = 32;

    // Header.
    public Text? textLevel;
    public Text? textCoin;
    public Text? textLifeHeader;
    public Text? textLife;
    public GameObject? rootLife;
    public Button? buttonReset;
    public Button? buttonPause;

    // Goal row.
    public StickerUi[] stickerUis = Array.Empty<StickerUi>();
    public Text? textStickerLeft;
    /// <summary>The goal row's parts (panel, progress bar, stickers-left text), hidden over a finished object.</summary>
    public GameObject[] rootGoalRow = Array.Empty<GameObject>();
    public Image? imgStickerProgress;
    [NonCloned] public Coroutine?[] tweenStickerUiCheck = Array.Empty<Coroutine?>();
    [NonCloned] private Action?[] pendingCheckActions = Array.Empty<Action?>();

    // Tray.
    public GameObject? prefabStorageStickerUi;
    public RectTransform[] rtStorageContainer = Array.Empty<RectTransform>();
    [NonCloned] public List<StorageStickerUi> storageStickerUIs = new();
    public RectTransform? rtFlyingStickerUIContainer;
    /// <summary>The tray panel; it widens and re-centres while the eighth slot is open.</summary>
    public RectTransform? rtTray;
    public GameObject? prefabFlyingStickerUI;

    // Boosters.
    public Button? buttonUndo;
    public Button? buttonExtraStorage;
    public Button? buttonInstantMatch;
    public GameObject? rootBooster;
    public RectTransform? rtButtonUndo;
    public RectTransform? rtButtonInstantMatch;
    public GameObject? rtButtonUndoLocked;
    public GameObject? rtButtonInstantMatchLocked;
    public Text? textUndoRemaining;
    public Text? textInstantMatchRemaining;
    public Text? textExtraSlotRemaining;
    public GameObject? rootUndoRemaining;
    public GameObject? rootInstantMatchRemaining;
    public GameObject? rootExtraSlotRemaining;
    public GameObject? rootUndoPlusIcon;
    public GameObject? rootInstantMatchPlusIcon;
    public GameObject? rootExtraPlusIcon;
    public Text? textUndoCoinPrice;
    public Text? textInstantMatchCoinPrice;
    public Text? textUndoLocked;
    public Text? textInstantMatchLocked;
    public Text? textUndoNoSticker;
    public Image? imgUndoBg;
    public Image? imgInstantMatchBg;
    public Image? imgUndoBgShadow;
    public Image? imgInstantMatchBgShadow;
    [NonCloned] public Color defaultColorBoosterImage = Color.white;
    [NonCloned] public Color defaultColorBoosterImageShadow = Color.white;
    [NonCloned] public Color defaultColorBoosterText = Color.white;

    // Messages.
    public GameObject? rootTextFeedback;
    public Animator? animTextFeedback;
    public Text? textFeedback;
    public Animator? animAffirmation;
    public Text? textAffirmation;
    public Text? textAffirmationShadow;
    public Text? textTapToPlay;
    [NonCloned] public bool isAnimatingTapToPlay;

    // Animators.
    public Animator? animBottomHUD;
    public Animator? animStorageAlmostFull;
    public GameObject? rootStorageAlmostFull;
    public Animator? animHealthBG;
    public Animator? animRootNoSticker;
    public Animator? animBoosterInstantMatch;
    [NonCloned] public bool isShowingHealthAnim;

    // Tutorial overlays.
    public GameObject? rootTutorialTap;
    public RectTransform? handTutorialTap;
    public GameObject? rootTextTutorialMatch3;
    public Text? textTutorialMatch3;
    public GameObject? rootTutorialRotate;
    public Animator? animTutorialRotate;
    public GameObject? rootTextTutorialRotate;
    public Text? textTutorialRotate;
    public GameObject? rootTutorialRotateVertical;
    public Animator? animTutorialRotateVertical;
    public GameObject? rootTutorialZoom;
    public Animator? animTutorialZoom;
    public GameObject? rootTextTutorialZoom;
    public Text? textTutorialZoom;
    public GameObject? rootTutorialLife;
    public Animator? animTutorialLife;
    public Text? textTutorialLife;

    // Others.
    public GameObject? prefabIndicatorUI;
    public RectTransform? containerIndicator;
    public GameObject? prefabWrongFeedback;
    public RectTransform? containerFeedback;
    public GameObject? flyingItemRoot;
    public List<GameObject> hideUIs = new();

    // ---------------------------------------------------------------- steps

    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = gameManager?.levelManager;
        userData = gameManager?.userData ?? userData;
        var config = gameManager?.main?.gameConfig;
        boosterConfig = config?.boosterConfig ?? BoosterConfig.GetDefault();
        generalConfig = config?.generalConfig ?? GeneralConfig.GetDefault();
        totalLevel = levelManager?.totalLevel ?? 32;
        tweenStickerUiCheck = new Coroutine?[stickerUis.Length];
        pendingCheckActions = new Action?[stickerUis.Length];

        buttonReset?.onClick.AddListener(OnClickButtonReset);
        buttonPause?.onClick.AddListener(OnClickButtonPause);
        buttonUndo?.onClick.AddListener(OnClickButtonUndo);
        buttonExtraStorage?.onClick.AddListener(OnClickButtonExtraStorage);
        buttonInstantMatch?.onClick.AddListener(OnClickButtonInstantMatch);

        SetText(textTapToPlay, Copy(CopyEnum.GAME_TAP_TO_PLAY, "Tap to play"));
        SetText(textLifeHeader, Copy(CopyEnum.GAME_LIVES, "Lives"));
        SetText(textUndoNoSticker, Copy(CopyEnum.GAME_UNDO_NO_STICKER, "Nothing to undo"));
        SetText(textTutorialMatch3, Copy(CopyEnum.FTUE_TAP_STICKER, "Tap a sticker to peel it"));
        SetText(textTutorialZoom, Copy(CopyEnum.FTUE_ZOOM, "Pinch to zoom"));
        SetText(textTutorialLife, Copy(CopyEnum.FTUE_LIFE, "Lives"));

        SetText(textInstantMatchCoinPrice, boosterConfig.boosterInstantMatchPrice.ToString(CultureInfo.InvariantCulture));
        SetText(textUndoCoinPrice, boosterConfig.boosterUndoPrice.ToString(CultureInfo.InvariantCulture));

        if (imgInstantMatchBg) defaultColorBoosterImage = imgInstantMatchBg!.color;
        if (imgInstantMatchBgShadow) defaultColorBoosterImageShadow = imgInstantMatchBgShadow!.color;
        if (textInstantMatchCoinPrice) defaultColorBoosterText = textInstantMatchCoinPrice!.color;

        storageStickerUIs.Clear();
        for (int i = 0; i < 8 && prefabStorageStickerUi != null; i++)
        {
            if (i >= rtStorageContainer.Length) break;
            var slot = Instantiate(prefabStorageStickerUi, rtStorageContainer[i]);
            slot.name = "StorageSticker_" + i;
            slot.SetActive(true);
            if (slot.transform is RectTransform rt) rt.anchoredPosition = Vector2.Zero;
            var ui = slot.GetComponent<StorageStickerUi>();
            if (ui != null) storageStickerUIs.Add(ui);
        }

        HideTutorial(false);
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        UpdateActiveStickers();
        UpdateStickerUiCount(true);
        UpdateLevelText();
        SetCoinText();
        UpdateLifeUi();
        UpdateBoosterUi();
        RefreshButtonBoosters();
        RefreshButtonExtraStorage();
        RefreshStorageWarning(false);
        ShowGameplayUI(false);
        ShowResetButton(false);

        if (levelManager != null && levelManager.state == LevelState.TapToPlay)
        {
            SetBottomHUDState("ShowTap");
        }
        else
        {
            ShowGameplayUI(true);
            ShowResetButton(true);
            SetBottomHUDState("Show");
            RefreshStorage(userData.storageIds);
        }

        if (levelManager != null)
            foreach (var id in userData.storageIds)
                levelManager.CacheSprite(id);

        RefreshStorage(userData.storageIds);
        isShowingHealthAnim = false;
        yield return null;
    }

    private Level? LoadedLevel => levelManager?.loadedLevel;

    private bool IsCurrent => handle?.ui != null && handle.ui.currentState == GameState.Gameplay && handle.ui.currentUI?.script == this;

    // ---------------------------------------------------------------- header

    public void UpdateLevelText()
    {
        int n = userData.currLevel + totalLevel * userData.loopLevelCount;
        SetText(textLevel, Format(CopyEnum.GAME_LEVEL, "Level {0}", n));
    }

    public void ShowLevelText(bool isShow)
    {
        if (textLevel) textLevel!.gameObject.SetActive(isShow);
    }

    public void SetCoinText() => SetText(textCoin, Format(CopyEnum.GAME_COIN, "{0}", userData.currCoin));

    /// <summary>Counts the coin text from one value to another in one second, ending on the stored balance.</summary>
    public void UpdateTextCoin(int fromVal, int toVal)
    {
        if (!isActiveAndEnabled) { SetCoinText(); return; }
        StartCoroutine(CountCoins(fromVal, toVal));
    }

    private IEnumerator CountCoins(int fromVal, int toVal)
    {
        float t = 0f;
        int shown = int.MinValue;
        while (t < 1f)
        {
            t += Time.deltaTime;
            int v = (int)MathF.Round(Mathf.LerpUnclamped(fromVal, toVal, GameEasing.OutQuad(Mathf.Clamp01(t))));
            if (v != shown)
            {
                shown = v;
                SetText(textCoin, Format(CopyEnum.GAME_COIN, "{0}", v));
            }
            yield return null;
        }
        SetCoinText();
    }

    public void UpdateLifeUi() => SetText(textLife, userData.currLife.ToString(CultureInfo.InvariantCulture));

    public void UpdateStickerCounterText()
    {
        int done = userData.stickerProgress.Count;
        int total = LoadedLevel?.TotalSpots ?? 0;
        SetText(textStickerLeft, Format(CopyEnum.GAME_STICKER_LEFT, "{0}", done + "/" + total));
        if (imgStickerProgress) imgStickerProgress!.fillAmount = total > 0 ? (float)done / total : 0f;
    }

    // ---------------------------------------------------------------- goal row

    public void UpdateActiveStickers()
    {
        var lv = LoadedLevel;
        if (lv == null) return;
        for (int i = 0; i < lv.activeStickerIds.Count; i++) UpdateActiveSticker(i, lv, false);
        UpdateStickerCounterText();
    }

    public void UpdateActiveSticker(int i, Level loadedLevel, bool checkAnimation)
    {
        if (i < 0 || i >= stickerUis.Length || i >= loadedLevel.activeStickerIds.Count) return;
        var entry = stickerUis[i];
        string id = loadedLevel.activeStickerIds[i];
        bool show = !string.IsNullOrEmpty(id);
        entry.gameObject.SetActive(show || checkAnimation);
        CentreGoalCards();
        if (!checkAnimation)
        {
            if (show) entry.SetPicture(PictureOf(loadedLevel, id));
            return;
        }
        CompletePending(i);
        entry.ShowCheckIcon(true);
        Action action;
        if (show)
        {
            action = () =>
            {
                if (!entry) return;
                entry.SetPicture(PictureOf(loadedLevel, id));
                entry.ShowCheckIcon(false);
                if (loadedLevel && loadedLevel.stickerDataDict.TryGetValue(id, out var d)) entry.UpdateCountText(d.count, d.total, true);
                entry.gameObject.SetActive(true);
            };
        }
        else
        {
            action = () =>
            {
                if (!entry) return;
                entry.ShowCheckIcon(false);
                entry.gameObject.SetActive(false);
                CentreGoalCards();
            };
        }
        pendingCheckActions[i] = action;
        tweenStickerUiCheck[i] = isActiveAndEnabled ? StartCoroutine(DelayedCheck(i, action)) : null;
        if (!isActiveAndEnabled) CompletePending(i);
    }

    /// <summary>Spacing of the goal cards in the row.</summary>
    public const float GOAL_CARD_STEP = 210f;

    /// <summary>Centres the shown goal cards in their row, so a finished kind leaves no gap.</summary>
    public void CentreGoalCards()
    {
        int shown = 0;
        foreach (var ui in stickerUis) if (ui && ui.gameObject.activeSelf) shown++;
        int k = 0;
        foreach (var ui in stickerUis)
        {
            if (!ui || !ui.gameObject.activeSelf || ui.transform is not RectTransform rt) continue;
            rt.anchoredPosition = new Vector2((k - (shown - 1) * 0.5f) * GOAL_CARD_STEP, rt.anchoredPosition.Y);
            k++;
        }
    }

    private IEnumerator DelayedCheck(int i, Action action)
    {
        yield return new WaitForSecondsRealtime(DELAY_HIDE_CHECK_ICON);
        if (pendingCheckActions[i] != action) yield break;
        pendingCheckActions[i] = null;
        tweenStickerUiCheck[i] = null;
        action();
    }

    private void CompletePending(int i)
    {
        var a = pendingCheckActions[i];
        if (a == null) return;
        if (tweenStickerUiCheck[i] != null) StopCoroutine(tweenStickerUiCheck[i]);
        tweenStickerUiCheck[i] = null;
        pendingCheckActions[i] = null;
        a();
    }

    public void UpdateStickerUiCount(bool refreshCounterVisibility)
    {
        var lv = LoadedLevel;
        if (lv == null) return;
        for (int i = 0; i < lv.activeStickerIds.Count && i < stickerUis.Length; i++)
        {
            string id = lv.activeStickerIds[i];
            if (string.IsNullOrEmpty(id) || !lv.stickerDataDict.TryGetValue(id, out var d)) continue;
            stickerUis[i].UpdateCountText(d.count, d.total, refreshCounterVisibility);
        }
    }

    /// <summary>Ends every pending check animation at once.</summary>
    public void RefreshStickerUis()
    {
        for (int i = 0; i < pendingCheckActions.Length; i++) CompletePending(i);
        UpdateStickerCounterText();
    }

    private Sprite? PictureOf(Level lv, string id)
    {
        var tex = lv.textureMap.TryGetValue(id, out var w) ? w.texColor : null;
        return tex == null ? null : new Sprite(tex, new Rect(0, 0, tex.width, tex.height), id);
    }

    // ---------------------------------------------------------------- tray

    public void RefreshStorage(List<string> fromDataIds)
    {
        for (int i = 0; i < storageStickerUIs.Count; i++)
        {
            var slot = storageStickerUIs[i];
            if (i < fromDataIds.Count && !string.IsNullOrEmpty(fromDataIds[i]))
            {
                slot.SetPicture(SpriteFor(fromDataIds[i]));
                slot.ShowWhenActive();
            }
            else
            {
                slot.Show(false);
            }
        }
    }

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

    /// <summary>The three equal stickers squeeze together and burst, then the tray is drawn.</summary>
    public void AnimateMerge(int hideIndex, string matchId)
    {
        _ = hideIndex;
        if (!isActiveAndEnabled) { RefreshStorage(userData.storageIds); return; }
        StartCoroutine(MergeRoutine(matchId));
    }

    private IEnumerator MergeRoutine(string matchId)
    {
        var list = levelManager != null ? new List<string>(levelManager.storageBeforeMerge) : new List<string>();
        for (int i = 0; i < storageStickerUIs.Count; i++)
        {
            var slot = storageStickerUIs[i];
            if (i < list.Count && !string.IsNullOrEmpty(list[i]))
            {
                slot.SetPicture(SpriteFor(list[i]));
                slot.Show(true);
            }
            else slot.Show(false);
        }
        yield return new WaitForSeconds(0.25f);

        int n = 0;
        StorageStickerUi? first = null;
        for (int i = 0; i < storageStickerUIs.Count; i++)
        {
            var slot = storageStickerUIs[i];
            if (i < list.Count && string.Equals(list[i], matchId, StringComparison.Ordinal))
            {
                slot.Merge((MergeAnim)Math.Min(n, 2));
                first ??= slot;
                n++;
            }
            else if (i >= list.Count) slot.Show(false);
        }
        if (first == null)
        {
            levelManager?.PlaySfxPublic(SFX.StickerMatch);
            RefreshStorage(userData.storageIds);
            yield break;
        }
        while (true)
        {
            bool idle = first.IsIdle;
            yield return new WaitForEndOfFrame();
            if (idle || !first) break;
        }
        levelManager?.PlaySfxPublic(SFX.StickerMatch);
        RefreshStorage(userData.storageIds);
    }

    /// <summary>Starts the flight of a peeled sticker into tray slot <paramref name="idIndex"/>.</summary>
    public void SpawnFlyingStickerUI(int idIndex, Vector2 startPos, bool mergeable, int findMatchIndex, string id, List<string> dataIds)
    {
        var picture = SpriteFor(id);
        if (prefabFlyingStickerUI == null || rtFlyingStickerUIContainer == null || storageStickerUIs.Count == 0)
        {
            levelManager?.OnStickerLandedWithoutView(mergeable, findMatchIndex, id, dataIds);
            return;
        }
        int slot = Math.Clamp(idIndex, 0, storageStickerUIs.Count - 1);
        var target = (RectTransform)storageStickerUIs[slot].transform;
        var go = Instantiate(prefabFlyingStickerUI, rtFlyingStickerUIContainer);
        go.SetActive(true);
        var flying = go.GetComponent<FlyingStickerUI>()!;
        flying.Init(picture, startPos, levelManager);
        flying.SetIdData(dataIds);
        flying.AnimateFlyToTray(target, mergeable, findMatchIndex, id);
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

    /// <summary>
    /// Sends a state to the bottom panel. A panel state replaces any panel state still waiting to be
    /// taken, so two requests in one frame end in the later one.
    /// </summary>
    /// <summary>Raised with every state sent to the bottom panel (for tools and tests).</summary>
    public event Action<string>? BottomHudStateSent;

    public void SetBottomHUDState(string state)
    {
        BottomHudStateSent?.Invoke(state);
        if (!animBottomHUD) return;
        if (Array.IndexOf(PanelTriggers, state) >= 0)
            foreach (var t in PanelTriggers) animBottomHUD!.ResetTrigger(t);
        animBottomHUD!.SetTrigger(state);
    }

    // ---------------------------------------------------------------- boosters

    public bool IsInstantMatchUnlocked() =>
        (userData.currLevel > 4 || userData.loopLevelCount > 0) && (levelManager?.IsTutorialDone(TutorialEvent.InstantMatch) ?? false);

    public bool IsUndoUnlocked() =>
        (userData.currLevel > 9 || userData.loopLevelCount > 0) && (levelManager?.IsTutorialDone(TutorialEvent.Undo) ?? false);

    public void UpdateBoosterUi()
    {
        var inv = userData.boosterInventory;
        int im = inv.Length > (int)BoosterType.InstantMatch ? inv[(int)BoosterType.InstantMatch] : 0;
        int un = inv.Length > (int)BoosterType.Undo ? inv[(int)BoosterType.Undo] : 0;
        SetText(textInstantMatchRemaining, im.ToString(CultureInfo.InvariantCulture));
        ShowBadge(textInstantMatchRemaining, im > 0);
        SetActive(rootInstantMatchPlusIcon, im <= 0);
        SetText(textUndoRemaining, un.ToString(CultureInfo.InvariantCulture));
        ShowBadge(textUndoRemaining, un > 0);
        SetActive(rootUndoPlusIcon, un <= 0);
        if (imgUndoBg) imgUndoBg!.color = defaultColorBoosterImage;
        if (imgInstantMatchBg) imgInstantMatchBg!.color = defaultColorBoosterImage;
        if (imgUndoBgShadow) imgUndoBgShadow!.color = defaultColorBoosterImageShadow;
        if (imgInstantMatchBgShadow) imgInstantMatchBgShadow!.color = defaultColorBoosterImageShadow;
        if (textUndoCoinPrice) textUndoCoinPrice!.color = defaultColorBoosterText;
        if (textInstantMatchCoinPrice) textInstantMatchCoinPrice!.color = defaultColorBoosterText;
    }

    public void RefreshButtonBoosters()
    {
        bool im = IsInstantMatchUnlocked();
        bool un = IsUndoUnlocked();
        SetActive(rtButtonInstantMatchLocked, !im);
        SetActive(rtButtonUndoLocked, !un);
        SetActive(rootInstantMatchRemaining, im);
        SetActive(rootUndoRemaining, un);
        SetActive(buttonInstantMatch, true);
        SetActive(buttonUndo, true);
        SetText(textInstantMatchLocked, "Level " + 5);
        SetText(textUndoLocked, "Level " + 10);
    }

    public void RefreshButtonExtraStorage()
    {
        var inv = userData.boosterInventory;
        int n = inv.Length > (int)BoosterType.ExtraSlot ? inv[(int)BoosterType.ExtraSlot] : 0;
        SetText(textExtraSlotRemaining, n.ToString(CultureInfo.InvariantCulture));
        ShowBadge(textExtraSlotRemaining, n > 0);
        SetActive(rootExtraPlusIcon, n <= 0);
        SetActive(buttonExtraStorage, !userData.hasUsedExtraStorage);
        // The eighth slot is shown only while the extra slot is open; the tray stays centred.
        bool open = userData.hasUsedExtraStorage;
        if (rtStorageContainer.Length > 7 && rtStorageContainer[7]) rtStorageContainer[7].gameObject.SetActive(open);
        if (rtTray)
        {
            var size = rtTray!.sizeDelta;
            float step = GameViewBuilder.SLOT_STEP;
            rtTray.sizeDelta = new Vector2((open ? 8 : 7) * step + 40f, size.Y);
            var slots = rtTray.Find("TraySlots") as RectTransform;
            if (slots) slots!.anchoredPosition = new Vector2(open ? 0f : step * 0.5f, 0f);
        }
    }

    public void ShowBoosterBounce(bool show)
    {
        if (!IsInstantMatchUnlocked()) return;
        Trigger(animBoosterInstantMatch, show ? "Bounce" : "Active");
    }

    /// <summary>A booster picture flies to its button, which punches when it arrives.</summary>
    public void AnimateGiveBooster(BoosterType boosterType, Vector3 particleStartPos, Vector3 particleEndPos, Action? onFinish)
    {
        var ui = handle?.ui;
        Sprite? picture = boosterType switch
        {
            BoosterType.Undo => ui?.spriteUndo,
            BoosterType.InstantMatch => ui?.spriteInstantMatch,
            BoosterType.ExtraSlot => ui?.spriteExtraSlot,
            BoosterType.PlayOn => ui?.spriteRevive,
            _ => null,
        };
        var container = ui?.rewardParticleContainer?.GetComponent<RewardParticleContainer>();
        Action arrive = () =>
        {
            var body = boosterType == BoosterType.Undo ? rtButtonUndo : boosterType == BoosterType.InstantMatch ? rtButtonInstantMatch : null;
            if (body && isActiveAndEnabled) StartCoroutine(UiMotion.Punch(body!, new Vector3(0.3f, 0.3f, 0f), 0.3f, 6, 1f));
            onFinish?.Invoke();
        };
        if (container == null) { arrive(); return; }
        container.ShowHUDRewardParticle(picture, 1, particleStartPos, particleEndPos, arrive, null, "", 0.8f);
    }

    // ---------------------------------------------------------------- other

    public void ShowGameplayUI(bool show) => SetActive(rootBooster, show);

    public void ShowGoalRow(bool show)
    {
        foreach (var g in rootGoalRow) SetActive(g, show);
    }

    public void ShowResetButton(bool show)
    {
        SetActive(buttonReset, show);
        SetActive(buttonPause, show);
    }

    public void ShowCombo(string trigger)
    {
        string text;
        Color c, shadow;
        if (trigger == "Great")
        {
            text = Copy(CopyEnum.COMBO_GREAT, "Great!");
            c = GameColors.Hex(0xFF8000);
            shadow = GameColors.Hex(0xB25900);
        }
        else
        {
            text = Copy(CopyEnum.COMBO_AWESOME, "Awesome!");
            c = GameColors.Hex(0xDA00FF);
            shadow = GameColors.Hex(0x86009D);
        }
        SetText(textAffirmation, text);
        SetText(textAffirmationShadow, text);
        if (textAffirmation) textAffirmation!.color = c;
        if (textAffirmationShadow) textAffirmationShadow!.color = shadow;
        Trigger(animAffirmation, trigger);
        levelManager?.PlaySfxWithPitch(SFX.Affirmation, levelManager.sfxComboPitch);
    }

    public void ShowTextFeedback(string message)
    {
        if (rootTextFeedback && !rootTextFeedback!.activeSelf) rootTextFeedback.SetActive(true);
        SetText(textFeedback, message);
        Trigger(animTextFeedback, "Show");
    }

    public void OnClickButtonTapToPlay()
    {
        if (isAnimatingTapToPlay) return;
        isAnimatingTapToPlay = true;
        if (isActiveAndEnabled) StartCoroutine(TapToPlayRoutine());
        else { levelManager?.StartLevel(); isAnimatingTapToPlay = false; }
    }

    private IEnumerator TapToPlayRoutine()
    {
        SetBottomHUDState("HideTap");
        yield return new WaitForSeconds(0.5f);
        if (levelManager != null && levelManager.state == LevelState.TapToPlay) levelManager.StartLevel();
        isAnimatingTapToPlay = false;
    }

    public void OnClickButtonReset()
    {
        if (!IsCurrent || levelManager == null || levelManager.state != LevelState.Play || levelManager.IsTutorialRunning()) return;
        levelManager.ResetLevel(true);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>Opens the pause menu while a level is played.</summary>
    public void OnClickButtonPause()
    {
        if (!IsCurrent || levelManager == null) return;
        levelManager.OpenPauseMenu();
    }

    public void OnClickButtonUndo() { }

    public void OnClickButtonExtraStorage() { }

    public void OnClickButtonInstantMatch() { }

    public HintIndicatorUI? InstantiateHintIndicator(StickerSpot stickerSpot)
    {
        if (prefabIndicatorUI == null || containerIndicator == null || gameManager == null) return null;
        var go = Instantiate(prefabIndicatorUI, containerIndicator);
        go.SetActive(true);
        var hint = go.GetComponent<HintIndicatorUI>();
        hint?.Init(gameManager, stickerSpot);
        return hint;
    }

    public void HideFlyingItem() => SetActive(flyingItemRoot, false);

    public void ShowTutorialHand(Vector2 pos)
    {
        SetActive(rootTextTutorialMatch3, true);
        SetActive(rootTutorialTap, true);
        if (handTutorialTap) handTutorialTap!.anchoredPosition = pos;
    }

    public void ShowTutorialRotate(bool show)
    {
        SetActive(rootTutorialRotate, show);
        SetActive(rootTextTutorialRotate, show);
        if (!show) return;
        SetText(textTutorialRotate, Copy(CopyEnum.FTUE_ROTATE, "Drag to turn the object"));
        Trigger(animTutorialRotate, "Show");
    }

    public void ShowTutorialRotateVertical(bool show)
    {
        SetActive(rootTutorialRotateVertical, show);
        SetActive(rootTextTutorialRotate, show);
        if (!show) return;
        SetText(textTutorialRotate, Copy(CopyEnum.FTUE_ROTATE_VERTICAL, "Drag up and down to tilt"));
        Trigger(animTutorialRotateVertical, "Show");
    }

    public void ShowTutorialZoom(bool show)
    {
        SetActive(rootTutorialZoom, show);
        SetActive(rootTextTutorialZoom, show);
        if (show) Trigger(animTutorialZoom, "Show");
    }

    public void ShowTutorialLife(bool show, bool animate)
    {
        _ = animate;
        SetActive(rootTutorialLife, show);
        if (show) Trigger(animTutorialLife, "Show");
    }

    public void HideTutorial(bool animate)
    {
        SetActive(rootTutorialTap, false);
        SetActive(rootTextTutorialMatch3, false);
        ShowTutorialRotate(false);
        ShowTutorialRotateVertical(false);
        ShowTutorialZoom(false);
        ShowTutorialLife(false, animate);
    }

    // ---------------------------------------------------------------- helpers

    internal static void Trigger(Animator? a, string trigger)
    {
        if (a) a!.SetTrigger(trigger);
    }

    internal static void SetText(Text? t, string value)
    {
        if (t) t!.text = value;
    }

    /// <summary>Shows or hides a count together with the badge it sits on.</summary>
    private static void ShowBadge(Text? count, bool show)
    {
        if (!count) return;
        var badge = count!.transform.parent;
        if (badge != null && badge.name == "Remaining") badge.gameObject.SetActive(show);
        else count.gameObject.SetActive(show);
    }

    internal static void SetActive(Component? c, bool active)
    {
        if (c) c!.gameObject.SetActive(active);
    }

    internal static void SetActive(GameObject? go, bool active)
    {
        if (go) go!.SetActive(active);
    }

    internal static string Copy(CopyEnum key, string fallback)
    {
        string s = "";
        try { s = KVR.Copy.GetCopy(key); } catch (Exception) { s = ""; }
        return string.IsNullOrEmpty(s) ? fallback : s;
    }

    internal static string Format(CopyEnum key, string fallback, object arg)
    {
        string pattern = Copy(key, fallback);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, arg); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, arg); }
    }
}
