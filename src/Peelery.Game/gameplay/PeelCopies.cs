using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The bending copies the peel lifts off the object, kept for reuse: the first peel makes a copy of its
/// spot; when a peel ends its copy is parked (inactive) and the next peel points it at its own spot
/// (mesh, picture, place) instead of copying the spot again, so a take makes no scene objects, materials
/// or meshes.
/// </summary>
public sealed class PeelCopies
{
    private readonly Stack<StickerSpot> parked = new();
    private Transform? holder;

    /// <summary>Copies waiting for a peel.</summary>
    public int ParkedCount => parked.Count;

    /// <summary>
    /// A copy of <paramref name="source"/> under it, at its place and showing its picture, with a bend of 0:
    /// a parked copy re-pointed at the spot, or a new copy when none is parked.
    /// </summary>
    public StickerSpot Take(StickerSpot source)
    {
        while (parked.Count > 0)
        {
            var copy = parked.Pop();
            // A copy parked under a manager that has since gone is gone with it.
            if (!copy || copy.meshFilter is null) continue;
            Repoint(copy, source);
            return copy;
        }
        return Make(source);
    }

    /// <summary>
    /// Makes sure a copy is parked before the first peel, by copying <paramref name="source"/> and parking the
    /// copy at once (it is never drawn) and pointing it at the spot once more, so that a first take does
    /// not pay for the first copy.
    /// </summary>
    public void Prewarm(StickerSpot source, Transform parkUnder)
    {
        if (parked.Count > 0) return;
        var copy = Take(source);
        Return(copy, parkUnder);
        Return(Take(source), parkUnder);
    }

    // An empty, inactive object that visits each spot once (see ReadyChildLists).
    private Transform? childSlot;

    /// <summary>
    /// Gives every spot room for the child its peel copy becomes: a spot's child list gets its array with its
    /// first child, which would otherwise be a new array at the first peel of every spot of every attempt.
    /// An empty inactive object is put under each spot and taken away again; the list keeps its room.
    /// </summary>
    public void ReadyChildLists(IReadOnlyList<StickerSpot> spots)
    {
        if (holder == null || !holder) return;
        if (childSlot == null || !childSlot)
        {
            var go = new GameObject("PeelChildSlot");
            go.SetActive(false);
            go.transform.SetParent(holder, false);
            childSlot = go.transform;
        }
        foreach (var spot in spots)
        {
            if (spot is null || !spot) continue;
            childSlot.SetParent(spot.transform, false);
            childSlot.SetParent(holder, false);
        }
    }

    /// <summary>Parks a copy whose peel has ended (inactive, under the pool's holder).</summary>
    public void Return(StickerSpot copy, Transform parkUnder)
    {
        if (!copy) return;
        if (holder == null || !holder)
        {
            var go = new GameObject("PeelCopies");
            go.SetActive(false);
            go.transform.SetParent(parkUnder, false);
            holder = go.transform;
        }
        copy.transform.SetParent(holder, false);
        parked.Push(copy);
    }

    private static StickerSpot Make(StickerSpot source)
    {
        var copyObject = EngineObject.Instantiate(source.gameObject, source.transform);
        copyObject.name = source.name;
        var copy = copyObject.GetComponent<StickerSpot>()!;
        var bend = copyObject.GetComponent<BendDeformer>() ?? copyObject.AddComponent<BendDeformer>();
        copy.meshFilter = copyObject.GetComponent<MeshFilter>();
        copy.peelBend = bend;
        Place(copy, bend, source.BEND_DIR);
        copy.Init(source.level, source.levelManager, false);
        copy.blockingStickers = new List<StickerSpot>(source.blockingStickers);
        return copy;
    }

    private static void Repoint(StickerSpot copy, StickerSpot source)
    {
        var bend = copy.peelBend!;
        // Everything is set while the copy is still parked, so that it wakes up already showing the new
        // spot's mesh (the deformer takes it as its new original when it wakes).
        copy.gameObject.name = source.name;
        copy.meshFilter!.sharedMesh = source.GetComponent<MeshFilter>()?.sharedMesh;
        bend.center = System.Numerics.Vector3.Zero;
        Place(copy, bend, source.BEND_DIR);
        copy.transform.SetParent(source.transform, false);
        copy.InitPeelCopy(source.level, source.levelManager);
        copy.blockingStickers.Clear();
        copy.blockingStickers.AddRange(source.blockingStickers);
    }

    private static void Place(StickerSpot copy, BendDeformer bend, float bendDirection)
    {
        var t = copy.transform;
        t.localPosition = System.Numerics.Vector3.Zero;
        t.localRotation = System.Numerics.Quaternion.Identity;
        t.localScale = System.Numerics.Vector3.One;
        bend.axis = BendAxis.X;
        bend.direction = bendDirection;
        bend.angle = 0f;
    }
}
