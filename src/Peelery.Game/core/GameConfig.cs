using Peelery.Engine;
namespace Peelery.Game.Core;

/// <summary>The game's tuning record: sub-configs with built-in defaults, optionally replaced by a stored copy.</summary>
public class GameConfig
{
    public AdsConfig adsConfig;
    public GeneralConfig generalConfig;
    public ABTestConfig abTestConfig;
    public FeatureConfig featureConfig;
    public FlyingItemConfig flyingItemConfig;
    public BoosterConfig boosterConfig;
    public PlayOnConfig playOnConfig;
    public LiveOpsConfig[] liveOpsConfigs;
    public string lastEdit;
    public string configId;

    public GameConfig()
    {
        adsConfig = AdsConfig.GetDefault();
        liveOpsConfigs = LiveOpsConfig.GetDefault();
        generalConfig = GeneralConfig.GetDefault();
        abTestConfig = ABTestConfig.GetDefault();
        featureConfig = FeatureConfig.GetDefault();
        flyingItemConfig = FlyingItemConfig.GetDefault();
        boosterConfig = BoosterConfig.GetDefault();
        playOnConfig = PlayOnConfig.GetDefault();
        lastEdit = "";
        configId = Guid.NewGuid().ToString()[..8];
    }

    /// <summary>Replaces every field with that of <paramref name="other"/> (sub-configs are shared, not copied).</summary>
    public void InitFromOtherData(GameConfig other)
    {
        adsConfig = other.adsConfig;
        generalConfig = other.generalConfig;
        abTestConfig = other.abTestConfig;
        featureConfig = other.featureConfig;
        flyingItemConfig = other.flyingItemConfig;
        boosterConfig = other.boosterConfig;
        playOnConfig = other.playOnConfig;
        liveOpsConfigs = other.liveOpsConfigs;
        lastEdit = other.lastEdit;
        configId = other.configId;
    }

    /// <summary>
    /// Fills what a stored copy lacks: a missing or null sub-config takes its defaults, missing arrays
    /// become empty. Returns the names of the parts that were filled.
    /// </summary>
    public List<string> FillMissing()
    {
        var filled = new List<string>();
        if (adsConfig == null) { adsConfig = AdsConfig.GetDefault(); filled.Add(nameof(adsConfig)); }
        if (generalConfig == null) { generalConfig = GeneralConfig.GetDefault(); filled.Add(nameof(generalConfig)); }
        if (abTestConfig == null) { abTestConfig = ABTestConfig.GetDefault(); filled.Add(nameof(abTestConfig)); }
        if (featureConfig == null) { featureConfig = FeatureConfig.GetDefault(); filled.Add(nameof(featureConfig)); }
        featureConfig.disabledFeatures ??= Array.Empty<string>();
        if (flyingItemConfig == null) { flyingItemConfig = FlyingItemConfig.GetDefault(); filled.Add(nameof(flyingItemConfig)); }
        flyingItemConfig.reward ??= new List<BoosterType>();
        if (boosterConfig == null) { boosterConfig = BoosterConfig.GetDefault(); filled.Add(nameof(boosterConfig)); }
        if (playOnConfig == null) { playOnConfig = PlayOnConfig.GetDefault(); filled.Add(nameof(playOnConfig)); }
        if (liveOpsConfigs == null) { liveOpsConfigs = LiveOpsConfig.GetDefault(); filled.Add(nameof(liveOpsConfigs)); }
        lastEdit ??= "";
        configId ??= "";
        return filled;
    }

    /// <summary>The record's JSON text.</summary>
    public override string ToString() => JsonUtility.ToJson(this);
}
