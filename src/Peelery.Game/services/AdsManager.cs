/*
 * Keeps one AdsObject per ad type on top of a LocalAdNetwork. Init makes the slots, creates the
 * network unless one was handed in, subscribes to its events and starts it; from then on the
 * events update the slots' available flags, call the callbacks of the current show and send
 * analytics. LoadAds requests an ad only for a slot without one. The show methods store callbacks,
 * raise showingAds and either show the ad or take the load-failure path. Load failures and closes
 * call the request methods again.
 */
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Framework side of advertising: one slot per ad kind over the ad network (on the desktop the local
/// house-ad network), requests, retries after failed loads, shows, turns network events into the
/// framework's callbacks and reports every ad lifecycle event to the publisher's analytics.
/// </summary>
public class AdsManager
{
    /// <summary>
    /// Raised as soon as a show is requested, even if no ad turns out to be ready, and lowered on a
    /// reward, a close or a failure.
    /// </summary>
    public bool showingAds;
    public AdsObject banner = new(""), interstitial = new(""), rewardedVideo = new("");
    public AdsObject? offerwall;
    public Action<string>? onInterstitialShown, onInterstitialDismissed, onInterstitialFailedToPlay;
    public Action<string>? onRewardedVideoShown;
    public Action<string, float>? onRewardedVideoReceivedReward;
    public Action<string>? onRewardedVideoClosed, onRewardedVideoFailedToPlay;
    public Action<int>? onOfferwallReceivedReward;
    /// <summary>
    /// Set once the network has been told to start; IsMaxInitialized asks the network for its own
    /// state instead.
    /// </summary>
    public bool initialized;
    public string targetBannerPosition = "";

    /// <summary>The ad network behind the slots (created in Init from the deployment settings).</summary>
    public LocalAdNetwork? network;
    private GameObject? networkHost;

    private PublisherAnalytics Publisher => KVR.Tracking.Publisher;

    /// <summary>Creates the network; tests may hand one in before Init.</summary>
    public void UseNetwork(LocalAdNetwork n) => network = n;

    /// <summary>Makes the slots and, unless one was handed in, the network from the settings, adjusted by <paramref name="configureNetwork"/>.</summary>
    public void Init(Action<LocalAdNetworkSettings>? configureNetwork = null)
    {
        var cfg = AppConfig.Instance.appConfigData;
        banner = new AdsObject(cfg.maxBannerId);
        interstitial = new AdsObject(cfg.maxInterstitialId);
        rewardedVideo = new AdsObject(cfg.maxRewardedVideoId);

        // A network handed in earlier keeps its own settings, and configureNetwork is then not
        // called.
        if (network == null)
        {
            var settings = LocalAdNetworkSettingsFromConfig(cfg);
            configureNetwork?.Invoke(settings);
            network = new LocalAdNetwork(settings);
        }
        var n = network;
        // The handlers are attached before InitializeSdk is called at the end, so events raised
        // during the start are not missed. Init is meant to run once per network, since another
        // call would attach them a second time.
        n.SdkInitialized += OnSdkInitialized;
        n.BannerLoaded += i => { if (banner != null) banner.available = true; Report("banner_loaded", i); };
        n.BannerLoadFailed += (u, e) => { if (banner != null) banner.available = false; ReportFail("banner_load_failed", "no_network", null); };
        n.BannerClicked += _ => { };
        n.BannerRevenuePaid += _ => { };
        n.BannerExpanded += i => Report("banner_shown", i);
        n.BannerCollapsed += i => Report("banner_hidden", i);
        n.InterstitialLoaded += i => { if (interstitial != null) interstitial.available = true; Report("interstitial_loaded", i); };
        n.InterstitialLoadFailed += (u, e) => { OnInterstitialLoadFailed_(u, e.message); ReportFail("interstitial_load_failed", "no_network", null); };
        n.InterstitialDisplayed += i => { onInterstitialShown?.Invoke(i.adUnitId); Report("interstitial_shown", i); };
        n.InterstitialDisplayFailed += (e, i) => { onInterstitialFailedToPlay?.Invoke(e.message); showingAds = false; Report("interstitial_show_failed", i, ("errorType", "undefined")); };
        n.InterstitialClicked += i => ReportUnit("interstitial_clicked", i);
        n.InterstitialRevenuePaid += _ => { };
        // Requests the next ad directly, since LoadAds would skip a slot still marked available.
        // The flag of the used ad is cleared afterwards and comes back with the loaded event.
        n.InterstitialHidden += i =>
        {
            if (interstitial != null) RequestInterstitial(interstitial.id);
            onInterstitialDismissed?.Invoke(i.adUnitId);
            if (interstitial != null) interstitial.available = false;
            showingAds = false;
            ReportUnit("interstitial_ended", i);
        };
        n.RewardedLoaded += i => { if (rewardedVideo != null) rewardedVideo.available = true; Report("rewarded_video_loaded", i); };
        n.RewardedLoadFailed += (u, e) => { OnRewardedVideoLoadFailed_(u, e.message); ReportFail("rewarded_video_load_failed", "no_network", "no_placement"); };
        n.RewardedDisplayed += i => { onRewardedVideoShown?.Invoke(i.adUnitId); Report("rewarded_video_shown", i); };
        n.RewardedDisplayFailed += (e, i) => { onRewardedVideoFailedToPlay?.Invoke(e.message); showingAds = false; Report("rewarded_video_show_failed", i, ("errorType", "undefined")); };
        n.RewardedClicked += i => ReportUnit("rewarded_video_clicked", i);
        n.RewardedRevenuePaid += _ => { };
        // Lowers showingAds already at the reward. When the reward comes before the close, this
        // lets the request in the hidden handler through, as RequestRewardedVideo returns while
        // the flag is up.
        n.RewardedReceivedReward += (r, i) =>
        {
            onRewardedVideoReceivedReward?.Invoke(r.label, r.amount);
            showingAds = false;
            Publisher.Send("rewarded_video_collected", ("adUnitId", i.adUnitId), ("reward", r.label), ("amount", r.amount));
        };
        n.RewardedHidden += i =>
        {
            if (rewardedVideo != null) RequestRewardedVideo(rewardedVideo.id);
            onRewardedVideoClosed?.Invoke(i.adUnitId);
            if (rewardedVideo != null) rewardedVideo.available = false;
            showingAds = false;
            ReportUnit("rewarded_video_ended", i);
        };

        n.SetSdkKey(cfg.appLovinKey);
        n.SetUserId(KVR.Tracking.trackingId);
        EnsureHost();
        n.InitializeSdk();
        initialized = true;
    }

    private static LocalAdNetworkSettings LocalAdNetworkSettingsFromConfig(AppConfigData cfg) => new()
    {
        fillRate = cfg.adFillRate,
        initLatencySeconds = cfg.adInitLatencySeconds,
        loadLatencySeconds = cfg.adLoadLatencySeconds,
        interstitialSeconds = cfg.adInterstitialSeconds,
        rewardedSeconds = cfg.adRewardedSeconds,
        autoCloseSeconds = cfg.adAutoCloseSeconds,
        variables = ParseVariables(cfg.adRemoteVariables),
        seed = cfg.adSeed,
    };

    /// <summary>Reads "name=value;name=value" (blank entries and entries without "=" are skipped).</summary>
    public static Dictionary<string, string> ParseVariables(string? text)
    {
        // Names are compared ordinally, so upper and lower case make different variables.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return d;
        foreach (var part in text.Split(';'))
        {
            // Splits at the first equals sign, so a value may contain more of them, and trims both
            // sides. "a=1;;=x;b=2=3" gives a with 1 and b with 2=3: the empty entry has no sign,
            // and in "=x" it stands at index 0, leaving no name. A repeated name keeps its last
            // value.
            int eq = part.IndexOf('=');
            if (eq <= 0) continue;
            d[part[..eq].Trim()] = part[(eq + 1)..].Trim();
        }
        return d;
    }

    /// <summary>The network runs on real time from a persistent scene object; its card is drawn there too.</summary>
    private void EnsureHost()
    {
        // Does nothing when a host exists already or there is no network to run.
        if (networkHost != null || network == null) return;
        networkHost = new GameObject("LocalAdNetwork");
        var host = networkHost.AddComponent<LocalAdNetworkHost>();
        host.network = network;
        // The card (canvas and pictures) is built when the first banner or ad needs it, not during the start.
        if (network.View == null) network.ViewFactory = () => LocalAdCardView.Create(network);
    }

    /// <summary>
    /// Passes the player's advertising consent on when the network reports that it has started.
    /// </summary>
    private void OnSdkInitialized()
    {
        network?.SetHasUserConsent(KVR.GDPR.data.advertisingEnabled);
    }

    public bool IsMaxInitialized() => network != null && network.IsInitialized;

    /// <summary>
    /// The default is returned both without a network and when the lookup gives null.
    /// </summary>
    public string GetABTestValueFor(string id, string defaultValue) => network?.GetVariable(id) ?? defaultValue;

    public void InitAds(string bannerPosition, bool withBanner, bool withInterstitial, bool withRewardedVideo)
    {
        // Stored first, because the banner request just below reads it.
        targetBannerPosition = bannerPosition;
        if (withBanner) LoadAds(AdsType.Banner);
        if (withInterstitial) LoadAds(AdsType.Interstitial);
        if (withRewardedVideo) LoadAds(AdsType.RewardedVideo);
    }

    /// <summary>
    /// A slot that already holds an ad fails its condition and matches no case, so repeated calls
    /// leave it alone and request nothing.
    /// </summary>
    public void LoadAds(AdsType type)
    {
        switch (type)
        {
            case AdsType.Banner when banner != null && !banner.available: RequestBanner(banner.id); break;
            case AdsType.Interstitial when interstitial != null && !interstitial.available: RequestInterstitial(interstitial.id); break;
            case AdsType.RewardedVideo when rewardedVideo != null && !rewardedVideo.available: RequestRewardedVideo(rewardedVideo.id); break;
        }
    }

    /// <summary>
    /// The second argument is false for "Footer" and true for any other position.
    /// </summary>
    public void RequestBanner(string adUnitId) => network?.CreateBanner(adUnitId, targetBannerPosition != "Footer");

    public void RequestInterstitial(string adUnitId) => network?.LoadInterstitial(adUnitId);

    public void RequestRewardedVideo(string adUnitId)
    {
        // A request made while showingAds is up is dropped, not queued, so it has to be made again
        // later.
        if (showingAds) return;
        if (rewardedVideo != null) rewardedVideo.requesting = true;
        network?.LoadRewardedAd(adUnitId);
    }

    /// <summary>
    /// Without a loaded banner the call is ignored and the wanted visibility is not remembered.
    /// </summary>
    public void SetBannerVisibility(bool visible)
    {
        if (banner == null || !banner.available || network == null) return;
        if (visible) network.ShowBanner(banner.id);
        else network.HideBanner(banner.id);
    }

    /// <summary>
    /// Replaces the callbacks before showing, because the network events call whatever is stored at
    /// that moment. If the network has no ad ready, the slot is marked unavailable and a new ad is
    /// requested.
    /// </summary>
    public void ShowInterstitialAd(string source, Action<string>? shown, Action<string>? dismissed, Action<string>? failed)
    {
        onInterstitialShown = shown;
        onInterstitialDismissed = dismissed;
        onInterstitialFailedToPlay = failed;
        showingAds = true;
        if (network != null && interstitial != null && network.IsInterstitialReady(interstitial.id))
            network.ShowInterstitial(interstitial.id, source);
        else OnInterstitialLoadFailed_(interstitial?.id ?? "", "not ready");
    }

    /// <summary>
    /// Works like ShowInterstitialAd with a reward callback added; readiness is asked of the
    /// network itself rather than read from the available flag.
    /// </summary>
    public void ShowRewardedVideo(string source, Action<string>? shown, Action<string, float>? reward, Action<string>? closed, Action<string>? failed)
    {
        onRewardedVideoShown = shown;
        onRewardedVideoReceivedReward = reward;
        onRewardedVideoClosed = closed;
        onRewardedVideoFailedToPlay = failed;
        showingAds = true;
        if (network != null && rewardedVideo != null && network.IsRewardedAdReady(rewardedVideo.id))
            network.ShowRewardedAd(rewardedVideo.id, source);
        else OnRewardedVideoLoadFailed_(rewardedVideo?.id ?? "", "not ready");
    }

    /// <summary>
    /// Serves both the network's load-failed event and a show that finds no ad ready. The new
    /// request goes out at once, with no delay added here.
    /// </summary>
    public void OnInterstitialLoadFailed_(string adUnitId, string errorMessage)
    {
        if (interstitial != null)
        {
            interstitial.available = false;
            RequestInterstitial(interstitial.id);
        }
        showingAds = false;
    }

    /// <summary>
    /// Called, as for interstitials, on a failed load and on a show without a ready ad; either way
    /// the slot is cleared and the show state ends.
    /// </summary>
    public void OnRewardedVideoLoadFailed_(string adUnitId, string errorMessage)
    {
        if (rewardedVideo != null)
        {
            rewardedVideo.available = false;
            RequestRewardedVideo(rewardedVideo.id);
        }
        showingAds = false;
    }

    /// <summary>
    /// Sends placement and network name with the event; extra values are written last, so one with
    /// the same key would replace a standard field.
    /// </summary>
    private void Report(string ev, AdInfo i, params (string, object?)[] extra)
    {
        var d = new Dictionary<string, object?> { ["placement"] = i.placement, ["network"] = i.networkName };
        foreach (var (k, v) in extra) d[k] = v;
        Publisher.Send(ev, d);
    }

    private void ReportUnit(string ev, AdInfo i) => Publisher.Send(ev, ("adUnitId", i.adUnitId), ("network", i.networkName));

    /// <summary>
    /// The placement key is left out when placement is null, as it is for banner and interstitial
    /// load failures.
    /// </summary>
    private void ReportFail(string ev, string reason, string? placement)
    {
        var d = new Dictionary<string, object?> { ["reason"] = reason, ["errorType"] = "undefined" };
        if (placement != null) d["placement"] = placement;
        Publisher.Send(ev, d);
    }
}
