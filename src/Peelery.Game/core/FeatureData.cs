namespace Peelery.Game.Core;

/// <summary>Per-feature state, indexed by <see cref="FeatureType"/>.</summary>
public class FeatureData
{
    public bool enabled;
    public bool unlocked;
    public uint hashString;
}
