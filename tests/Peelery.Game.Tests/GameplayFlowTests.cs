/*
 * Plays whole levels through the shell harness and checks the order of events around winning,
 * losing, pausing, leaving and resuming. Tests usually drive the level with TakeUntil, then step
 * frames until a popup or level state appears. Record turns the frames in between into a list of
 * strings, so an expected sequence can be compared as one line. Progress lives in the harness's
 * user data, and the resume test hands one folder to two harnesses in turn to carry it across
 * sessions.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>Winning, losing, pausing, leaving and resuming on the shipped content.</summary>
public class GameplayFlowTests : ShippedContentGame
{
    private static ShellHarness Start(BootOptions? options = null, TempDir? dir = null) => StartInPlay(options, dir, seed: 3, maxFrames: 900);

    /// <summary>What happens, frame by frame: bottom panel states and popups entering the queue.</summary>
    private static List<string> Record(ShellHarness h, Func<bool> until, int maxFrames)
    {
        // Panel states arrive by event, while popups are found by looking at the queue after each
        // frame. A popup that came and went within one frame would be missed, and within a frame
        // the panel states are logged first.
        var log = new List<string>();
        var view = h.GM.levelManager.CurrentGameView!;
        void OnState(string s) => log.Add("hud:" + s);
        view.BottomHudStateSent += OnState;
        // A popup can stay queued for many frames; the set logs it once.
        var seen = new HashSet<PendingPopup>();
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            h.Frames(1);
            foreach (var p in h.UI.popupQueues)
                if (seen.Add(p)) log.Add("popup:" + p.state);
        }
        view.BottomHudStateSent -= OnState;
        return log;
    }

    /// <summary>
    /// Takes one sticker per round until done holds or the level leaves Play, so passing () =&gt;
    /// false plays on to the end of the attempt. The guard stops a level that never ends, and
    /// nothing is asserted when it runs out: callers check the resulting state themselves.
    /// </summary>
    private static void TakeUntil(ShellHarness h, bool matching, Func<bool> done, int settle = 8)
    {
        var lm = h.GM.levelManager;
        for (int guard = 0; guard < 400 && !done() && lm.state == LevelState.Play; guard++)
        {
            var spot = GameplayReview.PickFreeSpot(lm, matching);
            Assert.NotNull(spot);
            GameplayReview.Take(lm, spot!);
            h.Frames(settle);
        }
    }

    [Theory]
    [InlineData(false, "hud:Full,hud:FinishNoBooster,popup:PlayOn")]
    [InlineData(true, "hud:Full,hud:Finish,popup:PlayOn")]
    public void Fail_routine_order(bool extraSlot, string expected)
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        if (extraSlot) h.Main.userData.hasUsedExtraStorage = true;
        int capacity = extraSlot ? 8 : 7;
        // One settle frame per take leaves the fail routine nearly unplayed when the level is
        // lost. Record hears panel states from the moment it subscribes, so a longer settle could
        // let hud:Full slip by.
        TakeUntil(h, matching: false, () => false, settle: 1);
        Assert.Equal(LevelState.Lose, lm.state);
        Assert.Equal(capacity, h.Main.userData.storageIds.Count);
        var log = Record(h, () => h.UI.currentPopupState == PopupState.PlayOn, 600);
        // The tray also warns when it is nearly full; that state is dropped so the comparison
        // covers the fail routine itself.
        Assert.Equal(expected, string.Join(",", log.Where(l => l != "hud:AlmostFullShow")));
    }

    [Fact]
    public void Finish_routine_order()
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        int coins = data.currCoin;
        // Stops one sticker short of the win, so the winning take can be checked with no frame run
        // after it.
        TakeUntil(h, matching: true, () => lm.loadedLevel!.stickerDone.Count == lm.loadedLevel.TotalSpots - 1);
        var lastSpot = GameplayReview.PickFreeSpot(lm, matching: true)!;
        GameplayReview.Take(lm, lastSpot);
        // Paid and advanced at once, before any animation.
        Assert.Equal(LevelState.Finish, lm.state);
        Assert.Equal(coins + 25, data.currCoin);
        Assert.Equal(2, data.currLevel);
        Assert.True(lm.isAnimatingStickerCount > 0);
        var log = Record(h, () => h.UI.currentPopupState == PopupState.Finish, 600);
        Assert.Equal("hud:Hide,popup:Finish", string.Join(",", log.Where(l => !l.StartsWith("hud:AlmostFull", StringComparison.Ordinal))));
        Assert.Equal(0, lm.isAnimatingStickerCount);
        Assert.False(lm.CurrentGameView!.textLevel!.gameObject.activeSelf);
        // A sticker cannot be taken behind the finish popup.
        var before = data.stickerProgress.Count;
        // Sets the selection by hand, so the release handler itself has to refuse the take; a real
        // tap might be stopped earlier by the popup.
        lm.selectedSpot = lastSpot;
        lm.isSelecting = true;
        lm.OnMouseButtonUp();
        Assert.Equal(before, data.stickerProgress.Count);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_which_holds_the_camera()
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        h.Host.Back();
        // PopupState_Count is the value that stands for no popup in front, which is why the later
        // waits look for it.
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu, 300);
        Assert.True(lm.lockCamera);
        Assert.False(lm.allowRotate);
        var menu = (PauseMenuPopup)h.UI.currentPopup!.script;
        // Home on level 1 only clicks.
        menu.OnClickButtonHome();
        // Half a second of frames gives a wrongly accepted Home time to close the menu before the
        // check.
        h.Frames(30);
        Assert.Equal(PopupState.PauseMenu, h.UI.currentPopupState);
        menu.OnClickButtonContinue();
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 300);
        Assert.False(lm.lockCamera);
        Assert.True(lm.allowRotate);

        // The header's pause button does the same.
        var r = RectTransformUtility.ScreenBounds((RectTransform)lm.CurrentGameView!.buttonPause!.transform);
        h.Host.Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu, 300);
        h.Host.Back();
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 300);
        Assert.Equal(LevelState.Play, lm.state);
    }

    [Fact]
    public void Home_on_the_play_on_popup_brings_a_fresh_attempt_waiting_for_the_first_tap()
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        // Plays without matching until the tray is full; the loss is asserted next because
        // TakeUntil may also stop at its guard.
        TakeUntil(h, matching: false, () => false);
        Assert.Equal(LevelState.Lose, lm.state);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PlayOn, 600);
        ((PlayonPopup)h.UI.currentPopup!.script).OnClickButtonHome();
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 300);
        Assert.Equal(LevelState.TapToPlay, lm.state);
        // Tray, progress and undo records must go together: anything left over would describe
        // stickers that the fresh level shows again.
        Assert.Empty(data.storageIds);
        Assert.Empty(data.stickerProgress);
        Assert.Empty(data.moves);
        Assert.Equal(1, data.currLevel);
        Assert.All(lm.loadedLevel!.stickerSpots, s => Assert.True(s.IsShown));
        // The first touch starts the level.
        h.Host.Tap(new Vector2(540, 1000));
        h.RunUntil(() => lm.state == LevelState.Play, 120);
    }

    [Fact]
    public void A_saved_level_resumes_with_its_tray_undo_records_and_peeled_stickers()
    {
        using var dir = new TempDir();
        string[] tray;
        string[] progress;
        string[] moveNames;
        // The first harness is disposed at the end of this block, before the second one opens the
        // same folder. The arrays are copies, so they can still be compared once that session is
        // gone.
        using (var h = Start(dir: dir))
        {
            var lm = h.GM.levelManager;
            TakeUntil(h, matching: false, () => h.Main.userData.storageIds.Count >= 3);
            tray = h.Main.userData.storageIds.ToArray();
            progress = h.Main.userData.stickerProgress.ToArray();
            moveNames = h.Main.userData.moves.Select(m => m.spotName).ToArray();
            Assert.Equal(3, moveNames.Length);
            h.Session.RequestQuit();
        }
        using (var h = Start(dir: dir))
        {
            var lm = h.GM.levelManager;
            var data = h.Main.userData;
            Assert.Equal(tray, data.storageIds);
            Assert.Equal(progress, data.stickerProgress);
            Assert.Equal(moveNames, data.moves.Select(m => m.spotName));
            // Names alone are not enough for undo: each record must also point at a spot again
            // after loading.
            Assert.All(data.moves, m => Assert.NotNull(m.spot));
            foreach (var s in lm.loadedLevel!.stickerSpots)
                Assert.Equal(!progress.Contains(s.name), s.IsShown);
            h.Frames(30);
            var view = lm.CurrentGameView!;
            // With three ids in the tray, slots 0 to 2 show a picture and slots 3 to 7 stay blank.
            for (int i = 0; i < 8; i++)
                Assert.Equal(i < tray.Length, view.storageStickerUIs[i].ShowsPicture);
        }
    }

    [Fact]
    public void The_in_level_ad_break_runs_from_the_levels_fixed_step()
    {
        using var h = Start(new BootOptions { Level = 4 });
        var lm = h.GM.levelManager;
        var im = h.GM.interstitial;
        Assert.True(h.GM.feature.IsUnlocked(FeatureType.Interstitial));
        float before = im.interstitialTimer;
        h.Frames(60);
        Assert.True(im.interstitialTimer < before, "the play-time countdown runs while the level is played");
        // Shortens the wait to a few frames; the check above has already shown that the timer runs
        // by itself.
        im.interstitialTimer = 0.05f;
        h.RunUntil(() => lm.state == LevelState.AdBreak, 60);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.AdBreak, 300);
        // The break countdown runs while its popup is in front, then the popup closes and play goes on.
        h.RunUntil(() => lm.state == LevelState.Play && h.UI.currentPopupState == PopupState.PopupState_Count, 1200);
        Assert.True(im.isCooldown);
    }
}
