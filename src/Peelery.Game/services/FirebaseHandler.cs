/*
 * Applies game tuning in two stages and works out which configuration name to store as the target.
 * Init must run first: it takes the shared objects from the links and copies a stored
 * configuration into the live one. InitOnlineConfigs then lays the online configuration over it,
 * if there is one, and sets the banner from the result. Separately, LoadOnlineConfig calls
 * SelectTargetConfig, which reads the ad network's test variables and saves a name under
 * Parameter.TARGET_CONFIG_KEY.
 */
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>The configuration handler: applies the stored and online copies and selects the A/B target config name.</summary>
public class FirebaseHandler
{
    public const string CACHED_GAME_CONFIG_KEY = "cachedGameConfig";
    public const string AB_TEST_KEY = "abTestKey";

    private AdsHandler? ads;
    public GameConfig gameConfig = new();
    public UserData? userData;
    public bool onlineConfigRetrieved;
    public GameConfig? cachedGameConfig;
    public GameConfig? onlineConfig;
    public string cachedGameConfigKey = CACHED_GAME_CONFIG_KEY;

    public void Init(HandlerLinks links)
    {
        ads = links.ads;
        gameConfig = links.gameConfig;
        userData = links.userData;
        onlineConfigRetrieved = false;
        cachedGameConfigKey = CACHED_GAME_CONFIG_KEY;
        cachedGameConfig = KVR.Save.GetDataOrSetAside<GameConfig>(cachedGameConfigKey);
        if (cachedGameConfig != null)
        {
            // Gaps are filled before the copy below, so that absent parts of an older record do
            // not reach the live configuration.
            var filled = cachedGameConfig.FillMissing();
            if (filled.Count > 0)
                KVR.Log(KVRLogType.GameFirebase, "stored config lacks {0}; defaults used for them", string.Join(", ", filled));
            gameConfig.InitFromOtherData(cachedGameConfig);
        }
    }

    public void InitOnlineConfigs()
    {
        if (onlineConfig != null)
        {
            onlineConfig.FillMissing();
            gameConfig.InitFromOtherData(onlineConfig);
            // Saves the merged values, not the raw online copy, so the next Init starts from them.
            KVR.Save.SetData(cachedGameConfigKey, gameConfig);
        }
        // Runs with or without an online configuration; the flag then comes from the stored or
        // default values.
        ads?.SetBannerVisibility(gameConfig.adsConfig.footerBannerAdsEnabled);
    }

    public bool IsOnlineConfigRetrieved() => onlineConfigRetrieved;

    /// <summary>Selects the target config name from the ad network's test variables and stores it.</summary>
    public Task LoadOnlineConfig()
    {
        try
        {
            SelectTargetConfig(ads, AppVersion.VersionName);
        }
        catch (Exception e)
        {
            KVR.LogWarning(KVRLogType.GameFirebase, "target config selection stopped: {0}", e.Message);
        }
        return Task.CompletedTask;
    }

    public void SelectTargetConfig(AdsHandler? ads, string versionName)
    {
        onlineConfigRetrieved = false;
        var save = KVR.Save;
        string target = "";
        if (ads != null && ads.IsMaxInitialized())
        {
            bool flag;
            var experiment = ads.GetABTestValueFor("experiment_name", "null");
            if (string.IsNullOrEmpty(experiment)) flag = false;
            else
            {
                flag = true;
                _ = ads.GetABTestValueFor("experiment_group", "null");
                var version = ads.GetABTestValueFor("version", "");
                if (!string.IsNullOrEmpty(version))
                {
                    foreach (var piece in version.Split(','))
                    {
                        // Pieces must equal the version exactly, with no trimming: "1.4,1.5"
                        // matches version 1.5, but "1.4, 1.5" yields " 1.5" and does not.
                        if (piece == versionName)
                        {
                            target = ads.GetABTestValueFor("segment", "");
                            break;
                        }
                    }
                }
            }
            // Clears the old target only when the previous run recorded an experiment and this one
            // has none, so AB_TEST_KEY must be read before the next line overwrites it.
            if (save.GetInteger(AB_TEST_KEY) == 1 && !flag) save.SetString(Parameter.TARGET_CONFIG_KEY, "");
            save.SetInteger(AB_TEST_KEY, flag ? 1 : 0);
        }
        if (save.GetInteger(Parameter.DEBUG_OVERRIDE_TARGET_CONFIG_KEY) == 1)
        {
            var stored = save.GetString(Parameter.TARGET_CONFIG_KEY);
            // With the debug override on, a non-empty stored name beats the segment chosen above.
            if (!string.IsNullOrEmpty(stored)) target = stored;
        }
        save.SetString(Parameter.TARGET_CONFIG_KEY, string.IsNullOrEmpty(target) ? Parameter.ONLINE_CONFIG_KEY : target);
    }
}
