/*
 * Runs the opening lesson as a coroutine in three stages: hinted stickers, free peeling up to a
 * total, then the rotate hint. Run records its current stage in waiting and target, and Next reads
 * both to perform the matching touch when the bot plays. While waiting for peels, Run checks each
 * frame that the same screen and level are still in play, and otherwise leaves through End, which
 * marks the handle abandoned.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// The first lesson: a hand points at each front "44_sticker_level2" sticker in turn until it is peeled;
/// after six peeled stickers turning the object unlocks and the rotate hint shows.
/// </summary>
public class TUT_Intro : BaseTutorial
{
    public const string TARGET_ID = "44_sticker_level2";
    public const int UNLOCK_ROTATE_AFTER = 6;

    private enum Waiting { Nothing, Target, AnyPeel, Turn }

    /// <summary>
    /// Written by Run and read by Next; Nothing makes Next idle for a frame during pauses.
    /// </summary>
    private Waiting waiting;
    private StickerSpot? target;

    public override bool Fulfilled(IGameManager gm) => gm.userData.currLevel > 0 && IsGameplayAndPlaying(gm);

    public override IEnumerator Run(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var lm = gm.levelManager;
        var level = lm.loadedLevel;
        var userData = gm.userData;
        var view = CurrentGameView(gm);
        waiting = Waiting.Nothing;
        yield return Seconds(1f);

        // Targets are collected once, so stickers that face the camera only later get no hint.
        // With no level the list stays empty and the script goes on to free peeling.
        var targets = new List<StickerSpot>();
        if (level != null)
            foreach (var spot in level.stickerSpots)
                if (spot && spot.id == TARGET_ID && spot.IsFacingCamera() && !userData.stickerProgress.Contains(spot.name))
                    targets.Add(spot);

        foreach (var spot in targets)
        {
            // The player may have peeled a later target while the hand pointed at an earlier one.
            if (!spot || userData.stickerProgress.Contains(spot.name)) continue;
            // LostPlay also gives a reason when view is null, so the view! below is reached only
            // with a live view.
            if (LostPlay(gm, view, level) is { } lost) { End(handle, view, lost); yield break; }
            var canvas = gm.ui.canvasRect as RectTransform;
            var p = canvas != null ? Util.GetUIPosition(canvas, spot.transform.position) : Vector2.Zero;
            // Shifts the hand off the sticker's centre: a sticker at (50, 200) puts it at (150,
            // 100).
            view!.ShowTutorialHand(new Vector2(p.X + 100f, p.Y - 100f));
            target = spot;
            waiting = Waiting.Target;
            while (!userData.stickerProgress.Contains(spot.name))
            {
                if (LostPlay(gm, view, level) is { } why) { End(handle, view, why); yield break; }
                handle.botAction = true;
                yield return EndOfFrame;
            }
            // Cleared before the pause so the bot does not act between two targets.
            waiting = Waiting.Nothing;
            handle.botAction = false;
            yield return Seconds(0.5f);
        }
        target = null;
        if (StillOn(gm, view)) view!.HideTutorial(true);

        waiting = Waiting.AnyPeel;
        // Counts all recorded peels, hinted ones included: after four, two more are needed, and
        // with six already recorded the loop is skipped.
        while (userData.stickerProgress.Count < UNLOCK_ROTATE_AFTER)
        {
            if (LostPlay(gm, view, level) is { } why) { End(handle, view, why); yield break; }
            handle.botAction = true;
            yield return EndOfFrame;
        }
        waiting = Waiting.Nothing;
        handle.botAction = false;

        // Set before the pause and the screen check, so leaving the screen now still keeps
        // rotation unlocked.
        userData.rotateUnlocked = true;
        yield return Seconds(2f);
        // Ends without Abandon, since the peeling is done and only the hint is lost.
        if (!StillOn(gm, view)) yield break;
        view!.ShowTutorialRotate(true);
        waiting = Waiting.Turn;
        handle.botAction = true;
        yield return Seconds(3f);
        waiting = Waiting.Nothing;
        handle.botAction = false;
        if (StillOn(gm, view)) view!.HideTutorial(true);
    }

    /// <summary>
    /// Clears the state shared with Next before abandoning, and hides the overlay only if the view
    /// still exists.
    /// </summary>
    private void End(TutorialHandle handle, GameView? view, string why)
    {
        waiting = Waiting.Nothing;
        target = null;
        if (view != null && view) view.HideTutorial(false);
        Abandon(handle, why);
    }

    /// <summary>Taps the sticker the hand points at, or (after the hinted ones) a free one a simple player would take; turns the object at the rotate hint.</summary>
    public override IEnumerator Next(TutorialHandle handle)
    {
        var gm = handle.gameManager!;
        var lm = gm.levelManager;
        var cam = lm.mainCam;
        if (cam == null) yield break;
        switch (waiting)
        {
            // If the target was peeled or destroyed in the meantime, the guard fails and the
            // default case waits a frame.
            case Waiting.Target when target != null && target && !gm.userData.stickerProgress.Contains(target.name):
                yield return ScreenTouch.Tap(target.ScreenPointOn(cam));
                break;
            case Waiting.AnyPeel when SimpleChoice(lm) is { } spot:
                yield return ScreenTouch.Tap(spot.ScreenPointOn(cam));
                break;
            case Waiting.Turn:
                // Drags from 30% to 70% of the width at constant height: x from 300 to 700 on a
                // screen 1000 wide.
                var from = new Vector2(Screen.width * 0.3f, Screen.height * 0.55f);
                yield return ScreenTouch.Drag(from, from + new Vector2(Screen.width * 0.4f, 0f), 12);
                break;
            default:
                yield return null;
                break;
        }
    }

    /// <summary>A free sticker facing the camera, preferring one that completes or joins a pair in the tray.</summary>
    private static StickerSpot? SimpleChoice(LevelManager lm)
    {
        var level = lm.loadedLevel;
        if (level == null) return null;
        var tray = lm.userData.storageIds;
        StickerSpot? best = null;
        int bestScore = int.MinValue;
        foreach (var spot in level.GetActiveStickerSpots())
        {
            if (!spot || !spot.isClickable || spot.IsBelowSticker() || !spot.IsFacingCamera()) continue;
            // The score is how many stickers with this id are already in the tray, so a match for
            // two waiting ones beats a match for one.
            int score = Tray.Count(tray, spot.id);
            // The strict comparison keeps the first of equals: scores 0, 2, 2 pick the second
            // spot. Starting at int.MinValue lets a score of 0 win when nothing matches.
            if (score > bestScore) { bestScore = score; best = spot; }
        }
        return best;
    }
}
