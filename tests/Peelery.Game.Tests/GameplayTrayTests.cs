/*
 * Checks the tray rules on plain lists of ids, without a level or host. Tray.Take inserts an id
 * beside its equals, removes a completed triple, keeps the undo moves in step and returns the
 * slot, the merge and the full flag. It also fills two caller-owned lists that show the tray
 * around a merge. Fixed tables pin single takes, a short sequence pins the undo records, and
 * seeded random games compare these with a separately kept model.
 */
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayTrayTests
{
    /// <summary>
    /// Split on an empty text would return one empty id, so the empty tray needs its own case.
    /// </summary>
    private static List<string> T(string s) => s.Length == 0 ? new List<string>() : s.Split(',').ToList();
    private static string S(IEnumerable<string> l) => string.Join(",", l);

    /// <summary>
    /// A new id goes after the last equal one, or to the end if there is none. The slot is counted
    /// before a merge removes anything: B into A,A,B,B,C,C lands at 4, although only four ids
    /// remain. Fullness is judged afterwards: C into A,B,C,C,D,E makes seven for a moment, but the
    /// merge leaves four, so the tray is not full.
    /// </summary>
    [Theory]
    // tray before, new id, extra slot, tray after, slot, merged, full
    [InlineData("A,B", "A", false, "A,A,B", 1, false, false)]
    [InlineData("A,A,B", "A", false, "B", 2, true, false)]
    [InlineData("", "A", false, "A", 0, false, false)]
    [InlineData("A,B,C,D,E,F", "G", false, "A,B,C,D,E,F,G", 6, false, true)]
    [InlineData("A,B,C,D,E,F", "G", true, "A,B,C,D,E,F,G", 6, false, false)]
    [InlineData("A,B,C,D,E,F,G", "H", true, "A,B,C,D,E,F,G,H", 7, false, true)]
    [InlineData("A,B,C,C,D,E", "C", false, "A,B,D,E", 4, true, false)]
    [InlineData("A,A,B,B,C,C", "B", false, "A,A,C,C", 4, true, false)]
    [InlineData("A,B,B", "A", false, "A,A,B,B", 1, false, false)]
    public void Take_inserts_merges_and_checks_full_after_merge(string before, string id, bool extra, string after, int slot, bool merged, bool full)
    {
        var tray = T(before);
        var moves = new List<ActionMove>();
        var filled = new List<string>();
        var merge = new List<string>();
        // The callback receives the tray as it was before the insert, and ToArray gives the record
        // its own copy, so later takes cannot alter it.
        var r = Tray.Take(tray, moves, id, extra, ids => new ActionMove("spot_" + id, id, ids.ToArray()), filled, merge);

        Assert.Equal(after, S(tray));
        Assert.Equal(slot, r.position);
        Assert.Equal(merged, r.mergeable);
        Assert.Equal(full, r.full);
        if (merged)
        {
            // On a merge, the merge list still holds all three equal ids while filled shows the
            // tray before the take. No undo move remains, since a merge cannot be taken back.
            // Without a merge, filled equals the new tray.
            Assert.Equal(3, Tray.Count(merge, id));
            Assert.Equal(before, S(filled));
            Assert.Empty(moves);
        }
        else
        {
            Assert.Equal(after, S(filled));
            var rec = Assert.Single(moves);
            Assert.Equal(before, S(rec.lastIds));
            Assert.Equal(id, rec.spotId);
        }
    }

    [Fact]
    public void Merge_drops_records_of_the_kind_and_scrubs_snapshots()
    {
        var tray = new List<string>();
        var moves = new List<ActionMove>();
        var f = new List<string>();
        var m = new List<string>();
        int n = 0;
        // The tray runs C; C,A; C,C,A; C,C,A,B, and the last C completes the triple, leaving A,B.
        // Records of C must vanish and C must leave the other snapshots, or an undo could bring
        // back merged stickers.
        foreach (var id in new[] { "C", "A", "C", "B", "C" })
            Tray.Take(tray, moves, id, false, ids => new ActionMove("s" + n++, id, ids.ToArray()), f, m);

        Assert.Equal("A,B", S(tray));
        Assert.DoesNotContain(moves, r => r.spotId == "C");
        Assert.All(moves, r => Assert.DoesNotContain("C", r.lastIds));
        Assert.Equal(new[] { "A", "B" }, moves.Select(r => r.spotId));
        // B's record saw C, A, C before it; with C scrubbed only A is left.
        Assert.Equal("A", S(moves[1].lastIds));
    }

    [Fact]
    public void Merge_of_kind_without_records_keeps_moves()
    {
        var moves = new List<ActionMove> { new("x", "A", new[] { "B" }) };
        Tray.RemoveMovesWithId(moves, "Z");
        var r = Assert.Single(moves);
        Assert.Equal(new[] { "B" }, r.lastIds);
    }

    /// <summary>
    /// Unlike Take, InsertFirst puts the id in front of its equals: B into A,A,B goes to 2, the
    /// index of the existing B. An absent id is appended, so C after A goes to 1.
    /// </summary>
    [Theory]
    [InlineData("A,B", "A", "A,A,B", 0)]
    [InlineData("A,A,B", "B", "A,A,B,B", 2)]
    [InlineData("A", "C", "A,C", 1)]
    public void Insert_first_uses_first_equal_position(string before, string id, string after, int p)
    {
        var tray = T(before);
        Assert.Equal(p, Tray.InsertFirst(tray, id));
        Assert.Equal(after, S(tray));
    }

    /// <summary>
    /// Random take sequences until the tray is full: after every take equal ids sit side by side, no three
    /// equal ids are left, the tray never holds more than its capacity and "full" means exactly at capacity;
    /// a take merges exactly when two of its id were waiting, and no undo record mentions a merged id. The
    /// records and their snapshots are reused across all the games: every record still holds exactly the
    /// tray it saw, less the merged ids (a snapshot shared by two records would show here).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Random_take_sequences_keep_the_tray_invariants(int seed, bool extra)
    {
        // A fixed seed replays the same games, so a failure can be reproduced.
        var rng = new Random(seed);
        int capacity = Tray.Capacity(extra);
        var records = new UndoRecords();
        for (int game = 0; game < 200; game++)
        {
            var tray = new List<string>();
            var moves = new List<ActionMove>();
            // The expected model: for each record made, its own list of the tray it saw, kept
            // apart from the reused snapshot arrays.
            var saw = new Dictionary<ActionMove, List<string>>();
            var filled = new List<string>();
            var merge = new List<string>();
            int kinds = rng.Next(2, 9);
            for (int step = 0; step < 60; step++)
            {
                string id = ((char)('A' + rng.Next(kinds))).ToString();
                int waiting = Tray.Count(tray, id);
                var r = Tray.Take(tray, moves, id, extra, ids =>
                {
                    var snapshot = records.Snapshot(ids.Count);
                    for (int i = 0; i < snapshot.Length; i++) snapshot[i] = ids[i];
                    var made = new ActionMove("s" + step, id, snapshot);
                    saw[made] = ids.ToList();
                    return made;
                }, filled, merge, records);
                if (r.mergeable)
                {
                    // The model repeats what a merge must do to the undo moves: drop records of
                    // the merged id, then remove that id from the remaining lists.
                    foreach (var gone in saw.Keys.Where(m => m.spotId == id).ToList()) saw.Remove(gone);
                    foreach (var ids in saw.Values) ids.RemoveAll(x => x == id);
                }
                Assert.Equal(saw.Count, moves.Count);
                foreach (var m in moves) Assert.Equal(saw[m], m.lastIds);

                Assert.Equal(waiting == 2, r.mergeable);
                Assert.Equal(id, r.id);
                // The position refers to trayIds, which on a merge is the list still holding the
                // triple, so it stays valid although the tray has shrunk.
                Assert.Equal(r.mergeable ? merge : filled, r.trayIds);
                Assert.InRange(r.position, 0, r.trayIds.Count - 1);
                Assert.Equal(id, r.trayIds[r.position]);
                Assert.True(tray.Count <= capacity, $"seed {seed}: {S(tray)} exceeds {capacity}");
                Assert.Equal(tray.Count >= capacity, r.full);
                foreach (var kind in tray.Distinct())
                {
                    int first = tray.IndexOf(kind), last = tray.LastIndexOf(kind);
                    // Equal ids are adjacent exactly when their span equals their count: A,B,A
                    // spans 3 but holds 2.
                    Assert.True(last - first + 1 == Tray.Count(tray, kind), $"seed {seed}: {kind} split in {S(tray)}");
                    Assert.True(Tray.Count(tray, kind) < 3, $"seed {seed}: a triple of {kind} survived in {S(tray)}");
                }
                if (r.mergeable) Assert.All(moves, m => Assert.DoesNotContain(id, m.lastIds));
                // A full tray ends the game. With two or three kinds it never fills, because at
                // most two of each stay, 4 or 6 in all, so the 60-step limit ends those games.
                if (r.full) break;
            }
        }
    }
}
