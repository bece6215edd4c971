using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The storage tray rules: ids in slot order, equal ids always side by side, three equal ids merge,
/// seven slots (eight with the extra slot). Every operation works on the live lists of the player record.
/// </summary>
public static class Tray
{
    public const int MERGE_NUM = 3;
    public const int MAX_NUM = 7;
    public const int MAX_NUM_EXTRASLOT = 8;

    public static int Capacity(bool hasUsedExtraStorage) => hasUsedExtraStorage ? MAX_NUM_EXTRASLOT : MAX_NUM;

    public static bool IsFull(List<string> tray, bool hasUsedExtraStorage) => tray.Count >= Capacity(hasUsedExtraStorage);

    public static int FreeSlots(List<string> tray, bool hasUsedExtraStorage) => Capacity(hasUsedExtraStorage) - tray.Count;

    public static int LastIndexOf(List<string> tray, string id)
    {
        for (int i = tray.Count - 1; i >= 0; i--)
            if (string.Equals(tray[i], id, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static int FirstIndexOf(List<string> tray, string id)
    {
        for (int i = 0; i < tray.Count; i++)
            if (string.Equals(tray[i], id, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static int Count(List<string> tray, string id)
    {
        int n = 0;
        for (int i = 0; i < tray.Count; i++)
            if (string.Equals(tray[i], id, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Puts <paramref name="id"/> in front of the last equal id (appends when there is none) and returns
    /// the id's new last position.
    /// </summary>
    public static int Insert(List<string> tray, string id)
    {
        int p = LastIndexOf(tray, id);
        if (p < 0)
        {
            tray.Add(id);
            return tray.Count - 1;
        }
        tray.Insert(p, id);
        return LastIndexOf(tray, id);
    }

    /// <summary>Inserts at the first position of an equal id (appends when none) and returns the position used.</summary>
    public static int InsertFirst(List<string> tray, string id)
    {
        int p = FirstIndexOf(tray, id);
        if (p < 0)
        {
            tray.Add(id);
            return tray.Count - 1;
        }
        tray.Insert(p, id);
        return p;
    }

    /// <summary>More than two entries equal <paramref name="id"/>.</summary>
    public static bool IsMergeable(List<string> tray, string id) => Count(tray, id) > MERGE_NUM - 1;

    /// <summary>Removes the first occurrence of <paramref name="id"/> three times.</summary>
    public static void RemoveMerged(List<string> tray, string id)
    {
        for (int k = 0; k < MERGE_NUM; k++)
        {
            int i = FirstIndexOf(tray, id);
            if (i < 0) return;
            tray.RemoveAt(i);
        }
    }

    /// <summary>
    /// Drops every undo record of <paramref name="id"/> and removes the id from the tray snapshots of the
    /// other records, so an undo never brings back a merged sticker. With <paramref name="records"/> the
    /// dropped records and the replaced snapshots go back to be reused.
    /// </summary>
    public static void RemoveMovesWithId(List<ActionMove> moves, string id, UndoRecords? records = null)
    {
        int w = 0;
        for (int r = 0; r < moves.Count; r++)
        {
            var m = moves[r];
            if (string.Equals(m.spotId, id, StringComparison.Ordinal)) records?.Recycle(m);
            else moves[w++] = m;
        }
        moves.RemoveRange(w, moves.Count - w);
        foreach (var m in moves)
        {
            var last = m.lastIds ?? Array.Empty<string>();
            int n = 0;
            foreach (var s in last) if (!string.Equals(s, id, StringComparison.Ordinal)) n++;
            if (n == last.Length) continue;
            var kept = records?.Snapshot(n) ?? new string[n];
            int j = 0;
            foreach (var s in last) if (!string.Equals(s, id, StringComparison.Ordinal)) kept[j++] = s;
            m.lastIds = kept;
            records?.GiveBack(last);
        }
    }

    /// <summary>
    /// One take of a sticker: insert next to equal ids, then either merge the triple (dropping the id's
    /// undo records, back into <paramref name="records"/> when given) or keep an undo record made by
    /// <paramref name="makeRecord"/> from the tray before the move (a list it must copy what it keeps of);
    /// the full-tray test comes after the merge. <paramref name="storageBeforeFilled"/> ends as the
    /// tray after a plain insert (the tray before the move when merging), <paramref name="storageBeforeMerge"/>
    /// as the tray with the third sticker in, before the triple left (untouched when not merging).
    /// </summary>
    public static TrayTake Take(List<string> tray, List<ActionMove> moves, string id, bool hasUsedExtraStorage,
        Func<IReadOnlyList<string>, ActionMove> makeRecord, List<string> storageBeforeFilled, List<string> storageBeforeMerge,
        UndoRecords? records = null)
    {
        // Until the insert's outcome is known this is the tray before the move, the record's snapshot.
        storageBeforeFilled.Clear();
        storageBeforeFilled.AddRange(tray);

        int p = Insert(tray, id);
        bool mergeable = IsMergeable(tray, id);
        if (mergeable) RemoveMovesWithId(moves, id, records);
        else moves.Add(makeRecord(storageBeforeFilled));

        if (mergeable)
        {
            storageBeforeMerge.Clear();
            storageBeforeMerge.AddRange(tray);
            p = LastIndexOf(tray, id);
            RemoveMerged(tray, id);
        }
        else
        {
            storageBeforeFilled.Clear();
            storageBeforeFilled.AddRange(tray);
        }
        var shown = mergeable ? storageBeforeMerge : storageBeforeFilled;
        bool full = IsFull(tray, hasUsedExtraStorage);
        if (records == null) return new TrayTake(p, mergeable, full, id, shown);
        // The take's own copy of the tray to draw, from the reused snapshots (handed back when it lands).
        var snapshot = records.Snapshot(shown.Count);
        shown.CopyTo(snapshot);
        return TrayTake.Keeping(p, mergeable, full, id, snapshot);
    }
}
