using System.Collections;
using System.Numerics;
using Peelery.Engine;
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
    public override bool Fulfilled(IGameManager gm) => false;

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var view = CurrentGameView(gm);
        var confirmAt = Vector3.Zero;
        yield return IntroduceByPopup(handle, view, PopupState.HealthFTUE, null, ConfirmOf, at => confirmAt = at);
        if (handle.abandoned) yield break;

        gm.levelManager.lockCamera = false;
        if (!StillOn(gm, view)) yield break;
        ViewUtil.SetActive(view!.rootLife, true);
        FlyReward(gm, gm.ui.spriteHealth, confirmAt, view.rootLife != null ? view.rootLife.transform.position : Vector3.Zero);
    }

    private static Component? ConfirmOf(KVRUI popup) => (popup as HealthFTUEPopup)?.buttonConfirm;

    /// <summary>Presses the popup's confirm button once it is in front.</summary>
    public override IEnumerator Next(TutorialHandle handle) => TapPopupButton(handle, PopupState.HealthFTUE, ConfirmOf);
}
