/*
 * Checks three ways of playing a sticker level (greedy, random and solver) against the rules in
 * PuzzleState. Levels are written as short strings, which Spots parses and Puzzle turns into a
 * StickerPuzzle whose spots are addressed by their index in the text. Strategies are run to the
 * end through BotStrategy.PlayOut or asked for one choice at a time on a live state. Orders
 * claimed to win are replayed move by move by AssertWinningOrder, so the solver's own verdict is
 * not taken on its word.
 */
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>The level rules as the bot's strategies see them, the strategies, and the solver.</summary>
public class BotStrategyTests
{
    /// <summary>"name:kind[blocker,...]" separated by blanks.</summary>
    private static List<LevelSolver.Spot> Spots(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
    {
        // The first colon and the first bracket split the text, and ^1 drops the closing bracket,
        // so each entry must end in "]". For example "s4:k1[s7,s8]" gives name s4, kind k1 and
        // blockers s7 and s8, while "[]" gives no blockers.
        int colon = t.IndexOf(':'), open = t.IndexOf('[');
        var blockers = t[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries);
        return new LevelSolver.Spot(t[..colon], t[(colon + 1)..open], blockers);
    }).ToList();

    private static StickerPuzzle Puzzle(string text)
    {
        var p = StickerPuzzle.Build(Spots(text), out var problem);
        // Build returns null for a level it refuses, and its reason then becomes the failure
        // message.
        Assert.True(p != null, problem);
        return p!;
    }

    // With four slots the simple player takes the three free k0/k1 stickers it sees first and is stuck
    // with a full tray; taking s8 first opens the way.
    private const string Trap = "s0:k0[] s1:k2[s8] s2:k0[s3] s3:k2[s5,s7,s8] s4:k1[s7,s8] s5:k1[] s6:k2[] s7:k0[] s8:k1[]";

    /// <summary>Replays an order: every take free when made, none filling the tray, the level cleared.</summary>
    private static void AssertWinningOrder(StickerPuzzle p, int capacity, IReadOnlyList<int> order)
    {
        var s = new PuzzleState(p, capacity);
        foreach (var spot in order)
        {
            // Both checks must come before Take, because the take itself changes what is covered
            // and what lies in the tray.
            Assert.True(s.IsFree(spot), $"{p.names[spot]} taken while covered");
            Assert.False(s.Fills(spot), $"{p.names[spot]} fills the tray");
            s.Take(spot);
        }
        Assert.True(s.IsWon);
        // Winning also means an empty tray: each sticker has left it in a merge of three.
        Assert.Equal(0, s.TrayTotal);
    }

    /// <summary>
    /// The implication runs one way only. The solver must win wherever greedy wins, but it may also
    /// win where greedy loses, as with Trap at four slots.
    /// </summary>
    [Theory]
    [InlineData(Trap, 4)]
    [InlineData(Trap, 7)]
    [InlineData("a1:A[] a2:A[b1] a3:A[b2] b1:B[] b2:B[] b3:B[a1] c1:C[] c2:C[a3] c3:C[b3]", 3)]
    [InlineData("a1:A[] a2:A[] a3:A[] b1:B[a1] b2:B[a2] b3:B[a3]", 7)]
    public void Greedy_plays_like_the_simple_player_and_the_solver_wins_whatever_it_wins(string level, int capacity)
    {
        var spots = Spots(level);
        var p = Puzzle(level);
        var simple = LevelSolver.Play(spots, capacity);
        var greedy = BotStrategy.PlayOut(p, new GreedyStrategy(), capacity);
        Assert.Equal(simple.won, greedy.won);
        // The simple player reports spot names and PlayOut reports indexes, so the indexes are
        // mapped to names before the two orders are compared move by move.
        Assert.Equal(simple.order, greedy.order.Select(i => p.names[i]));

        var result = new PuzzleSolver().Solve(new PuzzleState(p, capacity));
        if (greedy.won) Assert.True(result.won);
        if (result.won) AssertWinningOrder(p, capacity, result.order);
    }

    [Fact]
    public void The_solver_wins_the_trap_the_simple_player_loses()
    {
        // One order that clears Trap with four slots is s8, s5, s7, s4, s3, s1, s6, s0, s2. The
        // tray holds three stickers before s4, but s4 is the third k1 and merges instead of
        // filling the last slot.
        var p = Puzzle(Trap);
        Assert.False(BotStrategy.PlayOut(p, new GreedyStrategy(), 4).won);
        var state = new PuzzleState(p, 4);
        var result = new PuzzleSolver().Solve(state);
        Assert.True(result.won);
        Assert.Equal(0, state.TakenCount); // the search leaves the state as it found it
        AssertWinningOrder(p, 4, result.order);
        var played = BotStrategy.PlayOut(p, new SolverStrategy(), 4);
        Assert.True(played.won);
    }

    /// <summary>
    /// Two stickers of a kind never merge, a cycle leaves nothing free, and in the last level
    /// taking a1 and b1 frees only c1 and c2, both of a third kind, so three slots fill up.
    /// </summary>
    [Theory]
    [InlineData("a1:A[] a2:A[] b1:B[] b2:B[] c1:C[] c2:C[]", 7, "uneven kinds")]
    [InlineData("a1:A[a2] a2:A[a3] a3:A[a1]", 7, "blocking cycle")]
    [InlineData("a1:A[] b1:B[] c1:C[] a2:A[b1,c1] b2:B[a1,c1] c2:C[a1,b1] a3:A[a2] b3:B[b2] c3:C[c2]", 3, "any first pair fills three slots")]
    public void No_winning_order_is_reported_as_lost_not_as_a_guess(string level, int capacity, string why)
    {
        var p = Puzzle(level);
        var result = new PuzzleSolver().Solve(new PuzzleState(p, capacity));
        Assert.False(result.won, why);
        // A false limitReached is what separates a proven loss from a search that was cut short.
        Assert.False(result.limitReached, why);
        var choice = new SolverStrategy().Choose(new PuzzleState(p, capacity));
        Assert.False(choice.safe, why);
    }

    [Fact]
    public void A_search_over_its_node_limit_says_so()
    {
        var p = Puzzle("a1:A[] b1:B[] c1:C[] a2:A[b1,c1] b2:B[a1,c1] c2:C[a1,b1] a3:A[a2] b3:B[b2] c3:C[c2]");
        // The level has no winning order at three slots, yet with only two nodes allowed the
        // solver must report the limit and not a finished search.
        var result = new PuzzleSolver { nodeLimit = 2 }.Solve(new PuzzleState(p, 3));
        Assert.False(result.won);
        Assert.True(result.limitReached);
    }

    /// <summary>
    /// These faults are refused while building. Uneven kinds and longer blocking cycles do build,
    /// and only the solver finds that they cannot be won.
    /// </summary>
    [Theory]
    [InlineData("a:A[] a:A[]", "duplicate spot name a")]
    [InlineData("a:A[a]", "a is blocked by itself")]
    [InlineData("a:A[zz]", "a is blocked by unknown zz")]
    public void Bad_levels_are_refused_with_a_reason(string level, string reason)
    {
        Assert.Null(StickerPuzzle.Build(Spots(level), out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void The_solver_strategy_keeps_its_order_and_searches_again_when_the_level_leaves_it()
    {
        var p = Puzzle(Trap);
        var s = new PuzzleState(p, 4);
        var strategy = new SolverStrategy();
        var first = strategy.Choose(s);
        Assert.Equal(first, strategy.Choose(s)); // asking again before the take answers the same
        s.Take(first.spot);
        strategy.Choose(s);
        // Three calls to Choose have cost one search, since the state either stood still or
        // followed the planned order.
        Assert.Equal(1, strategy.Searches);

        // Off the order: the level put the sticker back and took another one (a booster or a player).
        s.PutBack(first.spot);
        // The replacement must be free, differ from the planned sticker and not fill the tray, so
        // that the state leaves the plan without losing at once.
        int other = Enumerable.Range(0, p.Count).First(i => s.IsFree(i) && i != first.spot && !s.Fills(i));
        s.Take(other);
        var next = strategy.Choose(s);
        Assert.Equal(2, strategy.Searches);
        // The other sticker may have spoiled the level, so clearing it is demanded only if the new
        // search still finds a safe move.
        if (next.safe)
        {
            // From here the strategy still clears the level.
            while (!s.IsWon)
            {
                var c = strategy.Choose(s);
                Assert.True(c.safe);
                s.Take(c.spot);
            }
        }
    }

    [Fact]
    public void Random_players_repeat_with_their_seed_and_take_safe_stickers_while_there_are_any()
    {
        var p = Puzzle(Trap);
        var a = BotStrategy.PlayOut(p, new RandomStrategy(5), 4);
        var b = BotStrategy.PlayOut(p, new RandomStrategy(5), 4);
        Assert.Equal(a.order, b.order);
        // Equal seeds repeating would also hold for a player that ignores its seed, so twenty
        // seeds must give at least two different orders.
        var orders = Enumerable.Range(0, 20).Select(seed => string.Join(",", BotStrategy.PlayOut(p, new RandomStrategy(seed), 4).order)).Distinct();
        Assert.True(orders.Count() > 1);

        var s = new PuzzleState(p, 4);
        var r = new RandomStrategy(1);
        while (!s.IsWon)
        {
            var c = r.Choose(s);
            bool anySafe = Enumerable.Range(0, p.Count).Any(i => s.IsFree(i) && !s.Fills(i));
            Assert.Equal(anySafe, c.safe);
            // With no safe sticker left the level is lost for this player, and stopping here also
            // keeps the loop from taking a filling one.
            if (!c.safe) break;
            s.Take(c.spot);
        }
    }

    [Fact]
    public void Put_back_undoes_a_take_exactly_including_a_merge()
    {
        var p = Puzzle("a1:A[] a2:A[] a3:A[] b1:B[a3]");
        var s = new PuzzleState(p, 7);
        // The two hashes stand for the whole state, so equal values at the end show that nothing
        // was left behind.
        var start = (s.HashA, s.HashB);
        s.Take(0);
        s.Take(1);
        Assert.True(s.Merges(2));
        Assert.False(s.IsFree(3));
        Assert.True(s.Take(2));
        Assert.Equal(0, s.TrayTotal);
        Assert.True(s.IsFree(3));
        // The third A had merged and emptied the tray. Putting it back must bring the other two A
        // stickers back into the tray and cover b1 again.
        s.PutBack(2);
        Assert.Equal(2, s.TrayTotal);
        Assert.False(s.IsFree(3));
        // Takes are undone in reverse order, last one first.
        s.PutBack(1);
        s.PutBack(0);
        Assert.Equal(start, (s.HashA, s.HashB));
        Assert.Equal(0, s.TrayTotal);
    }
}
