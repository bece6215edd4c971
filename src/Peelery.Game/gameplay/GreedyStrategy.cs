namespace Peelery.Game.Gameplay;

/// <summary>
/// The simple player: a free sticker whose kind is already in the tray (the kind with most copies there
/// first), else a free sticker of the kind with the most free stickers. Ties go to the first spot in level
/// order and the first kind name in ordinal order, or, with a seed, to a seeded draw.
/// </summary>
public sealed class GreedyStrategy : BotStrategy
{
    private readonly Random? tieBreak;
    private readonly List<int> free = new();
    private readonly List<int> ties = new();
    private int[] freeOfKind = Array.Empty<int>();

    public GreedyStrategy(int? tieSeed = null)
    {
        if (tieSeed is int seed) tieBreak = new Random(seed);
    }

    public override string Name => GREEDY;

    public override BotChoice Choose(PuzzleState state)
    {
        state.FreeSpots(free);
        if (free.Count == 0) return BotChoice.None;
        int pick = Pick(state, free);
        return new BotChoice(pick, !state.Fills(pick));
    }

    private int Pick(PuzzleState state, List<int> free)
    {
        var p = state.puzzle;
        int best = 0;
        ties.Clear();
        foreach (var i in free)
        {
            int inTray = state.InTray(p.kind[i]);
            if (inTray > best) { best = inTray; ties.Clear(); }
            if (inTray == best && inTray > 0) ties.Add(i);
        }
        if (ties.Count > 0) return Draw(ties);

        if (freeOfKind.Length < p.kinds.Length) freeOfKind = new int[p.kinds.Length];
        Array.Clear(freeOfKind, 0, p.kinds.Length);
        foreach (var i in free) freeOfKind[p.kind[i]]++;
        int bestKind = -1;
        for (int k = 0; k < p.kinds.Length; k++)
        {
            if (freeOfKind[k] == 0) continue;
            if (bestKind < 0 || freeOfKind[k] > freeOfKind[bestKind]
                || (freeOfKind[k] == freeOfKind[bestKind] && tieBreak == null && string.CompareOrdinal(p.kinds[k], p.kinds[bestKind]) < 0))
                bestKind = k;
        }
        if (tieBreak != null)
        {
            // Every kind with the top count is a candidate; the draw goes over their spots.
            ties.Clear();
            foreach (var i in free) if (freeOfKind[p.kind[i]] == freeOfKind[bestKind]) ties.Add(i);
            return Draw(ties);
        }
        foreach (var i in free) if (p.kind[i] == bestKind) return i;
        return free[0];
    }

    private int Draw(List<int> from) => tieBreak == null ? from[0] : from[tieBreak.Next(from.Count)];
}
