using System.Collections;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The spots peeled off a level, in the order they were taken, with a set beside the list so that "is this
/// spot taken" costs the same on a level of a hundred stickers as on one of ten (the blocked-look refresh
/// asks it for every blocker of every spot after each take). A spot is in it at most once.
/// </summary>
public sealed class TakenSpots : IReadOnlyList<StickerSpot>
{
    private readonly List<StickerSpot> order;
    private readonly HashSet<StickerSpot> members;

    public TakenSpots() : this(0) { }

    /// <summary>Room for <paramref name="capacity"/> spots from the start (a level's takes then grow nothing).</summary>
    public TakenSpots(int capacity)
    {
        order = new List<StickerSpot>(capacity);
        members = new HashSet<StickerSpot>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => order.Count;

    public StickerSpot this[int index] => order[index];

    /// <summary>Adds <paramref name="spot"/> at the end; a spot already in keeps its place.</summary>
    public void Add(StickerSpot spot)
    {
        if (members.Add(spot)) order.Add(spot);
    }

    public bool Contains(StickerSpot? spot) => spot is not null && members.Contains(spot);

    public int IndexOf(StickerSpot spot) => members.Contains(spot) ? order.IndexOf(spot) : -1;

    public void RemoveAt(int index)
    {
        members.Remove(order[index]);
        order.RemoveAt(index);
    }

    public void Clear()
    {
        order.Clear();
        members.Clear();
    }

    /// <summary>The struct enumerator of the list: a foreach allocates nothing.</summary>
    public List<StickerSpot>.Enumerator GetEnumerator() => order.GetEnumerator();

    IEnumerator<StickerSpot> IEnumerable<StickerSpot>.GetEnumerator() => order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => order.GetEnumerator();
}
