using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Presents a booster that is handed out (by a tutorial or a flying item): its picture, what it does,
/// and one claim button that closes the popup. Whoever queued it adds the booster.
/// </summary>
public class PopupBooster : KVRUI
{
    public const string STATE_POPUP_ACTIVE = "PopupBoosterAnim_Active";
    public const string STATE_POPUP_INACTIVE = "PopupBoosterAnim_Inactive";

    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonClaim;
    public Button? buttonClaim;
    /// <summary>One picture per booster type, indexed by <see cref="BoosterType"/>.</summary>
    public Sprite?[] iconBoosters = Array.Empty<Sprite?>();
    public Image? imageBooster;
    /// <summary>The disc behind the picture, in the colour of the booster's HUD button.</summary>
    public Image? imageBoosterDisc;
    public Color[] colorBoosters = Array.Empty<Color>();
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] private bool claimed;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        InitializeAnimState(STATE_POPUP_ACTIVE, STATE_POPUP_INACTIVE);
        buttonClaim?.onClick.AddListener(OnClickButtonClaim);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_BOOSTER_TITLE, "New booster!"));
        ViewUtil.SetText(textButtonClaim, ViewUtil.Copy(CopyEnum.POPUP_BOOSTER_BTN, "Claim"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        if (payload.vals.Count > 0 && payload.vals[0] is BoosterType type)
        {
            var desc = type switch
            {
                BoosterType.Undo => CopyEnum.POPUP_BOOSTER_UNDO_DESC,
                BoosterType.InstantMatch => CopyEnum.POPUP_BOOSTER_INSTANTMATCH_DESC,
                BoosterType.PlayOn => CopyEnum.POPUP_BOOSTER_REVIVE_DESC,
                _ => (CopyEnum?)null,
            };
            if (desc is CopyEnum key) ViewUtil.SetText(textDesc, ViewUtil.Copy(key, ""));
            int i = (int)type;
            if (imageBooster && i >= 0 && i < iconBoosters.Length && iconBoosters[i] != null) imageBooster!.sprite = iconBoosters[i];
            if (imageBoosterDisc && i >= 0 && i < colorBoosters.Length) imageBoosterDisc!.color = colorBoosters[i];
        }
        else
        {
            KVR.LogWarning(KVRLogType.GameUI, "booster popup opened without a booster type; it shows its layout as it is");
        }
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.Booster && uiManager.currentPopup?.script == this;

    /// <summary>Closes the popup (once: a second tap while it leaves does nothing).</summary>
    public void OnClickButtonClaim()
    {
        if (!IsCurrent || claimed) return;
        claimed = true;
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>A player presses the claim button.</summary>
    public override IEnumerator Next()
    {
        if (IsCurrent && !claimed && buttonClaim != null) yield return ScreenTouch.Tap(ScreenTouch.CentreOf((RectTransform)buttonClaim.transform));
        else yield return null;
    }
}
