/*
 * Keeps one record per feature, indexed by the enum's value, and decides when a feature becomes
 * available. Init comes first: it creates or migrates the records in the user data and then shares
 * that same array, so later unlocks and toggles write straight into the player's record.
 * CheckUnlock compares the player's level with the configured one and hands over to UnlockFeature.
 */
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Switches the progressive features on when the player reaches their unlock level.</summary>
public class FeatureManager
{
    public FeatureData[] featureDatas = Array.Empty<FeatureData>();
    public UserData userData = new();
    public FlyingItemConfig flyingItemConfig = FlyingItemConfig.GetDefault();
    public FlyingItemManager? flying;
    public AdsConfig adsConfig = AdsConfig.GetDefault();

    public const int FEATURE_COUNT = (int)FeatureType.COUNT;

    /// <summary>The initialisation with its inputs spelled out: the game manager passes its record, configuration and flying-item manager.</summary>
    public void Init(UserData data, GameConfig config, FlyingItemManager? flyingItems)
    {
        userData = data;
        flyingItemConfig = config.flyingItemConfig;
        flying = flyingItems;
        adsConfig = config.adsConfig;

        if (userData.featureDatas is { Length: > 0 } old)
            RecordMigration.MigrateOldData(old, FEATURE_COUNT, InitFeatureDatas, InitFromOldData);
        else InitFeatureDatas(FEATURE_COUNT);
        // Read only now because InitFeatureDatas replaces the array in the user data; a reference
        // taken earlier would point at the old one.
        featureDatas = userData.featureDatas;

        // Applied after the records are in place, so the configuration has the last word; it can
        // only switch features off.
        foreach (var name in config.featureConfig.disabledFeatures ?? Array.Empty<string>())
        {
            FeatureType type;
            try { type = Util.ToEnum<FeatureType>(name); }
            catch (ArgumentException)
            {
                KVR.Log(KVRLogType.GameDebug, "disabledFeatures entry \"{0}\" names no feature; ignored", name);
                continue;
            }
            // COUNT is a member of the enum too but has no slot, hence the range check.
            if ((int)type >= 0 && (int)type < featureDatas.Length) featureDatas[(int)type].enabled = false;
        }
    }

    public void InitFeatureDatas(int count)
    {
        var datas = new FeatureData[count];
        for (int i = 0; i < count; i++)
            datas[i] = new FeatureData { hashString = Util.Hash(((FeatureType)i).ToString()), enabled = true, unlocked = false };
        userData.featureDatas = datas;
    }

    /// <summary>
    /// Carries over only the unlocked flag, and only if the hash of the feature name matches; false
    /// means the old record belongs to another feature than this slot.
    /// </summary>
    public bool InitFromOldData(FeatureData oldData, int index)
    {
        var fresh = userData.featureDatas[index];
        if (fresh.hashString != oldData.hashString) return false;
        fresh.unlocked = oldData.unlocked;
        return true;
    }

    /// <summary>
    /// Null for a type without a slot, which includes every type before Init; the queries then
    /// answer false.
    /// </summary>
    private FeatureData? Entry(FeatureType type) =>
        (int)type >= 0 && (int)type < featureDatas.Length ? featureDatas[(int)type] : null;

    public bool IsEnabled(FeatureType type) => Entry(type)?.enabled ?? false;

    public bool IsUnlocked(FeatureType type) => Entry(type) is { enabled: true, unlocked: true };

    /// <summary>
    /// With an unlock level of 5, level 4 gives false and level 5 true. Types without a rule here
    /// are never fulfilled.
    /// </summary>
    public bool Fulfilled(FeatureType type)
    {
        if (!IsEnabled(type)) return false;
        return type switch
        {
            FeatureType.FlyingItem => userData.currLevel >= flyingItemConfig.unlockLevel,
            FeatureType.Interstitial => userData.currLevel >= adsConfig.interstitialAdsUnlockLevel,
            _ => false,
        };
    }

    /// <summary>
    /// True only for the call that performs the unlock; later calls stop at the unlocked flag.
    /// </summary>
    public bool CheckUnlock(FeatureType type)
    {
        var e = Entry(type);
        if (e == null || !e.enabled || e.unlocked || !Fulfilled(type)) return false;
        UnlockFeature(type);
        return true;
    }

    public void CheckUnlock()
    {
        CheckUnlock(FeatureType.FlyingItem);
        CheckUnlock(FeatureType.Interstitial);
    }

    /// <summary>
    /// Checks neither the level nor an earlier unlock, so a repeated call for the flying item sets
    /// its first spawn and timer again.
    /// </summary>
    public void UnlockFeature(FeatureType type)
    {
        var e = Entry(type);
        if (e == null || !e.enabled) return;
        e.unlocked = true;
        if (type == FeatureType.FlyingItem && flying != null)
        {
            flying.firstSpawn = true;
            flying.SetTimer();
        }
    }

    public void UnlockAllFeature()
    {
        UnlockFeature(FeatureType.FlyingItem);
        UnlockFeature(FeatureType.Interstitial);
    }

    public void ToggleFeature(FeatureType type, bool value)
    {
        var e = Entry(type);
        if (e != null) e.enabled = value;
    }
}
