using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Bench;

/// <summary>
/// The solver proving the largest shipped level winnable with seven slots (goal: well under a second),
/// and the simple player's whole game on it for comparison.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private StickerPuzzle puzzle = null!;
    private PuzzleState state = null!;
    private readonly PuzzleSolver solver = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (run the baker)");
        var (name, glb) = ShippedContent.LargestLevel(content);
        var file = LevelFile.Parse(glb, name, out var error) ?? throw new InvalidOperationException(error);
        puzzle = StickerPuzzle.Build(file.SolverSpots(), out var problem) ?? throw new InvalidOperationException(problem);
        state = new PuzzleState(puzzle);
        var r = solver.Solve(state);
        if (!r.won) throw new InvalidOperationException($"{name} has no winning order");
        Console.WriteLine($"// {name}: {puzzle.Count} stickers, {puzzle.kinds.Length} kinds; the search visits {r.nodes} states");
    }

    [Benchmark(Description = "solver: winning order for the largest level")]
    public int Solve() => solver.Solve(state).order.Length;

    [Benchmark(Description = "greedy: play out the largest level")]
    public bool Greedy() => BotStrategy.PlayOut(puzzle, new GreedyStrategy()).won;
}

/// <summary>
/// One decision of the bot on the largest level in play: the level's state brought up to date, the
/// solver strategy's choice (on its plan), and the aim (projection and the pick a press would make).
/// The allocation per step is the figure to watch.
/// </summary>
[MemoryDiagnoser]
public class BotStepBenchmarks
{
    private HeadlessHost host = null!;
    private BotPlayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, var lm) = ShippedContent.PlayLargestLevel();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.levelManager = lm;
        gm.userData = lm.userData;
        player = new BotPlayer(gm, new SolverStrategy());
        if (player.Decide().target == null) throw new InvalidOperationException("the bot sees nothing to take");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "bot: one decision on the largest level")]
    public bool Step() => player.Decide().aim != null;
}
