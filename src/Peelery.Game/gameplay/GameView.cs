using System.Collections;
using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The gameplay screen: header, goal row, tray, booster row, messages, tutorial overlays and the flights
/// of peeled stickers. It holds no rules: everything is redrawn from the player record and the loaded level.
/// </summary>
public partial class GameView : KVRUI
{
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public BoosterConfig boosterConfig = BoosterConfig.GetDefault();
    [NonCloned] public GeneralConfig generalConfig = GeneralConfig.GetDefault();
    [NonCloned] public int totalLevel = 32;
    /// <summary>The bubble that floats across the play area now and then, carrying a booster.</summary>
    public FlyingItemView? flyingItem;
    /// <summary>Set once Enter has filled the screen in for the level (the screen shows the level from that frame on).</summary>
    public bool entered;
    public List<GameObject> hideUIs = new();

    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = handle?.levelManager;
        userData = handle?.userData ?? userData;
        var config = handle?.config;
        boosterConfig = config?.boosterConfig ?? BoosterConfig.GetDefault();
        generalConfig = config?.generalConfig ?? GeneralConfig.GetDefault();
        totalLevel = levelManager?.totalLevel ?? 32;
        pendingChecks = new GoalCardCheck?[stickerUis.Length];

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
        SetText(textExtraSlotCoinPrice, generalConfig.boosterExtraSlotPrice.ToString(CultureInfo.InvariantCulture));

        if (imgInstantMatchBg) defaultColorBoosterImage = imgInstantMatchBg!.color;
        if (imgInstantMatchBgShadow) defaultColorBoosterImageShadow = imgInstantMatchBgShadow!.color;
        if (textInstantMatchCoinPrice) defaultColorBoosterText = textInstantMatchCoinPrice!.color;
        // The Undo button keeps its own colours: the two buttons differ in this layout.
        if (imgUndoBg) defaultColorUndoImage = imgUndoBg!.color;
        if (imgUndoBgShadow) defaultColorUndoImageShadow = imgUndoBgShadow!.color;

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
        if (gameManager != null) flyingItem?.Init(gameManager, handle?.tracking, handle?.config.flyingItemConfig ?? FlyingItemConfig.GetDefault());
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        PrewarmGoalRow(LoadedLevel);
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
        entered = true;
        // The screen is drawn filled in from this frame on, but the state says Gameplay only after this wait:
        // the first fixed step after the hand-over still sees no gameplay screen, so only the always-true
        // Revive tutorial triggers then and is done before the level's own tutorial (Intro, Zoom, Undo) starts.
        yield return null;
    }

    private Level? LoadedLevel => levelManager?.loadedLevel;

    private bool IsCurrent => handle?.ui != null && handle.ui.currentState == GameState.Gameplay && handle.ui.currentUI?.script == this;
}
