using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// A booster card over a level in play: it enters with "Show" and leaves with "Hide" (the booster popups'
/// animator states), and while it is up the level behind takes no taps.
/// </summary>
public abstract class BoosterCardPopup : KVRUI
{
    public const string STATE_POPUP_ACTIVE = "PopupBoosterAnim_Active";
    public const string STATE_POPUP_INACTIVE = "PopupBoosterAnim_Inactive";

    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;

    /// <summary>The popup state this card is shown as.</summary>
    protected abstract PopupState State { get; }

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        InitializeAnimState(STATE_POPUP_ACTIVE, STATE_POPUP_INACTIVE);
    }

    /// <summary>True only while this very card is the popup in front (its buttons act only then).</summary>
    protected bool IsCurrent => uiManager != null && uiManager.currentPopupState == State && uiManager.currentPopup?.script == this;

    /// <summary>Holds the camera, sends "Show" and waits until the card is fully shown.</summary>
    protected IEnumerator ShowHoldingCamera()
    {
        HoldCamera(true);
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
        HoldCamera(false);
    }

    private void HoldCamera(bool held)
    {
        var lm = gameManager?.levelManager;
        if (lm != null) lm.lockCamera = held;
    }
}
