/*
 * Supplies the Instant Match details that the inherited introduction script uses to show the
 * popup, grant one booster and fly its picture.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>From level 5: introduces Instant Match and gives one.</summary>
public class TUT_InstantMatch : BoosterIntroTutorial
{
    protected override BoosterType Booster => BoosterType.InstantMatch;

    /// <summary>
    /// The base compares with a strict greater-than, so 4 makes level 5 the first to trigger.
    /// </summary>
    protected override int TriggerAboveLevel => 4;

    protected override Sprite? Picture(IUIManager ui) => ui.spriteInstantMatch;

    protected override Component? RevealButton(GameView view)
    {
        ViewUtil.SetActive(view.buttonInstantMatch, true);
        ViewUtil.SetActive(view.rtButtonInstantMatchLocked, false);
        ViewUtil.SetActive(view.rootInstantMatchRemaining, true);
        // The base uses this button's position as the end of the reward's flight.
        return view.buttonInstantMatch;
    }
}
