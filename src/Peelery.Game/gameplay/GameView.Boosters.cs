/*
 * Draws the booster row from the player's saved data and the level manager's locks, and passes
 * button taps on to the level manager. UpdateBoosterUi and RefreshButtonExtraStorage show the
 * counts, while RefreshButtonBoosters shows the locks, so a change in stock or in locks needs the
 * matching call. A tap passes CanUseBoosterButton first; Undo and Instant Match then check the
 * lock, then the stock, and end in a message, an offer or the move itself. For a gift,
 * GiveBoosterTarget supplies the position of the button and AnimateGiveBooster flies the picture
 * to an end point given by its caller.
 */
using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The booster row: Undo, Instant Match and the extra slot, their counts, prices and locks, their three
/// buttons, and a given booster flying to its button.
/// </summary>
public partial class GameView
{
    /// <summary>The text message of a tap on a locked booster.</summary>
    public const string TEXT_UNLOCK_AT_LEVEL = "Unlock at level {0}";

    public Button? buttonUndo;
    public Button? buttonExtraStorage;
    public Button? buttonInstantMatch;
    public GameObject? rootBooster;
    public RectTransform? rtButtonUndo;
    public RectTransform? rtButtonInstantMatch;
    /// <summary>
    /// The lock overlays are shown exactly when the booster is locked, opposite to the count roots
    /// and prices.
    /// </summary>
    public GameObject? rtButtonUndoLocked;
    public GameObject? rtButtonInstantMatchLocked;
    public Text? textUndoRemaining;
    public Text? textInstantMatchRemaining;
    public Text? textExtraSlotRemaining;
    public GameObject? rootUndoRemaining;
    public GameObject? rootInstantMatchRemaining;
    public GameObject? rootExtraSlotRemaining;
    /// <summary>
    /// A plus icon takes the place of the count once the stock is zero.
    /// </summary>
    public GameObject? rootUndoPlusIcon;
    public GameObject? rootInstantMatchPlusIcon;
    public GameObject? rootExtraPlusIcon;
    public Text? textUndoCoinPrice;
    public Text? textInstantMatchCoinPrice;
    public Text? textExtraSlotCoinPrice;
    public Text? textUndoLocked;
    public Text? textInstantMatchLocked;
    public Text? textUndoNoSticker;
    public Image? imgUndoBg;
    public Image? imgInstantMatchBg;
    public Image? imgUndoBgShadow;
    public Image? imgInstantMatchBgShadow;
    /// <summary>
    /// Resting colours that UpdateBoosterUi writes back to the row. Undo has its own image and
    /// shadow colours, while the price text colour is shared with Instant Match.
    /// </summary>
    [NonCloned] public Color defaultColorBoosterImage = Color.white;
    [NonCloned] public Color defaultColorBoosterImageShadow = Color.white;
    [NonCloned] public Color defaultColorBoosterText = Color.white;
    [NonCloned] public Color defaultColorUndoImage = Color.white;
    [NonCloned] public Color defaultColorUndoImageShadow = Color.white;
    public Animator? animRootNoSticker;
    public Animator? animBoosterInstantMatch;

    public void ShowGameplayUI(bool show) => SetActive(rootBooster, show);

    /// <summary>
    /// With no level manager the booster counts as locked.
    /// </summary>
    public bool IsInstantMatchUnlocked() => levelManager?.IsBoosterUnlocked(BoosterType.InstantMatch) ?? false;

    public bool IsUndoUnlocked() => levelManager?.IsBoosterUnlocked(BoosterType.Undo) ?? false;

    public void UpdateBoosterUi()
    {
        var inv = userData.boosterInventory;
        // The inventory is indexed by booster type. An array too short to hold this type counts as
        // zero stock instead of failing.
        int im = inv.Length > (int)BoosterType.InstantMatch ? inv[(int)BoosterType.InstantMatch] : 0;
        int un = inv.Length > (int)BoosterType.Undo ? inv[(int)BoosterType.Undo] : 0;
        SetText(textInstantMatchRemaining, im.ToString(CultureInfo.InvariantCulture));
        // Count and plus icon are alternatives: a stock of 3 shows the badge and hides the plus, a
        // stock of 0 does the reverse.
        ShowBadge(textInstantMatchRemaining, im > 0);
        SetActive(rootInstantMatchPlusIcon, im <= 0);
        SetText(textUndoRemaining, un.ToString(CultureInfo.InvariantCulture));
        ShowBadge(textUndoRemaining, un > 0);
        SetActive(rootUndoPlusIcon, un <= 0);
        if (imgUndoBg) imgUndoBg!.color = defaultColorUndoImage;
        if (imgInstantMatchBg) imgInstantMatchBg!.color = defaultColorBoosterImage;
        if (imgUndoBgShadow) imgUndoBgShadow!.color = defaultColorUndoImageShadow;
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
        // The buttons stay active even when locked, because a tap on a locked one must still reach
        // its handler, which tells the player the unlock level.
        SetActive(buttonInstantMatch, true);
        SetActive(buttonUndo, true);
        SetText(textInstantMatchLocked, "Level " + LevelManager.INSTANT_MATCH_UNLOCK_LEVEL);
        SetText(textUndoLocked, "Level " + LevelManager.UNDO_UNLOCK_LEVEL);
        // A booster that cannot be bought yet shows no price.
        SetActive(textInstantMatchCoinPrice?.transform.parent?.gameObject, im);
        SetActive(textUndoCoinPrice?.transform.parent?.gameObject, un);
    }

    public void RefreshButtonExtraStorage()
    {
        var inv = userData.boosterInventory;
        int n = inv.Length > (int)BoosterType.ExtraSlot ? inv[(int)BoosterType.ExtraSlot] : 0;
        SetText(textExtraSlotRemaining, n.ToString(CultureInfo.InvariantCulture));
        ShowBadge(textExtraSlotRemaining, n > 0);
        SetActive(rootExtraPlusIcon, n <= 0);
        // One flag drives both sides: once the extra slot is in use its button goes, and the
        // eighth slot and the wider tray appear.
        SetActive(buttonExtraStorage, !userData.hasUsedExtraStorage);
        // The eighth slot is shown only while the extra slot is open; the tray stays centred.
        bool open = userData.hasUsedExtraStorage;
        // Index 7 is the eighth slot; the length check lets a container with fewer slots pass
        // untouched.
        if (rtStorageContainer.Length > 7 && rtStorageContainer[7]) rtStorageContainer[7].gameObject.SetActive(open);
        if (rtTray)
        {
            var size = rtTray!.sizeDelta;
            float step = SLOT_STEP;
            // The width is one step per visible slot plus 40, so opening the extra slot widens the
            // tray by exactly one step. The height is kept.
            rtTray.sizeDelta = new Vector2((open ? 8 : 7) * step + 40f, size.Y);
            var slots = rtTray.Find("TraySlots") as RectTransform;
            // In a row of eight laid out around its middle, the first seven centre half a step to
            // the left. Shifting the row right by that half step centres them while the eighth is
            // hidden.
            if (slots) slots!.anchoredPosition = new Vector2(open ? 0f : step * 0.5f, 0f);
        }
    }

    public void ShowBoosterBounce(bool show)
    {
        // A locked booster gets neither trigger, so a request to stop the bounce is ignored as
        // well.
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
        // Everything that must happen on arrival is in one action, so the flight and the shortcut
        // without a flight end the same way.
        Action arrive = () =>
        {
            // Undo and Instant Match have a body to punch; for the other kinds this is null and
            // arrival just reports back.
            var body = boosterType == BoosterType.Undo ? rtButtonUndo : boosterType == BoosterType.InstantMatch ? rtButtonInstantMatch : null;
            // The punch runs as a coroutine of this view, so it is skipped when the view is
            // inactive; onFinish is still called.
            if (body && isActiveAndEnabled) StartCoroutine(UiMotion.Punch(body!, new Vector3(0.3f, 0.3f, 0f), 0.3f, 6, 1f));
            onFinish?.Invoke();
        };
        // With no container to fly the picture, arrival is run at once, so a caller waiting for
        // onFinish is not left hanging.
        if (container == null) { arrive(); return; }
        container.ShowHUDRewardParticle(picture, 1, particleStartPos, particleEndPos, arrive, null, "", 0.8f);
    }

    /// <summary>
    /// Where a booster given on a popup flies to: its button on the booster row (the Extra Slot button is
    /// refreshed first, so it shows even when its slot is open), for Play On the life counter it refills.
    /// </summary>
    public Vector3 GiveBoosterTarget(BoosterType boosterType)
    {
        Component? target = boosterType switch
        {
            BoosterType.Undo => buttonUndo,
            BoosterType.InstantMatch => buttonInstantMatch,
            BoosterType.ExtraSlot => buttonExtraStorage,
            _ => null,
        };
        if (boosterType == BoosterType.ExtraSlot) RefreshButtonExtraStorage();
        // Play On has no button in this row and falls through to the life counter, as does a
        // booster whose button is missing. Without a life counter the result is the zero vector.
        if (target) return target!.transform.position;
        return rootLife ? rootLife!.transform.position : Vector3.Zero;
    }

    /// <summary>The undo look of the tray: the undone sticker's slot lifts away, then the tray is drawn from <paramref name="tray"/>.</summary>
    public void PlayUndo(List<string> tray, string undoId, List<string> undoData)
    {
        // The animated version is a coroutine and needs an active view; otherwise the tray is
        // redrawn at once without the lift-away.
        if (isActiveAndEnabled) StartCoroutine(RefreshStorage(tray, 0f, undoId, undoData));
        else RefreshStorage(tray);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Whether a booster button may act now: this screen in front, the level in play, no tutorial running.</summary>
    private bool CanUseBoosterButton(out LevelManager lm)
    {
        // Assigned before the checks because an out parameter must be set on every path. It can be
        // null when the result is false, so callers use it only after true.
        lm = levelManager!;
        return IsCurrent && levelManager != null && levelManager.state == LevelState.Play && !levelManager.IsTutorialRunning();
    }

    public void OnClickButtonUndo()
    {
        // Undo also waits until no sticker is in flight, since one that has not landed has not yet
        // been taken by the tray. A refused tap gives no sound or message.
        if (!CanUseBoosterButton(out var lm) || lm.isAnimatingStickerCount != 0) return;
        // The lock is checked before the stock, so a locked booster with none left shows its
        // unlock level and not an offer.
        if (!lm.IsBoosterUnlocked(BoosterType.Undo))
        {
            ShowLockedBooster(lm, BoosterType.Undo, LevelManager.UNDO_UNLOCK_LEVEL);
            return;
        }
        // An empty stock leads to the offer even when there is no move to undo. With stock,
        // UndoMove is tried only if a move is recorded, and a false result gives the same message
        // as an empty list. The notification is reset only after a successful undo.
        if (!lm.IsBoosterConsumableSufficient(BoosterType.Undo)) lm.OfferBooster(BoosterType.Undo);
        else if (userData.moves.Count == 0 || !lm.UndoMove()) ShowNothingToUndo();
        else lm.ResetBoosterNotif();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonInstantMatch()
    {
        if (!CanUseBoosterButton(out var lm)) return;
        if (!lm.IsBoosterUnlocked(BoosterType.InstantMatch))
        {
            ShowLockedBooster(lm, BoosterType.InstantMatch, LevelManager.INSTANT_MATCH_UNLOCK_LEVEL);
            return;
        }
        // Same order as Undo, but stickers in flight do not block it, and the result of the use is
        // not examined here.
        if (!lm.IsBoosterConsumableSufficient(BoosterType.InstantMatch)) lm.OfferBooster(BoosterType.InstantMatch);
        else
        {
            lm.UseInstantMatch();
            lm.ResetBoosterNotif();
        }
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonExtraStorage()
    {
        if (!CanUseBoosterButton(out var lm)) return;
        // This button checks neither lock nor stock; once the general check has passed, the level
        // manager handles the request.
        lm.UseExtraStorage();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    private void ShowLockedBooster(LevelManager lm, BoosterType type, int level)
    {
        // The tap is tracked under the booster's type, then the level is put into the message: 12
        // gives "Unlock at level 12".
        lm.tracking?.TrackTapLockedPowerUp(type);
        ShowTextFeedback(string.Format(CultureInfo.InvariantCulture, TEXT_UNLOCK_AT_LEVEL, level));
    }

    private void ShowNothingToUndo()
    {
        // Activated before the trigger is sent, so the animator is in the hierarchy when "Show"
        // arrives.
        if (animRootNoSticker) animRootNoSticker!.gameObject.SetActive(true);
        Trigger(animRootNoSticker, "Show");
    }
}
