using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Undo records and their tray snapshots, reused: a record that leaves the player's list (its kind merged,
/// undone, or the level's progress cleared) comes back here with its snapshot, and a later take's record
/// is made from it, so a take makes no record of its own once a few have gone round. The takes' copies of
/// the tray (<see cref="TrayTake.trayIds"/>) come from the same snapshots and return when their sticker lands.
/// </summary>
public sealed class UndoRecords
{
    // A tray holds at most eight ids, so snapshots are short; only a few of each length are ever in use.
    private const int KEPT_RECORDS = 32;
    private const int KEPT_PER_LENGTH = 16;
    private const int LONGEST_KEPT = 16;
    private readonly Stack<ActionMove> spareRecords = new();
    private readonly Stack<string[]>[] spareSnapshots = new Stack<string[]>[LONGEST_KEPT + 1];

    /// <summary>
    /// Makes sure the records and snapshots a tray of <paramref name="trayCapacity"/> slots can have in use at
    /// once are waiting, so that the first attempt's takes find them too (made while a level comes in).
    /// </summary>
    public void Prewarm(int trayCapacity)
    {
        while (spareRecords.Count < Math.Min(trayCapacity, KEPT_RECORDS)) spareRecords.Push(new ActionMove());
        for (int length = 1; length <= Math.Min(trayCapacity + 1, LONGEST_KEPT); length++)
        {
            var spare = spareSnapshots[length] ??= new Stack<string[]>();
            // A record's snapshot, and the tray copies of the stickers in flight.
            while (spare.Count < Math.Min(4, KEPT_PER_LENGTH)) spare.Push(new string[length]);
        }
    }

    /// <summary>The record of taking <paramref name="spot"/> with the tray as it was before: <paramref name="trayBefore"/>.</summary>
    public ActionMove Make(Behaviour spot, string spotId, IReadOnlyList<string> trayBefore)
    {
        var move = spareRecords.Count > 0 ? spareRecords.Pop() : new ActionMove();
        move.spot = spot;
        move.spotName = spot.name;
        move.spotId = spotId;
        var snapshot = Snapshot(trayBefore.Count);
        for (int i = 0; i < snapshot.Length; i++) snapshot[i] = trayBefore[i];
        move.lastIds = snapshot;
        return move;
    }

    /// <summary>An array for a snapshot of <paramref name="length"/> ids (its contents are to be written).</summary>
    public string[] Snapshot(int length)
    {
        if (length == 0) return Array.Empty<string>();
        var spare = length <= LONGEST_KEPT ? spareSnapshots[length] : null;
        return spare != null && spare.Count > 0 ? spare.Pop() : new string[length];
    }

    /// <summary>Takes back a snapshot no record holds any more.</summary>
    public void GiveBack(string[]? snapshot)
    {
        if (snapshot == null || snapshot.Length == 0 || snapshot.Length > LONGEST_KEPT) return;
        var spare = spareSnapshots[snapshot.Length] ??= new Stack<string[]>();
        if (spare.Count >= KEPT_PER_LENGTH) return;
        Array.Clear(snapshot);
        spare.Push(snapshot);
    }

    /// <summary>Takes back a record that has left the player's list, with its snapshot.</summary>
    public void Recycle(ActionMove move)
    {
        GiveBack(move.lastIds);
        move.lastIds = Array.Empty<string>();
        move.spot = null;
        if (spareRecords.Count < KEPT_RECORDS) spareRecords.Push(move);
    }
}
