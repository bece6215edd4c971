using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>An interactive part of a level object: fires its animator trigger once its key spots are peeled.</summary>
public partial class InteractiveObjectStickerData
{
    public Animator? animator;
    public string triggerName = "";
    public List<StickerSpot> keyStickerSpotList = new();
}
