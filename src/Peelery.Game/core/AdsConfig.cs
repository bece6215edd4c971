/*
 * Tuning values for banner, interstitial and rewarded video ads, carried by GameConfig with
 * built-in defaults.
 */
namespace Peelery.Game.Core;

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
    /// <summary>
    /// Has no initializer, so the default reward is 0 coins.
    /// </summary>
    public int interstitialRewardCoin;
    public float bannerCheckAvailableCooldownInSec = 1.0f;
    public int interstitialDelayInSec = 60;

    /// <summary>
    /// Builds a new object on each call, so changing one result leaves later defaults untouched.
    /// </summary>
    public static AdsConfig GetDefault() => new();
}
