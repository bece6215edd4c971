namespace Peelery.Game.Gameplay;

/// <summary>
/// Finds an order of takes that clears a level from a given state, or shows that none exists. A depth-first
/// search over the taken set: takes that complete a triple first, then those that join a pair, then new
/// kinds with many free copies; equal free stickers that lie on nothing still on the object are tried once;
/// and every state that was searched through without a win is remembered by its 128-bit hash, so no state
/// is searched twice. A node limit keeps a pathological level from hanging its caller.
/// </summary>
public sealed class PuzzleSolver
{
    public const long DEFAULT_NODE_LIMIT = 4_000_000;

    public readonly record struct Result(bool won, bool limitReached, int[] order, long nodes);

    public long nodeLimit = DEFAULT_NODE_LIMIT;

    private readonly HashSet<(ulong, ulong)> dead = new();
    private readonly List<List<int>> candidatesByDepth = new();
    private readonly List<int> path = new();
    private int[] freeOfKind = Array.Empty<int>();
    private int[] score = Array.Empty<int>();
    private long nodes;
    private bool limitHit;

    /// <summary>Searches from <paramref name="state"/>; the state is back as it was when this returns.</summary>
    public Result Solve(PuzzleState state)
    {
        var p = state.puzzle;
        dead.Clear();
        path.Clear();
        nodes = 0;
        limitHit = false;
        if (freeOfKind.Length < p.kinds.Length) freeOfKind = new int[p.kinds.Length];
        if (score.Length < p.Count) score = new int[p.Count];
        if (p.UnevenKinds().Any()) return new Result(false, false, Array.Empty<int>(), 0);
        bool won = Search(state, 0);
        var order = won ? path.ToArray() : Array.Empty<int>();
        for (int i = path.Count - 1; i >= 0; i--) state.PutBack(path[i]);
        path.Clear();
        dead.Clear();
        return new Result(won, !won && limitHit, order, nodes);
    }

    private bool Search(PuzzleState s, int depth)
    {
        if (s.IsWon) return true;
        if (++nodes > nodeLimit) { limitHit = true; return false; }
        var key = (s.HashA, s.HashB);
        if (dead.Contains(key)) return false;

        while (candidatesByDepth.Count <= depth) candidatesByDepth.Add(new List<int>());
        var cand = candidatesByDepth[depth];
        Candidates(s, cand);
        foreach (var spot in cand)
        {
            s.Take(spot);
            path.Add(spot);
            if (Search(s, depth + 1)) return true;
            if (limitHit) { path.RemoveAt(path.Count - 1); s.PutBack(spot); return false; }
            path.RemoveAt(path.Count - 1);
            s.PutBack(spot);
        }
        dead.Add(key);
        return false;
    }

    /// <summary>The legal takes of a state, best first.</summary>
    private void Candidates(PuzzleState s, List<int> into)
    {
        var p = s.puzzle;
        s.FreeSpots(into);
        Array.Clear(freeOfKind, 0, p.kinds.Length);
        foreach (var i in into) freeOfKind[p.kind[i]]++;
        int w = 0;
        for (int r = 0; r < into.Count; r++)
        {
            int i = into[r];
            if (s.Fills(i)) continue;
            bool leaf = IsLeaf(s, i);
            if (leaf && HasLeafTwin(s, into, w, i)) continue;
            int k = p.kind[i];
            int inTray = s.InTray(k);
            int sc = inTray == 2 ? 3000 : inTray == 1 ? 2000 : 1000 + Math.Min(freeOfKind[k], 3) * 100;
            // Among equals, the take that frees most stickers beneath.
            if (!leaf) sc += Math.Min(p.covers[i].Length, 50);
            score[i] = sc;
            into[w++] = i;
        }
        into.RemoveRange(w, into.Count - w);
        // Insertion sort, stable: few candidates per state, and level order breaks ties.
        for (int a = 1; a < into.Count; a++)
        {
            int v = into[a];
            int b = a - 1;
            while (b >= 0 && score[into[b]] < score[v]) { into[b + 1] = into[b]; b--; }
            into[b + 1] = v;
        }
    }

    /// <summary>Nothing still on the object lies beneath the spot.</summary>
    private static bool IsLeaf(PuzzleState s, int spot)
    {
        foreach (var c in s.puzzle.covers[spot]) if (!s.IsTaken(c)) return false;
        return true;
    }

    /// <summary>An equal leaf is already among the first <paramref name="kept"/> candidates (it plays the same).</summary>
    private static bool HasLeafTwin(PuzzleState s, List<int> candidates, int kept, int spot)
    {
        int k = s.puzzle.kind[spot];
        for (int r = 0; r < kept; r++)
        {
            int j = candidates[r];
            if (s.puzzle.kind[j] == k && IsLeaf(s, j)) return true;
        }
        return false;
    }
}
