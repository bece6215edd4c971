/*
 * Stands between the game and KVR.Ads: Init links the handlers and starts the network, InitAds
 * applies the configuration and asks for the first ads, and Update repeats the requests. A show
 * call stores the caller's callbacks in fields, checks availability, saves, pauses the music and
 * passes its own handlers on; these forward to the stored callbacks when the network reports back.
 * There is one set of fields per ad type, so a new show call replaces the previous callbacks. Init
 * has to come before InitAds, because requests need the network.
 */
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The game's facade for advertising: applies the ad configuration, saves the player before an ad covers
/// the screen, pauses and resumes the music, reloads periodically and hands plain callbacks to callers.
/// </summary>
public class AdsHandler
{
    /// <summary>
    /// While set, IsAdsAvailable answers true for each type, and a rewarded video pays out at once
    /// without being shown.
    /// </summary>
    public bool skipVideo;
    /// <summary>Whether interstitials may show at all (the debug menu can turn them off); set by the game.</summary>
    public Func<bool> interstitialAllowed = static () => true;
    public UserData? userData;
    public GameConfig? gameConfig;
    public TrackingHandler? trackingHandler;
    public bool withInterstitial;
    public bool withRewardedVideo;
    public float dtBuff;
    public float requestTimeLimit = 30f;
    public Action? onRewardedVideoShownCallback, onRewardedVideoGivesRewardCallback, onRewardedVideoCloseCallback;
    public Action? onInterstitialShownCallback, onInterstitialDismissedCallback, onInterstitialFailedCallback;
    public string rewardedVideoSource = "";
    /// <summary>Writes the player record before an ad covers the screen (given at Init).</summary>
    private Action save = static () => { };

    /// <summary>Takes the handler links and starts the ad network, its settings adjusted by <paramref name="configureNetwork"/>.</summary>
    public void Init(HandlerLinks links, Action<LocalAdNetworkSettings>? configureNetwork)
    {
        userData = links.userData;
        gameConfig = links.gameConfig;
        trackingHandler = links.tracking;
        save = links.save;
        dtBuff = 0;
        requestTimeLimit = 30;
        KVR.Ads.Init(configureNetwork);
    }

    /// <summary>
    /// Falls back to the default configuration when there is no game configuration or it has no ad
    /// section.
    /// </summary>
    private AdsConfig Config => gameConfig?.adsConfig ?? AdsConfig.GetDefault();

    public void InitAds()
    {
        var c = Config;
        // These two switches are kept because Update reads them for the periodic loads; the banner
        // switch is used just for this first request.
        withInterstitial = c.interstitialAdsEnabled;
        withRewardedVideo = c.watchVideoEnabled;
        KVR.Ads.InitAds("Footer", c.footerBannerAdsEnabled, withInterstitial, withRewardedVideo);
    }

    /// <summary>
    /// LoadAds skips a slot that already has an ad, so this only fills empty ones. From 29.9 a step
    /// of 0.3 gives 30.2, which triggers the loads and restarts the count at 0; the 0.2 over the
    /// limit is dropped.
    /// </summary>
    public void Update(float dtSec)
    {
        dtBuff += dtSec;
        if (dtBuff < requestTimeLimit) return;
        if (withInterstitial) KVR.Ads.LoadAds(AdsType.Interstitial);
        if (withRewardedVideo) KVR.Ads.LoadAds(AdsType.RewardedVideo);
        dtBuff = 0;
    }

    public bool IsShowingAds() => KVR.Ads.showingAds;

    public bool IsAdsAvailable(AdsType type)
    {
        if (skipVideo) return true;
        return type switch
        {
            AdsType.Banner => KVR.Ads.banner?.available ?? false,
            AdsType.Interstitial => KVR.Ads.interstitial?.available ?? false,
            AdsType.RewardedVideo => KVR.Ads.rewardedVideo?.available ?? false,
            _ => false,
        };
    }

    public void SetBannerVisibility(bool visible) => KVR.Ads.SetBannerVisibility(visible);

    private bool ShouldShowInterstitial => interstitialAllowed();

    /// <summary>
    /// The callbacks are stored before the checks, but when no ad is available or interstitials are
    /// not allowed the method returns without calling any of them.
    /// </summary>
    public void ShowInterstitial(string source, Action? inOnInterstitialShown, Action? inOnInterstitialDismissed, Action? inOnInterstitialFailedToPlay)
    {
        onInterstitialShownCallback = inOnInterstitialShown;
        onInterstitialDismissedCallback = inOnInterstitialDismissed;
        onInterstitialFailedCallback = inOnInterstitialFailedToPlay;
        if (!IsAdsAvailable(AdsType.Interstitial)) return;
        if (!ShouldShowInterstitial) return;
        // Saving comes before the ad takes over the screen, so progress is already handed over if
        // the game is closed during it.
        save();
        KVR.Audio.PauseBGM();
        KVR.Ads.ShowInterstitialAd(source, OnInterstitialShown, OnInterstitialDismissed, OnInterstitialFailedToPlay);
    }

    public void ShowRewardedVideo(string source, Action? inOnRewardedVideoShownCallback, Action? inOnRewardedVideoGivesRewardCallback, Action? inOnRewardedVideoCloseCallback)
    {
        rewardedVideoSource = source;
        onRewardedVideoShownCallback = inOnRewardedVideoShownCallback;
        onRewardedVideoGivesRewardCallback = inOnRewardedVideoGivesRewardCallback;
        onRewardedVideoCloseCallback = inOnRewardedVideoCloseCallback;
        // Runs the whole sequence at once in the order shown, reward, closed. Nothing is saved or
        // paused on this path; the shared close handler just resumes the music.
        if (skipVideo)
        {
            onRewardedVideoShownCallback?.Invoke();
            onRewardedVideoGivesRewardCallback?.Invoke();
            OnRewardedVideoClosed("");
            return;
        }
        if (!IsAdsAvailable(AdsType.RewardedVideo)) return;
        save();
        KVR.Audio.PauseBGM();
        KVR.Ads.ShowRewardedVideo(source, OnRewardedVideoShown, OnRewardedVideoReceivedReward, OnRewardedVideoClosed, OnRewardedVideoFailedToPlay);
    }

    public bool IsMaxInitialized() => KVR.Ads.IsMaxInitialized();
    public string GetABTestValueFor(string id, string defaultValue) => KVR.Ads.GetABTestValueFor(id, defaultValue);
    public void ToggleSkipVideo() => skipVideo = !skipVideo;

    private void OnInterstitialShown(string adUnitId) => onInterstitialShownCallback?.Invoke();

    private void OnInterstitialDismissed(string adUnitId)
    {
        onInterstitialDismissedCallback?.Invoke();
        KVR.Audio.ResumeBGM();
    }

    private void OnInterstitialFailedToPlay(string error)
    {
        onInterstitialFailedCallback?.Invoke();
        KVR.Audio.ResumeBGM();
        KVR.Ads.LoadAds(AdsType.Interstitial);
    }

    private void OnRewardedVideoShown(string adUnitId) => onRewardedVideoShownCallback?.Invoke();

    private void OnRewardedVideoReceivedReward(string label, float amount) => onRewardedVideoGivesRewardCallback?.Invoke();

    /// <summary>
    /// Also serves the skip path, so in both cases the caller's close code runs before the music
    /// resumes.
    /// </summary>
    private void OnRewardedVideoClosed(string adUnitId)
    {
        onRewardedVideoCloseCallback?.Invoke();
        KVR.Audio.ResumeBGM();
    }

    private void OnRewardedVideoFailedToPlay(string error)
    {
        KVR.Audio.ResumeBGM();
        KVR.Ads.LoadAds(AdsType.RewardedVideo);
    }
}
