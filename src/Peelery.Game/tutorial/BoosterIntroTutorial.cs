using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// A booster's introduction: with the camera held still, the booster's popup presents it; once the
/// player has claimed it, one booster is added and flies from the claim button to its HUD button, which
/// shows unlocked from then on.
/// </summary>
public abstract class BoosterIntroTutorial : BaseTutorial
{
    protected abstract BoosterType Booster { get; }

    /// <summary>The tutorial triggers on levels above this one.</summary>
    protected abstract int TriggerAboveLevel { get; }

    protected abstract Sprite? Picture(IUIManager ui);

    /// <summary>Shows the booster's button unlocked with its count; returns the button.</summary>
    protected abstract Component? RevealButton(GameView view);

    public override bool Fulfilled(IGameManager gm) => gm.userData.currLevel > TriggerAboveLevel && IsGameplayAndPlaying(gm);

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var lm = gm.levelManager;
        var view = CurrentGameView(gm);
        var claimAt = Vector3.Zero;
        yield return IntroduceByPopup(handle, view, PopupState.Booster, Booster, ClaimOf, at => claimAt = at);
        if (handle.abandoned) yield break;

        lm.AddBoosterConsumable(Booster, 1);
        handle.manager!.SaveRecord();
        yield return Seconds(0.5f);

        lm.lockCamera = false;
        if (!StillOn(gm, view)) yield break;
        var button = RevealButton(view!);
        view!.UpdateBoosterUi();
        FlyReward(gm, Picture(gm.ui), claimAt, WorldOf(button));
    }

    private static Component? ClaimOf(KVRUI popup) => (popup as PopupBooster)?.buttonClaim;

    /// <summary>Presses the claim button of the booster popup once it is in front.</summary>
    public override IEnumerator Next(TutorialHandle handle) => TapPopupButton(handle, PopupState.Booster, ClaimOf);
}
