/*
 * Supplies the Undo specifics to the inherited booster introduction; TutorialManager finds scripts
 * by class name, "TUT_" plus the event name, so renaming this class would detach it from its
 * event.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>From level 10: introduces Undo and gives one.</summary>
public class TUT_Undo : BoosterIntroTutorial
{
    protected override BoosterType Booster => BoosterType.Undo;

    protected override int TriggerAboveLevel => 9;

    protected override Sprite? Picture(IUIManager ui) => ui.spriteUndo;

    protected override Component? RevealButton(GameView view)
    {
        ViewUtil.SetActive(view.buttonUndo, true);
        // Goes off as the button and its count come on, so locked and unlocked looks don't
        // overlap.
        ViewUtil.SetActive(view.rtButtonUndoLocked, false);
        ViewUtil.SetActive(view.rootUndoRemaining, true);
        return view.buttonUndo;
    }
}
