using Peelery.Engine;

namespace Peelery.Game.Services;

/// <summary>
/// An in-process ad network that behaves like a mediation SDK: it initialises after a short latency,
/// loads "house ads" that fill or fail by its fill-rate setting, shows them as a full-screen card with a
/// countdown and a close button, grants a rewarded ad's reward only when it was watched to the end, and
/// answers remote variables from its settings. Every event is raised from <see cref="Tick"/>, later than
/// the call that caused it and never inside it.
/// </summary>
public sealed class LocalAdNetwork
{
    public const string NETWORK_NAME = "PeeleryHouseAds";

    private readonly LocalAdNetworkSettings settings;
    private readonly Random random;
    // Card choice draws from its own stream of the same seed, so showing ads never shifts which loads fill.
    private readonly Random cardRandom;
    private readonly List<(double at, Action action)> pending = new();
    private double now;
    private bool initStarted;

    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool HasUserConsent { get; private set; } = true;
    public IAdCardView? View { get; set; }

    /// <summary>
    /// Makes the card view the first time one is needed (a banner or an ad shown), so building its canvas and
    /// pictures does not delay the start; a view set directly is used as it is.
    /// </summary>
    public Func<IAdCardView>? ViewFactory { get; set; }

    private IAdCardView? Card
    {
        get
        {
            if (View == null && ViewFactory is { } make)
            {
                ViewFactory = null;
                View = make();
            }
            return View;
        }
    }
    public LocalAdNetworkSettings Settings => settings;

    private readonly Dictionary<string, bool> interstitialReady = new();
    private readonly Dictionary<string, bool> rewardedReady = new();
    private readonly HashSet<(AdKind, string)> loading = new();
    private string? bannerUnit;
    private bool bannerTop;
    private bool bannerShown;

    // The ad on screen.
    private AdKind? showingKind;
    private AdInfo? showingInfo;
    private float showLeft;
    private bool rewardGranted;
    private bool finished;
    private float autoCloseLeft;

    public event Action? SdkInitialized;
    public event Action<AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<AdInfo>? BannerClicked, BannerRevenuePaid, BannerExpanded, BannerCollapsed;
    public event Action<AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<AdInfo>? InterstitialDisplayed;
    public event Action<AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<AdInfo>? InterstitialClicked, InterstitialRevenuePaid, InterstitialHidden;
    public event Action<AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<AdInfo>? RewardedDisplayed;
    public event Action<AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<AdInfo>? RewardedClicked, RewardedRevenuePaid, RewardedHidden;
    public event Action<AdReward, AdInfo>? RewardedReceivedReward;

    public LocalAdNetwork(LocalAdNetworkSettings? settings = null)
    {
        this.settings = settings ?? new LocalAdNetworkSettings();
        random = new Random(this.settings.seed);
        cardRandom = new Random(unchecked(this.settings.seed * 31 + 7));
    }

    public bool IsShowing => showingKind != null;

    /// <summary>The card of the ad on screen (or of the last one shown).</summary>
    public HouseAdCard? CurrentCard { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key ?? "";
    public void SetUserId(string id) => UserId = id ?? "";
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public void InitializeSdk()
    {
        if (initStarted) return;
        initStarted = true;
        After(settings.initLatencySeconds, () =>
        {
            IsInitialized = true;
            SdkInitialized?.Invoke();
        });
    }

    /// <summary>The remote variable <paramref name="name"/>, or null when the settings have none.</summary>
    public string? GetVariable(string name) => settings.variables.TryGetValue(name, out var v) ? v : null;

    // ----- banner -----

    public void CreateBanner(string adUnitId, bool top)
    {
        bannerUnit = adUnitId;
        bannerTop = top;
        Load(AdKind.Banner, adUnitId, ok =>
        {
            if (ok) BannerLoaded?.Invoke(Info(adUnitId, "Footer"));
            else BannerLoadFailed?.Invoke(adUnitId, NoFill());
        });
    }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != bannerUnit || bannerShown) return;
        bannerShown = true;
        Card?.SetBannerVisible(true, bannerTop);
        After(0, () => BannerExpanded?.Invoke(Info(adUnitId, "Footer")));
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != bannerUnit || !bannerShown) return;
        bannerShown = false;
        Card?.SetBannerVisible(false, bannerTop);
        After(0, () => BannerCollapsed?.Invoke(Info(adUnitId, "Footer")));
    }

    public bool IsBannerShown => bannerShown;

    /// <summary>The player clicked the banner: a click, and the revenue it earns.</summary>
    public void ClickBanner()
    {
        if (!bannerShown || bannerUnit == null) return;
        var info = Info(bannerUnit, "Footer");
        After(0, () => { BannerClicked?.Invoke(info); BannerRevenuePaid?.Invoke(info); });
    }
    public bool IsBannerTop => bannerTop;

    // ----- full-screen ads -----

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId, ok =>
    {
        interstitialReady[adUnitId] = ok;
        if (ok) InterstitialLoaded?.Invoke(Info(adUnitId, ""));
        else InterstitialLoadFailed?.Invoke(adUnitId, NoFill());
    });

    public void LoadRewardedAd(string adUnitId) => Load(AdKind.Rewarded, adUnitId, ok =>
    {
        rewardedReady[adUnitId] = ok;
        if (ok) RewardedLoaded?.Invoke(Info(adUnitId, ""));
        else RewardedLoadFailed?.Invoke(adUnitId, NoFill());
    });

    public bool IsInterstitialReady(string adUnitId) => interstitialReady.TryGetValue(adUnitId, out var r) && r;
    public bool IsRewardedAdReady(string adUnitId) => rewardedReady.TryGetValue(adUnitId, out var r) && r;

    public void ShowInterstitial(string adUnitId, string placement)
    {
        var info = Info(adUnitId, placement);
        if (!IsInterstitialReady(adUnitId) || IsShowing)
        {
            After(0, () => InterstitialDisplayFailed?.Invoke(new AdError(-23, IsShowing ? "another ad is showing" : "ad not ready"), info));
            return;
        }
        interstitialReady[adUnitId] = false;
        BeginShow(AdKind.Interstitial, info, settings.interstitialSeconds);
        After(0, () => InterstitialDisplayed?.Invoke(info));
    }

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        var info = Info(adUnitId, placement);
        if (!IsRewardedAdReady(adUnitId) || IsShowing)
        {
            After(0, () => RewardedDisplayFailed?.Invoke(new AdError(-23, IsShowing ? "another ad is showing" : "ad not ready"), info));
            return;
        }
        rewardedReady[adUnitId] = false;
        BeginShow(AdKind.Rewarded, info, settings.rewardedSeconds);
        After(0, () => RewardedDisplayed?.Invoke(info));
    }

    private void BeginShow(AdKind kind, AdInfo info, float seconds)
    {
        showingKind = kind;
        showingInfo = info;
        showLeft = Math.Max(0f, seconds);
        rewardGranted = false;
        finished = false;
        autoCloseLeft = settings.autoCloseSeconds;
        CurrentCard = HouseAdCards.All[cardRandom.Next(HouseAdCards.All.Count)];
        Card?.Show(kind, info.placement, CurrentCard);
        Card?.SetCountdown(showLeft);
        // The close button appears when the countdown ends, for both kinds.
        Card?.SetClosable(false);
    }

    /// <summary>The player pressed the card's close button.</summary>
    public void CloseCurrentAd()
    {
        if (showingKind == null || showingInfo == null) return;
        if (showingKind == AdKind.Interstitial && !finished) return;
        var kind = showingKind.Value;
        var info = showingInfo;
        showingKind = null;
        showingInfo = null;
        Card?.Hide();
        After(0, () =>
        {
            if (kind == AdKind.Interstitial) InterstitialHidden?.Invoke(info);
            else RewardedHidden?.Invoke(info);
        });
    }

    /// <summary>Simulates the player tapping the ad (reports a click).</summary>
    public void ClickCurrentAd()
    {
        if (showingInfo == null) return;
        var info = showingInfo;
        var kind = showingKind;
        After(0, () =>
        {
            if (kind == AdKind.Interstitial) InterstitialClicked?.Invoke(info);
            else RewardedClicked?.Invoke(info);
        });
    }

    /// <summary>Advances the network by real (unscaled) seconds and raises the events that are due.</summary>
    public void Tick(float dtSeconds)
    {
        if (dtSeconds < 0 || float.IsNaN(dtSeconds)) dtSeconds = 0;
        now += dtSeconds;
        if (showingKind != null && showingInfo != null)
        {
            if (!finished)
            {
                showLeft -= dtSeconds;
                Card?.SetCountdown(Math.Max(0f, showLeft));
                if (showLeft <= 0)
                {
                    finished = true;
                    Card?.SetClosable(true);
                    if (showingKind == AdKind.Rewarded && !rewardGranted)
                    {
                        rewardGranted = true;
                        var info = showingInfo;
                        After(0, () =>
                        {
                            RewardedRevenuePaid?.Invoke(info);
                            RewardedReceivedReward?.Invoke(new AdReward("coins", 1), info);
                        });
                    }
                    else if (showingKind == AdKind.Interstitial)
                    {
                        var info = showingInfo;
                        After(0, () => InterstitialRevenuePaid?.Invoke(info));
                    }
                }
            }
            else if (autoCloseLeft >= 0)
            {
                autoCloseLeft -= dtSeconds;
                if (autoCloseLeft <= 0) CloseCurrentAd();
            }
        }
        // Raise due events in the order they were scheduled; events scheduled by handlers wait for the next tick.
        int count = pending.Count;
        if (count == 0) return;
        var due = new List<Action>();
        for (int i = 0; i < pending.Count;)
        {
            if (i < count && pending[i].at <= now) { due.Add(pending[i].action); pending.RemoveAt(i); count--; }
            else i++;
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Load(AdKind kind, string adUnitId, Action<bool> done)
    {
        if (!loading.Add((kind, adUnitId))) return;
        bool fill = settings.fillRate >= 1f || (settings.fillRate > 0f && random.NextDouble() < settings.fillRate);
        After(settings.loadLatencySeconds, () =>
        {
            loading.Remove((kind, adUnitId));
            done(fill);
        });
    }

    private void After(float seconds, Action action) => pending.Add((now + Math.Max(0f, seconds), action));

    private static AdInfo Info(string unit, string placement) => new(unit, placement, NETWORK_NAME);
    private static AdError NoFill() => new(204, "no fill");
}
