using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>The goal row: the cards of the sticker kinds being collected, their counters and check marks, and the progress bar.</summary>
public partial class GameView
{
    public const float DELAY_HIDE_CHECK_ICON = 1.0f;
    /// <summary>Spacing of the goal cards in the row.</summary>
    public const float GOAL_CARD_STEP = 210f;
    public StickerUi[] stickerUis = Array.Empty<StickerUi>();
    public Text? textStickerLeft;
    /// <summary>The goal row's parts (panel, progress bar, stickers-left text), hidden over a finished object.</summary>
    public GameObject[] rootGoalRow = Array.Empty<GameObject>();
    public Image? imgStickerProgress;
    [NonCloned] public Coroutine?[] tweenStickerUiCheck = Array.Empty<Coroutine?>();
    [NonCloned] private Action?[] pendingCheckActions = Array.Empty<Action?>();
    /// <summary>The goal row's counter texts, kept from take to take.</summary>
    [NonCloned] public readonly CountTexts countTexts = new();

    public void UpdateStickerCounterText()
    {
        int done = userData.stickerProgress.Count;
        int total = LoadedLevel?.TotalSpots ?? 0;
        SetText(textStickerLeft, Format(CopyEnum.GAME_STICKER_LEFT, "{0}", countTexts.Of(done, total)));
        if (imgStickerProgress) imgStickerProgress!.fillAmount = total > 0 ? (float)done / total : 0f;
    }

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
                if (loadedLevel && loadedLevel.stickerDataDict.TryGetValue(id, out var d)) entry.UpdateCountText(d.count, d.total, true, countTexts);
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
            stickerUis[i].UpdateCountText(d.count, d.total, refreshCounterVisibility, countTexts);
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

    /// <summary>Makes the counter texts of <paramref name="lv"/>'s kinds and of its progress ahead of the taps.</summary>
    private void PrewarmCountTexts(Level? lv)
    {
        if (lv == null) return;
        foreach (var d in lv.stickerDataDict.Values) countTexts.Prewarm(d.total);
        countTexts.Prewarm(lv.TotalSpots);
    }

    public void ShowGoalRow(bool show)
    {
        foreach (var g in rootGoalRow) SetActive(g, show);
    }
}
