/*
 * Follows the flying bubble through its schedule: a first wait, a crossing, then the next wait,
 * each counted in frames of play time. Tests start on a level waiting for its tap, change the
 * shared config if they need shorter waits or other rewards, and only then tap to play.
 * FlyingItemManager holds the timer and the reward list, while FlyingItemView shows the bubble, so
 * both sides are checked. The last test builds the managers by hand to leave the gameplay screen
 * out.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tests;

/// <summary>The flying bubbles' schedule and rewards, in the whole game with a fixed seed and a manual clock.</summary>
public class GameplayFlyingItemTests : ShippedContentGame
{
    private const float Frame = 1f / 60f;

    /// <summary>Level 6 (past the bubbles' unlock at 5) with every tutorial done, waiting for the first tap.</summary>
    private static ShellHarness StartWaitingForTap()
    {
        // Starts in the level first and then restarts it, because the tests need the state before
        // the first tap, in which the schedule stands still.
        var h = BoosterGame.Start(6, seed: 11);
        h.GM.levelManager.RestartLevelWaitingForTap();
        h.RunUntil(() => h.GM.levelManager.state == LevelState.TapToPlay, 120);
        return h;
    }

    private static FlyingItemView Bubble(ShellHarness h) => h.GM.levelManager.CurrentGameView!.flyingItem!;

    private static void TapToPlay(ShellHarness h)
    {
        h.GM.levelManager.CurrentGameView!.OnClickButtonTapToPlay();
        h.RunUntil(() => h.GM.levelManager.state == LevelState.Play, 120);
    }

    /// <summary>Seconds of frames until <paramref name="condition"/> holds.</summary>
    private static float SecondsUntil(ShellHarness h, Func<bool> condition, float limit) => h.RunUntil(condition, (int)(limit / Frame) + 2) * Frame;

    /// <summary>
    /// Keeps a pause menu in front for the given time. It waits for the popup to be in front before
    /// counting and for the queue to empty afterwards, so the opening and closing frames come on
    /// top of the seconds asked for; callers allow for them in their tolerances.
    /// </summary>
    private static void HoldPopup(ShellHarness h, float seconds)
    {
        h.UI.QueuePopup(PopupState.PauseMenu);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu, 120);
        h.Frames((int)(seconds / Frame));
        ((PauseMenuPopup)h.UI.currentPopup!.script).OnClickButtonContinue();
        h.RunUntil(() => h.UI.currentPopup == null && h.UI.popupQueues.Count == 0, 120);
    }

    [Fact]
    public void Bubbles_come_after_the_first_wait_cross_in_their_time_and_return_after_the_next_wait()
    {
        using var h = StartWaitingForTap();
        var flying = h.GM.flying;
        var config = h.Main.gameConfig.flyingItemConfig;
        var bubble = Bubble(h);

        // Frozen while the level waits for its first tap.
        float waiting = flying.nextSpawnTimer;
        h.Frames(300);
        Assert.Equal(waiting, flying.nextSpawnTimer);
        Assert.False(bubble.isShowing);

        TapToPlay(h);
        // An int as third argument compares rounded to that many decimals, whereas a float, as in
        // the next check, is a tolerance in seconds.
        Assert.Equal(config.firstSpawnDurationInSec, flying.nextSpawnTimer, 1);
        Assert.Equal(config.firstSpawnDurationInSec, SecondsUntil(h, () => bubble.isShowing, 70), 0.15f);
        Assert.True(flying.itemSpawn);
        Assert.True(bubble.itemRect!.gameObject.activeSelf);
        var size = FlyingItemView.DEFAULT_CANVAS_SIZE;
        // The bubble may start on either side, so the distance from the middle is compared; the
        // end lies at the mirrored X.
        Assert.Equal(size.X / 2 - config.spawnOffset, MathF.Abs(bubble.startPosition.X), 1);
        Assert.Equal(-bubble.startPosition.X, bubble.endPosition.X, 1);
        Assert.InRange(bubble.startPosition.Y, -size.Y / 3, size.Y / 3);

        // Half-way across, a popup holds the bubble where it is and the rest of its way takes the rest of its time.
        h.Frames((int)(config.showDurationInSec / 2 / Frame));
        var held = bubble.itemRect.anchoredPosition;
        HoldPopup(h, 3f);
        // The few pixels allowed cover the frames in which the popup opens and closes.
        Assert.True(Vector2.Distance(held, bubble.itemRect.anchoredPosition) < 20f);
        Assert.Equal(config.showDurationInSec / 2, SecondsUntil(h, () => !bubble.isShowing, 12), 0.3f);
        Assert.False(flying.itemSpawn);
        Assert.True(Vector2.Distance(bubble.endPosition, bubble.itemRect.anchoredPosition) < 1f);
        // The view stops counting as showing before its object is switched off, so half a second
        // passes before the object is checked. That time already belongs to the next wait.
        h.Frames(30);
        Assert.False(bubble.itemRect.gameObject.activeSelf);

        // The next wait, held by a popup for three seconds.
        HoldPopup(h, 3f);
        // Half a second of it ran before the popup came.
        Assert.Equal(config.nextSpawnDurationInSec - 0.5f, SecondsUntil(h, () => bubble.isShowing, 40), 0.2f);
    }

    [Fact]
    public void A_won_level_takes_its_bubble_away_and_the_next_level_waits_the_first_wait_again()
    {
        using var h = StartWaitingForTap();
        var config = h.Main.gameConfig.flyingItemConfig;
        // Both values must be in place before the tap, as the bubble is expected within two
        // seconds of it. A crossing of 600 seconds cannot end by itself during the test, so its
        // disappearance has to come from the win.
        config.firstSpawnDurationInSec = 1f;
        config.showDurationInSec = 600f;
        TapToPlay(h);
        var bubble = Bubble(h);
        h.RunUntil(() => bubble.isShowing, 120);
        var lm = h.GM.levelManager;
        // Instant Matches clear the level triple by triple, whatever lies on top.
        for (int guard = 0; guard < 200 && lm.state == LevelState.Play; guard++)
        {
            // Has to succeed on each round while the level is in play; a refusal would otherwise
            // spin until the guard runs out.
            Assert.True(lm.UseInstantMatch());
            h.Frames(2);
        }
        Assert.Equal(LevelState.Finish, lm.state);
        Assert.False(bubble.isShowing);
        Assert.False(h.GM.flying.itemSpawn);

        // Set back before the next level loads, so the timer read at the end can be told apart
        // from the one second used above.
        config.firstSpawnDurationInSec = 60f;
        h.RunUntil(() => h.UI.currentPopupState == PopupState.Finish, 900);
        ((FinishPopup)h.UI.currentPopup!.script).OnClickButtonNext(false);
        // Next leads through the meta screen, whose Play loads the next level.
        h.RunUntil(() => h.UI.currentState == GameState.Meta && h.UI.currentPopup == null, 900);
        ((Meta.MetaView)h.UI.currentUI!.script).OnClickButtonPlay();
        // The or belongs to the is pattern, so the screen and level conditions apply to both
        // states.
        h.RunUntil(() => h.UI.currentState == GameState.Gameplay && lm.loadedLevel != null && lm.state is LevelState.TapToPlay or LevelState.Play, 900);
        BoosterGame.Play(h);
        Assert.Equal(config.firstSpawnDurationInSec, h.GM.flying.nextSpawnTimer, 1);
    }

    [Fact]
    public void The_wait_holds_while_the_level_is_lost()
    {
        using var h = StartWaitingForTap();
        TapToPlay(h);
        var lm = h.GM.levelManager;
        // Takes stickers that do not match until the tray is full, within 40 rounds.
        for (int guard = 0; guard < 40 && lm.state == LevelState.Play; guard++)
        {
            GameplayReview.Take(lm, GameplayReview.PickFreeSpot(lm, matching: false)!);
            h.Frames(1);
        }
        Assert.Equal(LevelState.Lose, lm.state);
        float left = h.GM.flying.nextSpawnTimer;
        // Ten seconds of frames pass, and the timer must not change at all, hence the exact
        // comparison.
        h.Frames(600);
        Assert.Equal(left, h.GM.flying.nextSpawnTimer);
        Assert.False(Bubble(h).isShowing);
    }

    [Fact]
    public void A_list_of_only_locked_kinds_brings_no_bubble_and_the_schedule_goes_on()
    {
        using var h = StartWaitingForTap();
        var flying = h.GM.flying;
        // Undo opens at level 10: at level 6 no listed kind may come out.
        h.Main.gameConfig.flyingItemConfig.reward = new List<BoosterType> { BoosterType.Undo };
        // The manager works on its own copy of the reward list, so a changed config reaches it
        // once the rewards are reset.
        flying.ResetRewards();
        TapToPlay(h);
        h.Frames((int)(65f / Frame));
        Assert.False(Bubble(h).isShowing);
        Assert.False(flying.itemSpawn);
        // After 65 seconds the first wait is over. A timer back in this range shows that a new
        // wait began although no bubble came, instead of the timer sticking at zero.
        Assert.InRange(flying.nextSpawnTimer, 20f, h.Main.gameConfig.flyingItemConfig.nextSpawnDurationInSec);
        Assert.Equal(LevelState.Play, h.GM.levelManager.state);
    }

    [Theory]
    // the one kind listed, the tutorial that explains Play On done, popup that announces the booster
    [InlineData(BoosterType.ExtraSlot, false, PopupState.GetBooster)]
    [InlineData(BoosterType.PlayOn, true, PopupState.GetBooster)]
    [InlineData(BoosterType.PlayOn, false, PopupState.Booster)]
    public void A_tapped_bubble_grants_its_booster_for_a_video_once(BoosterType kind, bool reviveDone, PopupState announced)
    {
        using var h = StartWaitingForTap();
        var flying = h.GM.flying;
        var data = h.Main.userData;
        var config = h.Main.gameConfig.flyingItemConfig;
        // Clearing the flags marks the Play On tutorial as not done, and the booster is then
        // announced by the Booster popup instead of GetBooster.
        if (!reviveDone) h.GM.tutorial.cachedHandles![(int)TutorialEvent.Revive].data!.flags = 0;
        config.reward = new List<BoosterType> { kind };
        flying.ResetRewards();
        config.firstSpawnDurationInSec = 1f;
        TapToPlay(h);
        var bubble = Bubble(h);
        h.RunUntil(() => bubble.isShowing, 120);
        Assert.Same(bubble.iconBoosters[(int)kind], bubble.imgBooster!.sprite);
        int owned = data.boosterInventory[(int)kind];

        bubble.buttonItem!.onClick.Invoke();
        var seen = new List<PopupState>();
        // Watches the queue rather than the popup in front, so the announcement counts as soon as
        // it is queued. Up to ten seconds are allowed for the video and the grant.
        for (int i = 0; i < 600 && !seen.Contains(announced); i++)
        {
            h.Frames(1);
            seen.AddRange(h.UI.popupQueues.Select(p => p.state));
        }
        Assert.Contains(announced, seen);
        Assert.Equal(owned + 1, data.boosterInventory[(int)kind]);
        Assert.False(bubble.isShowing);
        Assert.False(flying.itemSpawn);
        Assert.Equal(config.nextSpawnDurationInSec, flying.nextSpawnTimer, 0.5f);
        // One Extra Slot from bubbles per level; the configured list keeps it, and the next level has it again.
        Assert.Equal(kind != BoosterType.ExtraSlot, flying.flyingItemReward.Contains(kind));
        Assert.Equal(new[] { kind }, config.reward);
        h.GM.levelManager.ResetExtraStorage();
        // The reset refills the list from the config. It must be a separate list: removing Extra
        // Slot from a shared one would also take it out of the config, and there would be nothing
        // to restore from.
        Assert.Equal(new[] { kind }, flying.flyingItemReward);
        Assert.NotSame(config.reward, flying.flyingItemReward);
    }

    [Fact]
    public void Resetting_the_extra_slot_never_adds_it_to_a_list_that_left_it_out()
    {
        using var h = StartWaitingForTap();
        var config = h.Main.gameConfig.flyingItemConfig;
        config.reward = new List<BoosterType> { BoosterType.PlayOn, BoosterType.InstantMatch };
        // Two resets in a row would expose an entry added a second time. No ResetRewards call is
        // needed, as this reset reads the changed config too.
        h.GM.levelManager.ResetExtraStorage();
        h.GM.levelManager.ResetExtraStorage();
        Assert.Equal(new[] { BoosterType.PlayOn, BoosterType.InstantMatch }, h.GM.flying.flyingItemReward);
        Assert.Equal(new[] { BoosterType.PlayOn, BoosterType.InstantMatch }, config.reward);
    }

    [Fact]
    public void A_bubble_due_without_the_gameplay_screen_leaves_the_schedule_running()
    {
        // A manager whose level manager has no screen: the bubble cannot come out, and the next wait starts.
        using var host = new HeadlessHost();
        var data = new UserData { currLevel = 6 };
        var config = new GameConfig();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(6, "A:3"), data, 6);
        var features = new FeatureManager();
        var flying = new FlyingItemManager();
        // The two managers refer to each other: features receives the flying manager first, and
        // that manager's own Init then takes the features.
        features.Init(data, config, flying);
        flying.Init(config.flyingItemConfig, features, lm, new Random(3));
        // Rules out a locked feature as the reason why no bubble appears below.
        Assert.True(features.CheckUnlock(FeatureType.FlyingItem));
        flying.nextSpawnTimer = 0f;
        flying.DoUpdate(0.016f);
        Assert.False(flying.itemSpawn);
        // The wait restarts at its full length; the 0.016 s of this update are not taken off.
        Assert.Equal(config.flyingItemConfig.nextSpawnDurationInSec, flying.nextSpawnTimer);
    }
}
