/*
 * Plays small made-up levels without the shell and checks the rules behind them: goal row, tray,
 * winning, losing, blockers, resuming and playing on. The tests describe a level as text, start it
 * on a player record and peel stickers by name, then compare the record with the loaded level. The
 * record outlives the level instance, so destroying and reloading the level stands for a restart.
 * Results are read straight after each peel, with no frames run in between.
 */
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.Tests;

public class GameplayLevelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Selects the spot directly and then releases the button, which skips aiming and hit tests.
    /// The first spot of a kind bears the bare kind name, the next ones end in .001 and .002; an
    /// unknown name throws.
    /// </summary>
    private static void Peel(LevelManager lm, string spotName)
    {
        var spot = lm.loadedLevel!.stickerSpots.First(s => s.name == spotName);
        lm.selectedSpot = spot;
        lm.isSelecting = true;
        lm.OnMouseButtonUp();
    }

    /// <summary>
    /// An empty slot leaves nothing between the commas, so ",D,C" means that slot 0 is empty.
    /// </summary>
    private static string Row(Level lv) => string.Join(",", lv.activeStickerIds);

    [Fact]
    public void Goal_row_refills_with_the_first_kind_not_shown_and_the_level_completes()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3,C:3,D:3"), data);
        var lv = lm.loadedLevel!;
        Assert.Equal(LevelState.Play, lm.state);
        Assert.Equal("A,B,C", Row(lv));

        // The third B completes its kind, and slot 1 takes D, the first kind not yet in the row;
        // the other slots do not move.
        foreach (var n in new[] { "B", "B.001", "B.002" }) Peel(lm, n);
        Assert.Equal("A,D,C", Row(lv));
        // With C and D already in the row, no kind is left to follow A, so its slot becomes empty.
        foreach (var n in new[] { "A", "A.001", "A.002" }) Peel(lm, n);
        Assert.Equal(",D,C", Row(lv));
        foreach (var n in new[] { "C", "C.001", "C.002", "D", "D.001" }) Peel(lm, n);
        Assert.Equal(LevelState.Play, lm.state);
        // Read before the last peel, because winning adds 25 coins at that moment.
        int coins = data.currCoin;
        Peel(lm, "D.002");
        Assert.Equal(LevelState.Finish, lm.state);
        Assert.Equal(2, data.currLevel);
        Assert.Equal(coins + 25, data.currCoin);
        Assert.Empty(data.storageIds);
    }

    [Fact]
    public void Resume_rebuilds_counts_and_hides_peeled_spots()
    {
        var data = new UserData();
        var template = GameplayFixtures.BuildLevel(1, "A:3,B:3,C:3,D:3");
        var lm = GameplayFixtures.StartLevel(host, template, data);
        Peel(lm, "A");
        Peel(lm, "B");
        Peel(lm, "B.001");
        // The third B clears the triple from the tray, which leaves the single A and its one move
        // in the record.
        Peel(lm, "B.002");
        Assert.Equal(new[] { "A" }, data.storageIds);
        Assert.Single(data.moves);

        // A restart: the same record, a new instance of the level.
        lm.DestroyLoadedLevel();
        lm.LoadLevel();
        var lv = lm.loadedLevel!;
        Assert.Equal(1, lv.stickerDataDict["A"].count);
        Assert.Equal(3, lv.stickerDataDict["B"].count);
        // One A and three Bs have been peeled, so 1 + 3 = 4 spots count as done.
        Assert.Equal(4, lv.stickerDone.Count);
        Assert.False(lv.stickerSpots.First(s => s.name == "A").IsShown);
        Assert.True(lv.stickerSpots.First(s => s.name == "A.001").IsShown);
        // The reloaded row is built anew from the unfinished kinds in order. In running play D
        // would have taken B's slot and given A,D,C.
        Assert.Equal("A,C,D", Row(lv));
        var move = Assert.Single(data.moves);
        // The stored move has to point at the spot of the new instance, since the old one was
        // destroyed.
        Assert.Same(lv.stickerSpots.First(s => s.name == "A"), move.spot);
        Assert.Equal(new[] { "A" }, data.storageIds);
    }

    [Fact]
    public void Lost_attempt_starts_afresh_with_full_lives()
    {
        var data = new UserData();
        var template = GameplayFixtures.BuildLevel(1, "A:3,B:3,C:3,D:3,E:3,F:3,G:3");
        var lm = GameplayFixtures.StartLevel(host, template, data);
        // Seven different kinds fill the seven slots without a triple, so the attempt is lost.
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "G" }) Peel(lm, n);
        Assert.Equal(LevelState.Lose, lm.state);
        data.currLife = 2;
        lm.DestroyLoadedLevel();
        lm.LoadLevel();
        Assert.Empty(data.storageIds);
        Assert.Empty(data.stickerProgress);
        Assert.Equal(5, data.currLife);
        Assert.Equal(LevelState.Play, lm.state);
    }

    [Fact]
    public void Blocked_spot_is_dimmed_until_both_blockers_are_peeled()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3", "A<B", "A<B.001"), data);
        var lv = lm.loadedLevel!;
        var a = lv.stickerSpots.First(s => s.name == "A");
        Assert.False(a.isClickable);
        // The layer value is 1 while the spot is blocked and 0 once it is free; peeling one of the
        // two blockers changes nothing.
        Assert.Equal(1, a.CurrentMaterial!.GetInt(StickerSpot.PROP_LAYER));
        Peel(lm, "B");
        Assert.False(a.isClickable);
        Peel(lm, "B.001");
        Assert.True(a.isClickable);
        Assert.Equal(0, a.CurrentMaterial!.GetInt(StickerSpot.PROP_LAYER));
    }

    [Fact]
    public void Interactive_part_fires_once_on_its_last_key()
    {
        var data = new UserData();
        var template = GameplayFixtures.BuildLevel(1, "A:3,B:3");
        var lvT = template.GetComponent<Level>()!;
        var part = new InteractiveObjectStickerData { triggerName = "Open" };
        // Indexes 0 and 3 are the first A and the first B, as each kind has three spots. The part
        // is added to the template before the start, so the loaded level has it too.
        part.keyStickerSpotList.Add(lvT.stickerSpots[0]);
        part.keyStickerSpotList.Add(lvT.stickerSpots[3]);
        lvT.interactiveObjectStickerDataList.Add(part);
        var lm = GameplayFixtures.StartLevel(host, template, data);
        var lv = lm.loadedLevel!;
        Peel(lm, "A");
        Assert.Equal(0, lv.interactiveObjectSectionCompleteCounter);
        Peel(lm, "B");
        Assert.Equal(1, lv.interactiveObjectSectionCompleteCounter);
        // A.001 is not a key, and peeling it after the part has fired must not raise the counter
        // again.
        Peel(lm, "A.001");
        Assert.Equal(1, lv.interactiveObjectSectionCompleteCounter);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Play_on_returns_stickers_to_the_object(bool fromAds, int leftInTray)
    {
        var data = new UserData { currCoin = 500 };
        var template = GameplayFixtures.BuildLevel(1, "A:3,B:3,C:3,D:3,E:3,F:3,G:3");
        var lm = GameplayFixtures.StartLevel(host, template, data);
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "G" }) Peel(lm, n);
        Assert.Equal(LevelState.Lose, lm.state);
        // A video puts back the last four of seven stickers and costs nothing; otherwise the whole
        // tray goes back for 200 coins, 500 - 200 = 300.
        lm.UsePlayOn(fromAds);
        Assert.Equal(LevelState.Play, lm.state);
        Assert.Equal(leftInTray, data.storageIds.Count);
        Assert.Equal(leftInTray, data.stickerProgress.Count);
        Assert.Equal(leftInTray, data.moves.Count);
        Assert.Equal(fromAds ? 500 : 300, data.currCoin);
        var lv = lm.loadedLevel!;
        // Counts the first spot of each kind, the ones with a one-letter name: 7 - 3 = 4 are back
        // after a video, and 7 after paying.
        Assert.Equal(7 - leftInTray, lv.stickerSpots.Count(s => s.IsShown && s.id.Length == 1 && s.name.Length == 1));
        if (fromAds) Assert.Equal(new[] { "A", "B", "C" }, data.storageIds);
    }

    [Fact]
    public void Use_coin_never_goes_negative()
    {
        var data = new UserData { currCoin = 150 };
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        lm.UseCoin(200);
        Assert.Equal(0, data.currCoin);
    }

    [Fact]
    public void Wrap_after_the_last_level()
    {
        // Level 33 lies one past the last, so loading must go back to level 1, count one more loop
        // and empty the list of finished objects.
        var data = new UserData { currLevel = 33 };
        data.completedStickerObjectIds.Add("x");
        var lm = GameplayStageBuilder.Build();
        lm.BindStandalone(data);
        lm.InitStandalone();
        var template = GameplayFixtures.BuildLevel(1, "A:3");
        // The provider knows Level_1 and nothing else, so a load under another name would find no
        // template.
        lm.levelTemplateProvider = name => name == "Level_1" ? template : null;
        lm.LoadLevel();
        Assert.Equal(1, data.currLevel);
        Assert.Equal(1, data.loopLevelCount);
        Assert.Empty(data.completedStickerObjectIds);
        Assert.NotNull(lm.loadedLevel);
    }

    [Theory]
    // coins, Play On boosters owned -> coins after, boosters after
    [InlineData(500, 0, 300, 0)]
    [InlineData(500, 2, 500, 1)]
    [InlineData(200, 0, 0, 0)]
    public void Play_on_pays_with_a_booster_before_coins(int coins, int boosters, int coinsAfter, int boostersAfter)
    {
        var data = new UserData { currCoin = coins };
        // An owned booster goes first: with 500 coins and 2 boosters the coins stay and 1 booster
        // is left. With none, 200 coins are taken, so 200 becomes 0.
        data.boosterInventory[(int)BoosterType.PlayOn] = boosters;
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3,C:3,D:3,E:3,F:3,G:3"), data);
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "G" }) Peel(lm, n);
        data.currLife = 0;
        lm.UsePlayOn(false);
        Assert.Equal(coinsAfter, data.currCoin);
        Assert.Equal(boostersAfter, data.boosterInventory[(int)BoosterType.PlayOn]);
        Assert.Equal(lm.loadedLevel!.maxLife, data.currLife);
        Assert.Equal(LevelState.Play, lm.state);
        Assert.Empty(data.storageIds);
    }

    [Fact]
    public void Returning_more_stickers_than_the_tray_holds_is_limited_to_the_tray()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3"), data);
        Peel(lm, "A");
        Peel(lm, "B");
        // Ten are asked for while the tray holds two; both go back, and the call must not run past
        // the end of the list.
        lm.loadedLevel!.ReturnStickersFromTray(10);
        Assert.Empty(data.stickerProgress);
        Assert.All(lm.loadedLevel.stickerSpots, s => Assert.True(s.IsShown));
        Assert.Equal(0, lm.loadedLevel.stickerDataDict["A"].count);
    }
}
