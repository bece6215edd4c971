/*
 * Checks the row of three goal slots against the order of sticker ids still to be cleared. Fill,
 * Clear and Shuffle change the lists passed in, so each test builds its lists from text and
 * compares them as text afterwards. An empty slot is an empty string, which makes ",," a row of
 * three empty slots.
 */
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayGoalRowTests
{
    /// <summary>
    /// Splitting an empty string would give one empty id, so that case returns an empty list.
    /// </summary>
    private static List<string> T(string s) => s.Length == 0 ? new List<string>() : s.Split(',').ToList();
    private static string S(IEnumerable<string> l) => string.Join(",", l);

    [Theory]
    [InlineData("A,B,C,D", "A,B,C")]
    [InlineData("A,B", "A,B,")]
    [InlineData("", ",,")]
    public void Fill_takes_first_three(string order, string row)
    {
        var active = new List<string>();
        GoalRow.Fill(active, T(order));
        Assert.Equal(row, S(active));
    }

    [Theory]
    // row before, order before, cleared id, row after, order after, changed slot, order empty
    [InlineData("A,B,C", "A,B,C,D", "B", "A,D,C", "A,C,D", 1, false)]
    [InlineData("A,D,C", "A,C,D", "A", ",D,C", "C,D", 0, false)]
    [InlineData(",D,C", "C,D", "C", ",D,", "D", 2, false)]
    [InlineData(",D,", "D", "D", ",,", "", 1, true)]
    [InlineData("A,B,C", "A,B,C,D,E", "A", "D,B,C", "B,C,D,E", 0, false)]
    [InlineData("A,B,C", "A,B,C,D", "D", "A,B,C", "A,B,C", -1, false)]
    [InlineData("A,B,C", "D", "D", "A,B,C", "", -1, true)]
    public void Clear_refills_or_empties_its_slot(string row, string order, string id, string rowAfter, string orderAfter, int slot, bool empty)
    {
        var active = T(row);
        var shuffled = T(order);
        // Clearing B from A,B,C leaves the order A,C,D; D is the first id not yet shown and takes
        // slot 1. A slot of -1 means the id was not in the row.
        var (changed, orderEmpty) = GoalRow.Clear(active, shuffled, id);
        Assert.Equal(rowAfter, S(active));
        Assert.Equal(orderAfter, S(shuffled));
        Assert.Equal(slot, changed);
        Assert.Equal(empty, orderEmpty);
    }

    [Fact]
    public void Shuffle_moves_shown_ids_to_the_end()
    {
        var active = T("A,B,");
        var order = T("A,B,C");
        // The empty third slot is ignored: A and B move behind C, and the row is filled again from
        // the new order.
        GoalRow.Shuffle(active, order);
        Assert.Equal("C,A,B", S(order));
        Assert.Equal("C,A,B", S(active));
    }
}
