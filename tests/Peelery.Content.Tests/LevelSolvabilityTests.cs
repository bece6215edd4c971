using Peelery.Game.Gameplay;

namespace Peelery.Content.Tests;

/// <summary>Every shipped level can be cleared with seven slots and no booster: the solver finds an order, and the order replays.</summary>
public class LevelSolvabilityTests
{
    [Theory]
    [MemberData(nameof(ShippedContent.LevelNumbers), MemberType = typeof(ShippedContent))]
    public void Shipped_level_has_a_winning_order_with_seven_slots(int n)
    {
        var puzzle = StickerPuzzle.Build(ShippedContent.Level(n).SolverSpots(), out var problem);
        Assert.True(puzzle != null, problem);
        var state = new PuzzleState(puzzle!, Tray.MAX_NUM);
        var result = new PuzzleSolver().Solve(state);
        Assert.True(result.won, $"Level {n}: no winning order ({result.nodes} states searched, limit reached: {result.limitReached})");

        // The proof is the order itself: every take is free when made and none fills the tray.
        Assert.Equal(0, state.TakenCount);
        foreach (var spot in result.order)
        {
            Assert.True(state.IsFree(spot), $"Level {n}: {puzzle!.names[spot]} is taken while covered");
            Assert.False(state.Fills(spot), $"Level {n}: taking {puzzle.names[spot]} fills the tray");
            state.Take(spot);
        }
        Assert.True(state.IsWon);
        Assert.Equal(0, state.TrayTotal);
    }
}

/// <summary>The designers' analysis of a shipped level holds together.</summary>
public class LevelAnalysisTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(32)]
    public void The_analysis_of_a_level_is_consistent(int n)
    {
        var file = ShippedContent.Level(n);
        var a = Peelery.Game.Content.LevelAnalyser.Analyse(n, file, players: 40);
        Assert.Null(a.problem);
        Assert.Equal(file.spots.Count, a.stickers);
        Assert.Equal(file.spots.Max(s => s.layer), a.layers);
        Assert.True(a.winnable);
        Assert.Equal(file.spots.Select(s => s.name).Order(), a.winningOrder.Order());
        Assert.InRange(a.randomWinShare, 0, 1);
        Assert.InRange(a.greedyWinShare, 0, 1);
        // The shipped levels are won by the simple player with seven slots, so it needs no more than seven.
        Assert.True(a.greedyWins);
        Assert.InRange(a.smallestGreedyTray!.Value, 2, Tray.MAX_NUM);
    }
}
