using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Tutorial;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>The booster row: Undo, Instant Match and the extra slot, their counts, prices and locks.</summary>
public partial class GameView
{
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
    public Animator? animRootNoSticker;
    public Animator? animBoosterInstantMatch;

    public void ShowGameplayUI(bool show) => SetActive(rootBooster, show);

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
            float step = SLOT_STEP;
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

    public void OnClickButtonUndo() { }

    public void OnClickButtonExtraStorage() { }

    public void OnClickButtonInstantMatch() { }
}
