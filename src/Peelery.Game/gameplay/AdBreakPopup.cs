/*
 * Fills the popup's texts from the copy table in Init, then shows and hides it through animator
 * triggers, each routine waiting for the matching state. Exit also puts the level back into play,
 * using the managers Init stored, so Init has to run first.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>The popup shown during the in-level ad break.</summary>
public class AdBreakPopup : KVRUI
{
    public Text? textTitle, textTitleShadow, textDesc, textAmount;
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public AdsConfig adsConfig = AdsConfig.GetDefault();
    [NonCloned] public UserData? userData;
    [NonCloned] public LevelManager? levelManager;

    public override void Init()
    {
        gameManager = handle.gameManager;
        uiManager = handle.ui;
        adsConfig = handle.config.adsConfig;
        userData = handle.userData;
        levelManager = handle.levelManager;
        var title = KVR.Copy.GetCopy(CopyEnum.POPUP_ADBREAK_TITLE);
        if (textTitle != null) textTitle.text = title;
        if (textTitleShadow != null) textTitleShadow.text = title;
        if (textDesc != null) textDesc.text = KVR.Copy.GetCopy(CopyEnum.POPUP_ADBREAK_DESC);
        // Enter and Exit wait on these two states, so the names must match the animator's.
        InitializeAnimState("ADBreakAnim_Active", "ADBreakAnim_Inactive");
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        SetTrigger("Show");
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger("Hide");
        // Play resumes as the hide animation starts, not once it ends; outside Gameplay the
        // level's state stays untouched.
        if (uiManager != null && uiManager.currentState == GameState.Gameplay && levelManager != null)
            levelManager.state = LevelState.Play;
        yield return WaitUntilState(STATE_INACTIVE);
    }
}
