/*
 * Boots a seeded shell into a running level and checks what the gameplay screen shows after the
 * player record, the goal row or the tray list is changed by hand. The tests write to the record
 * or level first and then call the view's or level manager's matching method, so the drawing step
 * itself is under test. xUnit builds a new instance for each case, so the harness made in the
 * constructor and disposed afterwards is not shared between cases. Where a check or notice runs on
 * a timer, the test advances the harness by a number of frames before it looks again.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>The gameplay screen drawn from the player record and the loaded level.</summary>
public class GameplayHudTests : IDisposable
{
    private readonly ShellHarness h;
    private readonly LevelManager lm;
    private readonly GameView view;
    private readonly UserData data;

    /// <summary>
    /// The order matters: the view and the record are taken from the harness after a level is
    /// loaded and in play, because the tests use the view's cards and the loaded level at once. The
    /// wait gives up after 900 frames.
    /// </summary>
    public GameplayHudTests()
    {
        h = new ShellHarness(new BootOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "Data"), Seed = 5 });
        h.RunToGameplay();
        h.RunUntil(() => h.GM.levelManager.loadedLevel != null && h.GM.levelManager.state == LevelState.Play, 900);
        lm = h.GM.levelManager;
        view = lm.CurrentGameView!;
        data = h.Main.userData;
    }

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(1, 0, "Level 1")]
    [InlineData(3, 1, "Level 35")]
    [InlineData(32, 0, "Level 32")]
    public void Level_text_keeps_counting_across_passes(int level, int loops, string text)
    {
        // The shown number adds 32 for each finished pass: level 3 with one loop gives 3 + 32 =
        // 35, while level 32 in the first pass stays 32.
        data.currLevel = level;
        data.loopLevelCount = loops;
        view.UpdateLevelText();
        Assert.Equal(text, view.textLevel!.text);
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 3, true)]
    [InlineData(2, 6, true)]
    public void Counter_shows_only_for_kinds_of_more_than_one(int count, int total, bool shown)
    {
        var entry = view.stickerUis[0];
        entry.UpdateCountText(count, total, true);
        // The text is written even when its root is hidden: 0 of 1 still reads "0/1" although the
        // counter is not shown.
        Assert.Equal($"{count}/{total}", entry.textCount!.text);
        Assert.Equal(shown, entry.rootTextCount!.activeSelf);
    }

    [Fact]
    public void A_completed_kind_without_successor_shows_its_check_then_leaves()
    {
        var lv = lm.loadedLevel!;
        var entry = view.stickerUis[1];
        // An empty id marks a goal slot that has no kind left to show, so the card must go once
        // its check has run.
        lv.activeStickerIds[1] = "";
        view.UpdateActiveSticker(1, lv, true);
        Assert.True(entry.CheckIconShown);
        Assert.True(entry.gameObject.activeSelf);
        // The check is still up after 30 frames and gone after 70, and the card leaves together
        // with it.
        h.Frames(30);
        Assert.True(entry.CheckIconShown);
        h.Frames(40);
        Assert.False(entry.CheckIconShown);
        Assert.False(entry.gameObject.activeSelf);

        // A pending check ends at once when the row is refreshed for a new level.
        lv.activeStickerIds[2] = "";
        view.UpdateActiveSticker(2, lv, true);
        Assert.True(view.stickerUis[2].CheckIconShown);
        view.RefreshStickerUis();
        Assert.False(view.stickerUis[2].CheckIconShown);
        Assert.False(view.stickerUis[2].gameObject.activeSelf);
    }

    [Fact]
    public void A_check_ended_early_does_not_cut_short_the_next_check_of_its_card()
    {
        var lv = lm.loadedLevel!;
        var entry = view.stickerUis[0];
        // The slot keeps its id through this test, so the card has to come back with this kind's
        // picture once the check is over.
        string next = lv.activeStickerIds[0];
        Assert.False(string.IsNullOrEmpty(next));
        view.UpdateActiveSticker(0, lv, true);
        // The first check is stopped by the refresh after 20 frames, well before its time is up.
        h.Frames(20);
        view.RefreshStickerUis();
        Assert.False(entry.CheckIconShown);
        // A second check on the same card while the first one's second still runs out.
        view.UpdateActiveSticker(0, lv, true);
        // By now 65 frames have passed since the first check began, but 45 since the second. A
        // leftover timer of the first check would have hidden the second one here.
        h.Frames(45);
        Assert.True(entry.CheckIconShown);
        // At 75 frames the second check has run its own full time; the card stays because its slot
        // still holds a kind.
        h.Frames(30);
        Assert.False(entry.CheckIconShown);
        Assert.True(entry.gameObject.activeSelf);
        Assert.Same(lv.textureMap[next].texColor, entry.stickerUi!.sprite!.texture);
    }

    [Fact]
    public void The_shown_goal_cards_close_up_around_the_centre()
    {
        var lv = lm.loadedLevel!;
        float X(int i) => ((RectTransform)view.stickerUis[i].transform).anchoredPosition.X;
        // Any non-empty id makes a card count as shown, so plain numbers are enough to fill the
        // three slots.
        for (int i = 0; i < 3; i++) lv.activeStickerIds[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        view.UpdateActiveStickers();
        Assert.Equal(-GameView.GOAL_CARD_STEP, X(0), 3);
        Assert.Equal(0f, X(1), 3);
        Assert.Equal(GameView.GOAL_CARD_STEP, X(2), 3);

        lv.activeStickerIds[0] = "";
        view.UpdateActiveSticker(0, lv, false);
        Assert.False(view.stickerUis[0].gameObject.activeSelf);
        // Positions depend on how many cards are shown: three sit at -1, 0 and 1 step, two at half
        // a step either side, and a single one at 0.
        Assert.Equal(-GameView.GOAL_CARD_STEP / 2, X(1), 3);
        Assert.Equal(GameView.GOAL_CARD_STEP / 2, X(2), 3);

        lv.activeStickerIds[2] = "";
        view.UpdateActiveSticker(2, lv, false);
        Assert.Equal(0f, X(1), 3);
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(0, 5, false, true)]
    public void Booster_counts_or_plus_icons(int undo, int instant, bool undoBadge, bool instantBadge)
    {
        data.boosterInventory[(int)BoosterType.Undo] = undo;
        data.boosterInventory[(int)BoosterType.InstantMatch] = instant;
        view.UpdateBoosterUi();
        // The count text sits inside a badge, so the badge is the text's parent; it and the plus
        // icon must be in opposite states.
        Assert.Equal(undoBadge, view.textUndoRemaining!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(!undoBadge, view.rootUndoPlusIcon!.activeSelf);
        Assert.Equal(instantBadge, view.textInstantMatchRemaining!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(!instantBadge, view.rootInstantMatchPlusIcon!.activeSelf);
        if (undoBadge) Assert.Equal(undo.ToString(System.Globalization.CultureInfo.InvariantCulture), view.textUndoRemaining.text);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(12, 0)]
    [InlineData(2, 1)]
    public void Boosters_stay_locked_until_their_tutorials(int level, int loops)
    {
        // Level 12 lies past both levels named on the locks, 5 and 10, and the locks still stay:
        // reaching the level does not open them by itself. The case of level 2 with one loop shows
        // that a second pass does not either.
        data.currLevel = level;
        data.loopLevelCount = loops;
        view.RefreshButtonBoosters();
        Assert.True(view.rtButtonUndoLocked!.activeSelf);
        Assert.True(view.rtButtonInstantMatchLocked!.activeSelf);
        Assert.Equal("Level 10", view.textUndoLocked!.text);
        Assert.Equal("Level 5", view.textInstantMatchLocked!.text);
    }

    [Theory]
    [InlineData(false, 4, false)]
    [InlineData(false, 5, true)]
    [InlineData(true, 5, false)]
    [InlineData(true, 6, true)]
    public void Tray_warning_starts_two_slots_before_full(bool extra, int inTray, bool warned)
    {
        // The tray has 7 slots, or 8 with the extra one, so the warning is due from 5 or 6
        // stickers on: 7 - 2 = 5 and 8 - 2 = 6.
        data.hasUsedExtraStorage = extra;
        data.storageIds.Clear();
        for (int i = 0; i < inTray; i++) data.storageIds.Add("k" + i);
        // The flag is cleared first, so that its final value comes from the two refreshes and not
        // from an earlier state.
        lm.storageAlmostFull = false;
        view.RefreshStorageWarning(true);
        view.RefreshStorageWarning(false);
        Assert.Equal(warned, lm.storageAlmostFull);
        data.storageIds.Clear();
    }

    [Fact]
    public void Almost_full_notice_shows_once_per_level()
    {
        for (int i = 0; i < 5; i++) data.storageIds.Add("k" + i);
        view.RefreshStorageWarning(false);
        Assert.True(data.showedStorageFTUEThisLevel);
        Assert.True(view.rootStorageAlmostFull!.activeSelf);
        h.Frames(250);
        // The notice is put away by hand, so that if it is active at the end, the second crossing
        // must have shown it again.
        view.rootStorageAlmostFull.SetActive(false);
        // Dropping to 4 stickers clears the warning and going back to 5 raises it again, but the
        // notice stays hidden because the record already marks it as shown for this level.
        data.storageIds.RemoveAt(0);
        view.RefreshStorageWarning(false);
        Assert.False(lm.storageAlmostFull);
        data.storageIds.Add("k9");
        view.RefreshStorageWarning(false);
        Assert.True(lm.storageAlmostFull);
        Assert.False(view.rootStorageAlmostFull.activeSelf);
        data.storageIds.Clear();
        // Resetting the progress clears the mark, so the next attempt can show the notice again.
        lm.ResetProgress();
        Assert.False(data.showedStorageFTUEThisLevel);
    }

    [Fact]
    public void The_eighth_slot_shows_only_while_the_extra_slot_is_open()
    {
        Assert.Equal(8, view.storageStickerUIs.Count);
        // The eighth container exists in both states and is switched on or off; the button that
        // offers the slot is visible exactly when the slot is not.
        data.hasUsedExtraStorage = false;
        view.RefreshButtonExtraStorage();
        Assert.False(view.rtStorageContainer[7].gameObject.activeSelf);
        Assert.True(view.buttonExtraStorage!.gameObject.activeSelf);
        data.hasUsedExtraStorage = true;
        view.RefreshButtonExtraStorage();
        Assert.True(view.rtStorageContainer[7].gameObject.activeSelf);
        Assert.False(view.buttonExtraStorage.gameObject.activeSelf);
    }

    [Fact]
    public void Tray_is_drawn_from_the_list_it_is_given()
    {
        var ids = lm.loadedLevel!.stickerIds;
        var list = new List<string> { ids[0], ids[0], ids[1] };
        // The sprites are cached before the draw, and the third slot is then compared with the
        // cache entry by reference.
        foreach (var id in list) lm.CacheSprite(id);
        view.RefreshStorage(list);
        h.Frames(2);
        // Three ids fill slots 0 to 2, and the other five must be without a picture.
        for (int i = 0; i < 8; i++) Assert.Equal(i < 3, view.storageStickerUIs[i].ShowsPicture);
        Assert.Same(lm.spriteCache[ids[1]], view.storageStickerUIs[2].image!.sprite);
        view.ClearStorage();
        Assert.All(view.storageStickerUIs, s => Assert.False(s.ShowsPicture));
    }

    [Theory]
    [InlineData("Great", "Great!", 0xFF8000)]
    [InlineData("Awesome", "Awesome!", 0xDA00FF)]
    public void Combo_texts(string trigger, string text, int rgb)
    {
        view.ShowCombo(trigger);
        Assert.Equal(text, view.textAffirmation!.text);
        Assert.Equal(text, view.textAffirmationShadow!.text);
        Assert.Equal(GameColors.Hex(rgb), view.textAffirmation.color);
    }

    [Fact]
    public void Coins_and_lives_follow_the_record()
    {
        data.currCoin = 1234;
        view.SetCoinText();
        Assert.Equal("1234", view.textCoin!.text);
        // Spending 10000 with 1234 in hand leaves 0, not a negative balance.
        lm.UseCoin(10000);
        Assert.Equal(0, data.currCoin);
        data.currLife = 2;
        // No view method is called after this, so the reset has to update the life text itself.
        lm.ResetLife();
        Assert.Equal(lm.loadedLevel!.maxLife, data.currLife);
        Assert.Equal(lm.loadedLevel.maxLife.ToString(System.Globalization.CultureInfo.InvariantCulture), view.textLife!.text);
    }
}
