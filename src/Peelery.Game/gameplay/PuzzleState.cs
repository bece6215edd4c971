namespace Peelery.Game.Gameplay;

/// <summary>
/// The state of a <see cref="StickerPuzzle"/> being played: taken spots, the tray count of each kind, and
/// a 128-bit hash of the taken set kept up to date on every take and put-back (for the solver's memory).
/// </summary>
public sealed class PuzzleState
{
    public readonly StickerPuzzle puzzle;
    private readonly bool[] taken;
    private readonly int[] blockersLeft;
    private readonly int[] trayCount;
    private readonly ulong[] keyA, keyB;

    /// <summary>Tray slots; a take that leaves this many stickers in the tray loses.</summary>
    public int capacity;
    public int TrayTotal { get; private set; }
    public int TakenCount { get; private set; }
    public ulong HashA { get; private set; }
    public ulong HashB { get; private set; }

    public PuzzleState(StickerPuzzle puzzle, int capacity = Tray.MAX_NUM)
    {
        this.puzzle = puzzle;
        this.capacity = capacity;
        int n = puzzle.Count;
        taken = new bool[n];
        blockersLeft = new int[n];
        for (int i = 0; i < n; i++) blockersLeft[i] = puzzle.blockers[i].Length;
        trayCount = new int[puzzle.kinds.Length];
        // Fixed keys: the same level always hashes the same way, so runs are repeatable.
        var rng = new Random(0x5EED);
        keyA = new ulong[n];
        keyB = new ulong[n];
        for (int i = 0; i < n; i++)
        {
            keyA[i] = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 63);
            keyB[i] = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 62);
        }
    }

    public bool IsTaken(int spot) => taken[spot];

    /// <summary>Not taken and nothing left on top of it.</summary>
    public bool IsFree(int spot) => !taken[spot] && blockersLeft[spot] == 0;

    public int InTray(int kindIndex) => trayCount[kindIndex];

    public bool IsWon => TakenCount == puzzle.Count;

    /// <summary>Taking the spot completes a triple in the tray.</summary>
    public bool Merges(int spot) => trayCount[puzzle.kind[spot]] == StickerPuzzle.MERGE - 1;

    /// <summary>Taking the spot neither merges nor leaves room: the level would be lost.</summary>
    public bool Fills(int spot) => !Merges(spot) && TrayTotal + 1 >= capacity;

    /// <summary>Takes a free spot; true when it completed a triple.</summary>
    public bool Take(int spot)
    {
        taken[spot] = true;
        TakenCount++;
        HashA ^= keyA[spot];
        HashB ^= keyB[spot];
        foreach (var c in puzzle.covers[spot]) blockersLeft[c]--;
        int k = puzzle.kind[spot];
        if (trayCount[k] == StickerPuzzle.MERGE - 1)
        {
            trayCount[k] = 0;
            TrayTotal -= StickerPuzzle.MERGE - 1;
            return true;
        }
        trayCount[k]++;
        TrayTotal++;
        return false;
    }

    /// <summary>Puts a taken spot back (the exact reverse of its <see cref="Take"/>).</summary>
    public void PutBack(int spot)
    {
        taken[spot] = false;
        TakenCount--;
        HashA ^= keyA[spot];
        HashB ^= keyB[spot];
        foreach (var c in puzzle.covers[spot]) blockersLeft[c]++;
        int k = puzzle.kind[spot];
        if (trayCount[k] == 0)
        {
            trayCount[k] = StickerPuzzle.MERGE - 1;
            TrayTotal += StickerPuzzle.MERGE - 1;
        }
        else
        {
            trayCount[k]--;
            TrayTotal--;
        }
    }

    /// <summary>Makes this state equal to the given taken set (spots in any order; blocked ones are allowed).</summary>
    public void SetTaken(IEnumerable<int> spots)
    {
        for (int i = 0; i < taken.Length; i++) if (taken[i]) PutBack(i);
        foreach (var s in spots) if (!taken[s]) Take(s);
    }

    /// <summary>Fills <paramref name="into"/> with the free spots, in level order.</summary>
    public void FreeSpots(List<int> into)
    {
        into.Clear();
        for (int i = 0; i < taken.Length; i++)
            if (!taken[i] && blockersLeft[i] == 0) into.Add(i);
    }
}
