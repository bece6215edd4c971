/*
 * Shows which booster was won and how many, then sends its picture to the booster row when the
 * player claims it. Enter reads the type and amount from the payload and keeps them in fields,
 * which the claim handler uses later. The claim changes no inventory: it starts the flight on the
 * current game view, passes along a callback that redraws the booster buttons, and pops the popup.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Announces a booster won from a flying bubble (already in the inventory); Claim flies its picture to
/// the booster's button on the row.
/// </summary>
public class GetBoosterPopup : BoosterCardPopup
{
    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonClaim;
    public Button? buttonClaim;
    /// <summary>One picture per booster, indexed by <see cref="BoosterType"/>.</summary>
    public Sprite?[] iconBoosters = Array.Empty<Sprite?>();
    public Image? imageBooster;
    [NonCloned] public BoosterType boosterType;
    [NonCloned] public int amount;
    protected override PopupState State => PopupState.GetBooster;

    public override void Init()
    {
        base.Init();
        buttonClaim?.onClick.AddListener(OnClickButtonClaim);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_GETBOOSTER_TITLE, "You got a booster!"));
        ViewUtil.SetText(textButtonClaim, ViewUtil.Copy(CopyEnum.POPUP_GETBOOSTER_BTN, "Claim"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        // The payload holds the type first and the amount second. A missing type becomes -1, which
        // matches no booster and leaves the description empty; a missing amount counts as 1.
        boosterType = payload.Get(0, (BoosterType)(-1));
        amount = payload.Get(1, 1);
        ViewUtil.SetText(textDesc, boosterType switch
        {
            BoosterType.Undo => ViewUtil.Format(CopyEnum.POPUP_GETBOOSTER_UNDO_DESC, "Undo x{0}", amount),
            BoosterType.InstantMatch => ViewUtil.Format(CopyEnum.POPUP_GETBOOSTER_INSTANTMATCH_DESC, "Instant Match x{0}", amount),
            BoosterType.ExtraSlot => ViewUtil.Format(CopyEnum.POPUP_GETBOOSTER_EXTRASLOT_DESC, "Extra Slot x{0}", amount),
            BoosterType.PlayOn => ViewUtil.Format(CopyEnum.POPUP_GETBOOSTER_PLAYON_DESC, "Play On x{0}", amount),
            _ => "",
        });
        int i = (int)boosterType;
        // The range test covers the -1 case and a picture list shorter than the enum; both clear
        // the image instead of throwing.
        if (imageBooster) imageBooster!.sprite = i >= 0 && i < iconBoosters.Length ? iconBoosters[i] : null;
        yield return ShowHoldingCamera();
    }

    /// <summary>The automatic step: claim the booster.</summary>
    public override IEnumerator Next() => PressButton(buttonClaim);

    public void OnClickButtonClaim()
    {
        if (!IsCurrent) return;
        var view = gameManager?.levelManager?.CurrentGameView;
        if (view != null)
        {
            // The start point is read before the popup is popped, with the zero position as
            // fallback when there is no button. Without a game view the flight is skipped and the
            // popup still closes.
            var start = buttonClaim ? buttonClaim!.transform.position : System.Numerics.Vector3.Zero;
            view.AnimateGiveBooster(boosterType, start, view.GiveBoosterTarget(boosterType), () =>
            {
                view.UpdateBoosterUi();
                view.RefreshButtonExtraStorage();
            });
        }
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
