namespace Peelery.Game.Core;

public class FeatureConfig
{
    /// <summary>Names of <see cref="FeatureType"/> members that are switched off.</summary>
    public string[] disabledFeatures = Array.Empty<string>();

    public static FeatureConfig GetDefault() => new();
}
