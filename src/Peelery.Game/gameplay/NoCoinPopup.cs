using System.Collections;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>Tells the player that the coins do not reach; both buttons close it.</summary>
public class NoCoinPopup : KVRUI
{
    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonConfirm;
    public Button? buttonClose;
    public Button? buttonConfirm;
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public UIManager? uiManager;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        InitializeAnimState(BoosterBuyPopup.STATE_POPUP_ACTIVE, BoosterBuyPopup.STATE_POPUP_INACTIVE);
        buttonClose?.onClick.AddListener(OnClickButtonClose);
        buttonConfirm?.onClick.AddListener(OnClickButtonConfirm);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_TITLE, "Not enough coins"));
        ViewUtil.SetText(textDesc, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_DESC, "Win levels to earn more coins!"));
        ViewUtil.SetText(textButtonConfirm, ViewUtil.Copy(CopyEnum.POPUP_NOCOIN_BTN, "Okay"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        LockCamera(true);
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
        LockCamera(false);
    }

    /// <summary>The level behind takes no taps while this card is up.</summary>
    private void LockCamera(bool locked)
    {
        var lm = gameManager?.levelManager;
        if (lm != null) lm.lockCamera = locked;
    }

    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.NoCoin && uiManager.currentPopup?.script == this;

    /// <summary>The automatic step: close.</summary>
    public override IEnumerator Next() => PressButton(buttonClose);

    public void OnClickButtonClose() => Close();

    public void OnClickButtonConfirm() => Close();

    private void Close()
    {
        if (!IsCurrent) return;
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
