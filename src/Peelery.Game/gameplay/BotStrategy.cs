namespace Peelery.Game.Gameplay;

/// <summary>What a strategy wants to take next: a spot, and whether that take keeps the level alive.</summary>
public readonly record struct BotChoice(int spot, bool safe)
{
    public static readonly BotChoice None = new(-1, false);
}

/// <summary>
/// How the auto-play bot decides which sticker to take. A strategy sees only the rules of the level
/// (<see cref="PuzzleState"/>); reaching the sticker on screen is the bot's business.
/// </summary>
public abstract class BotStrategy
{
    public abstract string Name { get; }

    /// <summary>
    /// The next take from <paramref name="state"/>: a free spot, unsafe when every free take fills the tray
    /// (the bot then reaches for a booster first); <see cref="BotChoice.None"/> when nothing is free.
    /// </summary>
    public abstract BotChoice Choose(PuzzleState state);

    public const string GREEDY = "greedy";
    public const string RANDOM = "random";
    public const string SOLVER = "solver";

    public static readonly string[] Names = { GREEDY, RANDOM, SOLVER };

    /// <summary>The strategy of that name, or null for an unknown name.</summary>
    public static BotStrategy? Create(string name, int seed) => name switch
    {
        GREEDY => new GreedyStrategy(),
        RANDOM => new RandomStrategy(seed),
        SOLVER => new SolverStrategy(),
        _ => null,
    };

    /// <summary>Plays a whole level from a fresh state; the spots taken in order, and whether it was cleared.</summary>
    public static (bool won, List<int> order) PlayOut(StickerPuzzle puzzle, BotStrategy strategy, int capacity = Tray.MAX_NUM)
    {
        var s = new PuzzleState(puzzle, capacity);
        var order = new List<int>();
        while (!s.IsWon)
        {
            var c = strategy.Choose(s);
            if (c.spot < 0) return (false, order);
            bool lost = s.Fills(c.spot);
            s.Take(c.spot);
            order.Add(c.spot);
            if (lost) return (false, order);
        }
        return (true, order);
    }
}
