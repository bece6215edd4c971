using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// Explains lives with their popup, then a heart flies from its confirm button to the life counter.
/// Nothing triggers it on its own; the developer tools start it.
/// </summary>
public class TUT_Life : BaseTutorial
{
    public override bool Fulfilled(GameManager gm) => false;

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var lm = gm.levelManager;
        var view = CurrentGameView(gm);
        lm.lockCamera = true;
        yield return Seconds(1f);

        var confirmAt = Vector3.Zero;
        yield return ShowPopupAndWaitClosed(handle, view, PopupState.HealthFTUE, null, popup =>
            confirmAt = WorldOf((popup as HealthFTUEPopup)?.buttonConfirm));
        if (handle.abandoned) yield break;

        lm.lockCamera = false;
        if (!StillOn(gm, view)) yield break;
        ViewUtil.SetActive(view!.rootLife, true);
        var container = gm.ui.rewardParticleContainer?.GetComponent<RewardParticleContainer>();
        var end = view.rootLife != null ? view.rootLife.transform.position : Vector3.Zero;
        container?.ShowHUDRewardParticle(gm.ui.spriteHealth, 1, confirmAt, end, null, null, "", 0.8f);
    }

    /// <summary>Presses the popup's confirm button once it is in front.</summary>
    public override IEnumerator Next(TutorialHandle handle)
    {
        var ui = handle.gameManager!.ui;
        if (ui.currentPopupState == PopupState.HealthFTUE && ui.currentPopup?.script is HealthFTUEPopup popup && popup.buttonConfirm != null)
            yield return ScreenTouch.Tap(ScreenTouch.CentreOf((RectTransform)popup.buttonConfirm.transform));
        else
            yield return null;
    }
}
