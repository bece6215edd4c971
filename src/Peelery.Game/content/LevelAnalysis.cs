using System.Diagnostics;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>What the level analyser says about one level, for designers.</summary>
public sealed class LevelAnalysis
{
    public int level;
    public int stickers;
    public int kinds;
    public int layers;
    /// <summary>Stickers that start under at least one other.</summary>
    public int coveredStickers;
    /// <summary>A winning order exists with seven slots and no booster (null: the search hit its limit).</summary>
    public bool? winnable;
    /// <summary>The proof: spot names in a winning order (empty when there is none).</summary>
    public string[] winningOrder = Array.Empty<string>();
    public long solverStates;
    public double solverMs;
    /// <summary>Share (0..1) of seeded random players who clear the level with seven slots.</summary>
    public double randomWinShare;
    /// <summary>Share (0..1) of simple players, ties drawn by seed, who clear it with seven slots.</summary>
    public double greedyWinShare;
    /// <summary>The simple player (ties in level order) clears it with seven slots.</summary>
    public bool greedyWins;
    /// <summary>Fewest tray slots with which the simple player clears it (null: not with up to <see cref="LevelAnalyser.MAX_TRAY"/>).</summary>
    public int? smallestGreedyTray;
    /// <summary>Why the level could not be analysed (then every other figure is empty).</summary>
    public string? problem;
}

/// <summary>Measures levels: the solver's proof, seeded random and simple players, and how small a tray the simple player gets by with.</summary>
public static class LevelAnalyser
{
    public const int MAX_TRAY = 12;

    public static LevelAnalysis Analyse(int number, LevelFile file, int players)
    {
        var a = new LevelAnalysis
        {
            level = number,
            stickers = file.spots.Count,
            kinds = file.spots.Select(s => s.id).Distinct().Count(),
            layers = file.spots.Count == 0 ? 0 : file.spots.Max(s => s.layer),
            coveredStickers = file.spots.Count(s => s.blocking.Count > 0),
        };
        var puzzle = StickerPuzzle.Build(file.SolverSpots(), out var problem);
        if (puzzle == null)
        {
            a.problem = problem;
            return a;
        }
        var sw = Stopwatch.StartNew();
        var proof = new PuzzleSolver().Solve(new PuzzleState(puzzle, Tray.MAX_NUM));
        a.solverMs = sw.Elapsed.TotalMilliseconds;
        a.solverStates = proof.nodes;
        a.winnable = proof.won ? true : proof.limitReached ? null : false;
        a.winningOrder = proof.order.Select(i => puzzle.names[i]).ToArray();

        int randomWins = 0, greedyWins = 0;
        for (int p = 0; p < players; p++)
        {
            int seed = number * 10007 + p;
            if (BotStrategy.PlayOut(puzzle, new RandomStrategy(seed)).won) randomWins++;
            if (BotStrategy.PlayOut(puzzle, new GreedyStrategy(seed)).won) greedyWins++;
        }
        a.randomWinShare = players > 0 ? (double)randomWins / players : 0;
        a.greedyWinShare = players > 0 ? (double)greedyWins / players : 0;
        a.greedyWins = BotStrategy.PlayOut(puzzle, new GreedyStrategy()).won;
        for (int slots = 1; slots <= MAX_TRAY && a.smallestGreedyTray == null; slots++)
            if (BotStrategy.PlayOut(puzzle, new GreedyStrategy(), slots).won) a.smallestGreedyTray = slots;
        return a;
    }
}
