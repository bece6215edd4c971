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

public class AdsConfig
{
    public bool footerBannerAdsEnabled = true;
    public bool interstitialAdsEnabled = true;
    public bool watchVideoEnabled = true;
    public int watchVideoDurationDelay = 300;
    public int watchVideoQuantityInOneDay = 10;
    public int watchVideoReward = 50;
    public int interstitialAdsUnlockLevel = 4;
    public float interstitialPlaytimeDurationInSec = 120.0f;
    public float interstitialCooldownDurationInSec = 120.0f;
    public float interstitialBreakDurationInSec = 2.5f;
    public int interstitialRewardCoin;
    public float bannerCheckAvailableCooldownInSec = 1.0f;
    public int interstitialDelayInSec = 60;

    public static AdsConfig GetDefault() => new();
}

public class GeneralConfig
{
    public bool unlockQACertification;
    public float comboDurationInSec = 5.0f;
    public int comboFirstPhase = 2;
    public int comboSecondPhaseMultiplier = 2;
    public int startSfxComboPitch = 3;
    public int boosterExtraSlotPrice = 100;
    public float showBoosterNotifAfterIdleInSec = 10.0f;
    public float storageFullNotificationDurationInSec = 3.0f;

    public static GeneralConfig GetDefault() => new();
}

public class ABTestConfig
{
    public bool val;

    public static ABTestConfig GetDefault() => new();
}

public class FeatureConfig
{
    /// <summary>Names of <see cref="FeatureType"/> members that are switched off.</summary>
    public string[] disabledFeatures = Array.Empty<string>();

    public static FeatureConfig GetDefault() => new();
}

public class FlyingItemConfig
{
    public float spawnOffset = 50.0f;
    public float showDurationInSec = 10.0f;
    public float firstSpawnDurationInSec = 60.0f;
    public float nextSpawnDurationInSec = 30.0f;
    public int unlockLevel = 5;
    public List<BoosterType> reward = new() { BoosterType.Undo, BoosterType.InstantMatch, BoosterType.ExtraSlot, BoosterType.PlayOn };

    public static FlyingItemConfig GetDefault() => new();
}

public class BoosterConfig
{
    public int boosterUndoPrice = 50;
    public int boosterInstantMatchPrice = 50;
    public int playOnCoinPrice = 90;
    public int playOnResetCount = 4;

    public static BoosterConfig GetDefault() => new();
}

public class PlayOnConfig
{
    public int playOnPrice = 50;
    public float adsPlayOnOfferDurationInSec = 5.0f;

    public static PlayOnConfig GetDefault() => new();
}

/// <summary>A live-operations entry; it has no fields of its own.</summary>
public class LiveOpsConfig
{
    public static LiveOpsConfig[] GetDefault() => new[] { new LiveOpsConfig() };
}
