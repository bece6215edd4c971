/*
 * Plays the scripted tutorials in the real game start with the shipped levels, by tapping stickers
 * and buttons and running frames until a state is reached. Start, Tap, TapButton, UntilPlaying,
 * WinLevel and PlayTutorialsUntil come from TutorialPlayer, and Shipped from the base class. The
 * tests watch the tutorial manager's currTutorial and running, the level manager's camera lock and
 * the saved user data. The number given to RunUntil is a frame limit, so a script that never gets
 * there cannot hang the test.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;
using static Peelery.Game.Tests.TutorialPlayer;

namespace Peelery.Game.Tests;

/// <summary>The scripted tutorials on the real start with the shipped levels, played through the screen.</summary>
public class TutorialFlowTests : ShippedContentGame
{
    /// <summary>
    /// Revive runs at the start while the game is not yet in play, and the frame after that
    /// finishes it. The test therefore stops at the first moment a tutorial is running, to see the
    /// records while their flags are still 0.
    /// </summary>
    [Fact]
    public void A_fresh_player_gets_seven_records_and_the_always_triggered_one_is_done_one_frame_after_it_starts()
    {
        using var h = new ShellHarness(Shipped(7));
        h.RunUntil(() => h.GM.tutorial?.running == true, 1200);
        var tm = h.GM.tutorial!;
        Assert.Equal(TutorialEvent.Revive, tm.currTutorial);
        Assert.False(BaseTutorial.IsGameplayAndPlaying(h.GM));
        var records = h.Main.userData.tutorialDatas;
        Assert.Equal(7, records.Length);
        // A record's place in the array is the number of its TutorialEvent, and its hash is made
        // from the event's name. Reordering or renaming the events breaks this match.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(Util.Hash(((TutorialEvent)i).ToString()), records[i].hashString);
            Assert.Equal(0, records[i].flags);
        }
        h.Frames(1);
        Assert.True(tm.IsDone(TutorialEvent.Revive));
        Assert.Equal(Parameter.TUTORIAL_FINISHED_FLAG, records[(int)TutorialEvent.Revive].flags);
        // A finished script must also leave the list of running handles, not just get its flag.
        Assert.DoesNotContain(tm.cachedHandles![(int)TutorialEvent.Revive], tm.runtimeHandles);
        // The intro follows once the level is played.
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Intro, 600);
    }

    /// <summary>
    /// The six front stickers are peeled in the order they have in stickerSpots, which is the order
    /// the hand has to follow. Rotation is checked as locked before each tap, so it is still locked
    /// with five peeled. After the sixth the tap hint goes away, rotation unlocks, the rotate hint
    /// shows, and then the tutorial ends.
    /// </summary>
    [Fact]
    public void On_level_1_the_hand_follows_each_front_intro_sticker_and_turning_unlocks_after_six_peels()
    {
        using var h = Start(1);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Intro, 600);
        var view = lm.CurrentGameView!;
        var canvas = (RectTransform)h.UI.canvasRect!;
        var targets = lm.loadedLevel!.stickerSpots.Where(s => s.id == TUT_Intro.TARGET_ID && s.IsFacingCamera()).ToList();
        Assert.Equal(6, targets.Count);

        foreach (var target in targets)
        {
            // Works out the hand's place anew on each poll from the sticker's current position, so
            // a moving camera or sticker does not spoil the comparison. The offset of 100 right
            // and 100 down belongs to the hand's placement.
            Vector2 Expected() => Util.GetUIPosition(canvas, target.transform.position) + new Vector2(100, -100);
            h.RunUntil(() => view.rootTutorialTap!.activeSelf && Vector2.Distance(view.handTutorialTap!.anchoredPosition, Expected()) < 0.5f, 300);
            Assert.False(data.rotateUnlocked);
            Tap(h, target);
            Assert.Contains(target.name, data.stickerProgress);
        }
        h.RunUntil(() => !view.rootTutorialTap!.activeSelf, 120);
        Assert.Equal(6, data.stickerProgress.Count);
        h.RunUntil(() => data.rotateUnlocked, 60);
        h.RunUntil(() => view.rootTutorialRotate!.activeSelf, 200);
        h.RunUntil(() => tm.IsDone(TutorialEvent.Intro), 300);
        Assert.False(view.rootTutorialRotate!.activeSelf);
        Assert.False(tm.running);
    }

    /// <summary>
    /// Five peels are one short of the six that unlock turning. The 120 frames after them give the
    /// script time to react wrongly before the lock is checked.
    /// </summary>
    [Fact]
    public void Rotation_stays_locked_until_the_sixth_peel_when_other_stickers_are_taken_first()
    {
        using var h = Start(1);
        var tm = h.GM.tutorial;
        var data = h.Main.userData;
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Intro, 600);
        // Five stickers that are not the hinted one: the hint keeps waiting, turning stays locked.
        var others = h.GM.levelManager.loadedLevel!.stickerSpots.Where(s => s.id != TUT_Intro.TARGET_ID).Take(5).ToList();
        foreach (var s in others) Tap(h, s);
        h.Frames(120);
        Assert.Equal(5, data.stickerProgress.Count);
        Assert.False(data.rotateUnlocked);
        Assert.True(tm.running);
    }

    /// <summary>
    /// Intro is handed to Start, so Zoom is the first tutorial to run here. Zooming is unlocked as
    /// soon as that script runs, not when it is done.
    /// </summary>
    [Fact]
    public void Level_2_runs_zoom_first_and_the_tilt_hint_waits_for_two_of_its_stickers_in_the_tray()
    {
        using var h = Start(2, null, TutorialEvent.Intro);
        var tm = h.GM.tutorial;
        var data = h.Main.userData;
        UntilPlaying(h);
        h.RunUntil(() => tm.running, 60);
        Assert.Equal(TutorialEvent.Zoom, tm.currTutorial);
        Assert.True(data.zoomUnlocked);
        h.RunUntil(() => tm.IsDone(TutorialEvent.Zoom), 600);

        // Takes two clickable stickers of the trigger kind. After the first one 60 frames pass
        // with nothing running, and the second must start the tilt hint within 30, which shows
        // that the count of two is what triggers it.
        var kind = h.GM.levelManager.loadedLevel!.stickerSpots.Where(s => s.id == TUT_RotateVertical.TRIGGER_ID && s.isClickable).Take(2).ToList();
        Assert.Equal(2, kind.Count);
        Tap(h, kind[0]);
        h.Frames(60);
        Assert.False(tm.running);
        Assert.False(tm.IsDone(TutorialEvent.RotateVertical));
        Tap(h, kind[1]);
        h.RunUntil(() => tm.currTutorial == TutorialEvent.RotateVertical, 30);
        Assert.True(h.GM.levelManager.CurrentGameView!.rootTutorialRotateVertical!.activeSelf);
        h.RunUntil(() => tm.IsDone(TutorialEvent.RotateVertical), 400);
    }

    /// <summary>
    /// Both booster tutorials are open at level 10, and the loop's order is the order they must run
    /// in. In each pass the camera is locked while the script runs, the inventory stays at 0 until
    /// the claim button is tapped, and both the booster and the free camera are there once the
    /// script is done.
    /// </summary>
    [Fact]
    public void At_level_10_undo_is_introduced_before_instant_match_and_each_gives_one_booster()
    {
        using var h = Start(10, null, TutorialEvent.Intro, TutorialEvent.Zoom);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        var inventory = h.Main.userData.boosterInventory;
        UntilPlaying(h);
        var view = lm.CurrentGameView!;
        Assert.False(view.IsUndoUnlocked());
        Assert.False(view.IsInstantMatchUnlocked());

        foreach (var (booster, ev) in new[] { (BoosterType.Undo, TutorialEvent.Undo), (BoosterType.InstantMatch, TutorialEvent.InstantMatch) })
        {
            h.RunUntil(() => tm.running, 60);
            Assert.Equal(ev, tm.currTutorial);
            Assert.True(lm.lockCamera);
            h.RunUntil(() => h.UI.currentPopupState == PopupState.Booster, 300);
            var popup = (PopupBooster)h.UI.currentPopup!.script;
            Assert.Equal(0, inventory[(int)booster]);
            TapButton(h, popup.buttonClaim);
            h.RunUntil(() => tm.IsDone(ev), 300);
            Assert.Equal(1, inventory[(int)booster]);
            Assert.False(lm.lockCamera);
        }
        Assert.True(view.IsUndoUnlocked());
        Assert.True(view.IsInstantMatchUnlocked());
        Assert.False(view.rtButtonUndoLocked!.activeSelf);
        Assert.False(view.rtButtonInstantMatchLocked!.activeSelf);
        Assert.True(view.rootUndoRemaining!.activeSelf);
        Assert.Equal("1", view.textUndoRemaining!.text);
        // Gives the manager time to start something else, to show that no further tutorial is
        // waiting.
        h.Frames(120);
        Assert.False(tm.running);
    }

    /// <summary>
    /// The skip comes while the script waits on its booster popup, with the camera locked. It has
    /// to finish the records, stop the script, free the camera and empty the running handles at
    /// once, since no frame runs before these checks.
    /// </summary>
    [Fact]
    public void Skipping_all_while_a_script_waits_finishes_every_tutorial_and_nothing_triggers_again()
    {
        using var h = Start(10, null, TutorialEvent.Intro, TutorialEvent.Zoom);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        UntilPlaying(h);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.Booster, 400);
        Assert.True(lm.lockCamera);
        tm.SkipAllTutorial();
        Assert.All(h.Main.userData.tutorialDatas, d => Assert.Equal(Parameter.TUTORIAL_FINISHED_FLAG, d.flags));
        Assert.False(tm.running);
        Assert.False(lm.lockCamera);
        Assert.Empty(tm.runtimeHandles);
        // The popup outlives the skip, so its claim button can still be tapped. With the script
        // gone, that tap must not give a booster.
        TapButton(h, ((PopupBooster)h.UI.currentPopup!.script).buttonClaim);
        // Looks after every frame, because a tutorial that started and ended within the 300 frames
        // would be missed by one check at the end. TutorialEvent_Count is the value that stands
        // for no tutorial.
        for (int i = 0; i < 300; i++)
        {
            h.Frames(1);
            Assert.Equal(TutorialEvent.TutorialEvent_Count, tm.currTutorial);
        }
        // The script was stopped before it handed out its booster.
        Assert.Equal(0, h.Main.userData.boosterInventory[(int)BoosterType.Undo]);
    }

    /// <summary>
    /// Changing the screen stops the script without marking it done, and it must take its camera
    /// lock and its queued popup with it. Back in gameplay the same tutorial starts again, and the
    /// final count of 1 shows that the broken-off run gave nothing.
    /// </summary>
    [Fact]
    public void Leaving_the_gameplay_screen_while_a_booster_script_waits_unlocks_the_camera_and_it_runs_again_later()
    {
        using var h = Start(10, null, TutorialEvent.Intro, TutorialEvent.Zoom);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        UntilPlaying(h);
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Undo && lm.lockCamera, 120);
        h.UI.ChangeState(GameState.Meta);
        h.RunUntil(() => !tm.running, 120);
        Assert.False(lm.lockCamera);
        Assert.False(tm.IsDone(TutorialEvent.Undo));
        Assert.False(h.UI.PopupQueueContains(PopupState.Booster));

        h.UI.ChangeState(GameState.Gameplay);
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Undo, 300);
        PlayTutorialsUntil(h, () => tm.IsDone(TutorialEvent.Undo));
        Assert.Equal(1, h.Main.userData.boosterInventory[(int)BoosterType.Undo]);
    }

    [Fact]
    public void A_booster_popup_that_cannot_show_ends_the_script_with_the_camera_free()
    {
        using var h = Start(10, null, TutorialEvent.Intro, TutorialEvent.Zoom);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        // Without its blueprint the booster popup cannot be built. The script must then give up
        // rather than wait for a claim, leaving the tutorial not done and the booster count at 0.
        h.UI.popupBlueprintDict.Remove(PopupState.Booster);
        UntilPlaying(h);
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Undo, 120);
        h.RunUntil(() => !tm.running, 300);
        Assert.False(lm.lockCamera);
        Assert.False(tm.IsDone(TutorialEvent.Undo));
        Assert.Equal(0, h.Main.userData.boosterInventory[(int)BoosterType.Undo]);
    }

    /// <summary>
    /// Losing the level ends the intro without its finished flag and hides the tap hint. Since the
    /// flag is missing, the tutorial can start again once Play On brings the level back to play.
    /// </summary>
    [Fact]
    public void An_intro_whose_level_is_lost_ends_without_finishing_and_resumes_after_play_on()
    {
        using var h = Start(1);
        var tm = h.GM.tutorial;
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        data.currCoin = 500;
        // At most two stickers are taken from a kind, so the seven taps span at least four kinds
        // and no kind reaches three.
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Intro, 600);
        // Two of each other kind and then more: the tray fills without a merge.
        foreach (var s in lm.loadedLevel!.stickerSpots.Where(s => s.id != TUT_Intro.TARGET_ID).GroupBy(s => s.id).SelectMany(g => g.Take(2)).Take(7))
            Tap(h, s);
        Assert.Equal(LevelState.Lose, lm.state);
        h.RunUntil(() => !tm.running, 60);
        Assert.False(tm.IsDone(TutorialEvent.Intro));
        Assert.False(lm.CurrentGameView!.rootTutorialTap!.activeSelf);

        h.RunUntil(() => h.UI.currentPopupState == PopupState.PlayOn, 600);
        TapButton(h, ((PlayonPopup)h.UI.currentPopup!.script).buttonPlayOn);
        h.RunUntil(() => lm.state == LevelState.Play, 600);
        h.RunUntil(() => tm.currTutorial == TutorialEvent.Intro, 120);
    }

    /// <summary>
    /// Several game sessions share one TempDir, so what a session saves is what the next one loads.
    /// Each harness is closed before another opens the folder, and the folder itself is removed
    /// last. Level 5 teaches only instant match, so undo is still open when the player comes to
    /// level 10.
    /// </summary>
    [Fact]
    public void A_player_from_a_fresh_folder_ends_levels_1_and_2_and_5_and_10_with_both_controls_and_both_boosters()
    {
        using var dir = new TempDir();
        using (var h = Start(1, dir))
        {
            WinLevel(h);
            Assert.True(h.Main.userData.rotateUnlocked);
            UntilPlaying(h);
            WinLevel(h);
            var tm = h.GM.tutorial;
            Assert.True(tm.IsDone(TutorialEvent.Intro) && tm.IsDone(TutorialEvent.Zoom));
            Assert.True(h.Main.userData.zoomUnlocked);
            h.Session.RequestQuit();
        }
        foreach (var (level, booster, ev) in new[] { (5, BoosterType.InstantMatch, TutorialEvent.InstantMatch), (10, BoosterType.Undo, TutorialEvent.Undo) })
        {
            // The same player picks up at a later level (the record carries over).
            using var h = Start(level, dir);
            UntilPlaying(h);
            PlayTutorialsUntil(h, () => h.GM.tutorial.IsDone(ev) && !h.GM.tutorial.running);
            Assert.Equal(1, h.Main.userData.boosterInventory[(int)booster]);
            h.Session.RequestQuit();
        }
        // Plays nothing new: the unlocks, finished tutorials and booster counts read here must all
        // come from the saved record.
        using (var h = Start(10, dir))
        {
            var data = h.Main.userData;
            Assert.True(data.rotateUnlocked && data.zoomUnlocked);
            // The tilt hint only shows if two of its stickers wait in the tray while no other lesson runs.
            Assert.All(new[] { TutorialEvent.Intro, TutorialEvent.Zoom, TutorialEvent.Undo, TutorialEvent.InstantMatch, TutorialEvent.Revive },
                e => Assert.True(h.GM.tutorial.IsDone(e), e + " is not done"));
            UntilPlaying(h);
            var view = h.GM.levelManager.CurrentGameView!;
            Assert.True(view.IsUndoUnlocked() && view.IsInstantMatchUnlocked());
            Assert.Equal(1, data.boosterInventory[(int)BoosterType.Undo]);
            Assert.Equal(1, data.boosterInventory[(int)BoosterType.InstantMatch]);
        }
    }
}
