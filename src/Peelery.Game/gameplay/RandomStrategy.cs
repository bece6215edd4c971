namespace Peelery.Game.Gameplay;

/// <summary>A careless player: any free sticker, drawn from a seeded source; it only avoids a take that fills the tray while a safe one exists.</summary>
public sealed class RandomStrategy : BotStrategy
{
    private readonly Random random;
    private readonly List<int> free = new();
    private readonly List<int> safe = new();

    public RandomStrategy(int seed) { random = new Random(seed); }

    public override string Name => RANDOM;

    public override BotChoice Choose(PuzzleState state)
    {
        state.FreeSpots(free);
        if (free.Count == 0) return BotChoice.None;
        safe.Clear();
        foreach (var i in free) if (!state.Fills(i)) safe.Add(i);
        if (safe.Count > 0) return new BotChoice(safe[random.Next(safe.Count)], true);
        return new BotChoice(free[random.Next(free.Count)], false);
    }
}
