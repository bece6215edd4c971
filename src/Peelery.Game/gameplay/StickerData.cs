namespace Peelery.Game.Gameplay;

/// <summary>Progress of one sticker id: how many spots carry it and how many of them are peeled.</summary>
public sealed class StickerData
{
    public int total;
    public int count;

    public StickerData() { }
    public StickerData(int total, int count) { this.total = total; this.count = count; }

    /// <summary>Every spot of this id has been peeled.</summary>
    public bool IsCleared => count >= total;
}
