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
