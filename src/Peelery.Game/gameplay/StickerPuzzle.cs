using Peelery.Game.Content;

namespace Peelery.Game.Gameplay;

/// <summary>
/// A level reduced to its rules: each spot has a sticker kind and the spots lying on top of it. A spot is
/// free once every spot on top of it is taken; a take puts its kind in the tray, three of a kind merge,
/// and a tray holding its capacity loses. Because three equal kinds always leave together, the tray holds
/// exactly (kind taken) mod 3 of each kind, so the set of taken spots is the whole state of a level.
/// </summary>
public sealed class StickerPuzzle
{
    public const int MERGE = Tray.MERGE_NUM;

    /// <summary>Spot names, in level order.</summary>
    public readonly string[] names;
    /// <summary>Kind index of each spot.</summary>
    public readonly int[] kind;
    /// <summary>Kind names (sticker ids), in order of first appearance.</summary>
    public readonly string[] kinds;
    /// <summary>For each spot, the spots on top of it.</summary>
    public readonly int[][] blockers;
    /// <summary>For each spot, the spots it lies on (the reverse of <see cref="blockers"/>).</summary>
    public readonly int[][] covers;
    /// <summary>Spots of each kind.</summary>
    public readonly int[] kindTotal;

    public int Count => names.Length;

    private StickerPuzzle(string[] names, int[] kind, string[] kinds, int[][] blockers)
    {
        this.names = names;
        this.kind = kind;
        this.kinds = kinds;
        this.blockers = blockers;
        kindTotal = new int[kinds.Length];
        foreach (var k in kind) kindTotal[k]++;
        var cover = new List<int>[names.Length];
        for (int i = 0; i < cover.Length; i++) cover[i] = new List<int>();
        for (int i = 0; i < blockers.Length; i++)
            foreach (var b in blockers[i]) cover[b].Add(i);
        covers = cover.Select(c => c.ToArray()).ToArray();
    }

    /// <summary>
    /// Builds the puzzle from spots named with their id and blocking names. Null, with the reason in
    /// <paramref name="problem"/>, for duplicate names, unknown or self blockers.
    /// </summary>
    public static StickerPuzzle? Build(IReadOnlyList<LevelSolver.Spot> spots, out string? problem)
    {
        problem = null;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < spots.Count; i++)
            if (!byName.TryAdd(spots[i].name, i)) { problem = $"duplicate spot name {spots[i].name}"; return null; }
        var kindIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var kinds = new List<string>();
        var kind = new int[spots.Count];
        var blockers = new int[spots.Count][];
        for (int i = 0; i < spots.Count; i++)
        {
            if (!kindIndex.TryGetValue(spots[i].id, out var k))
            {
                k = kinds.Count;
                kindIndex[spots[i].id] = k;
                kinds.Add(spots[i].id);
            }
            kind[i] = k;
            var list = new List<int>();
            foreach (var b in spots[i].blockedBy)
            {
                if (!byName.TryGetValue(b, out var j)) { problem = $"{spots[i].name} is blocked by unknown {b}"; return null; }
                if (j == i) { problem = $"{spots[i].name} is blocked by itself"; return null; }
                if (!list.Contains(j)) list.Add(j);
            }
            blockers[i] = list.ToArray();
        }
        return new StickerPuzzle(spots.Select(s => s.name).ToArray(), kind, kinds.ToArray(), blockers);
    }

    /// <summary>The kinds whose number of spots is not a multiple of three (such a level can never be cleared).</summary>
    public IEnumerable<string> UnevenKinds()
    {
        for (int k = 0; k < kinds.Length; k++)
            if (kindTotal[k] % MERGE != 0) yield return kinds[k];
    }
}
