/*
 * Advances the level's timers by one step. The ad-break step comes before the play-state gate, so
 * it can run in other states, while everything after the gate stands still unless a level is in
 * play. The reminder's timer is shared with TakeSpot, which zeroes it on a take.
 */
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>The per-step timers: interstitial pacing, the turn reminder, the combo window and the idle booster notice.</summary>
public partial class LevelManager
{
    [NonCloned] public float dtRotateReminderStep;
    [NonCloned] public bool isShowingRotateReminder;

    /// <summary>The per-step timers (fixed steps of 0.016 s).</summary>
    public void DoUpdate(float dt)
    {
        if (state == LevelState.Play) interstitial?.OnAdsReadyAndCooldoown(dt);
        if (ui != null && ui.currentPopupState == PopupState.AdBreak) interstitial?.OnAdsBreak(dt);
        if (state != LevelState.Play) return;

        flying?.DoUpdate(dt);

        if (userData.currLevel == Parameter.REMINDER_ROTATE_LEVEL && IsTutorialDone(TutorialEvent.Intro) && loadedLevel != null)
        {
            // Time gathered here is kept when the check turns false, so separate spells add up
            // until a take or a shown reminder clears it.
            if (loadedLevel.CheckActiveStickerNotFacingCamera())
            {
                dtRotateReminderStep += Time.deltaTime;
                if (dtRotateReminderStep >= Parameter.REMINDER_ROTATE_TIMER_SEC)
                {
                    CurrentGameView?.ShowTutorialRotate(true);
                    isShowingRotateReminder = true;
                    dtRotateReminderStep = 0f;
                }
            }
            else if (isShowingRotateReminder)
            {
                CurrentGameView?.ShowTutorialRotate(false);
                isShowingRotateReminder = false;
            }
        }

        comboCounter.Step(dt);

        if (tIdle > 0)
        {
            tIdle -= dt;
        }
        // The flag limits the bounce to one call until it is cleared; tIdle may end slightly below
        // zero, hence the <= test.
        if (tIdle <= 0 && !showBoosterNotif)
        {
            showBoosterNotif = true;
            CurrentGameView?.ShowBoosterBounce(true);
        }
    }
}
