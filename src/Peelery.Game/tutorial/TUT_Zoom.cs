using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>From level 2: zooming unlocks and the pinch hint shows for three seconds.</summary>
public class TUT_Zoom : BaseTutorial
{
    public override bool Fulfilled(IGameManager gm) => gm.userData.currLevel > 1 && IsGameplayAndPlaying(gm);

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var view = CurrentGameView(gm);
        gm.userData.zoomUnlocked = true;
        yield return Seconds(1f);
        if (!StillOn(gm, view)) yield break;
        view!.ShowTutorialZoom(true);
        handle.botAction = true;
        yield return Seconds(3f);
        handle.botAction = false;
        if (StillOn(gm, view)) view!.HideTutorial(true);
    }

    /// <summary>Spreads two fingers over the object and pinches them back, as the hint shows.</summary>
    public override IEnumerator Next(TutorialHandle handle)
    {
        var centre = ScreenTouch.ScreenCentre;
        yield return ScreenTouch.Pinch(centre, 200f, 500f, 12);
        yield return ScreenTouch.Pinch(centre, 500f, 200f, 12);
    }
}
