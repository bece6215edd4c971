/*
 * Plays the shipped game without a real player to check the booster buttons, the purchase offer
 * and the reward popups. The tests start through BoosterGame, which boots to a chosen level with
 * tutorials and interstitials out of the way and then taps into play. They set stock and coins
 * straight in the user data, invoke button listeners, and run frames until popups and sticker
 * flights settle. Results are read from both the user data and the HUD, so a change written
 * directly to the data needs a HUD refresh before the HUD is trusted. The last class repeats the
 * video purchase with an ad network that never fills.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tests;

/// <summary>The booster row's buttons and the booster popups, in the whole game on the shipped levels.</summary>
public class GameplayBoosterHudTests : ShippedContentGame
{
    /// <summary>
    /// The loop count is written after the level is already in play, so the buttons are refreshed
    /// by hand to take it into account.
    /// </summary>
    private static ShellHarness Start(int level, int loops = 0, IPreferenceStore? store = null)
    {
        var h = BoosterGame.Start(level, seed: 4, store: store);
        BoosterGame.Play(h);
        h.Main.userData.loopLevelCount = loops;
        h.GM.levelManager.CurrentGameView!.RefreshButtonBoosters();
        return h;
    }

    /// <summary>
    /// Sets the stock to count instead of adding to it. The inventory is written directly, so the
    /// row and the extra slot button are both redrawn here.
    /// </summary>
    private static void Own(ShellHarness h, BoosterType type, int count)
    {
        h.Main.userData.boosterInventory[(int)type] = count;
        h.GM.levelManager.CurrentGameView!.UpdateBoosterUi();
        h.GM.levelManager.CurrentGameView!.RefreshButtonExtraStorage();
    }

    private static int Owned(ShellHarness h, BoosterType type) => h.Main.userData.boosterInventory[(int)type];

    /// <summary>Takes a free sticker of a kind not yet in the tray and lets its flight land.</summary>
    private static void TakeOne(ShellHarness h, bool land = true)
    {
        var lm = h.GM.levelManager;
        // A kind not in the tray cannot complete a set, so each call leaves one more sticker in
        // the tray and one more undo record.
        var spot = GameplayReview.PickFreeSpot(lm, matching: false);
        Assert.NotNull(spot);
        GameplayReview.Take(lm, spot!);
        // With land false the flight is left running, which is how a test reaches the state where
        // stickers are still moving.
        if (land) h.RunUntil(() => lm.isAnimatingStickerCount == 0, 240);
    }

    /// <summary>
    /// The last arm takes every type other than Undo and InstantMatch, so a new booster type would
    /// silently get the extra slot button until it has an arm of its own.
    /// </summary>
    private static Button ButtonOf(GameView view, BoosterType type) => type switch
    {
        BoosterType.Undo => view.buttonUndo!,
        BoosterType.InstantMatch => view.buttonInstantMatch!,
        _ => view.buttonExtraStorage!,
    };

    private static void Click(ShellHarness h, BoosterType type) => ButtonOf(h.GM.levelManager.CurrentGameView!, type).onClick.Invoke();

    /// <summary>
    /// Works only when none of the type is owned and the booster is unlocked: with one in stock the
    /// click uses it, and no offer opens.
    /// </summary>
    private static BoosterBuyPopup OpenOffer(ShellHarness h, BoosterType type)
    {
        Click(h, type);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.BoosterBuy, 240);
        var popup = (BoosterBuyPopup)h.UI.currentPopup!.script;
        Assert.Equal(type, popup.boosterType);
        return popup;
    }

    /// <summary>
    /// The queue is checked as well as the current popup, since a queued one could still open after
    /// the current one has closed.
    /// </summary>
    private static void RunUntilNoPopup(ShellHarness h, int maxFrames = 600) =>
        h.RunUntil(() => h.UI.currentPopup == null && h.UI.popupQueues.Count == 0, maxFrames);

    /// <summary>
    /// Each row plays one level below the unlock: 9 against 10 for Undo, and 4 against 5 for
    /// InstantMatch.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.Undo, 9, "Unlock at level 10")]
    [InlineData(BoosterType.InstantMatch, 4, "Unlock at level 5")]
    public void A_locked_booster_only_says_where_it_opens(BoosterType type, int level, string message)
    {
        using var h = Start(level);
        // Two are owned and a sticker is taken, so neither an empty stock nor an empty tray can
        // explain the refusal; only the lock can.
        Own(h, type, 2);
        TakeOne(h);
        var view = h.GM.levelManager.CurrentGameView!;
        int moves = h.Main.userData.moves.Count;
        // The copy keeps the tray as it was before the click, to compare with the live list
        // afterwards.
        var tray = h.Main.userData.storageIds.ToArray();
        Click(h, type);
        Assert.Equal(message, view.textFeedback!.text);
        Assert.True(view.rootTextFeedback!.activeSelf);
        Assert.Equal(2, Owned(h, type));
        Assert.Equal(moves, h.Main.userData.moves.Count);
        Assert.Equal(tray, h.Main.userData.storageIds);
        // A locked button must not lead to the purchase offer either.
        Assert.Empty(h.UI.popupQueues);
    }

    [Fact]
    public void Undo_works_on_level_one_of_the_second_pass()
    {
        // Level 1 is below Undo's unlock at level 10, so the undo can work here only because one
        // loop has been completed.
        using var h = Start(1, loops: 1);
        Own(h, BoosterType.Undo, 1);
        TakeOne(h);
        // The name is read before the click because the undo removes the record that holds it.
        var taken = h.Main.userData.moves[^1].spotName;
        Click(h, BoosterType.Undo);
        Assert.Empty(h.Main.userData.storageIds);
        Assert.DoesNotContain(taken, h.Main.userData.stickerProgress);
        Assert.Equal(0, Owned(h, BoosterType.Undo));
        Assert.StartsWith("0/", h.GM.levelManager.CurrentGameView!.textStickerLeft!.text);
        // The undone slot plays its lift, then the tray is drawn empty.
        h.Frames(45);
        Assert.All(h.GM.levelManager.CurrentGameView!.storageStickerUIs, s => Assert.False(s.image!.gameObject.activeSelf));
    }

    [Fact]
    public void With_nothing_to_undo_the_notice_shows_and_nothing_is_used()
    {
        // Level 12 is past both unlock levels, and no sticker is taken, so the missing undo record
        // is the only thing that stops the booster.
        using var h = Start(12);
        Own(h, BoosterType.Undo, 1);
        var view = h.GM.levelManager.CurrentGameView!;
        Click(h, BoosterType.Undo);
        Assert.True(view.animRootNoSticker!.gameObject.activeSelf);
        Assert.Equal(1, Owned(h, BoosterType.Undo));
    }

    [Fact]
    public void Undo_waits_for_a_flying_sticker_while_instant_match_works()
    {
        using var h = Start(12);
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        Own(h, BoosterType.Undo, 1);
        Own(h, BoosterType.InstantMatch, 1);
        TakeOne(h, land: false);
        // Confirms that the flight is still on; if it had landed, the undo below would be allowed
        // and the test would prove nothing.
        Assert.True(lm.isAnimatingStickerCount > 0);
        string kind = data.storageIds[0];

        Click(h, BoosterType.Undo);
        // A refused undo leaves the stock, the record and the tray as they were.
        Assert.Equal(1, Owned(h, BoosterType.Undo));
        Assert.Single(data.moves);
        Assert.Equal(new[] { kind }, data.storageIds);

        Click(h, BoosterType.InstantMatch);
        Assert.Equal(0, Owned(h, BoosterType.InstantMatch));
        Assert.Empty(data.storageIds);
        Assert.Empty(data.moves);
        // The sticker in the tray already counts as done, and the match takes two more of its kind
        // from the object, which makes three. Its undo record goes with the set.
        Assert.Equal(3, lm.loadedLevel!.stickerDone.Count(s => s.id == kind));
        h.RunUntil(() => lm.isAnimatingStickerCount == 0, 300);
        Assert.Equal(LevelState.Play, lm.state);
    }

    [Fact]
    public void An_instant_match_stores_the_player_once_like_an_undo()
    {
        var store = new MemoryPreferenceStore();
        using var h = Start(12, store: store);
        Own(h, BoosterType.Undo, 1);
        Own(h, BoosterType.InstantMatch, 1);
        // Counts the saves made during one action only. The takes and waits between the two clicks
        // run outside it, so their saves do not blur the comparison.
        int Writes(Action act)
        {
            int before = store.saveCount;
            act();
            return store.saveCount - before;
        }
        TakeOne(h);
        int match = Writes(() => Click(h, BoosterType.InstantMatch));
        // The matched stickers have to land first, because Undo does nothing while one is flying.
        h.RunUntil(() => h.GM.levelManager.isAnimatingStickerCount == 0, 300);
        TakeOne(h);
        int undo = Writes(() => Click(h, BoosterType.Undo));
        // Without this check, two actions that saved nothing would pass as equal.
        Assert.True(undo > 0);
        Assert.Equal(undo, match);
    }

    [Fact]
    public void The_extra_slot_takes_a_seventh_kind_hides_its_button_and_closes_on_the_next_level()
    {
        using var h = Start(12);
        var lm = h.GM.levelManager;
        var data = h.Main.userData;
        var view = lm.CurrentGameView!;
        Own(h, BoosterType.ExtraSlot, 1);
        // One is owned, so the click opens the slot at once, without an offer.
        Click(h, BoosterType.ExtraSlot);
        Assert.True(data.hasUsedExtraStorage);
        Assert.Equal(0, Owned(h, BoosterType.ExtraSlot));
        Assert.False(view.buttonExtraStorage!.gameObject.activeSelf);
        Assert.True(view.rtStorageContainer[7].gameObject.activeSelf);

        // Each take brings a new kind, so seven takes fill seven places with no merge to free one.
        // The takes do not wait for one another to land.
        for (int i = 0; i < 7; i++) TakeOne(h, land: false);
        Assert.Equal(7, data.storageIds.Distinct().Count());
        // Still being in play shows that the opened slot counted, as the seventh kind did not end
        // the level.
        Assert.Equal(LevelState.Play, lm.state);

        lm.NextLevel(false);
        // The or belongs to the pattern after is, so the null check applies to both states. Either
        // will do, because the new level may wait for a tap.
        h.RunUntil(() => lm.loadedLevel != null && lm.state is LevelState.Play or LevelState.TapToPlay, 600);
        Assert.False(data.hasUsedExtraStorage);
        Assert.True(view.buttonExtraStorage.gameObject.activeSelf);
        Assert.False(view.rtStorageContainer[7].gameObject.activeSelf);
    }

    [Fact]
    public void The_row_shows_the_configured_extra_slot_price_and_keeps_each_buttons_colour()
    {
        using var h = Start(12);
        var view = h.GM.levelManager.CurrentGameView!;
        Assert.Equal(h.Main.gameConfig.generalConfig.boosterExtraSlotPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), view.textExtraSlotCoinPrice!.text);
        var undo = view.imgUndoBg!.color;
        view.UpdateBoosterUi();
        Assert.Equal(undo, view.imgUndoBg.color);
        // The two backgrounds must differ, otherwise a redraw that painted the whole row in one
        // colour could pass the check above.
        Assert.NotEqual(view.imgInstantMatchBg!.color, view.imgUndoBg.color);
    }

    /// <summary>
    /// Each amount is one coin short: Undo costs 25, the other two cost 100.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.Undo, 24)]
    [InlineData(BoosterType.InstantMatch, 99)]
    [InlineData(BoosterType.ExtraSlot, 99)]
    public void Buying_with_too_few_coins_only_clicks(BoosterType type, int coins)
    {
        using var h = Start(12);
        var data = h.Main.userData;
        // A sticker in the tray gives Undo and InstantMatch something to act on, so a purchase
        // that wrongly went through would change the tray.
        TakeOne(h);
        data.currCoin = coins;
        var popup = OpenOffer(h, type);
        Assert.Equal(BoosterBuyPopup.ColorCoinPriceDisabled, popup.textCoinPrice!.color);
        // The button only looks disabled. Its listener still runs when invoked, so the refusal has
        // to come from the purchase code.
        Assert.Same(popup.spriteButtonDisable, popup.imageButtonBuyWithCoins!.sprite);
        var tray = data.storageIds.ToArray();
        popup.buttonBuyWithCoins!.onClick.Invoke();
        // The extra frames give a late close or a late effect time to show before the checks.
        h.Frames(30);
        Assert.Same(popup, h.UI.currentPopup?.script);
        Assert.Equal(coins, data.currCoin);
        Assert.Equal(tray, data.storageIds);
        Assert.Equal(0, Owned(h, type));
        Assert.False(data.hasUsedExtraStorage);
        // The camera stays locked for as long as the offer is up, and is released only once it has
        // closed.
        Assert.True(h.GM.levelManager.lockCamera);
        popup.buttonClose!.onClick.Invoke();
        RunUntilNoPopup(h);
        Assert.False(h.GM.levelManager.lockCamera);
    }

    /// <summary>
    /// A purchase is used straight away when it can be. With a sticker taken, Undo goes from 100 to
    /// 75 coins and leaves none in stock; with nothing to undo, the same 25 coins leave one in
    /// stock for later.
    /// </summary>
    [Theory]
    // booster, take a sticker first, coins before, coins after, boosters owned after
    [InlineData(BoosterType.Undo, true, 100, 75, 0)]
    [InlineData(BoosterType.Undo, false, 100, 75, 1)]
    [InlineData(BoosterType.InstantMatch, true, 150, 50, 0)]
    [InlineData(BoosterType.ExtraSlot, false, 100, 0, 0)]
    public void Buying_with_coins_takes_effect_at_once(BoosterType type, bool takeFirst, int coins, int coinsAfter, int ownedAfter)
    {
        using var h = Start(12);
        var data = h.Main.userData;
        var view = h.GM.levelManager.CurrentGameView!;
        if (takeFirst) TakeOne(h);
        data.currCoin = coins;
        // Coins are written directly, so the HUD has to be brought to the starting balance, or the
        // later check that it has not moved yet would compare with an old text.
        view.SetCoinText();
        var popup = OpenOffer(h, type);
        Assert.Equal(BoosterBuyPopup.ColorCoinPriceEnabled, popup.textCoinPrice!.color);
        int done = h.GM.levelManager.loadedLevel!.stickerDone.Count;

        popup.buttonBuyWithCoins!.onClick.Invoke();
        Assert.Equal(coinsAfter, data.currCoin);
        Assert.Equal(ownedAfter, Owned(h, type));
        switch (type)
        {
            // An undo bought with nothing taken matches no case, so for that row only the coins
            // and the stock are checked.
            case BoosterType.Undo when takeFirst:
                Assert.Empty(data.storageIds);
                Assert.Equal(done - 1, h.GM.levelManager.loadedLevel.stickerDone.Count);
                break;
            case BoosterType.InstantMatch:
                Assert.Empty(data.storageIds);
                // The sticker taken first is already in the earlier count, so completing its set
                // of three adds two.
                Assert.Equal(done + 2, h.GM.levelManager.loadedLevel.stickerDone.Count);
                break;
            case BoosterType.ExtraSlot:
                Assert.True(data.hasUsedExtraStorage);
                break;
        }
        // The balance on the HUD counts down only after the popup has gone.
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), view.textCoin!.text);
        RunUntilNoPopup(h);
        // The counter needs frames of its own after the popup has gone to reach the new balance.
        h.Frames(70);
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), view.textCoin.text);
    }

    [Fact]
    public void Buying_with_a_video_that_fills_takes_effect_without_coins()
    {
        using var h = Start(12);
        var data = h.Main.userData;
        TakeOne(h);
        // With no coins, the video is the only way to pay for the booster.
        data.currCoin = 0;
        // The ad has to be loaded before the offer is used, or the click would meet a network with
        // nothing to show.
        h.RunUntil(() => h.Main.gameSupport!.adsHandler.IsAdsAvailable(AdsType.RewardedVideo), 600);
        var popup = OpenOffer(h, BoosterType.InstantMatch);
        popup.buttonBuyWithAds!.onClick.Invoke();
        RunUntilNoPopup(h);
        // An empty tray together with an empty stock shows that the reward was used on the waiting
        // sticker and not stored.
        Assert.Empty(data.storageIds);
        Assert.Equal(0, data.currCoin);
        Assert.Equal(0, Owned(h, BoosterType.InstantMatch));
    }

    [Fact]
    public void A_video_reward_after_the_offer_has_gone_is_kept_once()
    {
        using var h = Start(12);
        var data = h.Main.userData;
        var ads = h.Main.gameSupport!.adsHandler;
        h.RunUntil(() => ads.IsAdsAvailable(AdsType.RewardedVideo), 600);
        var popup = OpenOffer(h, BoosterType.InstantMatch);
        popup.buttonBuyWithAds!.onClick.Invoke();
        // The callback is kept while the video is running, so that it can be called a second time
        // later.
        var reward = ads.onRewardedVideoGivesRewardCallback;
        Assert.NotNull(reward);
        // The offer is closed under the running video, so the reward arrives with no popup left to
        // apply it. It then goes into the stock, which rises from 0 to 1.
        h.UI.PopPopup();
        RunUntilNoPopup(h);
        h.RunUntil(() => !ads.IsShowingAds(), 600);
        Assert.Equal(1, Owned(h, BoosterType.InstantMatch));
        // A repeated reward must not count again, so the stock stays at 1.
        reward!.Invoke();
        Assert.Equal(1, Owned(h, BoosterType.InstantMatch));
        Assert.Empty(h.UI.popupQueues);
    }

    [Fact]
    public void Get_booster_popup_names_the_booster_and_flies_it_to_its_button()
    {
        using var h = Start(12);
        var view = h.GM.levelManager.CurrentGameView!;
        // The stock is set to one by hand, as queueing the popup only announces a booster.
        Own(h, BoosterType.ExtraSlot, 1);
        h.UI.QueuePopup(PopupState.GetBooster, BoosterType.ExtraSlot, 1);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.GetBooster, 240);
        var popup = (GetBoosterPopup)h.UI.currentPopup!.script;
        Assert.Equal("Extra Slot x1", popup.textDesc!.text);
        Assert.Same(h.UI.spriteExtraSlot, popup.imageBooster!.sprite);
        popup.buttonClaim!.onClick.Invoke();
        RunUntilNoPopup(h);
        h.Frames(60);
        // The label shows the one set by Own, so claiming has not added a second.
        Assert.Equal("1", view.textExtraSlotRemaining!.text);
        Assert.False(h.GM.levelManager.lockCamera);
    }

    [Fact]
    public void No_coin_popup_shows_its_copy_and_closes()
    {
        using var h = Start(12);
        // The popup is queued directly, with no purchase behind it, so only its own text and
        // closing are tested.
        h.UI.QueuePopup(PopupState.NoCoin);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.NoCoin, 240);
        var popup = (NoCoinPopup)h.UI.currentPopup!.script;
        Assert.Equal("Not enough coins", popup.textHeader!.text);
        Assert.False(string.IsNullOrEmpty(popup.textDesc!.text));
        popup.buttonConfirm!.onClick.Invoke();
        RunUntilNoPopup(h);
    }
}

/// <summary>
/// Starts the shipped game at a level with every tutorial done (marked before the tutorials' first
/// step, as for a player who had them earlier) and no interstitial breaks in the way.
/// </summary>
internal static class BoosterGame
{
    /// <summary>
    /// Returns a game whose level is loaded and either waiting for a tap or already playing; Play
    /// brings both cases to the same state. The caller owns the harness and must dispose of it.
    /// </summary>
    public static ShellHarness Start(int level, int seed, Action<LocalAdNetworkSettings>? ads = null, IPreferenceStore? store = null)
    {
        // The store is passed as a factory, and only when one is given; null leaves the option
        // unset.
        var h = new ShellHarness(ShippedContentGame.Shipped(seed, new BootOptions
        {
            Level = level,
            ConfigureAdNetwork = ads,
            PreferenceStore = store == null ? null : () => store,
        }));
        // The tutorials and features can be changed only once the manager is initialized, and this
        // must be done before RunToGameplay, where a tutorial could otherwise start.
        h.RunUntil(() => h.GM.initialized, 1200);
        // TutorialEvent_Count is skipped because it marks the end of the enum and is no tutorial.
        foreach (var e in Enum.GetValues<TutorialEvent>())
            if (e != TutorialEvent.TutorialEvent_Count) TutorialPlayer.MarkDone(h.GM.tutorial, e);
        h.GM.feature.ToggleFeature(FeatureType.Interstitial, false);
        h.RunToGameplay();
        var lm = h.GM.levelManager;
        h.RunUntil(() => lm.loadedLevel != null && lm.state is LevelState.TapToPlay or LevelState.Play, 900);
        return h;
    }

    /// <summary>Taps to play when the level waits for it, then waits until the level is played.</summary>
    public static void Play(ShellHarness h)
    {
        var lm = h.GM.levelManager;
        // A level that is already in play gets no tap and passes straight through the wait.
        if (lm.state == LevelState.TapToPlay) lm.CurrentGameView!.OnClickButtonTapToPlay();
        h.RunUntil(() => lm.state == LevelState.Play, 300);
    }
}

/// <summary>The purchase popup's video when the ad network has nothing to show.</summary>
public class GameplayBoosterNoFillTests : ShippedContentGame
{
    [Fact]
    public void Buying_with_a_video_that_does_not_fill_changes_nothing()
    {
        using var h = BoosterGame.Start(12, seed: 4, ads: static s =>
        {
            // A fill rate of zero means no video request is ever filled. The short delays let the
            // network start and fail early in the test.
            s.fillRate = 0f;
            s.initLatencySeconds = 0.1f;
            s.loadLatencySeconds = 0.1f;
        });
        BoosterGame.Play(h);
        var lm = h.GM.levelManager;
        var spot = GameplayReview.PickFreeSpot(lm, matching: false)!;
        GameplayReview.Take(lm, spot);
        h.RunUntil(() => lm.isAnimatingStickerCount == 0, 240);
        // Gives the network time to get past its start and first load, so that the click meets a
        // missing ad and not one still loading.
        h.Frames(60);
        lm.CurrentGameView!.buttonInstantMatch!.onClick.Invoke();
        h.RunUntil(() => h.UI.currentPopupState == PopupState.BoosterBuy, 240);
        var popup = (BoosterBuyPopup)h.UI.currentPopup!.script;
        popup.buttonBuyWithAds!.onClick.Invoke();
        h.Frames(120);
        // The same popup must still be open, so the player can close it or pay with coins after
        // the failed video.
        Assert.Same(popup, h.UI.currentPopup?.script);
        // The taken sticker is still alone in the tray, so no match was made, and the empty stock
        // shows that none was stored either.
        Assert.Single(h.Main.userData.storageIds);
        Assert.Equal(0, h.Main.userData.boosterInventory[(int)BoosterType.InstantMatch]);
    }
}
