namespace Peelery.Game.Services;

/// <summary>What the level reports tell about the level on screen (see <see cref="TrackingHandler.BuildLevelAdditionalData"/>).</summary>
public readonly struct LevelTrackingFigures
{
    /// <summary>Sticker spots of the level.</summary>
    public readonly int spotCount;
    /// <summary>Sticker kinds still to be shown in the goal row.</summary>
    public readonly int variantsLeft;
    /// <summary>Spots not yet taken per layer, lowest layer first (only layers that have spots).</summary>
    public readonly IReadOnlyList<int> layersLeft;

    public LevelTrackingFigures(int spotCount, int variantsLeft, IReadOnlyList<int> layersLeft)
    {
        this.spotCount = spotCount;
        this.variantsLeft = variantsLeft;
        this.layersLeft = layersLeft;
    }
}
