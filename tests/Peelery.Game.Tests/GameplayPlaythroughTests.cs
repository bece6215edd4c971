/*
 * Plays shipped levels through real screen taps, from choosing a free sticker to pressing the
 * buttons of the popups. A scoring function decides what kind of player is simulated: one that
 * completes triples and wins, or one that avoids them until the tray is full. The helpers wait for
 * input and animations to settle after a tap, so the record can be read right away. The last test
 * also restarts the game on the same save folder to see that a continued attempt is resumed
 * correctly.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>
/// The whole game on the shipped content: a player taps free stickers on screen until level 1 is won,
/// or fills the tray on purpose and continues from the Play On popup.
/// </summary>
public class GameplayPlaythroughTests : ShippedContentGame
{
    /// <summary>
    /// The fixed seed keeps the runs repeatable, and no save folder is passed, unlike in the
    /// restart test.
    /// </summary>
    private static ShellHarness Start(BootOptions? options = null) => StartInPlay(options, null, seed: 7, maxFrames: 600);

    /// <summary>A spot a simple player would take now: completes a triple, joins a pair, or any free one.</summary>
    private static StickerSpot? Choose(LevelManager lm, Func<StickerSpot, string, int> score)
    {
        var lv = lm.loadedLevel!;
        StickerSpot? best = null;
        int bestScore = int.MinValue;
        foreach (var s in lv.GetActiveStickerSpots())
        {
            // Blocked spots and those under another sticker are passed over, as a tap there would
            // not take them.
            if (!s.isClickable || s.IsBelowSticker()) continue;
            if (!OnScreen(lm, s)) continue;
            int sc = score(s, s.id);
            // The strict comparison keeps the first spot on a tie. The result is null when no spot
            // is free and on screen.
            if (sc > bestScore) { bestScore = sc; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Gives the state of the spots, tray and camera as text for the message of a failed test.
    /// </summary>
    private static string Describe(LevelManager lm) => string.Join("; ", lm.loadedLevel!.GetActiveStickerSpots().Select(s =>
        $"{s.name} at {GameplayFixtures.ScreenOf(lm, s)} clickable={s.isClickable} below={s.IsBelowSticker()}")) +
        " tray " + string.Join(",", lm.userData.storageIds) + $" camera {lm.mainCam!.transform.position} fov {lm.mainCam.fieldOfView} aspect {lm.mainCam.aspect} level rot {lm.loadedLevel.transform.eulerAngles} container {lm.containerTransform!.eulerAngles}";

    private static bool OnScreen(LevelManager lm, StickerSpot s)
    {
        var p = GameplayFixtures.ScreenOf(lm, s);
        // Leave out the header and the booster row: taps there belong to the interface.
        return p.X > 20 && p.X < Screen.width - 20 && p.Y > 420 && p.Y < Screen.height - 420;
    }

    /// <summary>Taps the spot on screen and waits until its sticker has landed in the tray.</summary>
    private static void TapSpot(ShellHarness h, StickerSpot spot)
    {
        var lm = h.GM.levelManager;
        // Taken before the tap, so that exactly one more sticker can be demanded afterwards.
        int taken = lm.userData.stickerProgress.Count;
        h.Host.Tap(GameplayFixtures.ScreenOf(lm, spot));
        h.RunUntil(() => h.Host.InputIdle, 30);
        // The sticker is recorded before its flight ends. A winning tap is accepted by the level
        // state instead, because the count need not have grown by one then.
        Assert.True(lm.userData.stickerProgress.Count == taken + 1 || lm.state == LevelState.Finish,
            $"the tap on {spot.name} took no sticker");
        // Waits for the flight to end, so that the next choice is made with no sticker on its way.
        h.RunUntil(() => lm.isAnimatingStickerCount == 0, 120);
    }

    private static void TapButton(ShellHarness h, Button? button)
    {
        Assert.NotNull(button);
        // A popup's button may become visible late, so the tap waits for it, up to 300 frames.
        h.RunUntil(() => button!.gameObject.activeInHierarchy, 300);
        var r = RectTransformUtility.ScreenBounds((RectTransform)button!.transform);
        h.Host.Tap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        h.RunUntil(() => h.Host.InputIdle, 30);
    }

    /// <summary>
    /// Fails the test when no popup is open or when it is of another type.
    /// </summary>
    private static T CurrentPopup<T>(ShellHarness h) where T : KVRUI
    {
        var script = h.UI.currentPopup?.script as T;
        Assert.NotNull(script);
        return script!;
    }

    [Fact]
    public void Level_1_is_won_by_tapping_free_stickers_and_next_leads_through_the_meta_screen_to_level_2()
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        Assert.Equal(1, data.currLevel);
        int coins = data.currCoin;
        var view = lm.CurrentGameView;
        Assert.NotNull(view);

        int guard = 0;
        // The guard ends the loop after 400 taps, so a level that cannot be won fails at the check
        // below instead of running forever.
        while (lm.state == LevelState.Play && guard++ < 400)
        {
            var tray = data.storageIds;
            // With A, A, B in the tray, an A scores 3 because it completes the triple, a B scores
            // 2 and a new kind 1.
            var spot = Choose(lm, (s, id) => Tray.Count(tray, id) switch { 2 => 3, 1 => 2, _ => 1 });
            Assert.True(spot != null, "no free sticker to tap: " + Describe(lm));
            TapSpot(h, spot!);
            Assert.NotEqual(LevelState.Lose, lm.state);
        }
        Assert.Equal(LevelState.Finish, lm.state);
        Assert.Equal(2, data.currLevel);
        Assert.Equal(coins + 25, data.currCoin);

        h.RunUntil(() => h.UI.currentPopupState == PopupState.Finish, 600);
        var finish = CurrentPopup<FinishPopup>(h);
        TapButton(h, finish.buttonNext);

        // Next opens the meta screen with the won object; Play there goes on to level 2.
        h.RunUntil(() => h.UI.currentState == GameState.Meta && h.UI.currentPopup == null, 600);
        var meta = Assert.IsType<MetaView>(h.UI.currentUI!.script);
        // The meta screen has its own camera, and exactly one of the two may be on. The won object
        // is still loaded here, although the record already says level 2.
        Assert.True(h.GM.metaObject!.metaCam!.enabled);
        Assert.False(lm.mainCam!.enabled);
        Assert.Equal("Level_1", lm.loadedLevel!.name);
        TapButton(h, meta.buttonPlay);
        // The "or" belongs to the pattern, so the state must be one of the two and the other
        // conditions must hold as well.
        h.RunUntil(() => h.UI.currentState == GameState.Gameplay && lm.loadedLevel?.name == "Level_2" && lm.state is LevelState.TapToPlay or LevelState.Play, 600);
        if (lm.state == LevelState.TapToPlay) h.Host.Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        h.RunUntil(() => lm.state == LevelState.Play, 300);
        Assert.True(lm.mainCam.enabled);
        Assert.False(h.GM.metaObject.metaCam.enabled);
        Assert.Equal("Level_2", lm.loadedLevel!.name);
        Assert.Equal(2, data.currLevel);
        // The reward is paid once: going through the meta screen must not add to the coins again.
        Assert.Equal(coins + 25, data.currCoin);
        Assert.Empty(data.storageIds);
        Assert.Empty(data.stickerProgress);
        // The interface gets 90 frames to settle before its texts and buttons are read.
        h.Frames(90);
        Assert.Equal("Level 2", lm.CurrentGameView!.textLevel!.text);
        Assert.True(lm.CurrentGameView.rootBooster!.activeSelf, "the booster row is back for the next level");
        Assert.True(lm.CurrentGameView.buttonReset!.gameObject.activeSelf);
    }

    [Fact]
    public void Full_tray_offers_play_on_with_coins_and_video_and_retry()
    {
        using var h = Start();
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        // Enough for one paid Play On at 200 coins, which leaves 50; the later video must not
        // change that amount.
        data.currCoin = 250;

        // Take stickers of different kinds until the tray is full.
        void FillTray()
        {
            int guard = 0;
            while (lm.state == LevelState.Play && guard++ < 50)
            {
                var tray = data.storageIds;
                // A new kind scores 3 and a second of a kind 1. One that would complete a triple
                // gets -5, so it is taken when nothing else is free.
                var spot = Choose(lm, (s, id) => Tray.Count(tray, id) switch { 0 => 3, 1 => 1, _ => -5 });
                Assert.NotNull(spot);
                TapSpot(h, spot!);
            }
            Assert.Equal(LevelState.Lose, lm.state);
            h.RunUntil(() => h.UI.currentPopupState == PopupState.PlayOn, 600);
        }

        FillTray();
        Assert.Equal(7, data.storageIds.Count);
        var popup = CurrentPopup<PlayonPopup>(h);
        // Taken before the tap, since playing on lowers the count by the seven stickers that go
        // back from the tray.
        int done = data.stickerProgress.Count;
        TapButton(h, popup.buttonPlayOn);
        // PopupState_Count stands for no open popup, so this waits until the popup has closed.
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 300);
        Assert.Equal(LevelState.Play, lm.state);
        Assert.Equal(50, data.currCoin);
        Assert.Empty(data.storageIds);
        Assert.Equal(done - 7, data.stickerProgress.Count);

        // Again, now with a video from the local ad network (set to fill).
        FillTray();
        var ads = h.Main.gameSupport!.adsHandler;
        // The video may still be loading when the popup opens, so its button is tapped once an ad
        // is ready.
        h.RunUntil(() => ads.IsAdsAvailable(AdsType.RewardedVideo), 1200);
        popup = CurrentPopup<PlayonPopup>(h);
        TapButton(h, popup.buttonPlayOnAds);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 1200);
        Assert.Equal(LevelState.Play, lm.state);
        // The video puts four of the seven stickers back, so three stay in the tray, and no coins
        // are spent.
        Assert.Equal(3, data.storageIds.Count);
        Assert.Equal(50, data.currCoin);

        // A third time: Retry restarts the level from scratch.
        FillTray();
        popup = CurrentPopup<PlayonPopup>(h);
        TapButton(h, popup.buttonRetry);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count && lm.state == LevelState.Play, 600);
        Assert.Empty(data.storageIds);
        Assert.Empty(data.stickerProgress);
        Assert.Equal(1, data.currLevel);
    }

    /// <summary>Every visible goal card shows the collected/total count the level holds for its kind.</summary>
    private static void AssertGoalCardsMatchLevel(LevelManager lm, string when)
    {
        var lv = lm.loadedLevel!;
        var view = lm.CurrentGameView!;
        for (int i = 0; i < lv.activeStickerIds.Count; i++)
        {
            string id = lv.activeStickerIds[i];
            // An empty slot has no kind and so no count to compare.
            if (string.IsNullOrEmpty(id)) continue;
            var d = lv.stickerDataDict[id];
            // The expected count is worked out from the record: the spots of this kind whose names
            // are in the progress list. This finds a count that was not lowered when stickers went
            // back.
            Assert.Equal(lv.spotMap[id].Count(s => lm.userData.stickerProgress.Contains(s.name)), d.count);
            Assert.True(view.stickerUis[i].gameObject.activeSelf, $"{when}: the card of {id} is hidden");
            Assert.Equal($"{d.count}/{d.total}", view.stickerUis[i].textCount!.text);
        }
        Assert.Contains($"{lm.userData.stickerProgress.Count}/{lv.TotalSpots}", view.textStickerLeft!.text);
    }

    [Fact]
    public void Goal_cards_follow_the_stickers_a_video_play_on_puts_back_also_after_a_restart()
    {
        using var dir = new TempDir();
        // Holds the counts as plain numbers from before the Play On, to compare with the level's
        // later values.
        var countsBefore = new Dictionary<string, int>();
        using (var h = StartInPlay(null, dir, seed: 7, maxFrames: 600))
        {
            var lm = h.GM.levelManager;
            var data = h.Main.userData;
            int guard = 0;
            while (lm.state == LevelState.Play && guard++ < 50)
            {
                var tray = data.storageIds;
                // Pairs are preferred here and triples avoided, so the tray fills up like A, A, B,
                // B, C, C, D.
                var spot = Choose(lm, (s, id) => Tray.Count(tray, id) switch { 0 => 1, 1 => 3, _ => -5 });
                Assert.NotNull(spot);
                TapSpot(h, spot!);
            }
            Assert.Equal(LevelState.Lose, lm.state);
            h.RunUntil(() => h.UI.currentPopupState == PopupState.PlayOn, 600);
            foreach (var (id, d) in lm.loadedLevel!.stickerDataDict) countsBefore[id] = d.count;

            var ads = h.Main.gameSupport!.adsHandler;
            h.RunUntil(() => ads.IsAdsAvailable(AdsType.RewardedVideo), 1200);
            TapButton(h, CurrentPopup<PlayonPopup>(h).buttonPlayOnAds);
            h.RunUntil(() => h.UI.currentPopupState == PopupState.PopupState_Count, 1200);
            Assert.Equal(LevelState.Play, lm.state);
            Assert.Equal(3, data.storageIds.Count);
            h.Frames(120);

            var lv = lm.loadedLevel!;
            // At least one kind in the goal row must have lost stickers, or the card check below
            // would prove nothing about counts going down.
            Assert.Contains(lv.activeStickerIds, id => id != "" && lv.stickerDataDict[id].count < countsBefore[id]);
            AssertGoalCardsMatchLevel(lm, "after the Play On");
            // Quits before the second start, which reads the same folder.
            h.Main.Quit();
        }

        using (var h = new ShellHarness(Shipped(7), dir))
        {
            h.RunToGameplay();
            var lm = h.GM.levelManager;
            // Either state is accepted here, since the test goes on to read the resumed record and
            // cards without tapping.
            h.RunUntil(() => lm.loadedLevel != null && lm.state is LevelState.Play or LevelState.TapToPlay, 600);
            h.Frames(120);
            Assert.Equal(3, h.Main.userData.storageIds.Count); // the continued attempt is resumed
            AssertGoalCardsMatchLevel(lm, "after the restart");
        }
    }
}
