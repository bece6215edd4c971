namespace Peelery.Game.Gameplay;

/// <summary>
/// Plays a winning order found by <see cref="PuzzleSolver"/>. The order is kept while the level follows it
/// (asking twice before a take answers the same spot); when the state moves off it (a booster, a put-back,
/// another tray size) it searches again from where the level stands. When no winning order exists from
/// there it answers the simple player's take, marked unsafe, so that the bot reaches for a booster.
/// </summary>
public sealed class SolverStrategy : BotStrategy
{
    private readonly PuzzleSolver solver = new();
    private readonly GreedyStrategy fallback = new();
    private int[] plan = Array.Empty<int>();
    /// <summary>The state's hash before each step of the plan.</summary>
    private (ulong, ulong)[] planHashes = Array.Empty<(ulong, ulong)>();
    private int planStep;
    private StickerPuzzle? planPuzzle;
    private int planCapacity;
    private (ulong, ulong)? hopeless;

    public override string Name => SOLVER;

    /// <summary>Searches run so far.</summary>
    public int Searches { get; private set; }

    /// <summary>The last search found no winning order from the state it started at.</summary>
    public bool LastSearchFailed { get; private set; }

    public override BotChoice Choose(PuzzleState state)
    {
        var key = (state.HashA, state.HashB);
        if (!FollowPlan(state, key))
        {
            if (hopeless == key && planPuzzle == state.puzzle && planCapacity == state.capacity)
                return fallback.Choose(state) with { safe = false };
            Plan(state, key);
            if (plan.Length == 0) return fallback.Choose(state) with { safe = false };
        }
        return new BotChoice(plan[planStep], true);
    }

    private bool FollowPlan(PuzzleState state, (ulong, ulong) key)
    {
        if (planPuzzle != state.puzzle || planCapacity != state.capacity) return false;
        for (int step = planStep; step < plan.Length && step <= planStep + 1; step++)
        {
            if (planHashes[step] != key || !state.IsFree(plan[step])) continue;
            planStep = step;
            return true;
        }
        return false;
    }

    private void Plan(PuzzleState state, (ulong, ulong) key)
    {
        Searches++;
        var r = solver.Solve(state);
        LastSearchFailed = !r.won;
        planPuzzle = state.puzzle;
        planCapacity = state.capacity;
        planStep = 0;
        plan = r.won ? r.order : Array.Empty<int>();
        hopeless = r.won ? null : key;
        planHashes = new (ulong, ulong)[plan.Length];
        for (int i = 0; i < plan.Length; i++)
        {
            planHashes[i] = (state.HashA, state.HashB);
            state.Take(plan[i]);
        }
        for (int i = plan.Length - 1; i >= 0; i--) state.PutBack(plan[i]);
    }
}
