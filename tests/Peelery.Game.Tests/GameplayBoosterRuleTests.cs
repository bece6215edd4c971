using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>Undo, Instant Match and the inventory on small code-built levels, without a screen.</summary>
public class GameplayBoosterRuleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static List<string> Names(string s) => s.Length == 0 ? new List<string>() : s.Split(',').ToList();

    private static StickerSpot SpotNamed(LevelManager lm, string name) => lm.loadedLevel!.stickerSpots.First(s => s.name == name);

    private static void Take(LevelManager lm, string spotName)
    {
        lm.selectedSpot = SpotNamed(lm, spotName);
        lm.isSelecting = true;
        lm.OnMouseButtonUp();
    }

    /// <summary>A level whose spot list starts with the spots of <paramref name="firstKind"/> (the goal row keeps its order).</summary>
    private static GameObject WithKindFirst(GameObject template, string firstKind)
    {
        var level = template.GetComponent<Level>()!;
        var order = Enumerable.Range(0, level.stickerSpots.Length)
            .OrderBy(i => StickerSpot.IdFromName(level.stickerSpots[i].name) == firstKind ? 0 : 1).ThenBy(i => i).ToArray();
        level.stickerSpots = order.Select(i => level.stickerSpots[i]).ToArray();
        level.textureWrappers = order.Select(i => level.textureWrappers[i]).ToList();
        return template;
    }

    private LevelManager Play(string kinds, string? firstKind, UserData data)
    {
        var template = GameplayFixtures.BuildLevel(1, kinds);
        if (firstKind != null) WithKindFirst(template, firstKind);
        return GameplayFixtures.StartLevel(host, template, data);
    }

    [Theory]
    // kinds, kind first in the spot list, taken before, tray before, spots the match takes, tray after
    // The leftmost tray kind is completed from its first unfinished spots, even with a pair of B waiting.
    [InlineData("A:3,B:3,C:3", null, "A,B,B.001", "A,B,B", "A.001,A.002", "B,B")]
    // An empty tray: the kind of the first unfinished spot, whether or not the goal row shows it.
    [InlineData("A:3,B:3,C:3,D:3", "D", "", "", "D,D.001,D.002", "")]
    [InlineData("A:3,B:3,C:3", null, "A,A.001,A.002", "", "B,B.001,B.002", "")]
    // Fewer than three of the kind left on the object: the match takes what is left and clears the kind.
    [InlineData("A:2,B:3", null, "", "", "A,A.001", "")]
    [InlineData("A:4,B:3", null, "A,A.001,A.002", "", "A.003", "")]
    public void Instant_match_completes_the_leftmost_kind(string kinds, string? firstKind, string taken, string trayBefore, string picks, string trayAfter)
    {
        var data = new UserData();
        var lm = Play(kinds, firstKind, data);
        foreach (var n in Names(taken)) Take(lm, n);
        host.Step();
        Assert.Equal(trayBefore, string.Join(",", data.storageIds));
        data.boosterInventory[(int)BoosterType.InstantMatch] = 2;
        var doneBefore = lm.loadedLevel!.stickerDone.ToList();

        Assert.True(lm.UseInstantMatch());

        Assert.Equal(trayAfter, string.Join(",", data.storageIds));
        Assert.Equal(Names(picks), lm.loadedLevel.stickerDone.Except(doneBefore).Select(s => s.name).ToList());
        Assert.Equal(1, data.boosterInventory[(int)BoosterType.InstantMatch]);
        Assert.DoesNotContain(data.moves, m => Names(picks).Any(p => StickerSpot.IdFromName(p) == m.spotId));
    }

    [Fact]
    public void Instant_match_with_nothing_left_to_complete_uses_nothing()
    {
        // A lone A in the tray and no A left on the object: no spot can complete it.
        var data = new UserData();
        var lm = Play("A:1,B:3", null, data);
        Take(lm, "A");
        data.boosterInventory[(int)BoosterType.InstantMatch] = 1;
        Assert.False(lm.UseInstantMatch());
        Assert.Equal(new[] { "A" }, data.storageIds);
        Assert.Equal(1, data.boosterInventory[(int)BoosterType.InstantMatch]);
        Assert.Single(lm.loadedLevel!.stickerDone);
    }

    [Fact]
    public void Instant_match_without_a_booster_still_acts_for_a_purchase()
    {
        var data = new UserData();
        var lm = Play("A:3,B:3", null, data);
        Assert.True(lm.UseInstantMatch());
        Assert.Equal(0, data.boosterInventory[(int)BoosterType.InstantMatch]);
        Assert.Equal(3, lm.loadedLevel!.stickerDataDict["A"].count);
    }

    [Theory]
    // taken in order, undo result, tray after, spots back on the object, undo records left
    // A merge removes the records of its kind: the undo steps back to the take before it.
    [InlineData("A,B,B.001,B.002", true, "", "A", 0)]
    [InlineData("A,C,B,B.001,B.002", true, "A", "C", 1)]
    [InlineData("B,B.001,B.002", false, "", "", 0)]
    // The tray returns to its snapshot: the second A leaves, the B stays where it was.
    [InlineData("A,B,A.001", true, "A,B", "A.001", 2)]
    public void Undo_steps_back_through_the_unmerged_takes(string taken, bool undone, string trayAfter, string shownAgain, int movesLeft)
    {
        var data = new UserData();
        var lm = Play("A:3,B:3,C:3", null, data);
        foreach (var n in Names(taken)) Take(lm, n);
        host.Step();
        data.boosterInventory[(int)BoosterType.Undo] = 1;
        int doneBefore = lm.loadedLevel!.stickerDone.Count;

        Assert.Equal(undone, lm.UndoMove());

        Assert.Equal(trayAfter, string.Join(",", data.storageIds));
        Assert.Equal(movesLeft, data.moves.Count);
        Assert.Equal(undone ? 0 : 1, data.boosterInventory[(int)BoosterType.Undo]);
        foreach (var n in Names(shownAgain))
        {
            var spot = SpotNamed(lm, n);
            Assert.True(spot.IsShown);
            Assert.False(lm.loadedLevel.IsDone(spot));
            Assert.DoesNotContain(n, data.stickerProgress);
        }
        Assert.Equal(doneBefore - (undone ? 1 : 0), lm.loadedLevel.stickerDone.Count);
        if (undone) Assert.Equal(doneBefore - 1, lm.loadedLevel.stickerDataDict.Values.Sum(d => d.count));
    }

    [Theory]
    // A record the level cannot link is dropped with a log line; an older record is still undone.
    [InlineData("A", true, "")]
    [InlineData("", false, "")]
    public void An_undo_record_of_an_unknown_spot_is_dropped(string taken, bool undone, string trayAfter)
    {
        var data = new UserData();
        var lm = Play("A:3,B:3", null, data);
        foreach (var n in Names(taken)) Take(lm, n);
        data.moves.Add(new ActionMove("Gone.004", "Gone", data.storageIds.ToArray()));
        var logs = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Warning) logs.Add(message); }
        Application.logMessageReceived += OnLog;
        try { Assert.Equal(undone, lm.UndoMove()); }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Contains(logs, l => l.Contains("Gone.004", StringComparison.Ordinal));
        Assert.Empty(data.moves);
        Assert.Equal(trayAfter, string.Join(",", data.storageIds));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(2, 5, 0)]
    public void Using_a_booster_needs_one_and_never_goes_below_zero(int owned, int use, int left)
    {
        var data = new UserData();
        var lm = Play("A:3", null, data);
        data.boosterInventory[(int)BoosterType.ExtraSlot] = owned;
        Assert.Equal(owned > 0, lm.IsBoosterConsumableSufficient(BoosterType.ExtraSlot));
        lm.UseBoosterConsumable(BoosterType.ExtraSlot, use);
        Assert.Equal(left, data.boosterInventory[(int)BoosterType.ExtraSlot]);
    }

    [Fact]
    public void The_open_extra_slot_takes_a_seventh_kind_and_an_eighth_loses()
    {
        var data = new UserData();
        var lm = Play("A:3,B:3,C:3,D:3,E:3,F:3,G:3,H:3", null, data);
        data.boosterInventory[(int)BoosterType.ExtraSlot] = 1;
        lm.OpenExtraStorage(1);
        Assert.True(data.hasUsedExtraStorage);
        Assert.Equal(0, data.boosterInventory[(int)BoosterType.ExtraSlot]);
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "G" }) Take(lm, n);
        Assert.Equal(LevelState.Play, lm.state);
        Take(lm, "H");
        Assert.Equal(LevelState.Lose, lm.state);
        lm.ResetExtraStorage();
        Assert.False(data.hasUsedExtraStorage);
    }
}
