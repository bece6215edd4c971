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
    /// <summary>The check each goal card waits for (null when none).</summary>
    [NonCloned] private GoalCardCheck?[] pendingChecks = Array.Empty<GoalCardCheck?>();
    // Check routines reused from check to check; a few run at once at most.
    [NonCloned] private readonly List<GoalCardCheck> checks = new();
    private const int KEPT_CHECKS = 8;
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
        var check = FreeCheck();
        check.Begin(i, entry, loadedLevel, id, show);
        pendingChecks[i] = check;
        if (isActiveAndEnabled)
        {
            check.Scheduled = true;
            RunCoroutine(check);
        }
        else CompletePending(i);
    }

    private GoalCardCheck FreeCheck()
    {
        foreach (var c in checks) if (!c.Scheduled && !c.Pending) return c;
        var made = new GoalCardCheck(this);
        if (checks.Count < KEPT_CHECKS) checks.Add(made);
        return made;
    }

    /// <summary>The end of a goal card's check mark: the card shows its next kind, or hides.</summary>
    internal void EndGoalCardCheck(GoalCardCheck check)
    {
        int i = check.index;
        if (i >= 0 && i < pendingChecks.Length && pendingChecks[i] == check) pendingChecks[i] = null;
        var entry = check.entry;
        if (!entry) return;
        var lv = check.level;
        if (check.showNext)
        {
            entry!.SetPicture(lv is not null ? PictureOf(lv, check.id) : null);
            entry.ShowCheckIcon(false);
            if (lv && lv!.stickerDataDict.TryGetValue(check.id, out var d)) entry.UpdateCountText(d.count, d.total, true, countTexts);
            entry.gameObject.SetActive(true);
        }
        else
        {
            entry!.ShowCheckIcon(false);
            entry.gameObject.SetActive(false);
            CentreGoalCards();
        }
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

    private void CompletePending(int i)
    {
        if (i < 0 || i >= pendingChecks.Length) return;
        pendingChecks[i]?.Complete();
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
        for (int i = 0; i < pendingChecks.Length; i++) CompletePending(i);
        UpdateStickerCounterText();
    }

    // The goal cards' pictures, one per kind of the level on screen: a card that moves on to the next kind
    // finds its picture made (made again for another level's textures).
    [NonCloned] private readonly Dictionary<string, Sprite> goalPictures = new();

    private Sprite? PictureOf(Level lv, string id)
    {
        var tex = lv.textureMap.TryGetValue(id, out var w) ? w.texColor : null;
        if (tex == null) return null;
        if (goalPictures.TryGetValue(id, out var made) && made.texture == tex) return made;
        made = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), id);
        goalPictures[id] = made;
        return made;
    }

    /// <summary>
    /// Makes the goal row's pictures of <paramref name="lv"/>'s kinds and the counter texts of its kinds and of
    /// its progress ahead of the taps (the pictures of an earlier level are let go).
    /// </summary>
    private void PrewarmGoalRow(Level? lv)
    {
        if (lv == null) return;
        goalPictures.Clear();
        foreach (var (id, d) in lv.stickerDataDict)
        {
            PictureOf(lv, id);
            countTexts.Prewarm(d.total);
        }
        countTexts.Prewarm(lv.TotalSpots);
    }

    public void ShowGoalRow(bool show)
    {
        foreach (var g in rootGoalRow) SetActive(g, show);
    }
}
