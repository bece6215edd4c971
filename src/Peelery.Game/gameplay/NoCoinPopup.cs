/*
 * Shows the not-enough-coins card and closes it. Init wires both buttons and fills the texts,
 * Enter brings the card in through the base class, and either button or the automatic step ends in
 * Close, which pops the popup.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>Tells the player that the coins do not reach; both buttons close it.</summary>
public class NoCoinPopup : BoosterCardPopup
{
    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonConfirm;
    public Button? buttonClose;
    public Button? buttonConfirm;
    protected override PopupState State => PopupState.NoCoin;

    public override void Init()
    {
        base.Init();
        buttonClose?.onClick.AddListener(OnClickButtonClose);
        buttonConfirm?.onClick.AddListener(OnClickButtonConfirm);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_TITLE, "Not enough coins"));
        ViewUtil.SetText(textDesc, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_DESC, "Win levels to earn more coins!"));
        ViewUtil.SetText(textButtonConfirm, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_BTN, "Okay"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        // Nothing in the payload is used; the card reads the same whatever opened it.
        _ = payload;
        yield return ShowHoldingCamera();
    }

    /// <summary>The automatic step: close.</summary>
    public override IEnumerator Next() => PressButton(buttonClose);

    public void OnClickButtonClose() => Close();

    public void OnClickButtonConfirm() => Close();

    private void Close()
    {
        // A press that arrives while this popup is not the current one is dropped without a sound,
        // so it cannot pop a different popup.
        if (!IsCurrent) return;
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
