using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// On level 2, once two "48_sticker_level1" stickers wait in the tray (the third lies out of sight):
/// the hint to tilt the object up and down shows for three seconds.
/// </summary>
public class TUT_RotateVertical : BaseTutorial
{
    public const string TRIGGER_ID = "48_sticker_level1";
    public const int TRIGGER_LEVEL = 2;
    public const int TRIGGER_COUNT = 2;

    public override bool Fulfilled(IGameManager gm) =>
        gm.tutorial != null && gm.tutorial.IsDone(TutorialEvent.Zoom) && IsGameplayAndPlaying(gm) &&
        gm.userData.currLevel == TRIGGER_LEVEL && Tray.Count(gm.userData.storageIds, TRIGGER_ID) >= TRIGGER_COUNT;

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var view = CurrentGameView(gm);
        if (view == null) yield break;
        view.ShowTutorialRotateVertical(true);
        handle.botAction = true;
        yield return Seconds(3f);
        handle.botAction = false;
        if (StillOn(gm, view)) view.HideTutorial(true);
    }

    /// <summary>Drags one finger up and back down, tilting the object as the hint shows.</summary>
    public override IEnumerator Next(TutorialHandle handle)
    {
        var from = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
        var up = from + new Vector2(0f, Screen.height * 0.25f);
        yield return ScreenTouch.Drag(from, up, 12);
        yield return ScreenTouch.Drag(up, from, 12);
    }
}
