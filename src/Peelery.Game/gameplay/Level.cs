using Peelery.Engine;

namespace Peelery.Game;

/// <summary>The level behaviour: spots by id, per-id progress, the goal row, the object's animations.</summary>
public partial class Level
{
    [NonCloned] public Dictionary<string, TextureWrapper> textureMap = new();
    [NonCloned] public Dictionary<string, List<StickerSpot>> spotMap = new();
    [NonCloned] public Dictionary<string, StickerData> stickerDataDict = new();
    [NonCloned] public List<string> shuffledStickerIds = new();
    [NonCloned] public List<string> activeStickerIds = new();
    [NonCloned] public List<StickerSpot> stickerDone = new();
    [NonCloned] public int interactiveObjectSectionCompleteCounter;

    public bool IsStickerCleared(string id) => stickerDataDict.TryGetValue(id, out var d) && d.IsCleared;

    public bool IsDone(StickerSpot spot) => stickerDone.Contains(spot);

    /// <summary>The spots not yet peeled, in <see cref="stickerSpots"/> order.</summary>
    public List<StickerSpot> GetActiveStickerSpots()
    {
        var list = new List<StickerSpot>(stickerSpots.Length);
        foreach (var s in stickerSpots) if (s && !stickerDone.Contains(s)) list.Add(s);
        return list;
    }

    public List<StickerSpot> GetStickerInProgress() => GetActiveStickerSpots();
}
