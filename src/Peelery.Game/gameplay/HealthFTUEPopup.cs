/*
 * Shows a one-button popup about lives. Init wires the button, texts and animator state names;
 * Enter and Exit each fire a trigger and wait for the matching state. The button, tapped by the
 * player or through Next, pops the popup via the UI manager.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>Explains lives; one confirm button.</summary>
public class HealthFTUEPopup : KVRUI
{
    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonConfirm;
    public Button? buttonConfirm;
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        // Has to run before Enter or Exit, because it replaces the state names both of them wait
        // on.
        InitializeAnimState(PauseMenuPopup.STATE_POPUP_ACTIVE, PauseMenuPopup.STATE_POPUP_INACTIVE);
        buttonConfirm?.onClick.AddListener(OnClickButtonConfirm);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_HEALTH_FTUE_TITLE, "Lives"));
        ViewUtil.SetText(textDesc, ViewUtil.Copy(CopyEnum.POPUP_HEALTH_FTUE_DESC, "Your lives for this level."));
        ViewUtil.SetText(textButtonConfirm, ViewUtil.Copy(CopyEnum.POPUP_HEALTH_FTUE_BTN, "OK"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        SetTrigger(Parameter.TRIGGER_SHOW);
        // With no animator the state counts as reached, so this ends after one end-of-frame wait.
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    /// <summary>The automatic step: OK.</summary>
    public override IEnumerator Next() => PressButton(buttonConfirm);

    public void OnClickButtonConfirm()
    {
        // A click that arrives while another popup is current is ignored, so it can't pop that
        // one.
        if (uiManager == null || uiManager.currentPopupState != PopupState.HealthFTUE) return;
        uiManager.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
