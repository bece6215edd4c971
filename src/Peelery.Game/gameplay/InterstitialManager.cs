using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// When an interstitial may be shown: at level boundaries with a minimum delay between attempts, and
/// the in-level ad break driven by play-time timers.
/// </summary>
public class InterstitialManager
{
    public float interstitialTimer;
    public float breakTimer;
    public bool isCooldown;
    public bool startingBreak;
    public long lastShownInterstitialTimestamp;
    public IGameManager? gameManager;
    public AdsConfig adsConfig = AdsConfig.GetDefault();
    public AdsHandler? adsHandler;
    public LevelManager? levelManager;
    public IUIManager? uiManager;
    public FeatureManager? featureManager;
    /// <summary>Whether interstitials may show at all (the debug menu can turn them off); set by the game.</summary>
    public Func<bool> interstitialAllowed = static () => true;
    public TrackingHandler? trackingHandler;

    /// <summary>Takes the game's managers, the ads and analytics handlers and the ad pacing values.</summary>
    public void Init(IGameManager gm, AdsHandler? ads, TrackingHandler? tracking, AdsConfig config)
    {
        gameManager = gm;
        adsConfig = config;
        adsHandler = ads;
        levelManager = gm.levelManager;
        uiManager = gm.ui;
        featureManager = gm.feature;
        trackingHandler = tracking;
        Reset();
    }

    private long Now => gameManager?.time != null ? gameManager.time.Now : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private bool Unlocked => featureManager != null && featureManager.IsUnlocked(FeatureType.Interstitial);

    public void ShowInterstitial(string adsPlacement)
    {
        long now = Now;
        if (now - lastShownInterstitialTimestamp <= (long)(adsConfig.interstitialDelayInSec * 1000)) return;
        adsHandler?.ShowInterstitial(adsPlacement, () => { }, () => { }, () => { });
        trackingHandler?.TrackShowInterstitial(adsPlacement);
        lastShownInterstitialTimestamp = Now;
    }

    public void Reset()
    {
        isCooldown = false;
        startingBreak = false;
        breakTimer = adsConfig.interstitialBreakDurationInSec;
        interstitialTimer = adsConfig.interstitialPlaytimeDurationInSec;
    }

    public void OnAdsReadyAndCooldoown(float dt)
    {
        if (!Unlocked) return;
        if (interstitialTimer > 0)
        {
            interstitialTimer -= dt;
            return;
        }
        if (isCooldown)
        {
            Reset();
            return;
        }
        interstitialTimer = adsConfig.interstitialCooldownDurationInSec;
        if (!startingBreak)
        {
            startingBreak = true;
            if (levelManager != null) levelManager.state = LevelState.AdBreak;
            uiManager?.QueuePopup(PopupState.AdBreak);
        }
    }

    public void OnAdsBreak(float dt)
    {
        if (breakTimer > 0)
        {
            breakTimer -= dt;
            return;
        }
        isCooldown = true;
        if (uiManager != null && uiManager.currentPopupState == PopupState.AdBreak && startingBreak)
        {
            startingBreak = false;
            bool show = adsConfig.interstitialAdsEnabled && interstitialAllowed();
            if (show)
            {
                adsHandler?.ShowInterstitial("InLevel", CloseAdBreak, CloseAdBreak, CloseAdBreak);
                lastShownInterstitialTimestamp = Now;
                // With no ad to show no callback ever comes; close the break now so play goes on.
                if (adsHandler == null || !adsHandler.IsShowingAds()) CloseAdBreak();
            }
            else CloseAdBreak();
            trackingHandler?.TrackShowInterstitial("InLevel");
        }
    }

    public void CloseAdBreak()
    {
        if (uiManager != null && uiManager.currentPopupState == PopupState.AdBreak) uiManager.PopPopup();
    }
}
